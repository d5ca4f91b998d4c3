/*
 * Measures the drawn text of dialog buttons against the buttons' screen rectangles. The theory
 * takes a short name, which Open turns into a panel on a prepared save; the panel is opened,
 * measured and closed once for each language that has text in the table. Confirm panels go through
 * OpenConfirm and OpenTip. A second test shows the shrinking itself by measuring one German label
 * with a long and then a short text.
 */
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.map;

/// <summary>
/// Every button label of the dialogs stays inside its button in every language the text table translates:
/// a longer translation ("Schließen" for "Close") shrinks to fit rather than running past the button's edge.
/// </summary>
public sealed class ButtonLabelFitTests : MapFixture
{
    /// <summary>
    /// These names are matched in Open, where "number" has no arm of its own and falls to the
    /// default, so a misspelt name would open SelectNumberView instead of failing.
    /// </summary>
    public static TheoryData<string> Dialogs => new() { "detail", "treasure", "tip", "pause", "rate", "rewind", "club", "number", "moretime", "trophy" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_label_stays_inside_its_button_in_every_translated_language(string which)
    {
        // Level 12's chest is left unopened because the treasure case opens the box of that level.
        Save(14, chestsLeft: [12]);
        var rows = LanguageTableAsset.Load()!;
        // A language counts as translated when at least one row has text for it. German is then
        // required by name, so an empty table can't reduce the run to nothing.
        var languages = Enum.GetValues<LanguageType>().Where(l => rows.Any(r => r.GetStr(l).Length > 0)).ToList();
        Assert.Contains(LanguageType.German, languages);
        int checkedLabels = 0;
        foreach (var language in languages)
        {
            LanauageManager.Instance.ChangeCurrentLanauage(language);
            var panel = Open(which);
            Frames(2);
            foreach (var button in panel.sceneObject.GetComponentsInChildren<Button>())
            {
                var bounds = ScreenRectOf(button.sceneObject);
                foreach (var label in button.sceneObject.GetComponentsInChildren<RichText>())
                {
                    // Hidden labels and those with no drawn bounds are passed over and don't add
                    // to the count.
                    if (!label.sceneObject.activeInHierarchy || CanvasPicture.TextBounds(label) is not Rect drawn) continue;
                    checkedLabels++;
                    // Each edge may be passed by up to one unit: a button from 100 to 200 accepts
                    // text from 99 to 201.
                    Assert.True(drawn.xMin >= bounds.xMin - 1 && drawn.xMax <= bounds.xMax + 1 && drawn.yMin >= bounds.yMin - 1 && drawn.yMax <= bounds.yMax + 1,
                        $"{language}: \"{label.text}\" on {button.sceneObject.name} of {which} is drawn over {drawn.xMin:0}..{drawn.xMax:0} x {drawn.yMin:0}..{drawn.yMax:0}, "
                        + $"its button is {bounds.xMin:0}..{bounds.xMax:0} x {bounds.yMin:0}..{bounds.yMax:0}");
                }
            }
            Manager.CloseWithPanelType(panel.GetType());
            Frames(2);
        }
        // Guards against passing with nothing measured. The count is a total over all languages,
        // so it asks for one label per language on average.
        Assert.True(checkedLabels >= languages.Count, $"{checkedLabels} labels checked");
    }

    [Fact]
    public void A_label_that_fits_keeps_its_size_and_a_long_one_shrinks()
    {
        Save(14);
        LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.German);
        var view = Manager.Open<LevelDetailView>(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(14)!)!;
        Frames(2);
        var close = view.transform.FindDeep("CloseButton")!.sceneObject.GetComponentInChildren<RichText>()!;
        Assert.Equal("Schließen", close.text);
        // Read before the text is replaced, since the same label serves for both measurements.
        var shrunk = CanvasPicture.TextBounds(close)!.Value;
        close.text = "OK";
        var kept = CanvasPicture.TextBounds(close)!.Value;
        // At its full size "OK" stands as high as before the text changed; "Schließen" was drawn smaller.
        Assert.True(kept.height > shrunk.height + 1, $"{kept.height} vs {shrunk.height}");
    }

    private UIPanel Open(string which) => which switch
    {
        "detail" => Manager.Open<LevelDetailView>(ConfigManager.Instance.GetConfigs<LevelConfigs>()!.GetById(14)!)!,
        "treasure" => Manager.Open<LevelTreasureBoxView>(12)!,
        "tip" => OpenTip(),
        "pause" => Manager.Open<PauseView>()!,
        "rate" => Manager.Open<RateUsPanel>()!,
        "rewind" => OpenConfirm<RewindHandlePanel>(),
        "club" => Manager.Open<SelectClubView>()!,
        "moretime" => Manager.Open<MatchMoreTimeView>()!,
        "trophy" => Manager.Open<TrophyActivityPanel>()!,
        _ => Manager.Open<SelectNumberView>()!,
    };

    /// <summary>
    /// The confirm panel's callback is ignored here, and the opened panel is fetched afterwards by
    /// its type.
    /// </summary>
    private static UIPanel OpenConfirm<T>() where T : UIPanel
    {
        Manager.OpenConfirm<T>(_ => { });
        return Manager.GetPanel<T>()!;
    }

    private static UIPanel OpenTip()
    {
        Manager.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
        return Manager.GetPanel<TipConfirmPanel>()!;
    }
}
