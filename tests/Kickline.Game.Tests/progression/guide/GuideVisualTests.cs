/*
 * Tests what the player sees and touches of the guide, in three independent parts. The mask tests
 * lay the overlay over a panel, cut holes in it and let Counter components record which pointer
 * events get through. The finger tests build a GuideAnimation by hand in Finger() and step it
 * frame by frame, reading its index, position and playing clip. The text test needs no overlay: it
 * wraps each bubble text by measured widths and compares the height with the box.
 */
using System.Numerics;
using Kickline.Content.UI;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.guide;

/// <summary>The overlay's pass-through, the finger hint and the bubbles' texts.</summary>
public sealed class GuideVisualTests : GuideFixture
{
    /// <summary>
    /// Keeps the events in the order heard, so a test can check the sequence of a drag as well as
    /// whether anything arrived.
    /// </summary>
    private sealed class Counter : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> heard = new();
        public void OnPointerClick(PointerEventData eventData) => heard.Add("click");
        public void OnBeginDrag(PointerEventData eventData) => heard.Add("begin");
        public void OnDrag(PointerEventData eventData) => heard.Add("drag");
        public void OnEndDrag(PointerEventData eventData) => heard.Add("end");
    }

    /// <summary>
    /// Opens the panel first and the overlay after it, then cuts holes over "Buttons/Ok" and "Drag"
    /// only. The rest of the panel, "Buttons/Other" included, stays under the mask.
    /// </summary>
    private (GuideUI Ui, Counter Ok, Counter Drag) MaskedOverlay()
    {
        var panel = Manager.Open<GuideTestPanel>()!;
        var ok = Find("Buttons/Ok").AddComponent<Counter>();
        var drag = Find("Drag").AddComponent<Counter>();
        var ui = (GuideUI)Manager.Open<GuideUI>()!;
        ui.ShowMask(true);
        var prefab = Resources.Load<Prefab>(GuideLayouts.MaskCullPath)!;
        foreach (var target in new[] { ok.sceneObject, drag.sceneObject })
        {
            var cut = UIBuild.Instantiate(prefab, ui.MaskCullNode).Rect();
            // Each cut-out takes the target's size and world position, since the two hang under
            // different parents and local positions would not agree.
            cut.sizeDelta = target.Rect().rect.size;
            cut.transform.position = target.transform.position;
        }
        Frames(1);
        Assert.NotNull(panel);
        return (ui, ok, drag);
    }

    [Fact]
    public void A_touch_on_the_mask_reaches_only_what_lies_under_a_cut_out()
    {
        var (_, ok, drag) = MaskedOverlay();
        // Has no cut-out, so it is the control: it must stay silent during the clicks and the drag
        // alike.
        var other = Find("Buttons/Other").AddComponent<Counter>();
        ClickOn(other.sceneObject);
        Assert.Empty(other.heard);
        ClickOn(ok.sceneObject);
        Assert.Equal(new[] { "click" }, ok.heard);

        var from = CentreOf(drag.sceneObject);
        Input.InjectPointerDown(from);
        Frames(1);
        // Moves 80 units in four steps of 20, each with a frame of its own, so that the drag is
        // heard as begin, moves and end.
        for (int i = 1; i <= 4; i++)
        {
            Input.InjectPointerMove(from + new Vector2(0, 20 * i));
            Frames(1);
        }
        Input.InjectPointerUp(from + new Vector2(0, 80));
        Frames(1);
        Assert.Equal("begin", drag.heard[0]);
        Assert.Contains("drag", drag.heard);
        Assert.Equal("end", drag.heard[^1]);
        Assert.Empty(other.heard);
    }

    [Fact]
    public void The_overlay_ignores_the_back_key_and_without_its_layout_the_rows_still_run()
    {
        Manager.Open<TestDialogA>();
        var ui = Manager.Open<GuideUI>()!;
        // The overlay was opened last, yet the back key passes it by and closes the dialog
        // beneath.
        Back();
        Assert.NotNull(Manager.GetPanel<GuideUI>());
        Assert.Null(Manager.GetPanel<TestDialogA>());
        Assert.Equal(UIPanelGroup.Guide, ui.panelGroup);

        Manager.Close<GuideUI>();
        Frames(2);
        Resources.Unregister("UI/Guide/GuideUI");
        // A group without conditions starts during Boot. With the layout unregistered the overlay
        // cannot be built, and the rows must still run to the end and be saved.
        Boot(Config(Group("g", null, Row(GuideActionType.SendTrackEvent, path: "k"), Row(GuideActionType.WaitSecond, sec: 0))));
        Assert.NotNull(Guide.curGuideBehavior);
        Frames(1);
        Assert.Equal(new[] { "g" }, Saved());
    }

    // A finger with a tap of 0.5 s and three places on a row.
    private GuideAnimation Finger(int places = 3)
    {
        // Places lie at x = 0, 100 and 200 for the default three. The finger starts inactive, so a
        // test can take an active finger as proof that a play has shown it. The clip "tap" is the
        // default one, and "appear" plays only when named as a lead-in.
        var root = UIBuild.Root("Hint");
        var finger = UIBuild.Box("Finger", root, Vector2.Zero, new Vector2(50, 50));
        var ani = finger.AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(new AnimationClip("tap", 0.5f));
        ani.clip = ani.GetClip("tap");
        ani.AddClip(new AnimationClip("appear", 0.25f));
        var hint = root.AddComponent<GuideAnimation>();
        hint.guideAnimation = ani;
        for (int i = 0; i < places; i++) hint.locationList.Add(UIBuild.Box("P" + i, root, new Vector2(100 * i, 0), Vector2.One).transform);
        root.SetActive(true);
        finger.SetActive(false);
        hint.GuideActive = true;
        return hint;
    }

    private static Vector3 FingerAt(GuideAnimation g) => g.guideAnimation!.transform.position;

    [Theory]
    [InlineData(-1, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void A_play_outside_the_places_or_while_off_changes_nothing_not_even_the_index(int target, bool active)
    {
        // With three places the valid targets are 0 to 2, so -1 and 3 miss on either side. In the
        // last case the target is valid and only the switched-off guide stops the play.
        var g = Finger();
        g.GuideActive = active;
        g.Index = 1;
        g.PlayGuide(target, 1, 0);
        Assert.Equal(1, g.Index);
        Assert.False(g.guideAnimation!.sceneObject.activeSelf);
    }

    [Fact]
    public void Next_on_the_last_place_shows_it_again_and_stays_there()
    {
        var g = Finger();
        g.Index = 2;
        g.PlayNextGuide(0);
        Assert.Equal(2, g.Index);
        Assert.Equal(g.locationList[2].position.X, FingerAt(g).X);
        Assert.True(g.guideAnimation!.isPlaying);
    }

    [Fact]
    public void A_delayed_play_shows_after_its_delay_and_a_reset_before_then_keeps_it_hidden()
    {
        var g = Finger();
        g.PlayGuide(2, 0, 0.2f);
        // The delay of 0.2 s is 12 frames, so the finger is still hidden after 11 and shown after
        // 13.
        Frames(11);
        Assert.False(g.guideAnimation!.sceneObject.activeSelf);
        Frames(2);
        Assert.True(g.guideAnimation.sceneObject.activeSelf);
        Assert.Equal(g.locationList[2].position.X, FingerAt(g).X);
        Assert.True(g.guideAnimation.IsPlaying("tap"));

        // A new delayed play hides the finger at once, although the one before had left it
        // showing.
        g.PlayGuide(1, 0, 0.2f);
        Assert.False(g.guideAnimation!.sceneObject.activeSelf);
        g.ResetGuide();
        // Half a second is well past the delay, so a pending play that the reset had not cancelled
        // would have shown the finger by now.
        Frames(30);
        Assert.False(g.guideAnimation.sceneObject.activeSelf);
        Assert.Empty(g.locationList);
    }

    [Fact]
    public void A_one_place_loop_taps_there_every_move_plus_tap_time()
    {
        var g = Finger(places: 1);
        g.PlayGuideInLoop(0.25f, 0);
        Assert.Equal(0.5f, g.playAnimationTime);
        var taps = new List<int>();
        bool was = false;
        for (int f = 0; f < 200; f++)
        {
            bool now = g.guideAnimation!.isPlaying && g.guideAnimation.IsPlaying("tap");
            // Only the change from not tapping to tapping is noted, so each entry is the frame in
            // which a tap starts.
            if (now && !was) taps.Add(Time.frameCount);
            was = now;
            Frames(1);
        }
        Assert.True(taps.Count >= 4, string.Join(",", taps));
        // A move of 0.25 s and a tap of 0.5 s make 45 frames, with one frame of leeway each way.
        // Starting at 2 leaves the interval after the very first tap out of the check.
        for (int i = 2; i < taps.Count; i++) Assert.InRange(taps[i] - taps[i - 1], 44, 46);     // 0.75 s at 60 frames
        Assert.Equal(g.locationList[0].position.X, FingerAt(g).X, 3);
        g.ResetGuide();
        Frames(1);
        Assert.False(g.guideAnimation!.sceneObject.activeSelf);
    }

    [Fact]
    public void A_loop_with_zero_times_yields_a_frame_per_visit()
    {
        var g = Finger();
        // With no move time and an empty clip nothing in the loop takes time, so without a yield
        // at each visit it would never give the frame back.
        g.guideAnimation!.clip = new AnimationClip("none", 0);
        g.guideAnimation.AddClip(g.guideAnimation.clip);
        g.PlayGuideInLoop(0, 0);
        Frames(3);
        Assert.Equal(g.locationList[0].position.X, FingerAt(g).X, 3);      // frame 3 visits place 0 again
        g.ResetGuide();
    }

    [Fact]
    public void Lead_in_clips_play_before_the_tap()
    {
        var g = Finger();
        g.AddPrePlayAnimation("appear");
        // A name with no clip on the finger is dropped when added, so the list holds only what can
        // be played.
        g.AddPrePlayAnimation("missing");
        Assert.Equal(new[] { "appear" }, g.prePlayAnimationNames);
        g.PlayFirstGuide(0);
        Assert.True(g.guideAnimation!.IsPlaying("appear"));
        // 20 frames are about 0.33 s: past the 0.25 s of "appear" and still inside the 0.5 s tap
        // that follows.
        Frames(20);
        Assert.True(g.guideAnimation.IsPlaying("tap"));
    }

    public static TheoryData<string, LanguageType> Texts()
    {
        var data = new TheoryData<string, LanguageType>();
        foreach (var (_, key, _) in GuideLayouts.Bubbles)
            foreach (var lang in new[] { LanguageType.English, LanguageType.ChineseSimplified, LanguageType.Spanish, LanguageType.French,
                         LanguageType.German, LanguageType.Portuguese })
                data.Add(key, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_guide_text_resolves_in_every_language_and_fits_its_bubble(string key, LanguageType language)
    {
        string text = LanauageManager.Instance.GetString(key, language);
        // A text equal to its key counts as unresolved.
        Assert.NotEqual(key, text);
        Assert.DoesNotContain(Logged, l => l.Message.Contains(key));
        // Words (or, without spaces, characters) wrapped greedily into lines of the box's width.
        float width = GuideLayouts.BubbleTextSize.X, size = GuideLayouts.BubbleFontSize;
        string[] units = text.Contains(' ') ? text.Split(' ') : text.Select(c => c.ToString()).ToArray();
        int lines = 1;
        float line = 0, space = FontMetrics.PreferredWidth(" ", null, size, FontStyle.Normal, false);
        foreach (var u in units)
        {
            float w = FontMetrics.PreferredWidth(u, null, size, FontStyle.Normal, false);
            // A single unit wider than the box could not be wrapped, so it fails here and the
            // message names it.
            Assert.True(w <= width, u);
            // The first unit on a line has no space before it. A unit that would pass the width
            // opens a new line and becomes its whole content so far.
            float next = line == 0 ? w : line + space + w;
            if (next > width)
            {
                lines++;
                line = w;
            }
            else line = next;
        }
        // A line is taken as 1.2 times the font size: three lines at size 30, for example, would
        // need a height of 108.
        Assert.True(lines * size * 1.2f <= GuideLayouts.BubbleTextSize.Y, $"{lines} lines of {text}");
    }
}
