using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>The map pieces and their nodes on the shipped layouts: looks by the save, chests, taps and the uniform nodes.</summary>
public sealed class LevelMapTests : MapFixture
{
    // Chests of 3, 8 and 25 not yet opened; 12, 33 and 20 opened (or, above the newest, not reached).
    private static readonly int[] ChestsLeft = { 3, 8, 25 };

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(21)]
    [InlineData(40)]
    [InlineData(41)]   // every level passed: the last one too is drawn passed
    public void Every_built_node_shows_its_look_stars_chest_and_hint_by_the_save(int newestId)
    {
        Save(newestId, newestId > 40 ? new[] { 3, 8, 25, 40 } : ChestsLeft);
        var view = OpenMap();
        Assert.NotNull(Node(view, Math.Min(newestId, 40)));
        int seen = 0;
        for (int id = 1; id <= 40; id++)
        {
            var node = Node(view, id);
            if (node is null) continue;
            seen++;
            bool passed = id < newestId, newest = id == newestId, locked = id > newestId;
            Assert.Equal(passed, node.passedNode!.activeSelf);
            Assert.Equal(newest, node.latestedNode!.activeSelf);
            Assert.Equal(locked, node.unpassedNode!.activeSelf);
            Assert.Equal(!locked, node.unlocked);
            Assert.Equal(passed, node.treasureUnlocked);
            bool row = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(id)!.haveTreasureChest;
            bool chest = row && (locked || newest || Array.IndexOf(ChestsLeft, id) >= 0 || (newestId > 40 && id == 40));
            Assert.True(chest == node.TrasureBox!.activeSelf, $"level {id}: chest {chest}");
            Assert.True((passed && chest) == node.ClickTrasureTip!.activeSelf, $"level {id}: hint");
            if (passed)
                for (int k = 0; k < 3; k++) Assert.Equal(StarsOf(id) >= k + 1, node.passedNodeStars[k]!.activeSelf);
            if (locked) Assert.Equal(id % 20 == 0, node.previewIcon!.sceneObject.activeSelf);
            // Every look shows the level's number, the newest one's included.
            foreach (var label in new[] { node.LevelIdTextPassed!, node.LevelIdTextUnPassed! })
            {
                Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);
                Assert.True(label.sceneObject.activeInHierarchy, $"level {id}: its number is hidden");
            }
        }
        Assert.True(seen >= 20, $"{seen} nodes built");
        Assert.Empty(Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData(5, 0, 4)]
    [InlineData(21, 0, 20)]
    [InlineData(21, 1, 0)]
    [InlineData(40, 1, 19)]
    [InlineData(41, 1, 20)]
    public void The_newest_node_s_place_in_a_piece_counts_from_its_first_row(int newestId, int piece, int expected)
    {
        Save(newestId);
        var view = OpenMap();
        Assert.Equal(expected, view.mapRef[piece]!.GetMaxUnLockNodeIndex());
    }

    [Fact]
    public void A_tap_opens_the_box_of_a_passed_level_with_a_chest_and_the_detail_dialog_otherwise()
    {
        Save(12, new[] { 3, 8 });
        var view = OpenMap();
        // Locked: nothing.
        ClickOn(Node(view, 14)!.unpassedNode!);
        Assert.Null(Manager.GetPanel<LevelDetailView>());
        Assert.Null(Manager.GetPanel<LevelTreasureBoxView>());

        // The newest level's chest waits for the pass: the tap opens its detail dialog.
        ClickOn(Node(view, 12)!.latestedNode!);
        var detail = Manager.GetPanel<LevelDetailView>();
        Assert.NotNull(detail);
        Assert.Equal(12, detail!.levelConfig!.id);
        detail.OnCloseClick();
        Frames(2);

        var three = Node(view, 3)!;
        TapOpensItsBox(three);

        // Opened: the chest and its hint go; the other chest waits on.
        Levels.SetGetTreasure(3);
        EventDispatcher.Dispatch(ItemEvent.TreasureOpen);
        Assert.False(three.TrasureBox!.activeSelf);
        Assert.False(three.ClickTrasureTip!.activeSelf);
        Assert.True(Node(view, 8)!.TrasureBox!.activeSelf);

        // A box opened while its node's piece is out of view: the node comes back without its chest.
        var eight = Node(view, 8)!;
        var piece = view.mapRef[0]!.sceneObject;
        piece.SetActive(false);
        Levels.SetGetTreasure(8);
        EventDispatcher.Dispatch(ItemEvent.TreasureOpen);
        piece.SetActive(true);
        Assert.False(eight.TrasureBox!.activeSelf);
        Assert.False(eight.ClickTrasureTip!.activeSelf);
    }

    // A tap on a passed node with a chest opens the box of its level, not the detail dialog.
    private LevelTreasureBoxView TapOpensItsBox(LevelNodeItem node)
    {
        ClickOn(node.passedNode!);
        var box = Manager.GetPanel<LevelTreasureBoxView>();
        Assert.NotNull(box);
        Assert.Equal(node.levelData!.id, box!.levelId);
        Assert.Null(Manager.GetPanel<LevelDetailView>());
        return box;
    }

    [Fact]
    public void Once_every_level_is_passed_a_tap_on_the_last_opens_its_box_and_then_its_detail_dialog()
    {
        Save(41, new[] { 40 });
        var view = OpenMap();
        var last = Node(view, 40)!;
        TapOpensItsBox(last).ClosePanel();
        Frames(2);

        Levels.SetGetTreasure(40);
        EventDispatcher.Dispatch(ItemEvent.TreasureOpen);
        Assert.False(last.TrasureBox!.activeSelf);
        ClickOn(last.passedNode!);
        Assert.Equal(40, Manager.GetPanel<LevelDetailView>()?.levelConfig?.id);
    }

    [Theory]
    [InlineData(5, 0, 8, 13)]
    [InlineData(25, 1, 20, 30)]
    public void Each_piece_carries_the_uniform_nodes_of_its_number_stages(int newestId, int piece, int first, int second)
    {
        Save(newestId);
        var view = OpenMap();
        var uniforms = view.mapRef[piece]!.uniformNodes!;
        var a = uniforms.GetChild(0).GetChild(0).sceneObject.GetComponent<LevelUnifromItem>()!;
        var b = uniforms.GetChild(1).GetChild(0).sceneObject.GetComponent<LevelUnifromItem>()!;
        // Above the newest level a node keeps no level index; at or below it shows its stage's number.
        Assert.Equal(first <= newestId - 1 ? first : -1, a.levelIndex);
        Assert.Equal(second <= newestId - 1 ? second : -1, b.levelIndex);
        Assert.Equal(first <= newestId - 1, a.isShowed);
        Assert.False(b.isShowed);
    }

    [Fact]
    public void Before_the_first_club_is_chosen_the_uniform_node_of_its_season_shows_no_choice_quietly()
    {
        Save(9);
        Levels.levelDatas.playerClubIds.Clear();
        Levels.levelDatas.playerNumbers.Clear();
        var view = OpenMap(HomeScene.BootType.LastestLevelReturn);
        Assert.NotNull(Manager.GetPanel<SelectClubView>());
        var node = view.mapRef[0]!.uniformNodes!.GetChild(0).GetChild(0).sceneObject.GetComponent<LevelUnifromItem>()!;
        Assert.Equal(8, node.levelIndex);
        Assert.False(node.isShowed);
        Assert.True(node.noneSelectionNode!.activeSelf);
        Assert.Empty(Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));

        // The club and then the number chosen: the node reveals them once the map is built again.
        Assert.True(Levels.SetPlayerClubIdAtLevelIndex(8, "3_1"));
        Assert.False(node.NeedAnimation());
        Assert.True(Levels.SetPlayerNumberAtIndex(8, 10));
        Assert.True(node.NeedAnimation());
    }

    [Theory]
    [InlineData(13, true)]
    [InlineData(8, false)]
    public void The_newest_uniform_node_reveals_a_new_number_once_the_number_display_closes(int newestIndex, bool queuesDisplay)
    {
        Save(newestIndex + 1);
        // The stage of the newest level still waits for its number.
        var numbers = Levels.levelDatas.playerNumbers;
        int stage = LevelManager.LevelIndexToPlayerNumberIndex(newestIndex);
        while (numbers.Count > stage) numbers.RemoveAt(numbers.Count - 1);
        var view = OpenMap(HomeScene.BootType.LastestLevelReturn);
        var piece = view.mapRef[0]!.uniformNodes!;
        var node = piece.GetChild(newestIndex == 13 ? 1 : 0).GetChild(0).sceneObject.GetComponent<LevelUnifromItem>()!;
        Assert.False(node.isShowed);
        Assert.NotNull(Manager.GetPanel<SelectNumberView>());

        Assert.True(Levels.SetPlayerNumberAtIndex(newestIndex, 10));
        Manager.GetPanel<SelectNumberView>()!.ClosePanel();
        Frames(2);
        var display = Manager.GetPanel<DisplayPlayerNumberView>();
        Assert.Equal(queuesDisplay, display is not null);
        Assert.False(node.isShowed);
        if (display is null) return;

        FramesUntil(() => Manager.GetPanel<DisplayPlayerNumberView>() is null, 400);
        Assert.True(node.isShowed);
        Assert.Equal("10", node.numberText!.text);
        Assert.True(node.ani!.IsPlaying(node.showAniName));
        Assert.Contains(Manager.canvas!.GetComponent<AudioSource>()!.played, r => r.Clip == node.showAniSound && r.OneShot);
    }
}
