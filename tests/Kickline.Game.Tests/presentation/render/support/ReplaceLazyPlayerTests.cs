/*
 * Checks that chosen opponents are hidden behind static training models when the engine is reset
 * to a listed piece, and brought back at the next reset. The constructor adds a match handler and
 * a replacing manager to the render that the base fixture has built, then runs a frame. Tests
 * drive the rest through ResetTo, which raises the events of a reset in order, and then look at
 * which right-side slots are inactive and which models exist. The last test instead loads the real
 * match scene and checks its settings against the level data.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Platform;

namespace Kickline.Game.Tests.Presentation.Render.Support;

/// <summary>Opponents stood in for by the training model over the match scene's own render rig, around engine resets.</summary>
public sealed class ReplaceLazyPlayerTests : RenderFixture
{
    private readonly BasicMatchHandler _handler;
    private readonly ReplaceLazyPlayerManager _manager;

    /// <summary>
    /// The base constructor has run by now, so the render and its players exist. The three items
    /// cover a plain replacement (level 12, piece 2), another level (13), and a bad list: −1 and 11
    /// lie outside the slots 0 to 10, and 5 stands twice. The closing frame lets the manager start
    /// before the first event is raised.
    /// </summary>
    public ReplaceLazyPlayerTests()
    {
        var config = new GlobalConfig();
        Resources.Register(ConfigManager.GlobalConfigPath, config);
        Resources.Register(ConfigManager.GlobalConfigBPath, config);
        _handler = new SceneObject("MatchManager").AddComponent<MatchManager>().ChangeMatchHandler<BasicMatchHandler>();
        _handler.levelId = "12";
        MatchSupportRig.Register();
        _manager = new SceneObject("Replace").AddComponent<ReplaceLazyPlayerManager>(m => m.replaceConfigs =
        [
            new ReplaceConfigItem { levelId = "12", pieceIndex = 2, replaceRightPlayersWithStaticModel = [3, 7] },
            new ReplaceConfigItem { levelId = "13", pieceIndex = 1, replaceRightPlayersWithStaticModel = [1] },
            new ReplaceConfigItem { levelId = "12", pieceIndex = 4, replaceRightPlayersWithStaticModel = [-1, 11, 5, 5] },
        ]);
        Frames(1);
    }

    // What the match handler raises around a reset of the engine to a piece.
    private void ResetTo(int piece)
    {
        // The order matters: the handler's index is set before the first event, and the players
        // are posed between the two events. Models put in place after the reset can then take the
        // new piece's positions instead of the last one's.
        _handler.index = piece;
        EventDispatcher.Dispatch(EMatchEvent.PreResetEngineLevel, piece);
        // The engine's first pose of the piece, as the reset applies it before the after-reset events.
        FillBuffer(piece + 1);
        // The buffer was filled from a seed that depends on the piece, so two pieces have
        // different poses and a model left in an old place would be noticed.
        Render.ApplyRenderInfo(false);
        EventDispatcher.Dispatch(EMatchEvent.AfterResetEngineLevel, piece, null);
    }

    private static List<SceneObject> TrainModels() =>
        EngineObject.FindObjectsOfType<Transform>().Select(t => t.sceneObject).Where(o => o.name == "TrainPlayerModel").ToList();

    /// <summary>
    /// Looks at each player's own switch, so a slot counts as hidden when the player itself was
    /// turned off, not a parent.
    /// </summary>
    private IEnumerable<int> HiddenSlots() =>
        Enumerable.Range(0, MatchRender.teamSize).Where(i => !Render.rightTeams[i]!.sceneObject.activeSelf);

    /// <summary>
    /// Goes from an unlisted piece to a listed one and on to another unlisted one, so both the
    /// replacing and the undoing are seen.
    /// </summary>
    [Fact]
    public void A_listed_piece_shows_two_training_models_in_the_players_places_until_the_next_reset()
    {
        ResetTo(0);
        Assert.Empty(TrainModels());
        Assert.Empty(HiddenSlots());

        ResetTo(2);
        Assert.Equal([3, 7], HiddenSlots());
        var models = TrainModels();
        Assert.Equal(2, models.Count);
        // Compared as sequences, so the manager's list must hold these same objects in the same
        // order. The loop below relies on that: model 0 belongs to slot 3 and model 1 to slot 7.
        Assert.Equal(models, _manager.replacedModels);
        for (int i = 0; i < 2; i++)
        {
            var player = Render.rightTeams[i == 0 ? 3 : 7]!.transform;
            Near(player.position, models[i].transform.position);
            Near(player.rotation, models[i].transform.rotation);
        }
        Assert.All(Render.leftTeams, p => Assert.True(p!.sceneObject.activeSelf));

        ResetTo(3);
        // No frame runs between the reset and these checks, so the models must be gone and the
        // players back at once, not at the end of the next frame.
        Assert.Empty(TrainModels());
        Assert.Empty(HiddenSlots());
        Assert.Empty(_manager.hidePlayers);
        Assert.Empty(_manager.replacedModels);
        Frames(2); // the restored players are drawn by the render again
        Assert.All(Render.rightTeams, p => Assert.True(p!.sceneObject.activeInHierarchy));
    }

    /// <summary>
    /// The texture is picked up before the frame in which the model starts, so the kit has to be
    /// painted into that same texture.
    /// </summary>
    [Fact]
    public void A_training_model_shows_its_training_kit_once_it_starts()
    {
        ResetTo(2);
        var look = TrainModels()[0].GetComponentInChildren<PlayerRenderer>()!;
        var body = look.bodyRenderTexture!;
        // A spot on the shirt as fractions of the texture, turned into a pixel below, so the test
        // does not depend on the texture's size.
        var shirt = new Vector2(0.1f, 0.7f);
        Frames(1);
        var suits = ConfigManager.Instance.GetConfigs<TeamSuitConfigs>()!;
        var kit = suits.dataArray.First(s => s.uniformTexId == MatchRenderRig.TrainingKit).SuitHueColorA;
        var seen = body.GetPixel((int)(shirt.X * body.width), (int)(shirt.Y * body.height));
        // Each channel may differ by up to 0.05, as the painted colour need not be equal to the
        // configured one.
        Assert.True(Math.Abs(seen.r - kit.r) < 0.05f && Math.Abs(seen.g - kit.g) < 0.05f && Math.Abs(seen.b - kit.b) < 0.05f, $"the shirt shows {seen}, the training kit is {kit}");
    }

    /// <summary>
    /// One error each for −1 and 11 and none for the second 5. The valid slot is still replaced, so
    /// a bad entry does not spoil the rest of its item.
    /// </summary>
    [Fact]
    public void Slots_outside_the_team_are_logged_and_skipped_and_a_slot_listed_twice_stands_once()
    {
        ResetTo(4);
        Assert.Equal([5], HiddenSlots());
        Assert.Single(TrainModels());
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("is not one of 0..10; skipped")));

        // The bad item must leave nothing behind that disturbs the next replacement.
        ResetTo(2);
        Assert.Equal([3, 7], HiddenSlots());
        Assert.Equal(2, TrainModels().Count);
    }

    /// <summary>
    /// Piece 2 is listed for level 12 but not for 13, so level and piece have to match together.
    /// </summary>
    [Fact]
    public void Another_levels_piece_and_a_missing_model_replace_nobody()
    {
        _handler.levelId = "13";
        ResetTo(2);
        Assert.Empty(HiddenSlots());

        // Now the item does match, but there is no model to show. Slot 1 must stay visible, or the
        // team would be a player short on the pitch.
        Resources.Unregister(ReplaceLazyPlayerManager.TrainModelPath);
        ResetTo(1);
        Assert.Empty(HiddenSlots());
        Assert.Empty(TrainModels());
        Assert.True(HasLog(LogType.Error, "no training model"));
    }

    [Fact]
    public void The_match_scene_carries_the_manager_with_its_sample_and_the_glitch_off_on_the_match_camera()
    {
        ContentScenes.Register();
        Scenes.LoadScene(LevelManager.MatchSceneName);
        Frames(1);
        var manager = EngineObject.FindObjectOfType<ReplaceLazyPlayerManager>()!;
        // With no items the loop below would check nothing and still pass.
        Assert.NotEmpty(manager.replaceConfigs);
        // Each item names a piece that its level plays and opponents that piece places, or nobody is ever replaced.
        foreach (var item in manager.replaceConfigs)
        {
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(int.Parse(item.levelId, System.Globalization.CultureInfo.InvariantCulture));
            Assert.NotNull(level);
            // The models stand out from both sides of that level: in either side's kit they would read as players.
            foreach (var side in new[] { level!.GetTeamLeft(), level.GetTeamRight() })
            {
                var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.id[side!];
                Assert.NotEqual(MatchRenderRig.TrainingKit, LookTables.Suit(team.uniform)!.uniformTexId);
            }
            var pieces = Shipped(LevelMessage.LevelConfig.Parser, LevelConfigLoader.LevelPath(item.levelId)!).LevelPieceConfigBases;
            Assert.InRange(item.pieceIndex, 0, pieces.Count - 1);
            var piece = Shipped(LevelMessage.LevelPieceConfig.Parser, LevelConfigLoader.PiecePath(pieces[item.pieceIndex].LevelPieceId)!);
            // The indices of the second team's players in the piece file are matched with the
            // right-side slots, so a listed slot that the piece leaves empty fails here.
            var placed = piece.Team2Players.Select(p => p.Index).ToHashSet();
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(item.replaceRightPlayersWithStaticModel);
            Assert.All(item.replaceRightPlayersWithStaticModel, slot => Assert.Contains(slot, placed));
        }
        Assert.NotNull(Resources.Load<Prefab>(ReplaceLazyPlayerManager.TrainModelPath));
        var post = EngineObject.FindObjectOfType<PostProcessManager>()!;
        Assert.Equal("MatchCamera", post.analogGlitch!.sceneObject.name);
        Assert.False(post.analogGlitch.enabled);
    }

    // A level or piece file as the game ships it in its data folder.
    private static T Shipped<T>(Google.Protobuf.MessageParser<T> parser, string path) where T : Google.Protobuf.IMessage<T> =>
        parser.ParseFrom(File.ReadAllBytes(Path.Combine(AppFolders.streamingAssetsPath, path)));
}
