/*
 * Drives a dropdown with simulated clicks and counted frames, and checks the list it opens, its
 * value, its caption and the errors it logs. A dropdown test builds its control with MakeDropdown,
 * opens the list by a click or by Show, then reads shownList, shownItems, blocker and the Caption
 * helper. Fades and the delayed destruction of a list are stepped with Frames, so the frame counts
 * are part of what is tested: too few and a list is still fading, too many and an overlap between
 * two hides is missed. The fade tests at the end run the tween runner by itself, with no dropdown.
 */
using System.Numerics;
using Kickline.Platform;
using Qorv.UI;

namespace Kickline.Game.Tests.framework.ui;

public sealed class DropdownTests : UIFixture
{
    /// <summary>
    /// The font size is fixed and the text starts empty, so whatever a test later reads was put
    /// there through the TextMultipleLanguages component.
    /// </summary>
    private static TextMultipleLanguages LocalText(SceneObject parent, string name)
    {
        var o = UIBuild.Stretch(name, parent);
        o.AddRichText("", 28);
        return o.AddComponent<TextMultipleLanguages>();
    }

    /// <summary>A control 300 x 60 at a canvas position, its list template (300 tall) hanging below it.</summary>
    private Dropdown_Qorv MakeDropdown(float y, params string?[] keys)
    {
        // The canvas root has to exist before ScenePanel can be looked up under it.
        Manager.checkCanvasRoot();
        var parent = Manager.canvasRoot!.transform.Find("ScenePanel")!.sceneObject;
        var o = UIBuild.Box("Dropdown", parent, new Vector2(0, y), new Vector2(300, 60));
        // The control stays inactive until template, caption, item text and options are assigned,
        // so the dropdown is first active with its whole setup in place.
        o.SetActive(false);
        o.AddImage(Color.gray);
        var caption = LocalText(o, "Label");

        var template = UIBuild.Node("Template", o, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 2), new Vector2(0, 300), new Vector2(0.5f, 1));
        template.AddImage(Color.white);
        var viewport = UIBuild.Stretch("Viewport", template);
        // The content is 56 tall around an item of 50, which leaves a margin of 6. The list keeps
        // that margin once, not per item: three options give 3 x 50 + 6 = 156.
        var content = UIBuild.Node("Content", viewport, new Vector2(0, 1), Vector2.One, Vector2.Zero, new Vector2(0, 56), new Vector2(0.5f, 1));
        var item = UIBuild.Node("Item", content, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(0, 50));
        item.AddImage(Color.white);
        var toggle = item.AddComponent<Toggle>();
        var itemText = LocalText(item, "Item Label");
        toggle.graphic = item.GetComponent<Image>();
        template.SetActive(false);

        var dd = o.AddComponent<Dropdown_Qorv>();
        dd.m_Template = template.Rect();
        dd.m_CaptionTextMultipleLanguages = caption;
        dd.m_ItemText = itemText;
        // The false flag means the option does not impose its language, so the English given here
        // has no effect on the caption.
        foreach (var k in keys) dd.m_Options.options.Add(new Dropdown_Qorv.OptionData(k, false, LanguageType.English));
        o.SetActive(true);
        Frames(1);
        return dd;
    }

    /// <summary>
    /// Reads the text as displayed, after translation: the key ui_ok comes back as "OK".
    /// </summary>
    private static string Caption(Dropdown_Qorv dd) => dd.m_CaptionTextMultipleLanguages!.GetComponent<RichText>()!.text;

    [Fact]
    public void ShowingListsEveryOptionBelowTheControlAboveEverythingElse()
    {
        var dd = MakeDropdown(200, "ui_ok", "ui_cancel", "ui_retry");
        Assert.Equal("OK", Caption(dd));
        // A click opens the list within the call, so shownList can be read without stepping a
        // frame.
        ClickOn(dd.sceneObject);
        var list = dd.shownList!;
        Assert.Equal("Dropdown List", list.name);
        Assert.Equal(new[] { "Item 0: ui_ok", "Item 1: ui_cancel", "Item 2: ui_retry" }, dd.shownItems.Select(i => i.name).ToArray());
        Assert.Equal(new[] { "OK", "Cancel", "Retry" }, dd.shownItems.Select(i => i.Text!.GetComponent<RichText>()!.text).ToArray());
        // Only the item of the current value, 0, has its toggle on.
        Assert.Equal(new[] { true, false, false }, dd.shownItems.Select(i => i.toggle!.isOn).ToArray());
        var content = dd.shownItems[0].transform.parent!.sceneObject.Rect();
        Assert.Equal(50 * 3 + 3 * 2, content.rect.height, 3);     // item height x count + offsetMin.y - offsetMax.y
        Assert.Equal(30000, list.GetComponent<Canvas>()!.sortingOrder);
        // The blocker sorts one below the list's 30000, so it covers the rest of the scene but
        // leaves the items clickable.
        Assert.Equal(29999, dd.blocker!.GetComponent<Canvas>()!.sortingOrder);
        // Option 0 on top, each item below the one before.
        var ys = dd.shownItems.Select(i => i.transform.position.Y).ToArray();
        Assert.True(ys[0] > ys[1] && ys[1] > ys[2]);
        Assert.True(list.Rect().transform.position.Y < dd.transform.position.Y);
    }

    [Fact]
    public void ChoosingAnItemSetsTheValueAndClosesTheListAfterItsFade()
    {
        var dd = MakeDropdown(200, "ui_ok", "ui_cancel", "ui_retry");
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        ClickOn(dd.sceneObject);
        var list = dd.shownList!;
        Frames(12);                                       // faded in
        Assert.Equal(1f, list.GetComponent<CanvasGroup>()!.alpha, 3);
        ClickOn(dd.shownItems[2].sceneObject);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal("Retry", Caption(dd));
        // The blocker goes at once, while the list lives on until its fade ends.
        Assert.Null(dd.blocker);
        Assert.False(list.IsDestroyed);                   // fading out
        dd.Show();                                        // a show during the fade-out does nothing
        Assert.Same(list, dd.shownList);
        Frames(12);
        Assert.True(list.IsDestroyed);
        Assert.Null(dd.shownList);
    }

    [Fact]
    public void ChoosingTheSelectedItemOrPressingOutsideClosesWithoutAChange()
    {
        var dd = MakeDropdown(200, "ui_ok", "ui_cancel");
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        ClickOn(dd.sceneObject);
        // Item 0 is already the value, so this click closes the list without raising
        // onValueChanged.
        ClickOn(dd.shownItems[0].sceneObject);
        Frames(15);
        Assert.Null(dd.shownList);
        ClickOn(dd.sceneObject);
        Assert.NotNull(dd.blocker);
        Input.InjectClick(new Vector2(20, 20));           // on the blocker, far from the list
        Frames(15);
        Assert.Null(dd.shownList);
        Assert.Empty(changes);
    }

    [Fact]
    public void AListOpenedAgainSoonAfterTwoHidesIsNotDestroyedByTheSecondHidesWait()
    {
        var dd = MakeDropdown(200, "ui_ok", "ui_cancel");
        ClickOn(dd.sceneObject);
        var first = dd.shownList!;
        Input.InjectClick(new Vector2(20, 20));           // a tap outside the list hides it
        Frames(5);
        // The cancel handler is called directly and accepts null event data here.
        dd.OnCancel(null!);                               // and a back press while it fades hides it again
        // Eleven frames after the tap the first list is gone, but the second hide has waited for
        // only six, so its wait is still pending when the list is opened again.
        Frames(6);
        Assert.True(first.IsDestroyed);
        Assert.Null(dd.shownList);

        ClickOn(dd.sceneObject);                          // opened anew before the second hide's wait ends
        var second = dd.shownList!;
        Assert.NotSame(first, second);
        // Twenty frames outlast what is left of the second hide's wait, which must leave the new
        // list and its blocker alone.
        Frames(20);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, dd.shownList);
        Assert.NotNull(dd.blocker);

        ClickOn(dd.shownItems[1].sceneObject);            // the new list still answers and closes whole
        Frames(15);
        Assert.True(second.IsDestroyed);
        Assert.Null(dd.blocker);
        Assert.Equal("Cancel", Caption(dd));
    }

    [Fact]
    public void TheListOpensAboveAControlNearTheLowerEdge()
    {
        // The control's lower edge lies at -590, so a 300 tall list hanging from it would reach to
        // about -890.
        var dd = MakeDropdown(-560, "ui_ok", "ui_cancel", "ui_retry", "ui_home", "ui_quit", "ui_play");
        ClickOn(dd.sceneObject);
        var list = dd.shownList!.Rect();
        // The template was built with a pivot Y of 1, to hang down; 0 shows that the list was
        // turned to grow upwards.
        Assert.Equal(0f, list.pivot.Y);
        Assert.True(list.transform.position.Y > dd.transform.position.Y);
    }

    [Fact]
    public void ValuesAreSetWithAndWithoutTheChangeEvent()
    {
        var dd = MakeDropdown(0, "ui_ok", "ui_cancel", "ui_retry");
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        dd.value = 0;                                     // the current value: nothing
        dd.value = 9;                                     // clamped to the last
        dd.SetValueWithoutNotify(1);
        Assert.Equal("Cancel", Caption(dd));
        dd.ClearOptions();
        // Only the clamped assignment of 9 was heard, as 2. SetValueWithoutNotify and ClearOptions
        // changed the value silently.
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal(0, dd.value);
        Assert.Equal("", Caption(dd));
        dd.value = 3;                                     // no options: nothing
        Assert.Equal(0, dd.value);

        dd.AddOptions(new List<string> { "ui_ok", "ui_cancel" });
        // Writing the field goes past the clamping that the value property does.
        dd.m_Value = 7;                                   // beyond the options: the last is shown, the value kept
        dd.RefreshShownValue();
        Assert.Equal("Cancel", Caption(dd));
        Assert.Equal(7, dd.m_Value);
    }

    [Fact]
    public void AfterAnOptionWithAnOverrideLanguageTheCaptionKeepsThatLanguageForOptionsWithout()
    {
        var dd = MakeDropdown(0, "ui_ok", "ui_cancel");
        dd.options[1] = new Dropdown_Qorv.OptionData("ui_cancel", true, LanguageType.ChineseSimplified);
        dd.value = 1;
        Assert.Equal("取消", Caption(dd));
        // Option 0 has no override, so only the text key changes and the caption stays in Chinese.
        dd.value = 0;
        Assert.Equal("好的", Caption(dd));
        var caption = dd.m_CaptionTextMultipleLanguages!;
        Assert.Equal((true, LanguageType.ChineseSimplified), (caption.overrideLanauage, caption.overrideLanguageType));
        // A later override moves it on to that language.
        dd.options[1] = new Dropdown_Qorv.OptionData("ui_cancel", true, LanguageType.Spanish);
        dd.value = 1;
        dd.value = 0;
        Assert.Equal("Aceptar", Caption(dd));
    }

    [Fact]
    public void OptionsWithoutAnOverrideLeaveTheLanguageTheLayoutFixesToTheCaptionAndTheItems()
    {
        var dd = MakeDropdown(0);
        // The override is set before any option exists, on the caption and on the template's item
        // text, from which the shown items get their language.
        foreach (var text in new[] { dd.m_CaptionTextMultipleLanguages!, dd.m_ItemText! })
        {
            text.overrideLanauage = true;
            text.overrideLanguageType = LanguageType.ChineseSimplified;
        }
        dd.AddOptions(new List<string> { "ui_ok", "ui_cancel" });
        Assert.Equal("好的", Caption(dd));
        Assert.True(dd.m_CaptionTextMultipleLanguages!.overrideLanauage);
        ClickOn(dd.sceneObject);
        Assert.Equal(new[] { "好的", "取消" }, dd.shownItems.Select(i => i.Text!.GetComponent<RichText>()!.text).ToArray());
    }

    [Fact]
    public void AnOptionWithoutTextShowsAnEmptyCaptionAndABareItemName()
    {
        // A null key gives an empty caption, and the item name loses the ": key" part.
        var dd = MakeDropdown(0, null, "ui_ok");
        Assert.Equal("", Caption(dd));
        ClickOn(dd.sceneObject);
        Assert.Equal("Item 0", dd.shownItems[0].name);
    }

    [Fact]
    public void AMalformedTemplateIsReportedAtEachShowAndOpensNothing()
    {
        var dd = MakeDropdown(0, "ui_ok");
        // The item text now sits directly under the control instead of inside the template's item,
        // which makes the template invalid.
        dd.m_ItemText = LocalText(dd.sceneObject, "Stray");
        dd.Show();
        dd.Show();
        Assert.Null(dd.shownList);
        // Two shows give two errors, so the failed check is repeated and not remembered.
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("Item TextMultipleLanguages")));
        dd.m_Template = null;
        dd.Show();
        Assert.True(HasLog(LogType.Error, "template is not assigned"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void AFadeWhoseDurationIsNotAPositiveNumberAppliesItsEndAtOnce(float duration)
    {
        // Starts outside the 0 to 1 range of the fade, so any value the callback delivers can be
        // told from none.
        float seen = -1;
        var t = new FloatTween { startValue = 0, targetValue = 1, duration = duration, ignoreTimeScale = true };
        t.AddOnChangedCallback(v => seen = v);
        var runner = new TweenRunner<FloatTween>();
        // The Selectable serves only as the component on which the runner runs its fade.
        runner.Init(new SceneObject("Fading").AddComponent<Selectable>());
        runner.StartTween(t);
        Frames(2);
        Assert.Equal(1f, seen);
    }

    [Fact]
    public void TheFadeRunnerWithoutAContainerWarnsAndAppliesNothing()
    {
        float seen = -1;
        var t = new FloatTween { startValue = 0, targetValue = 1, duration = 1 };
        t.AddOnChangedCallback(v => seen = v);
        // Init is left out on purpose; the runner then has no component to run the fade on.
        new TweenRunner<FloatTween>().StartTween(t);
        Assert.Equal(-1, seen);
        Assert.True(HasLog(LogType.Warning, "Coroutine container not configured"));
    }
}
