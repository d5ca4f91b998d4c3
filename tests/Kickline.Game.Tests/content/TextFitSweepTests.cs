using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kickline.Content;
using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// Every text of every scene and layout the content registers, in every display language and at the widest
/// value the game can put into it (a count-down at its longest, numbers at their largest, the longest names
/// of the tables, a player name of ten wide letters), stays inside its own rectangle as the text layout lays
/// it out: a text that would not fit at its size must shrink to fit. It is measured twice, with the platform's
/// font metrics and with the picture fonts (where they are installed), so the pictures agree with the game.
/// </summary>
public sealed class TextFitSweepTests : ContentWorld
{
    /// <summary>What a text can show: a key (none: the layout's own) with its values, or a content as it is.</summary>
    private sealed record Shown(string? Key, string[] Values, string? Content = null, bool ValuesAreKeys = false)
    {
        public static Shown Of(string content) => new(null, [], content);
        public static Shown Values_(params string[] values) => new(null, values);
        public static Shown Keyed(string key, params string[] values) => new(key, values);
    }

    /// <summary>The widest things the game can write into a text, by the field of the component that writes it.</summary>
    private sealed class Widest
    {
        public required int MaxLevelId;
        public required int MaxStars;
        public required string[] TeamKeys;
        public required string[] CountryKeys;
        public required string[] LevelNameKeys;
        public required string[] RegionKeys;
        public required string[] LevelSubNameKeys;
    }

    // A player name as the name rule lets it be: ten letters of the widest kinds (a Latin W, a Chinese letter).
    private static readonly string[] Names = [new string('W', 10), new string('漢', 10), new string('Ж', 10)];

    // Scores of a match, of a trophy match and of the ranking; goals and assists of a career.
    private const string MatchGoals = "99";
    private const string TrophyScore = "9999";
    private const string RankingScore = "99999";
    private const string CareerCount = "9999";
    private const string ShirtNumber = "99";

    // An event runs for up to a year: its count-down shows up to 365 days, then 23 hours and 59 minutes.
    private const int MostEventDays = 365;

    // A trophy match's time left, at its longest as the match time writes it: minutes, seconds and hundredths.
    private static readonly string[] MatchClock = ["9:59:99", "59:99"];

    private static IEnumerable<Shown> Keys(IEnumerable<string> keys) => keys.Select(k => Shown.Keyed(k));

    private static readonly Dictionary<string, Func<Component, Widest, LanguageType, IEnumerable<Shown>>> Filled = new(StringComparer.Ordinal)
    {
        ["TrophyCountDown.dayText"] = (_, _, _) => [Shown.Values_(MostEventDays.ToString(CultureInfo.InvariantCulture))],
        ["TrophyCountDown.hourText"] = (_, _, _) => [Shown.Values_("23")],
        ["TrophyCountDown.minText"] = (_, _, _) => [Shown.Values_("59")],
        ["TrophyCountDown.normalCountDownText"] = (_, _, _) => MatchClock.Select(Shown.Of),
        ["TrophyCountDown.colourCountDownText"] = (_, _, _) => MatchClock.Select(Shown.Of),

        ["PlayerInfoButton.starTxt"] = (_, w, _) => [Shown.Of(w.MaxStars.ToString(CultureInfo.InvariantCulture))],
        ["PlayerInfoView.starTxt"] = (_, w, _) => [Shown.Of(w.MaxStars.ToString(CultureInfo.InvariantCulture))],
        ["PlayerInfoView.numberTxt"] = (_, _, _) => [Shown.Of(ShirtNumber)],
        ["PlayerInfoView.goalTxt"] = (_, _, _) => [Shown.Of(CareerCount)],
        ["PlayerInfoView.assistTxt"] = (_, _, _) => [Shown.Of(CareerCount)],
        ["PlayerInfoView.nameTxt"] = (_, _, _) => Names.Select(Shown.Of),
        ["PlayerInfoView.clubTxt"] = (_, w, _) => Keys(w.TeamKeys),
        ["PlayerInfoView.hintLabel"] = (_, _, _) => NameHints(),
        ["SetPlayerNameView.hintLabel"] = (_, _, _) => NameHints(),
        ["UKeyboard.hintLabel"] = (_, _, _) => NameHints(),
        ["UKeyboard.displayLabel"] = (_, _, _) => Names.Select(n => Shown.Of(n + "|")),
        ["InputField.textComponent"] = (_, _, _) => Names.Select(Shown.Of),
        ["UKeyboardKey.text"] = (owner, _, _) => KeyLabels((UKeyboardKey)owner),

        ["LevelEndView.score1"] = (_, _, _) => [Shown.Of(MatchGoals)],
        ["LevelEndView.score2"] = (_, _, _) => [Shown.Of(MatchGoals)],
        ["LevelEndView.time"] = (_, _, _) => [Shown.Of(GameScoreView.MinuteText(120))],
        ["LevelEndView.teamName1"] = (_, w, _) => Keys(w.TeamKeys),
        ["LevelEndView.teamName2"] = (_, w, _) => Keys(w.TeamKeys),
        ["LevelEndView.levelId"] = (_, w, _) => [Shown.Values_(w.MaxLevelId.ToString(CultureInfo.InvariantCulture))],
        ["GameScoreView.score1"] = (_, _, _) => [Shown.Of(MatchGoals)],
        ["GameScoreView.score2"] = (_, _, _) => [Shown.Of(MatchGoals)],
        ["GameScoreView.time"] = (_, _, _) => [Shown.Of(GameScoreView.MinuteText(120))],
        ["ScoredShowView.textName"] = (_, _, _) => Names.Select(n => Shown.Values_(n)),
        ["ScoredShowView.textTime"] = (_, _, _) => [Shown.Values_("120'")],
        ["TrophyScoreView.totalScoreText"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyScoreView.targetText"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyScoreView.scoredText"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyPassToPointView.score1"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyPassToPointView.score2"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyPassToPointView.name1"] = (_, w, _) => Keys(w.TeamKeys),
        ["TrophyPassToPointView.name2"] = (_, w, _) => Keys(w.TeamKeys),
        ["RewindHandlePanel.rewardInterCountDown"] = (owner, _, _) =>
            [Shown.Values_(((int)MathF.Ceiling(((RewindHandlePanel)owner).TimeShowRewardInter)).ToString(CultureInfo.InvariantCulture))],
        ["MatchMoreTimeView.offerText"] = (owner, _, _) => [Shown.Values_(((MatchMoreTimeView)owner).additionSec.ToString("0", CultureInfo.InvariantCulture))],
        ["MatchCollectionStarEntity.scoreShowText"] = (owner, _, _) => [Shown.Of(((MatchCollectionStarEntity)owner).scoreShowText!.text)],

        ["LevelNodeItem.LevelIdTextPassed"] = (_, w, _) => [Shown.Of(w.MaxLevelId.ToString(CultureInfo.InvariantCulture))],
        ["LevelNodeItem.LevelIdTextUnPassed"] = (_, w, _) => [Shown.Of(w.MaxLevelId.ToString(CultureInfo.InvariantCulture))],
        ["LevelUnifromItem.numberText"] = (_, _, _) => [Shown.Of(ShirtNumber)],
        ["LevelDetailView.levelTxt"] = (_, w, _) => [Shown.Values_(w.MaxLevelId.ToString(CultureInfo.InvariantCulture))],
        ["LevelDetailMatchNode.nameTxt"] = (_, w, _) => LevelNames(w),
        ["LevelDetailMatchNode.sessionTxt"] = (_, w, _) => Keys(w.LevelSubNameKeys),
        ["LevelDetailTeamNode.nameTxt"] = (_, w, _) => Keys(w.TeamKeys),
        ["SelectClubListItem.clubName"] = (_, w, _) => Keys(w.TeamKeys),
        ["SelectClubListItem.clubNameCopy"] = (_, w, _) => Keys(w.TeamKeys),
        ["SelectClubListItem.countryName"] = (_, w, _) => Keys(w.CountryKeys),
        ["SelectClubListItem.countryNameCopy"] = (_, w, _) => Keys(w.CountryKeys),
        ["SelectCountryListItem.countryName"] = (_, w, _) => Keys(w.CountryKeys),
        ["SelectCountryListItem.countryName2"] = (_, w, _) => Keys(w.CountryKeys),
        ["CountryTeamUniformView.countryText"] = (_, w, _) => Keys(w.CountryKeys),
        ["SelectNumberView.teamName"] = (_, w, _) => Keys(w.TeamKeys),
        ["SelectNumberView.captinPreview"] = (_, _, _) => [Shown.Of(ShirtNumber)],
        ["SelectNumberListItem.numberText"] = (_, _, _) => [Shown.Of(ShirtNumber)],
        ["TipConfirmPanel.messageText"] = (_, _, _) => Keys(["network_error", "video_ad_invalid", CareerChoice.RefusedTextKey, CareerChoice.NotSavedTextKey]),

        ["ActivityScore.scoreText"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["ActivityRankListItem.scoreText"] = (_, _, _) => [Shown.Of(RankingScore)],
        ["ActivityRankListItem.rankText"] = (_, _, _) => [Shown.Of(ActivityRankView.UnRanked), Shown.Of("9999")],
        ["ActivityRankListItem.nameText"] = (_, _, _) => Names.Select(Shown.Of),
        ["TrophyRoomListItem.dateText"] = (_, _, _) => [Shown.Of("2088-12-28")],
        ["TrophyListViewBarItem.unlockKeyProgressText"] = (_, _, _) => [Shown.Of((TrophyLayouts.Segments * TrophyLayouts.SegmentProgress).ToString(CultureInfo.InvariantCulture))],
        ["TrophyListViewBarItem.lockKeyProgressText"] = (_, _, _) => [Shown.Of((TrophyLayouts.Segments * TrophyLayouts.SegmentProgress).ToString(CultureInfo.InvariantCulture))],
        ["TrophyListViewBarItem.bestScoreText"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyListViewFloatItem.uscore"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyListViewFloatItem.utext"] = (_, _, _) => [Shown.Of(TrophyScore)],
        ["TrophyListViewFloatItem.levelText"] = (_, _, _) => [Shown.Values_(TrophyLayouts.Segments.ToString(CultureInfo.InvariantCulture))],
        ["TrophyBgUnit.text"] = (owner, _, language) => RoadTitles((TrophyBgUnit)owner, language, first: true),
        ["TrophyBgUnit.textName"] = (owner, _, language) => RoadTitles((TrophyBgUnit)owner, language, first: false),
    };

    /// <summary>The developer's overlays, off as shipped: they write what they measure in their own terms, in English.</summary>
    private static readonly HashSet<string> DebugOnly = new(StringComparer.Ordinal)
    {
        "FPSCounter", "LogScreen", "Status_MatchInfo",
    };

    private static IEnumerable<Shown> NameHints() =>
        new[] { PlayerNameRule.EmptyKey, PlayerNameRule.SeparatorKey, PlayerNameRule.TagKey, PlayerNameRule.ControlKey, PlayerNameRule.SymbolKey,
            PlayerNameRule.BrokenKey, PlayerNameRule.TooLongKey, PlayerNameRule.NotSavedKey }
            .Select(k => Shown.Keyed(k, "<>|"));

    // A key shows the character it types, in either case, as the keyboard writes it; a key that types none keeps its label.
    private static IEnumerable<Shown> KeyLabels(UKeyboardKey key)
    {
        if (key.typed < 0) return key.text is { } t && t.text.Length > 0 ? [Shown.Of(t.text)] : [];
        return new[] { false, true }.Select(caps => Shown.Of(char.ConvertFromUtf32(UKeyboard.CharacterOf(key.typed, caps)))).Distinct();
    }

    // A road title is cut at its separator: the part before it on the first line, the rest on the second.
    private static IEnumerable<Shown> RoadTitles(TrophyBgUnit unit, LanguageType language, bool first)
    {
        foreach (var key in new[] { "trophy_title_1", "trophy_title_2", "trophy_title_3" })
        {
            string title = LanauageManager.Instance.GetString(key, language, out _);
            int cut = string.IsNullOrEmpty(unit.textSegmentation) ? -1 : title.IndexOf(unit.textSegmentation, StringComparison.Ordinal);
            yield return Shown.Of(cut < 0 ? (first ? title : string.Empty) : first ? title[..cut] : title[cut..]);
        }
    }

    // A level's title names the club's country or the player's continent, in the same language.
    private static IEnumerable<Shown> LevelNames(Widest w) =>
        w.LevelNameKeys.SelectMany(k => w.RegionKeys.Select(c => new Shown(k, [c], ValuesAreKeys: true)));

    private Widest ReadTables()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>()!.dataArray;
        return new Widest
        {
            MaxLevelId = levels.Where(l => l.matchType <= 3).Max(l => l.id),
            MaxStars = 3 * levels.Count(l => l.matchType <= 3),
            TeamKeys = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.dataArray.Select(t => t.name).Distinct().ToArray(),
            CountryKeys = ConfigManager.Instance.GetConfigs<CountryConfigs>()!.dataArray.Select(c => c.country).Distinct().ToArray(),
            RegionKeys = ConfigManager.Instance.GetConfigs<CountryConfigs>()!.dataArray
                .SelectMany(c => new[] { c.country, "continent_" + c.continent }).Distinct().ToArray(),
            LevelNameKeys = levels.Select(l => l.name).Where(k => k.Length > 0).Distinct().ToArray(),
            LevelSubNameKeys = levels.Select(l => l.subName).Where(k => k.Length > 0).Distinct().ToArray(),
        };
    }

    private sealed record Overflow(string Place, string Text, LanguageType? Language, string Content, string Drawn, string Box)
    {
        public override string ToString() => $"{Place}: {Text} {(Language is { } l ? "in " + l : "in every language")}, \"{Content}\" drawn over {Drawn}, its box {Box}";
    }

    [Fact]
    public void Every_text_fits_its_box_in_every_language_at_its_widest_value()
    {
        BootToHome();
        string? pictureFont = PictureFont.fontPath;
        // The platform's metrics alone (no picture font), then the picture fonts where they are installed.
        var fonts = new List<(string Name, string? Path)> { ("the platform's metrics", null) };
        if (PictureFont.Typeface() is not null) fonts.Add(("the picture fonts", pictureFont));
        var problems = new List<string>();
        try
        {
            foreach (var (name, path) in fonts)
            {
                PictureFont.fontPath = path;
                var (overflows, unknown, measured) = Sweep();
                Assert.True(unknown.Count == 0, "texts the game fills whose widest values the sweep does not know:\n" + string.Join("\n", unknown.Distinct()));
                Assert.True(measured > 1000, $"only {measured} texts measured");
                if (overflows.Count > 0) problems.Add($"{overflows.Count} texts run out of their boxes, measured with {name}:\n" + string.Join("\n", overflows.Take(60)));
            }
        }
        finally
        {
            PictureFont.fontPath = pictureFont;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private (List<Overflow> Overflows, List<string> Unknown, int Measured) Sweep()
    {
        var widest = ReadTables();
        var overflows = new List<Overflow>();
        var unknown = new List<string>();
        int measured = 0;
        var languages = Enum.GetValues<LanguageType>();

        void Walk(SceneObject root, string place)
        {
            StandTemplatesWhereTheirCopiesGo(root);
            var writers = Writers(root);
            foreach (var text in root.GetComponentsInChildren<Component>(true).Where(c => c is Text or RichText).ToList())
            {
                var localised = text.sceneObject.GetComponent<TextMultipleLanguagesBase>();
                var fields = writers.GetValueOrDefault(text) ?? [];
                if (fields.Any(f => DebugOnly.Contains(f.Field.Split('.')[0]))) continue;
                // What the game writes into it, in each language; else what the layout gave it.
                var byLanguage = new List<(LanguageType Language, Shown Shown)>();
                foreach (var (owner, field) in fields)
                    if (Filled.TryGetValue(field, out var widestOf))
                        foreach (var language in languages)
                            byLanguage.AddRange(widestOf(owner, widest, language).Select(shown => (language, shown)));
                if (byLanguage.Count == 0)
                {
                    Shown? own = localised is not null && localised.key.Length > 0 ? new Shown(localised.key, localised.replacements)
                        : ContentOf(text) is { Length: > 0 } content ? Shown.Of(content) : null;
                    if (own is null)
                    {
                        if (fields.Count > 0) unknown.Add($"{place}: {PathOf(text.transform)} written by {string.Join(", ", fields.Select(f => f.Field))}");
                        continue;
                    }
                    foreach (var language in languages) byLanguage.Add((language, own));
                }
                var contents = new List<(string Content, LanguageType? Language)>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (language, shown) in byLanguage)
                {
                    var values = shown.ValuesAreKeys
                        ? shown.Values.Select(v => LanauageManager.Instance.GetString(v, language, out _)).ToArray()
                        : shown.Values;
                    string composed = shown.Content
                        ?? LocalisedText.Compose(shown.Key ?? localised?.key, language, values, localised?.warpText, out _);
                    if (seen.Add(composed)) contents.Add((composed, shown.Content is null ? language : null));
                }
                string original = ContentOf(text);
                foreach (var (content, language) in contents)
                {
                    SetContent(text, content);
                    measured++;
                    if (Outside(text) is { } drawn) overflows.Add(new Overflow(place, PathOf(text.transform), language, content, drawn.Drawn, drawn.Box));
                }
                SetContent(text, original);
            }
        }

        foreach (var name in Scenes.RegisteredNames())
        {
            Assert.True(Scenes.LoadScene(name), name);
            foreach (var scene in Scenes.LoadedScenes)
                if (scene.name == name)
                    foreach (var root in scene.Roots) Walk(root, "scene " + name);
        }
        foreach (var path in Resources.RegisteredPrefabPaths().Order(StringComparer.Ordinal))
        {
            var built = EngineObject.Instantiate(Resources.Load<Prefab>(path)!);
            Walk(built, path);
            EngineObject.DestroyImmediate(built);
        }
        return (overflows, unknown, measured);
    }

    // The road's pieces are copied from templates kept out of the road, into the road's own roots, whose width
    // a stretched piece takes: each template is measured where its copies stand.
    private static void StandTemplatesWhereTheirCopiesGo(SceneObject root)
    {
        foreach (var road in root.GetComponentsInChildren<TrophyListView>(true))
            foreach (var (template, home) in new[] { (road.bgItemTemplate, road.bgRoot), (road.barItemTemplate, road.barRoot) })
                if (template is not null && home is not null) template.transform.SetParent(home.transform, false);
    }

    // Which component fields write into each text: a text is found through its text component, its localiser or itself.
    private static Dictionary<Component, List<(Component Owner, string Field)>> Writers(SceneObject root)
    {
        var writers = new Dictionary<Component, List<(Component, string)>>();
        foreach (var owner in root.GetComponentsInChildren<Component>(true))
            for (var type = owner.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetValue(owner) is not Component target || target is not (Text or RichText or TextMultipleLanguagesBase)) continue;
                    if (target == owner || target.sceneObject is null) continue;
                    Component? text = (Component?)target.sceneObject.GetComponent<RichText>() ?? target.sceneObject.GetComponent<Text>();
                    if (text is null || owner is TextMultipleLanguagesBase) continue;
                    if (!writers.TryGetValue(text, out var list)) writers[text] = list = new();
                    list.Add((owner, owner.GetType().Name + "." + f.Name));
                }
        return writers;
    }

    private static string ContentOf(Component text) => text switch { Text t => t.text, RichText r => r.text, _ => string.Empty };

    private static void SetContent(Component text, string content)
    {
        if (text is Text t) t.text = content;
        else if (text is RichText r) r.text = content;
    }

    private static readonly Vector3[] Corners = new Vector3[4];

    // Where the text's lines fall outside its own rectangle (a pixel of slack); none when they stay inside.
    private static (string Drawn, string Box)? Outside(Component text)
    {
        if (CanvasPicture.TextBounds(text) is not Rect drawn) return null;
        text.sceneObject.GetComponent<RectTransform>()!.GetWorldCorners(Corners);
        float minX = Corners.Min(c => c.X), maxX = Corners.Max(c => c.X), minY = Corners.Min(c => c.Y), maxY = Corners.Max(c => c.Y);
        if (drawn.xMin >= minX - 1 && drawn.xMax <= maxX + 1 && drawn.yMin >= minY - 1 && drawn.yMax <= maxY + 1) return null;
        return ($"{drawn.xMin:0}..{drawn.xMax:0} x {drawn.yMin:0}..{drawn.yMax:0}", $"{minX:0}..{maxX:0} x {minY:0}..{maxY:0}");
    }

    private static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
