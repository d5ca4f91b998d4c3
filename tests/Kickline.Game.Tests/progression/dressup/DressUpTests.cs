/*
 * Drives the dress-up screen, SelectRoleRenderView, and checks its lists, the player's profile,
 * the saved data and the picture its preview camera draws. The constructor sets up a known look
 * and known item counts, from which the expected rows and orders follow. A typical test opens the
 * view, picks a menu, clicks a cell and runs frames, because the refresh, the camera glide and the
 * menu clip happen in later frames. The preview rig is reached through
 * SelectRoleViewModelRenderInfo.Instance and exists once the view is open. Pixels are compared
 * only after the glide has had time to end, since a moving camera would change the whole picture.
 */
using System.Numerics;
using Kickline.Content;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.framework.ui;
using Kickline.Game.Tests.progression.firstrun;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.progression.dressup;

/// <summary>The dress-up screen over the sample item table: what each menu lists, what a choice wears, the refresh, back, and the preview's glide.</summary>
public sealed class DressUpTests : UIFixture
{
    public DressUpTests()
    {
        FirstRunLayouts.Register();
        MatchRenderRig.Register();
        var profile = PlayerManager.Instance;
        profile.playerVisualData = new TeamMemberConfigsData { id = "preset_player_1_3", skin = "african_Osei", hair = "hair_long_blond", race = "1" };
        var items = ItemManager.Instance;
        // These counts decide the lists: shoe 1 is owned twice and the other two once, long hair
        // in blond and black, short hair in brown and black, and no curly hair or trail at all.
        foreach (var (id, n) in new[] { ("hair_long_blond", 1), ("hair_long_black", 1), ("hair_short_brown", 1), ("hair_short_black", 1),
                     ("item_shoe_1", 2), ("item_shoe_2", 1), ("item_shoe_3", 1), ("item_ball_1", 1) })
            items.SetItemCount(id, n, true);
        // The profile holds "shoe_1" where the item table's row is "item_shoe_1"; the tests use
        // the long form for rows and counts and the short one for what is worn.
        profile.playerShoe = "shoe_1";
    }

    private SelectRoleRenderView Open()
    {
        var view = (SelectRoleRenderView)Manager.Open<SelectRoleRenderView>()!;
        Frames(2);
        return view;
    }

    private static string[] Ids(SelectRoleRenderView view) => view.listed.Select(r => r.id).ToArray();

    /// <summary>
    /// Selects through the radio group by param rather than by a pointer press. The param is looked
    /// up as an index first: "-2" is menu 1 and "102" is menu 2.
    /// </summary>
    private void Menu(SelectRoleRenderView view, string param)
    {
        view.menuGroup!.OnRadioButtonSelect(view.menuGroup.FindParamIndex(param));
        Frames(1);
    }

    [Fact]
    public void Each_menu_lists_what_it_should_in_its_order()
    {
        var view = Open();
        // Until a menu is chosen the list stays hidden.
        Assert.False(view.itemView!.activeSelf);
        Menu(view, "-1");
        Assert.Equal(new[] { "hairstyle_short", "hairstyle_long" }, Ids(view)); // curly suits race 1 but none is owned
        Menu(view, "-2");
        Assert.Equal(new[] { "haircolor_black", "haircolor_blond" }, Ids(view)); // the long style's owned colours, never "none"
        Menu(view, "102");
        Assert.Equal(new[] { "item_shoe_2", "item_shoe_3", "item_shoe_1" }, Ids(view)); // fewest first, ties in table order
        Assert.Equal(2, view.itemList!.selectIndex); // the shoe worn
        Menu(view, "104");
        // Menu 104 lists trails, and the constructor gives none.
        Assert.Empty(Ids(view));
    }

    [Fact]
    public void A_style_restores_its_remembered_colour_or_takes_and_remembers_the_first_owned_one()
    {
        var profile = PlayerManager.Instance;
        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>()!.id;
        // Wear is static and works on the profile, so no view is opened. Nothing has been
        // remembered for the short style yet, which makes this the fallback case.
        SelectRoleRenderView.Wear(items["hairstyle_short"]);
        Assert.Equal("hair_short_black", profile.playerHair); // first owned short colour in table order
        Assert.Equal("black", profile.preferedHairColorMap["short"]);
        // A colour choice keeps the current style, giving short and brown, and replaces the
        // remembered black; the later return to the short style depends on that.
        SelectRoleRenderView.Wear(items["haircolor_brown"]);
        Assert.Equal("hair_short_brown", profile.playerHair);
        SelectRoleRenderView.Wear(items["hairstyle_long"]);
        // The remembered colour is written straight into the map, so the next Wear has to read it
        // from there to arrive at black.
        profile.preferedHairColorMap["long"] = "black";
        SelectRoleRenderView.Wear(items["hairstyle_long"]);
        Assert.Equal("hair_long_black", profile.playerHair);
        SelectRoleRenderView.Wear(items["hairstyle_short"]);
        Assert.Equal("hair_short_brown", profile.playerHair); // remembered, though black is owned too
        // A remembered colour no longer owned falls back to the first owned one.
        ItemManager.Instance.SetItemCount("hair_short_brown", 0, true);
        SelectRoleRenderView.Wear(items["hairstyle_short"]);
        Assert.Equal("hair_short_black", profile.playerHair);
    }

    [Fact]
    public void Two_choices_in_one_frame_refresh_once_with_the_second_and_back_steps_out_of_a_menu_then_closes()
    {
        var view = Open();
        Menu(view, "102");
        int before = view.refreshCount;
        var cells = view.itemList!.activeItemCells;
        // The list runs shoe 2, shoe 3, shoe 1, so cell 0 is shoe 2 and cell 1 is shoe 3. Both
        // clicks land before a frame runs, and the one refresh must show the later choice.
        cells[0].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
        cells[1].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
        Frames(1);
        Assert.Equal(before + 1, view.refreshCount);
        Assert.Equal("shoe_3", PlayerManager.Instance.playerShoe);
        // The preview's boots are drawn in the second choice's colours.
        var rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance!;
        // Waits for the camera to rest, with a limit so that a glide that never ends cannot hang
        // the test.
        for (int i = 0; i < 300 && rig.gliding; i++) Frames(1);
        var picture = FigurePicture.Take(rig.bodyCamera!);
        var shoe3 = LookArt.Shoes.Single(s => s.Id == "shoe_3");
        foreach (var side in new[] { "BootL", "BootR" })
        {
            var boot = rig.transform.FindDeep(side)!;
            // The two corners are given in the boot's own space and span 0.14 by 0.07 units at its
            // front, so the sampled patch follows the boot wherever the figure's pose puts it.
            var front = picture.Box(boot.TransformPoint(new Vector3(-0.07f, -0.035f, 0.141f)), boot.TransformPoint(new Vector3(0.07f, 0.035f, 0.141f))).ToList();
            // A third of the patch is enough, which leaves room for shading and other parts of the
            // boot that miss the main colour.
            Assert.True(picture.Near(shoe3.Main, front) > front.Count / 3, $"{side}: too little of the pair's colour");
        }

        // The first back only leaves the menu, so the panel must still be there; the second closes
        // it, and the panel is looked for again after two frames.
        view.OnButtonBackClicked();
        Assert.Equal(-1, view.menuIndex);
        Assert.NotNull(Manager.GetPanel<SelectRoleRenderView>());
        view.OnButtonBackClicked();
        Frames(2);
        Assert.Null(Manager.GetPanel<SelectRoleRenderView>());
    }

    // What the dress-up writes of the profile: shoe, hair and the colour remembered per style.
    private static string Look(PlayerData data) =>
        data.shoe + " " + data.visualData?.hair + " " + string.Join(",", data.preferedHairColorMap.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// Covers a shoe, a hair style and a hair colour, since they write different parts of the
    /// profile. In each case memory, saved data and the selected row have to agree, both after the
    /// failed save and after the one that succeeds.
    /// </summary>
    [Theory]
    [InlineData("102", "item_shoe_2")]
    [InlineData("-1", "hairstyle_short")] // a style also remembers its colour
    [InlineData("-2", "haircolor_black")]
    public void A_look_the_save_cannot_take_is_not_worn_and_the_list_keeps_the_worn_one_until_it_can(string menu, string item)
    {
        var view = Open();
        Menu(view, menu);
        var profile = PlayerManager.Instance;
        string before = Look(profile.playerData);
        int selected = view.itemList!.selectIndex;
        int at = view.listed.FindIndex(row => row.id == item);
        // Clicking the row already worn would change nothing and prove nothing, so the target must
        // be a different one.
        Assert.NotEqual(selected, at);
        // Writes fail only inside this block. The frames run inside it too, so that work put off
        // to the next frame meets the failure as well.
        using (new FailingWrites())
        {
            view.itemList.activeItemCells[at].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
            Frames(2);
        }
        Assert.Equal(before, Look(profile.playerData));
        Assert.Equal(before, Look(FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey)));
        Assert.Equal(selected, view.itemList.selectIndex);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("could not be saved; the look stays as it was"));
        // A later save of the profile writes nothing that was not worn.
        profile.SaveData();
        // A value left behind in memory would not show on disk until some other save wrote it out,
        // so the profile is saved once more and read back.
        Assert.Equal(before, Look(FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey)));

        // Once the save can take it, the same click wears it, in memory as on disk.
        view.itemList.activeItemCells[at].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
        Frames(2);
        Assert.Equal(at, view.itemList.selectIndex);
        Assert.NotEqual(before, Look(profile.playerData));
        Assert.Equal(Look(profile.playerData), Look(FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey)));
    }

    [Fact]
    public void The_debug_unlock_raises_every_cosmetic_to_one_and_keeps_higher_counts()
    {
        // The constructor covers both cases: shoe 1 stands at 2 and must stay there, while trail 2
        // and the curly blond hair start at 0 and rise to 1.
        SelectRoleRenderView.UnlockAll();
        var items = ItemManager.Instance;
        Assert.Equal(2, items.GetItemCount("item_shoe_1"));
        Assert.Equal(1, items.GetItemCount("item_trail_2"));
        Assert.Equal(1, items.GetItemCount("hair_curly_blond"));
        Assert.Equal(0, items.GetItemCount("hairstyle_short")); // menu rows are no items
    }

    [Fact]
    public void A_debug_unlock_the_save_cannot_take_leaves_nothing_in_memory_for_the_next_write()
    {
        var items = ItemManager.Instance;
        using (new FailingWrites()) SelectRoleRenderView.UnlockAll();
        Assert.Equal(0, items.GetItemCount("item_trail_2"));

        // Saving again after the failure would write out counts left in memory. The key itself
        // must be missing from the saved data, not merely hold a count of zero.
        items.SaveItemData();
        Assert.False(FailingWrites.Saved<Dictionary<string, ItemData>>(ItemManager.SaveKey).ContainsKey("item_trail_2"));
    }

    /// <summary>
    /// The id is checked against the item table's rows of the ball type, not against what is owned:
    /// the constructor gives no second ball, yet "ball_2" passes. A missing id falls back to
    /// "ball_1" silently, whereas an unknown id or one of another type also logs a warning.
    /// </summary>
    [Theory]
    [InlineData(null, "ball_1", false)]
    [InlineData("ball_2", "ball_2", false)]
    [InlineData("../../x", "ball_1", true)]
    [InlineData("trail_1", "ball_1", true)]
    public void A_saved_ball_forms_a_path_only_as_a_ball_rows_id(string? saved, string shown, bool warned)
    {
        Assert.Equal(shown, SelectRoleViewModelRenderPrefab.CheckedId(saved, ItemConfigs.TypeBall));
        Assert.Equal(warned, Logged.Any(l => l.Type == LogType.Warning && l.Message.Contains("is no item of type 103")));
    }

    [Theory]
    [InlineData(60, false)]
    [InlineData(30, false)]
    [InlineData(60, true)]
    public void The_glide_ends_within_tolerance_or_after_two_seconds_and_snaps(int fps, bool fromMinusQ)
    {
        // Set before the view opens, so that the whole glide runs at the tested frame rate.
        Clock.Step = 1.0 / fps;
        var view = Open();
        var rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance!;
        // Position 2 belongs to menu "102", the one chosen below.
        var target = rig.MenuCameraPositions[2]!;
        var turn = MathX.Euler(target.GetComponent<SelectRoleTargetOrthographicSizeValue>()!.playerRot);
        // A quaternion and its negation describe the same rotation, so this starts the figure
        // already turned as the menu wants it, but with opposite signs. A glide comparing the raw
        // components would see a large difference where there is none.
        if (fromMinusQ) rig.playerRenderer!.transform.localRotation = new Quaternion(-turn.X, -turn.Y, -turn.Z, -turn.W);
        Menu(view, "102");
        Assert.True(rig.gliding || fromMinusQ);
        int frames = 0;
        // The limit of ten seconds' worth of frames lets a glide that never ends fail the check
        // below instead of hanging.
        while (rig.gliding && frames < 10 * fps) { Frames(1); frames++; }
        Assert.False(rig.gliding);
        // Two seconds and one frame: 121 frames at 60 a second, 61 at 30.
        Assert.True(frames <= 2 * fps + 1, $"{frames} frames");
        // Position and size are compared exactly, which holds only if the end of the glide snaps
        // to the target rather than stopping near it.
        Assert.Equal(target.position, rig.bodyCamera!.transform.position);
        Assert.Equal(target.GetComponent<SelectRoleTargetOrthographicSizeValue>()!.value, rig.bodyCamera.orthographicSize);
        // The absolute value accepts either sign of the quaternion, as both are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, rig.playerRenderer!.transform.localRotation)) > 0.999999f);
    }

    /// <summary>
    /// Clicks the screen at the button's present centre, so unlike Menu it fails when the row has
    /// moved somewhere it cannot be pressed.
    /// </summary>
    private void PressMenu(SelectRoleRenderView view, string param)
    {
        Input.InjectClick(CentreOf(view.menuGroup!.transform.FindDeep("Menu" + param)!.sceneObject));
        Frames(1);
    }

    private static Vector2 Row(SelectRoleRenderView view) => view.menuGroup!.sceneObject.Rect().anchoredPosition;

    [Fact]
    public void The_menu_row_steps_up_over_the_list_for_a_menu_stays_pressable_there_and_comes_back_down_for_the_row()
    {
        var view = Open();
        Assert.NotNull(view.menuGroupHideClip);
        Assert.NotNull(view.menuGroupShowClip);
        Assert.Equal(FirstRunLayouts.DressMenuShownPlace, Row(view));
        // Frames needed for the whole clip, rounded up, plus two to spare: a clip of 0.25 seconds
        // at 60 frames a second would give 15 + 2 = 17.
        int clipFrames = (int)MathF.Ceiling(FirstRunLayouts.DressMenuClipLength / Time.deltaTime) + 2;

        PressMenu(view, "102");
        Assert.Equal(2, view.menuIndex);
        Assert.True(view.menuGroupAnimation!.IsPlaying(FirstRunLayouts.DressMenuHideClip));
        Frames(clipFrames);
        Assert.False(view.menuGroupAnimation.isPlaying);
        Assert.Equal(FirstRunLayouts.DressMenuHiddenPlace, Row(view));
        Picture("dress-up-shoes");
        // The row lies wholly above the list it made room for.
        var row = new Vector3[4];
        var list = new Vector3[4];
        view.menuGroup!.sceneObject.Rect().GetWorldCorners(row);
        view.itemView!.Rect().GetWorldCorners(list);
        // Corner 0 is a bottom corner and corner 1 a top one, so the row's lower edge may touch
        // the list's upper edge but not cross it.
        Assert.True(row[0].Y >= list[1].Y, $"row bottom {row[0].Y}, list top {list[1].Y}");

        // Another menu from there: pressed where the row now is; the row stays put.
        PressMenu(view, "-2");
        Assert.Equal(1, view.menuIndex);
        // Going from one menu to another must not play the clip again, as the row is already in
        // its upper place.
        Assert.False(view.menuGroupAnimation.isPlaying);
        Assert.Equal(FirstRunLayouts.DressMenuHiddenPlace, Row(view));

        // Goes through the back input rather than calling the view's handler, so the path from the
        // input to the view is covered as well.
        Input.InjectBack();
        Frames(1);
        Assert.Equal(-1, view.menuIndex);
        Assert.True(view.menuGroupAnimation.IsPlaying(FirstRunLayouts.DressMenuShowClip));
        Frames(clipFrames);
        Assert.Equal(FirstRunLayouts.DressMenuShownPlace, Row(view));
        Assert.False(view.itemView!.activeSelf);
        FramesUntil(() => !SelectRoleViewModelRenderInfo.Instance.prefabInstance!.gliding, 300);
        Picture("dress-up-row");
    }

    // Where a picture folder is given, the screen as it is now.
    private void Picture(string name)
    {
        // With the variable unset or empty nothing is written, and the extra frame is not run
        // either.
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is not { Length: > 0 } dir) return;
        Frames(1);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), CanvasPicture.Render(Color.black));
    }

    [Fact]
    public void A_glide_and_the_menu_clip_allocate_nothing_per_frame()
    {
        var view = Open();
        var rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance!;
        // Once through every framing first, so that what runs once (first calls, the list's cells) is behind us.
        foreach (var (param, _) in FirstRunLayouts.DressMenus)
        {
            Menu(view, param);
            FramesUntil(() => !rig.gliding, 300);
        }
        // The preview's own picture is drawn by the renderer each frame; the glide and the clip are what is measured here.
        rig.bodyCamera!.enabled = false;
        // Declared outside the measured code so that it can be read afterwards; it is reset on
        // each run and ends up holding the last run's count.
        int frames = 0;
        var allocated = Allocations.Measure(() =>
        {
            frames = 0;
            while (rig.gliding && frames < 300) { Frames(1); frames++; }
        }, between: () =>
        {
            // Puts the screen back to rest and opens the trail menu again, so that the run
            // measured next starts with both the glide and the clip under way.
            view.OnButtonBackClicked();
            FramesUntil(() => !rig.gliding && !view.menuGroupAnimation!.isPlaying, 300);
            Menu(view, "104");
            Assert.True(rig.gliding);
            Assert.True(view.menuGroupAnimation!.isPlaying);
        });
        Assert.False(rig.gliding);
        // Guards against an empty measurement: a glide that was already over would allocate
        // nothing and pass.
        Assert.True(frames > 10, $"{frames} frames of glide");
        // The run with the fewest allocations counts, so a stray allocation in one run does not
        // fail the test, while one made on every glide does.
        Assert.True(allocated.Fewest == 0, $"a glide of {frames} frames: {allocated}");
    }

    [Fact]
    public void The_preview_draws_the_worn_ball_and_trail_and_a_choice_of_either_redraws_it_there_and_nothing_else()
    {
        var items = ItemManager.Instance;
        // Only owned items are listed, and the constructor leaves these three out, so without them
        // there would be no row to click.
        foreach (var id in new[] { "item_ball_2", "item_trail_1", "item_trail_2" }) items.SetItemCount(id, 1, true);
        PlayerManager.Instance.playerBall = "ball_1";
        PlayerManager.Instance.playerBallTrail = "trail_1";
        var view = Open();
        var rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance!;
        var ball = rig.roleBall!;
        // Half the side of the square taken around the ball, 1.3 ball radii, so that the ball's
        // edge falls inside it.
        float r = 1.3f * MatchRenderRig.BallRadius;
        var streak = rig.transform.FindDeep("TrailStreak")!;
        // Mesh corners turned into world points; their projections later bound the part of the
        // picture where the streak may be drawn.
        var streakCorners = streak.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => streak.TransformPoint(v)).ToArray();
        // A choice in a menu at rest: the picture before and after, and where the ball and the streak are drawn.
        (FigurePicture Before, FigurePicture After, List<(int, int)> Ball, List<(int, int)> Streak) Choice(string menu, string item)
        {
            Menu(view, menu);
            for (int i = 0; i < 300 && rig.gliding; i++) Frames(1);
            // Taken anew for each choice, because each menu has its own framing and the boxes are
            // only valid for a camera that stays put between the two pictures.
            var before = FigurePicture.Take(rig.bodyCamera!);
            int at = view.listed.FindIndex(row => row.id == item);
            view.itemList!.activeItemCells[at].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
            Frames(2);
            return (before, FigurePicture.Take(rig.bodyCamera!),
                before.Box(ball.position - new Vector3(r, r, 0), ball.position + new Vector3(r, r, 0)).ToList(), before.Box(streakCorners).ToList());
        }
        // Tests both sides of a choice: more than 100 pixels must change inside the given box, and
        // fewer than 10 outside it.
        void RedrawnThereOnly(FigurePicture before, FigurePicture after, List<(int, int)> there, string what)
        {
            Assert.True(after.Changed(before, there) > 100, $"the other {what} looks the same");
            Assert.True(after.Changed(before, before.All().Except(there)) < 10, $"more than the {what} changed");
        }

        var trail = Choice("104", "item_trail_2");
        Assert.Equal("trail_2", PlayerManager.Instance.playerBallTrail);
        var ball1 = MatchRenderRig.Balls.Single(b => b.Id == "ball_1");
        // Leaves out the ball's square, where the ball's own colours would mix into the count for
        // the trail.
        var streakOnly = trail.Streak.Except(trail.Ball).ToList();
        Assert.True(trail.Before.Near(ball1.Main, trail.Ball) > 20 && trail.Before.Near(ball1.Panels, trail.Ball) > 20, "the ball is not drawn in its colours");
        Assert.True(trail.Before.Near(MatchRenderRig.Trails.Single(t => t.Id == "trail_1").Colour, streakOnly) > 200, "the trail is not drawn in its colour");
        Assert.True(trail.After.Near(MatchRenderRig.Trails.Single(t => t.Id == "trail_2").Colour, streakOnly) > 200, "the other trail is not drawn in its colour");
        RedrawnThereOnly(trail.Before, trail.After, trail.Streak, "trail");

        var other = Choice("103", "item_ball_2");
        Assert.Equal("ball_2", PlayerManager.Instance.playerBall);
        Assert.True(other.After.Near(MatchRenderRig.Balls.Single(b => b.Id == "ball_2").Main, other.Ball) > 20, "the other ball is not drawn in its colour");
        RedrawnThereOnly(other.Before, other.After, other.Ball, "ball");
    }

    [Fact]
    public void The_preview_shows_another_hair_colour_after_a_colour_choice()
    {
        var view = Open();
        var rig = SelectRoleViewModelRenderInfo.Instance.prefabInstance!;
        Menu(view, "-2");
        // Gives the glide time to end, so that the two shots differ by the hair and not by the
        // framing.
        Frames(150);
        byte[] Shot()
        {
            rig.bodyCamera!.Render();
            // Cloned so that the second render cannot write into the first shot.
            return (byte[])rig.bodyCamera.targetTexture!.pixels.Clone();
        }
        var blond = Shot();
        int black = view.listed.FindIndex(r => r.id == "haircolor_black");
        view.itemList!.activeItemCells[black].OnPointerClick(new PointerEventData(EventSystem.current) { button = InputButton.Left });
        Frames(2);
        Assert.Equal("hair_long_black", PlayerManager.Instance.playerHair);
        var dark = Shot();
        int differ = 0;
        // A pixel takes four bytes, and only its first, red, is compared; blond and black lie far
        // apart there, so a step of more than 40 marks changed hair.
        for (int p = 0; p < blond.Length; p += 4)
            if (Math.Abs(blond[p] - dark[p]) > 40) differ++;
        Assert.True(differ > 200, $"{differ} pixels changed");
    }
}
