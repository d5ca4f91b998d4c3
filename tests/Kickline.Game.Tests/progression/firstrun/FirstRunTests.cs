/*
 * Plays the first-run role and country choice in the running scene and checks the outcome in scene
 * state, rendered pixels, stored data and the log. The tests start from OpenRoleChoice of the base
 * class, directly or through PickFourthOfSecondGroup, which goes on to an open country list.
 * Presses at seats set roleIndex, after which the flow closes the role view and reaches
 * CountryWait; going back opens a new role view, so a panel must be fetched again after each such
 * change. Given reduces the profile and items to five values, so that memory and disk can be
 * compared with one assertion.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.framework;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.firstrun;

/// <summary>The first-run character creation end to end, by presses at the screen points of models and widgets.</summary>
public sealed class FirstRunTests : FirstRunWorld
{
    [Fact]
    public void Each_seated_preset_shows_its_own_face_in_the_skin_of_its_race_over_its_kit_and_number()
    {
        var scene = OpenRoleChoice();
        // One picture serves all the seats, so no frame may run between here and the last use of a
        // transform in the loop: the boxes would no longer match the pixels.
        var picture = FigurePicture.Take(scene.outputCamera!);
        var races = new HashSet<string>();
        for (int k = 0; k < scene.players.Length; k++)
        {
            var look = scene.players[k]!.GetComponent<PlayerRenderer>()!;
            // The hair hangs from the head, so its parent gives a local space in which the box
            // below stays on the face however the seated pose tilts it.
            var head = look.nodeHair!.parent!;
            // Between the eyes and the mouth, cheek to cheek: the face's own tone.
            var face = picture.Box(head.TransformPoint(new Vector3(-0.07f, 0.05f, 0.115f)), head.TransformPoint(new Vector3(0.07f, 0.12f, 0.115f)));
            var tone = LookArt.ToneOf(look.playerRenderData.skinId);
            // The most frequent colour is taken rather than an average, so a few pixels of another
            // colour at the edge of the box do not shift the result.
            var seen = picture.Commonest(face);
            // Each channel may be off by 3 byte steps: a tone whose red is 200 accepts 197 to 203.
            Assert.True(Math.Abs(seen.R - Texture.ToByte(tone.r)) <= 3 && Math.Abs(seen.G - Texture.ToByte(tone.g)) <= 3 && Math.Abs(seen.B - Texture.ToByte(tone.b)) <= 3,
                $"seat {k} ({look.playerRenderData.skinId}): the face shows {seen}, the race's tone is {tone}");
            races.Add(LookChecks.Race(look.playerRenderData.skinId));
            // The shirt wears the youth kit's colour.
            var model = scene.players[k]!.transform;
            // The box lies on the front of the torso, 0.4 wide and 0.25 high in the model's own
            // units, and is projected after the model is seated.
            var shirt = picture.Box(model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(-0.2f, -0.05f, 0.16f)), model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(0.2f, 0.2f, 0.16f)));
            var kit = LookTables.Suit(scene.playerSuits[k])!.SuitHueColorA;
            // A third of the box is enough because the shirt number takes up pixels in the same
            // area.
            Assert.True(picture.Near(kit, shirt) > shirt.Count() / 3, $"seat {k}: too little of the kit's colour on the shirt");
        }
        // The first group seats five races: a preset's race is seen before it is chosen.
        Assert.Equal(5, races.Count);
    }

    [Fact]
    public void A_press_on_a_seat_picks_it_the_ground_picks_nothing_and_the_finger_taps_each_seat()
    {
        var scene = OpenRoleChoice();
        var view = UIManager.Instance.GetPanel<SelectInitRoleView>()!;
        Assert.Equal(5, scene.FingerViewportPoints().Count);
        // The view gets a frame to update before its finger is asked for a position.
        Frames(1);
        Assert.NotNull(view.fingerPosition);
        Assert.True(HasLog(LogType.Info, "transformed viewport pos : "));

        Press(ScreenOf(scene, new System.Numerics.Vector3(0.8f, 0f, -4f))); // the grass before the bench
        Press(ScreenOf(scene, new System.Numerics.Vector3(0.4f, 2.6f, 0f))); // the air over the row
        // Both misses are made before any seat is picked, while roleIndex is still -1, so a hit by
        // either would show here as an index or a started fade.
        Assert.False(scene.isFadding);
        Assert.Equal(-1, scene.roleIndex);
        Press(SlotPoint(scene, 3));
        Assert.Equal(3, scene.roleIndex);
    }

    [Fact]
    public void The_row_view_shows_every_seated_player_whole_inside_the_screen()
    {
        var scene = OpenRoleChoice();
        var camera = scene.outputCamera!;
        foreach (var player in scene.players)
        {
            // Every corner the camera draws of the seated model, where its bones hold it now.
            float left = float.MaxValue, right = float.MinValue, low = float.MaxValue, high = float.MinValue;
            foreach (var r in player!.sceneObject.GetComponentsInChildren<Renderer>())
            {
                var skinned = r as SkinnedMeshRenderer;
                Mesh? mesh = skinned is not null ? skinned.sharedMesh : r.GetComponent<MeshFilter>()?.sharedMesh;
                // Vertices of a skinned mesh are placed through its root bone, those of other
                // meshes through the renderer's own transform, which also serves when there is no
                // root bone.
                Transform space = skinned?.rootBone ?? r.transform;
                // The shadow and disabled renderers do not belong to the visible body, and a
                // renderer without a mesh has no corners to measure.
                if (mesh is null || !r.enabled || r.name == "shadow") continue;
                foreach (var v in mesh.vertices)
                {
                    // The limits are taken after projection, because the outermost vertex on the
                    // screen need not be the outermost one in the model.
                    var at = camera.WorldToViewportPoint(space.TransformPoint(v));
                    (left, right, low, high) = (MathF.Min(left, at.X), MathF.Max(right, at.X), MathF.Min(low, at.Y), MathF.Max(high, at.Y));
                }
            }
            // The viewport runs from 0 to 1, so a margin of one hundredth of the screen must stay
            // free on all four sides.
            Assert.True(left > 0.01f && right < 0.99f && low > 0.01f && high < 0.99f,
                $"{player.name} spans {left:0.000}..{right:0.000} across and {low:0.000}..{high:0.000} up the screen");
        }
    }

    [Fact]
    public void The_finger_taps_each_seat_from_below_its_shirt_and_covers_no_shirt_number()
    {
        var scene = OpenRoleChoice();
        var finger = UIManager.Instance.GetPanel<SelectInitRoleView>()!.fingerAni!.sceneObject;
        // Each seat's number: the middle of the shirt's front, as the figure's torso shows it.
        var numbers = scene.players.Select(p =>
        {
            var model = p!.transform;
            var a = ScreenOf(scene, model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(-0.16f, -0.12f, 0.16f)));
            var b = ScreenOf(scene, model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(0.16f, 0.2f, 0.16f)));
            // The two projected corners are sorted per axis, since a model facing the camera can
            // have its local left on the right of the screen, and the rectangle needs its minimum
            // first.
            return Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }).ToList();
        var tapped = new HashSet<int>();
        // The loop ends early once all the seats are tapped; the 600 frames only bound the wait
        // when one is never reached.
        for (int f = 0; f < 600 && tapped.Count < numbers.Count; f++)
        {
            Frames(1);
            // A hidden finger covers nothing, and its position says nothing about a tap.
            if (!finger.activeInHierarchy) continue;
            var spot = CentreOf(finger.Rect());
            // A tap is recognised by place: the finger's centre comes within 2 pixels of the
            // seat's finger point, which is projected anew in each frame.
            for (int k = 0; k < numbers.Count; k++)
                if (Vector2.Distance(spot, SlotPoint(scene, k)) < 2f) tapped.Add(k);
            // The parts are checked in each visible frame and not just at a tap, so the way from
            // one seat to the next must also stay clear of the numbers.
            foreach (var part in finger.GetComponentsInChildren<Image>())
            {
                // Corners 0 and 2 are opposite ones, lower left and upper right. The comparisons
                // are strict, so touching is allowed: a part that ends at x 100 does not cover a
                // number that starts at 100.
                var c = new Vector3[4];
                part.sceneObject.Rect().GetWorldCorners(c);
                foreach (var n in numbers)
                    Assert.False(c[0].X < n.xMax && c[2].X > n.xMin && c[0].Y < n.yMax && c[2].Y > n.yMin,
                        $"frame {f}: the finger's {part.sceneObject.name} ({c[0].X:0}, {c[0].Y:0})..({c[2].X:0}, {c[2].Y:0}) over a shirt number {n}");
            }
        }
        Assert.Equal(numbers.Count, tapped.Count);
    }

    [Fact]
    public void The_finger_sequence_dies_with_its_view_whether_the_choice_closes_it_or_its_object_goes()
    {
        var scene = OpenRoleChoice();
        var view = UIManager.Instance.GetPanel<SelectInitRoleView>()!;
        Frames(1);
        // The sequence is registered under the view itself, so this reference can still be asked
        // about after the view has been destroyed.
        Assert.True(Tweens.IsTweening(view));
        // The count is a baseline: what was logged before this point does not matter, only what
        // the finger adds after its view has gone.
        int errors = Logged.Count(l => l.Type is LogType.Error or LogType.Exception);
        Press(SlotPoint(scene, 2));
        WaitForCountries();
        // The choice closed the view and its finger with it.
        Assert.False(EngineObject.IsAlive(view));
        Assert.False(Tweens.IsTweening(view));

        Input.InjectBack();
        FramesUntil(() => scene.step == SelectInitRoleScene.Step.RoleWait, 600);
        Frames(1);
        // Going back has opened another view with a finger sequence of its own; the first
        // reference stays dead.
        var again = UIManager.Instance.GetPanel<SelectInitRoleView>()!;
        Assert.True(Tweens.IsTweening(again));
        Assert.NotNull(again.fingerPosition);

        // The object going (as with its scene) takes the finger along.
        EngineObject.Destroy(again.sceneObject);
        Frames(1);
        Assert.False(Tweens.IsTweening(again));
        Frames(240); // past a whole round of the finger's taps
        // A step of the sequence that still ran against a destroyed view would show here as one
        // more error or exception.
        Assert.Equal(errors, Logged.Count(l => l.Type is LogType.Error or LogType.Exception));
    }

    [Fact]
    public void Five_switches_come_back_to_group_0_and_a_press_during_a_switch_picks_nothing()
    {
        var scene = OpenRoleChoice();
        var view = UIManager.Instance.GetPanel<SelectInitRoleView>()!;
        for (int i = 1; i <= 5; i++)
        {
            PressWidget(view.changeRoleBtn!);
            Assert.True(scene.isFadding);
            Assert.False(view.changeRoleBtn!.interactable);
            // The index moves on at the press, before the fade is over. It wraps at five: the
            // fourth switch gives 4, the fifth 5 % 5 = 0.
            Assert.Equal(i % 5, scene.roleGroupIndex);
            PressWidget(view.changeRoleBtn!); // ignored while it runs
            Assert.Equal(i % 5, scene.roleGroupIndex);
            // This press lands on a seat that would be picked at rest, so the -1 below is due to
            // the running switch.
            Press(SlotPoint(scene, 1));
            Assert.Equal(-1, scene.roleIndex);
            // The next turn has to wait for the end of the fade, since its press on the button
            // would otherwise be ignored.
            FramesUntil(() => !scene.isFadding, 600);
            Assert.True(view.changeRoleBtn!.interactable);
        }
        Assert.Equal(0, scene.roleGroupIndex);
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void A_group_switch_dissolves_the_row_away_and_the_next_group_in_rather_than_popping()
    {
        var scene = OpenRoleChoice();
        var camera = scene.outputCamera!;
        var before = FigurePicture.Take(camera);
        // The body material of the first seat serves as the clock of the switch: its clip progress
        // is 0 when the figure is whole and rises as it dissolves.
        var clip = scene.players[0]!.GetComponent<PlayerRenderer>()!.bodyMat!;
        PressWidget(UIManager.Instance.GetPanel<SelectInitRoleView>()!.changeRoleBtn!);
        // Half-way out: the first group is still there, half dissolved.
        FramesUntil(() => clip.GetFloat(Material.ClipProgressProperty) >= 0.45f, 600);
        // The wait ends on the first frame at 0.45 or more. The upper bound shows that progress
        // moved in small steps; a change in one jump would land beyond 0.6.
        Assert.True(clip.GetFloat(Material.ClipProgressProperty) <= 0.6f);
        var midway = FigurePicture.Take(camera);
        FramesUntil(() => !scene.isFadding, 600);
        Assert.Equal(0f, clip.GetFloat(Material.ClipProgressProperty));
        var after = FigurePicture.Take(camera);

        foreach (var player in scene.players)
        {
            var model = player!.transform;
            var shirt = model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(-0.2f, -0.2f, 0.16f));
            var box = midway.Box(shirt, model.TransformPoint(PlayerFigure.TorsoCentre + new Vector3(0.2f, 0.25f, 0.16f))).ToList();
            // The half-way picture is compared with both ends, so a dissolve of the old group can
            // be told from an early swap to the new one.
            int fromBefore = midway.Changed(before, box), fromAfter = midway.Changed(after, box);
            // Between a quarter and three quarters must have changed: of 400 shirt pixels, 101 to
            // 299. Fewer would mean no fade had begun, more that the shirt had nearly gone.
            Assert.True(fromBefore > box.Count / 4 && fromBefore < box.Count * 3 / 4, $"{player.name}: {fromBefore} of {box.Count} shirt pixels changed half-way out");
            Assert.True(fromAfter > box.Count / 4, $"{player.name}: half-way out looks like the new group ({fromAfter} of {box.Count} differ)");
        }
        // Once in, the new group is drawn whole again.
        Assert.True(after.Changed(FigurePicture.Take(camera), after.All()) == 0);
    }

    [Fact]
    public void A_group_switch_fades_the_seats_own_hair_and_vests_and_leaves_every_shared_material_as_it_was()
    {
        var scene = OpenRoleChoice();
        var looks = scene.players.Select(p => p!.GetComponent<PlayerRenderer>()!).ToList();
        // The query is run anew at each use, so after the switch it returns the hair and the
        // enabled vests that the seats wear then, not those of the first group.
        IEnumerable<Renderer> HairAndVests(PlayerRenderer look) =>
            look.nodeHair!.sceneObject.GetComponentsInChildren<Renderer>().Concat(look.youthVest.Where(v => v.enabled));
        // The hair and vest materials of the first group: the ones every player of those styles draws with.
        var shared = looks.SelectMany(HairAndVests).Select(r => r.sharedMaterial!).Distinct().ToList();
        // With an empty list the comparisons below would hold without testing anything.
        Assert.NotEmpty(shared);
        // Shader and clip progress are noted as values, in the order of the list, so the same
        // query later can be compared with this one as a whole.
        var before = shared.Select(m => (m.shader, m.GetFloat(Material.ClipProgressProperty))).ToList();
        var body = looks[0].bodyMat!;

        PressWidget(UIManager.Instance.GetPanel<SelectInitRoleView>()!.changeRoleBtn!);
        FramesUntil(() => body.GetFloat(Material.ClipProgressProperty) >= 0.45f, 600);
        // Half-way out each seat's hair dissolves with its body, on a material of its own.
        foreach (var r in looks.SelectMany(HairAndVests))
        {
            Assert.DoesNotContain(r.sharedMaterial, shared);
            Assert.True(r.sharedMaterial!.GetFloat(Material.ClipProgressProperty) >= 0.45f, $"{r.name} does not fade with its seat");
        }
        // The shared materials are compared during the fade and again after it: a fade that
        // changed them and then put them back would pass the later check alone.
        Assert.Equal(before, shared.Select(m => (m.shader, m.GetFloat(Material.ClipProgressProperty))).ToList());

        FramesUntil(() => !scene.isFadding, 600);
        Assert.Equal(before, shared.Select(m => (m.shader, m.GetFloat(Material.ClipProgressProperty))).ToList());
        // By now the seats wear the next group's hair and vests, and these must have come all the
        // way in.
        Assert.All(looks.SelectMany(HairAndVests), r => Assert.Equal(0f, r.sharedMaterial!.GetFloat(Material.ClipProgressProperty)));
    }

    [Fact]
    public void Back_from_the_countries_seats_the_model_returns_camera_and_shadow_and_the_list_reopens_unselected()
    {
        var scene = OpenRoleChoice();
        Press(SlotPoint(scene, 2));
        WaitForCountries();
        var animator = scene.players[2]!.GetComponentInChildren<Animator>()!;
        // The picked player gets up: the sit parameter is off while the countries are shown and on
        // again after the return.
        Assert.False(animator.GetBool(SelectInitRoleScene.SitParameter));
        // The shadow distance follows the step: the X of the pair while a country is chosen, the Y
        // when the whole row is in view.
        Assert.Equal(scene.shadowDistanceMinMax.X, QualitySettings.shadowDistance);
        var countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        Assert.False(countries.ConfirmBtn!.interactable);
        PressWidget(countries.ConfirmBtn); // confirm waits for a selection
        Assert.Equal(SelectInitRoleScene.Step.CountryWait, scene.step);

        // A row is selected before going back, so that the -1 found after the list reopens shows a
        // real reset.
        countries.countryList!.selectIndex = 1;
        Assert.True(countries.ConfirmBtn.interactable);
        Input.InjectBack();
        FramesUntil(() => scene.step == SelectInitRoleScene.Step.RoleWait, 600);
        Assert.True(animator.GetBool(SelectInitRoleScene.SitParameter));
        // Camera, blend and shadows are read without a further frame: by the time the scene says
        // RoleWait they must already be back.
        Assert.Same(scene.defaultCameraPosition, scene.selectCamera!.activeVirtualCamera);
        Assert.False(scene.selectCamera.isBlending);
        Assert.Equal(scene.shadowDistanceMinMax.Y, QualitySettings.shadowDistance);
        Assert.Equal(-1, scene.roleIndex);

        // A different seat is pressed this time, so an index left over from the first choice, 2,
        // could not pass for it.
        Press(SlotPoint(scene, 4));
        Assert.Equal(4, scene.roleIndex);
        Frames(3);
        // Confirm is a step between the pick and the country list, still current three frames
        // after the one in which the press was made.
        Assert.Equal(SelectInitRoleScene.Step.Confirm, scene.step);
        WaitForCountries();
        countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        Assert.Equal(-1, countries.countryList!.selectIndex);
        Assert.False(countries.ConfirmBtn!.interactable);
    }

    [Fact]
    public void A_country_confirmed_while_another_scene_change_runs_leaves_the_view_open_and_stores_nothing_yet()
    {
        var scene = OpenRoleChoice();
        Press(SlotPoint(scene, 2));
        WaitForCountries();
        var countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        countries.countryList!.selectIndex = 0;
        // Leaving the level starts the competing scene change, and the returned true confirms that
        // it did start.
        Assert.True(LevelManager.Instance.ExitLevel());
        // The handler is called directly, because a press through the screen would let a frame
        // pass after the other change began.
        countries.OnCountrySelectConfirm();
        Frames(1);

        // The other change must still be running here, or the assertions that follow would not
        // concern a conflict at all.
        Assert.True(LevelManager.Instance.isChangingScene);
        Assert.Same(countries, UIManager.Instance.GetPanel<SelectCountryView>());
        Assert.True(string.IsNullOrEmpty(PlayerManager.Instance.playerCountry));
        Assert.Equal(SelectInitRoleScene.Step.CountryWait, scene.step);
        // The missing warning shows that the confirm gave way by itself instead of asking for the
        // level and being turned down there.
        Assert.False(HasLog(LogType.Warning, "StartLevel: a change to the scene"));
    }

    // The second group's fourth preset (preset_player_1_3) picked: the country list is open.
    private SelectInitRoleScene PickFourthOfSecondGroup()
    {
        var scene = OpenRoleChoice();
        PressWidget(UIManager.Instance.GetPanel<SelectInitRoleView>()!.changeRoleBtn!);
        // The switch must be over before the seat is pressed, since a press during it picks
        // nothing. Both numbers of the preset id count from 0: one switch gives group 1, and slot
        // 3 is the fourth seat.
        FramesUntil(() => !scene.isFadding, 600);
        Press(SlotPoint(scene, 3));
        WaitForCountries();
        return scene;
    }

    [Fact]
    public void A_confirmed_country_stores_hair_shoe_look_and_country_last_then_starts_level_2()
    {
        var scene = PickFourthOfSecondGroup();
        var countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        // The list is ordered by show priority: valmora (10) before ostrana (5).
        Assert.Equal(new[] { "valmora", "ostrana" }, countries.rows.Select(r => r.id));
        var countryWhenItemsCame = new List<string>();
        // The listener notes the country as it stands at the moment of the event. An item
        // announced before the country was set would be recorded as "hair_long_blond:" with
        // nothing behind the colon.
        EventDispatcher.AddListener(UIEventEnum.PlayerItemChange, (Action<string, int>)((item, _) =>
            countryWhenItemsCame.Add(item + ":" + (PlayerManager.Instance.playerCountry ?? ""))));
        countries.countryList!.selectIndex = 1;
        PressWidget(countries.ConfirmBtn!);

        // The profile is read right after the press and its one frame, before the wait for the
        // match scene, so the choice is stored without waiting for the level to load.
        var profile = PlayerManager.Instance;
        Assert.Equal("ostrana", profile.playerCountry);
        Assert.Equal("preset_player_1_3", profile.playerVisualData.id);
        Assert.Equal("hair_long_blond", profile.playerHair);
        Assert.Equal(1, ItemManager.Instance.GetItemCount("hair_long_blond"));
        Assert.Equal(1, ItemManager.Instance.GetItemCount("item_shoe_1"));
        Assert.Equal("shoe_1", profile.playerShoe);
        // The items and the country, the mark of a done first run, are one change: the items are told of once it
        // is saved whole, the country with them.
        Assert.Equal(new[] { "hair_long_blond:ostrana", "item_shoe_1:ostrana" }, countryWhenItemsCame);
        // A copy: a later hair change leaves the table's preset row as it was.
        profile.playerHair = "hair_short_black";
        var row = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>()!.id["preset_player_1_3"];
        Assert.Equal("hair_long_blond", row.hair);
        // The level start is followed until its scene exists; the step must have ended on Applied
        // by then.
        FramesUntil(() => Scenes.GetSceneByName(LevelManager.MatchSceneName) is not null, 600);
        Assert.Equal(SelectInitRoleScene.Step.Applied, scene.step);
    }

    // What the choice gives: the country, the look, the shoe, the hair and the shoe items.
    private static (string Country, string Look, string Shoe, int Hair, int Shoes) Given(PlayerData player, Dictionary<string, ItemData> items) =>
        (player.countryId ?? "", player.visualData?.id ?? "", player.shoe ?? "",
         items.TryGetValue("hair_long_blond", out var hair) ? hair.count : 0, items.TryGetValue("item_shoe_1", out var shoes) ? shoes.count : 0);

    /// <summary>
    /// The tuple compares by value, so one Assert.Equal covers all five parts. A missing text reads
    /// as empty and a missing item as a count of 0.
    /// </summary>
    private static (string, string, string, int, int) InMemory() => Given(PlayerManager.Instance.playerData, ItemManager.Instance.items);

    /// <summary>
    /// The same five values are read from what is saved under the two keys, so a change held in
    /// memory but not written shows as a difference from InMemory.
    /// </summary>
    private static (string, string, string, int, int) OnDisk() =>
        Given(FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey), FailingWrites.Saved<Dictionary<string, ItemData>>(ItemManager.SaveKey));

    [Fact]
    public void A_choice_that_cannot_be_saved_gives_none_of_it_says_so_and_the_country_list_opens_again_for_it()
    {
        var scene = PickFourthOfSecondGroup();
        var before = InMemory();
        // Memory and disk must agree at the start, because the same tuple is the expected value
        // for both after the failed save.
        Assert.Equal(before, OnDisk());
        var countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        countries.countryList!.selectIndex = 1;

        // Writes fail only until the using ends, which covers the press and its single frame; the
        // second attempt further down can save.
        using (new FailingWrites()) PressWidget(countries.ConfirmBtn!);
        Frames(2);

        Assert.Equal(before, InMemory());
        Assert.Equal(before, OnDisk());
        Assert.Equal(CareerChoice.RefusedTextKey, UIManager.Instance.GetPanel<TipConfirmPanel>()?.messageText?.key);
        // Still on the chosen player, the countries listed afresh; no level starts.
        Assert.Equal(SelectInitRoleScene.Step.CountryWait, scene.step);
        // The chosen seat survives the failure, so the player has just the country to choose
        // again.
        Assert.Equal(3, scene.roleIndex);
        countries = UIManager.Instance.GetPanel<SelectCountryView>()!;
        Assert.Equal(-1, countries.countryList!.selectIndex);
        Assert.False(LevelManager.Instance.isChangingScene);
        // The message is dismissed before the second attempt, which presses the confirm button at
        // its place on the screen.
        UIManager.Instance.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);

        countries.countryList.selectIndex = 1;
        PressWidget(countries.ConfirmBtn!);
        // Both item counts are 1: the refused attempt left nothing behind that the second one
        // could add to.
        var given = ("ostrana", "preset_player_1_3", "shoe_1", 1, 1);
        Assert.Equal(given, InMemory());
        Assert.Equal(given, OnDisk());
        FramesUntil(() => Scenes.GetSceneByName(LevelManager.MatchSceneName) is not null, 600);
        Assert.Equal(SelectInitRoleScene.Step.Applied, scene.step);
    }
}
