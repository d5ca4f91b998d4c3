/*
 * Checks how a text key becomes what the player sees: choosing the language, looking up the table
 * cell, falling back to English or to the key, and drawing with that language's font, material and
 * direction. The manager takes its table, device language and debug language from replaceable
 * static sources, so a test sets those, the saved record and the content folder before its first
 * use of Manager. The component tests then attach localised components to scene objects and read
 * the resulting text, some at once and some after a frame. The constructor and Dispose both reset
 * the static sources and font metrics so that one test's set-up does not reach the next.
 */
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;
using Kickline.Game.Tests.framework.ui;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public sealed class LocalisationTests : WorldFixture
{
    /// <summary>
    /// MoreNumberSelection has a row in the test table and Default has none, so both outcomes of an
    /// enumeration lookup can be shown.
    /// </summary>
    private enum SampleAdPoint
    {
        Default = 0,
        Rewind = 1,
        MoreNumberSelection = 2,
    }

    /// <summary>
    /// The table source returns this field when it is called, so rows added before the first lookup
    /// count. After that the manager has read its table and additions come too late.
    /// </summary>
    private List<LanguageText> _rows = new();

    public LocalisationTests()
    {
        SaveStoreSettings.Reset();
        // The reset has to come before the sources are assigned below, or it would throw them
        // away.
        LanauageManager.ResetSources();
        FontMetrics.ResetForTests();
        LanauageManager.tableSource = () => _rows;
        LanauageManager.systemLanguageSource = () => "en-GB";
        // The gaps are deliberate: "empty_cell" and "level_n" have no Arabic, to show the
        // fallback. "twice" repeats one placeholder, and "year" carries digits of its own for the
        // right-to-left tests.
        _rows = new List<LanguageText>
        {
            Row("greeting", "Hello", arabic: "مرحبا"),
            Row("score", "{0} of {1}", arabic: "{0} من {1}"),
            Row("twice", "{0} and {0}"),
            Row("year", "Season 2024: {0}", arabic: "موسم 2024: {0}"),
            Row("empty_cell", "English only"),
            Row("level_n", "Level {0}"),
            Row("enum_MoreNumberSelection", "More numbers"),
        };
    }

    public override void Dispose()
    {
        LanauageManager.ResetSources();
        FontMetrics.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// A language that is not passed in is left unset in the row, which is how the tests make a
    /// missing translation.
    /// </summary>
    private static LanguageText Row(string key, string english, string? arabic = null, string? russian = null)
    {
        var row = new LanguageText(key) { [LanguageType.English] = english };
        if (arabic is not null) row[LanguageType.Arabic] = arabic;
        if (russian is not null) row[LanguageType.Russian] = russian;
        return row;
    }

    /// <summary>
    /// Goes through Instance on each use, so the manager is created by a test's first access and
    /// not by the constructor. That leaves room to change sources and saves beforehand.
    /// </summary>
    private static LanauageManager Manager => LanauageManager.Instance;

    private int ErrorCount(string contains) => Logged.Count(l => l.Type == LogType.Error && l.Message.Contains(contains));

    // ---- the first language ------------------------------------------------------------------------

    [Theory]
    [InlineData("fr-FR", LanguageType.French)]
    [InlineData("de", LanguageType.German)]
    [InlineData("ar-EG", LanguageType.Arabic)]
    [InlineData("ja-JP", LanguageType.Japanese)]
    [InlineData("pt-BR", LanguageType.Portuguese)]
    [InlineData("vi-VN", LanguageType.Vietnamese)]
    [InlineData("id-ID", LanguageType.Indonesian)]
    [InlineData("zh", LanguageType.ChineseSimplified)]
    [InlineData("zh-CN", LanguageType.ChineseSimplified)]
    [InlineData("zh-Hans-HK", LanguageType.ChineseSimplified)]
    [InlineData("zh-TW", LanguageType.ChineseTraditional)]
    [InlineData("zh-Hant", LanguageType.ChineseTraditional)]
    [InlineData("be-BY", LanguageType.Russian)]
    [InlineData("uk-UA", LanguageType.English)]
    [InlineData("is", LanguageType.English)]
    [InlineData("sh", LanguageType.English)]
    [InlineData("en-US", LanguageType.English)]
    [InlineData("hi-IN", LanguageType.English)]
    [InlineData("sw", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    public void A_new_player_starts_in_the_language_nearest_the_device_s(string systemLanguage, LanguageType expected)
    {
        // The script or region decides between the Chinese forms: zh-TW and zh-Hant give
        // Traditional, while zh-Hans-HK and bare zh give Simplified. be-BY is taken to Russian,
        // and tags such as uk-UA or hi-IN end at English.
        LanauageManager.systemLanguageSource = () => systemLanguage;
        Assert.Equal(expected, Manager.GetCurrentLanauage());
        Assert.Equal(0, Manager.GetCurrentCountroy());
        // Nothing is saved until something changes.
        Assert.False(DataManager.Instance.HaveItem(LanauageManager.SaveKey));
    }

    [Fact]
    public void A_saved_language_wins_and_a_change_is_saved_before_listeners_hear_it()
    {
        // Saved before the manager exists. The device says en-GB, so getting Korean shows that the
        // saved record outranks the device language.
        DataManager.Instance.SaveItem(LanauageManager.SaveKey, new LanauageSettingData { languageType = LanguageType.Korean, countryType = 4 }, false);
        Assert.Equal(LanguageType.Korean, Manager.GetCurrentLanauage());
        Assert.Equal(4, Manager.GetCurrentCountroy());

        var heard = new List<(LanguageType Current, LanguageType Stored)>();
        // The listener reads the live and the stored language at the moment of the event. Had the
        // event come before the save, the stored half would still be Korean.
        EventDispatcher.AddListener(LanauageEvent.Change, new Action(() => heard.Add((
            Manager.GetCurrentLanauage(),
            DataManager.Instance.GetItem<LanauageSettingData>(LanauageManager.SaveKey, false)!.languageType))));

        Manager.ChangeCurrentLanauage(LanguageType.Arabic);

        // A single pair also shows that one change raises one event.
        Assert.Equal(new[] { (LanguageType.Arabic, LanguageType.Arabic) }, heard);
        Assert.Equal("مرحبا", Manager.GetString("greeting"));
        Manager.SetCurrentCountroy(9);
        Assert.Equal(9, DataManager.Instance.GetItem<LanauageSettingData>(LanauageManager.SaveKey, false)!.countryType);
    }

    [Fact]
    public void A_language_or_country_that_cannot_be_saved_is_taken_back_and_no_text_is_told_of_it()
    {
        DataManager.Instance.SaveItem(LanauageManager.SaveKey, new LanauageSettingData { languageType = LanguageType.English, countryType = 4 }, false);
        int heard = 0;
        EventDispatcher.AddListener(LanauageEvent.Change, new Action(() => heard++));

        // Writes of this record fail until the scope ends. Both setters report that by returning
        // false, and the checks after the block show that they also restored the old values in
        // memory.
        using (new FailingWrites(record: LanauageManager.SaveKey))
        {
            Assert.False(Manager.ChangeCurrentLanauage(LanguageType.Arabic));
            Assert.False(Manager.SetCurrentCountroy(9));
        }

        // The run shows what the next start shows: the saved language and country, and no redraw was asked for.
        Assert.Equal(LanguageType.English, Manager.GetCurrentLanauage());
        Assert.Equal("Hello", Manager.GetString("greeting"));
        Assert.Equal(4, Manager.GetCurrentCountroy());
        Assert.Equal(0, heard);
        // Looks at the stored record itself, since the manager's answers alone would not show a
        // half-written save.
        var saved = FailingWrites.Saved<LanauageSettingData>(LanauageManager.SaveKey);
        Assert.Equal((LanguageType.English, 4), (saved.languageType, saved.countryType));
        Assert.Equal(1, ErrorCount("The display language Arabic could not be saved; the texts stay in English"));

        // Once the save takes writes again, the same change goes through.
        Assert.True(Manager.ChangeCurrentLanauage(LanguageType.Arabic));
        Assert.Equal(1, heard);
        Assert.Equal(LanguageType.Arabic, FailingWrites.Saved<LanauageSettingData>(LanauageManager.SaveKey).languageType);
    }

    [Fact]
    public void The_debug_language_is_in_force_from_creation_but_not_saved()
    {
        DataManager.Instance.SaveItem(LanauageManager.SaveKey, new LanauageSettingData { languageType = LanguageType.German }, false);
        // Has to be set before the first use of Manager, because the forced language is applied at
        // creation.
        LanauageManager.debugLanguageSource = () => LanguageType.Thai;

        Assert.Equal(LanguageType.Thai, Manager.GetCurrentLanauage());
        Assert.Equal(LanguageType.German, DataManager.Instance.GetItem<LanauageSettingData>(LanauageManager.SaveKey, false)!.languageType);
        Manager.SetCurrentCountroy(1);
        // Saving the country writes the whole settings record. The forced Thai, until now held in
        // memory, replaces German in the save at this point.
        Assert.Equal(LanguageType.Thai, DataManager.Instance.GetItem<LanauageSettingData>(LanauageManager.SaveKey, false)!.languageType);
    }

    // ---- lookups -----------------------------------------------------------------------------------

    [Fact]
    public void Lookups_answer_the_cell_of_the_language_and_the_later_of_two_rows()
    {
        // Added before the first lookup, so the table is built with two "greeting" rows. The later
        // one replaces the earlier as a whole; cells of the two are not merged.
        _rows.Add(Row("greeting", "Hi again", russian: "Привет"));

        Assert.Equal("Hi again", Manager.GetString("greeting", LanguageType.English));
        Assert.Equal("Привет", Manager.GetString("greeting", LanguageType.Russian));
        // The later row has no Arabic text: not the earlier row's Arabic, but the later row's English.
        Assert.Equal("Hi again", Manager.GetString("greeting", LanguageType.Arabic));
        // A value that is no display language shows the key.
        Assert.Equal("greeting", Manager.GetString("greeting", (LanguageType)15));
        Assert.Equal("Hi again", Manager.GetString("greeting"));
        Assert.True(Manager.HaveString("greeting"));
        Assert.False(HasLog(LogType.Error, ""));
    }

    /// <summary>
    /// Warnings are counted apart from errors because an untranslated cell is a warning, whereas a
    /// key missing from the table is an error.
    /// </summary>
    private int WarningCount(string contains) => Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains(contains));

    [Fact]
    public void An_empty_cell_shows_the_english_text_warned_once_per_language_and_key()
    {
        // One row has no cells at all, the other an empty English cell beside a German one. They
        // separate "no text anywhere" from "no English to fall back on".
        _rows.Add(new LanguageText("blank_everywhere"));
        _rows.Add(new LanguageText("blank_english") { [LanguageType.English] = "", [LanguageType.German] = "Nur Deutsch" });

        // Three rounds of the same lookups should still leave one warning per pair. "empty_cell"
        // in French and in Japanese are two pairs and warn separately, and "greeting" in French is
        // a third.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("English only", Manager.GetString("empty_cell", LanguageType.French));
            Assert.Equal("English only", Manager.GetString("empty_cell", LanguageType.Japanese));
            Assert.Equal("Hello", Manager.GetString("greeting", LanguageType.French));
        }
        Assert.Equal(1, WarningCount("\"empty_cell\" has no French translation"));
        Assert.Equal(1, WarningCount("\"empty_cell\" has no Japanese translation"));
        Assert.Equal(1, WarningCount("\"greeting\" has no French translation"));
        Assert.Equal(0, WarningCount("has no Arabic"));
        Assert.Equal("مرحبا", Manager.GetString("greeting", LanguageType.Arabic));

        // With no English either the key shows, never a blank; English itself falls back to the key.
        Assert.Equal("blank_everywhere", Manager.GetString("blank_everywhere", LanguageType.Korean));
        Assert.Equal("blank_english", Manager.GetString("blank_english", LanguageType.English));
        Assert.Equal("Nur Deutsch", Manager.GetString("blank_english", LanguageType.German));
        // When English is missing as well, the message differs from the plain "has no ...
        // translation" one, but it is still a warning and not an error.
        Assert.Equal(1, WarningCount("\"blank_everywhere\" has no Korean text and no English one"));
        Assert.Equal(0, ErrorCount(""));
    }

    [Fact]
    public void Every_key_of_the_shipped_table_reads_in_every_language()
    {
        // The shipped table replaces the test rows before the manager first reads its source. The
        // rows are also loaded separately here, to have something to compare the answers with.
        LanauageManager.tableSource = LanguageTableAsset.Load;
        var rows = LanguageTableAsset.Load()!;
        Assert.NotEmpty(rows);

        foreach (var language in Enum.GetValues<LanguageType>())
            foreach (var row in rows)
            {
                var text = Manager.GetString(row.key, language);
                Assert.False(string.IsNullOrEmpty(text), $"{row.key} is blank in {language}");
                // A blank cell must show exactly the row's English. A shipped row without English
                // fails here, because the manager would show the key instead.
                if (string.IsNullOrEmpty(row[language])) Assert.Equal(row[LanguageType.English], text);
            }
    }

    [Fact]
    public void A_missing_key_shows_itself_and_logs_once_per_lookup()
    {
        // HaveString asks without logging, so callers can probe for a key. GetString on the same
        // key logs an error.
        Assert.False(Manager.HaveString("no_such_key"));
        Assert.Equal(0, ErrorCount("no_such_key"));

        Assert.Equal("no_such_key", Manager.GetString("no_such_key"));
        Assert.Equal("no_such_key", Manager.GetString("no_such_key", LanguageType.French));
        // Two lookups give two errors. Unlike the untranslated-cell warning, this one is not held
        // back after the first time.
        Assert.Equal(2, ErrorCount("多语言缺少配置:no_such_key"));
    }

    [Fact]
    public void The_table_is_read_once()
    {
        int reads = 0;
        LanauageManager.tableSource = () => { reads++; return _rows; };
        Manager.GetString("greeting");
        Manager.HaveString("score");
        Manager.GetString("missing");
        // The three lookups include one for a missing key, which must not send the manager back to
        // the source.
        Assert.Equal(1, reads);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("throws")]
    [InlineData("asset-missing")]
    [InlineData("asset-malformed")]
    public void Without_a_table_every_text_is_its_key(string how)
    {
        var content = Path.Combine(Root, "content");
        // The folders are created but left without a table, so "asset-missing" is about the absent
        // file and not an absent folder.
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Configs", "ExcelExport"));
        AppFolders.ContentRoot = content;
        // The JSON stops in the middle of the array, so the file is found but cannot be parsed.
        if (how == "asset-malformed") File.WriteAllText(Path.Combine(content, "Resources", LanguageTableAsset.AssetPath + ".json"), "{ \"dataArray\": [ ");
        // The first two cases replace the source itself. Both asset cases use the real loader and
        // differ in what is on disk.
        LanauageManager.tableSource = how switch
        {
            "null" => () => null,
            "throws" => () => throw new IOException("disk gone"),
            _ => LanguageTableAsset.Load,
        };

        Assert.Equal("greeting", Manager.GetString("greeting"));
        Assert.Equal("score", Manager.GetString("score", LanguageType.French));
        Assert.Equal("greeting", Manager.GetString("greeting"));
        Assert.False(Manager.HaveString("greeting"));
        // The lost table is said once; the keys it would have held are no news at each lookup.
        Assert.Equal(1, ErrorCount("Language table unavailable"));
        Assert.Equal(0, ErrorCount(LanauageManager.MissingKeyLog));
    }

    [Fact]
    public void The_table_asset_is_read_by_its_stored_column_names_in_table_order()
    {
        var content = Path.Combine(Root, "content");
        var file = Path.Combine(content, "Resources", LanguageTableAsset.AssetPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The rows hold the cases the loader must cope with: a row without a key, a key used
        // twice, and a trailing comma after the last row.
        File.WriteAllText(file, """
            {
              "SheetName": "", "WorksheetName": "",
              "dataArray": [
                { "_key": "play", "_english": "Play", "_chinesesimplified": "开始", "_arabic": "العب" },
                { "_key": "quit", "_english": "Quit" },
                { "_english": "row without a key" },
                { "_key": "play", "_english": "Play now", "_chinesetraditional": "開始" },
              ]
            }
            """);
        AppFolders.ContentRoot = content;
        LanauageManager.tableSource = LanguageTableAsset.Load;

        Assert.Equal("Play now", Manager.GetString("play", LanguageType.English));
        Assert.Equal("開始", Manager.GetString("play", LanguageType.ChineseTraditional));
        // The later row replaces the earlier whole: its English, not the earlier row's Chinese.
        Assert.Equal("Play now", Manager.GetString("play", LanguageType.ChineseSimplified));
        Assert.Equal("Quit", Manager.GetString("quit", LanguageType.English));
    }

    // ---- language assets ---------------------------------------------------------------------------

    [Theory]
    [InlineData("KicklineSans SDF Material", "KicklineArabic SDF Material")]
    [InlineData("Title Outline", "KicklineArabic SDF Outline")]
    [InlineData("Title Drop Shadow", "KicklineArabic SDF Drop Shadow")]
    [InlineData("Title Outline Drop Shadow", "KicklineArabic SDF Outline")]
    [InlineData("Title outline", "KicklineArabic SDF Material")]
    [InlineData("", "KicklineArabic SDF Material")]
    public void A_material_is_swapped_for_the_language_s_one_of_the_same_kind(string current, string expected)
    {
        // The kind is read from words in the current material's name, with case respected. "Title
        // Outline Drop Shadow" counts as outline, because outline wins over drop shadow, while
        // "Title outline" matches neither and gets the base material.
        Assert.Equal(expected, Manager.GetLanauageFontMaterial(LanguageType.Arabic, current)!.name);
    }

    [Fact]
    public void Language_assets_give_font_and_direction_and_a_missing_one_is_the_english_one()
    {
        var english = Manager.GetLanauageFont(LanguageType.English)!;
        Assert.Equal("KicklineSans SDF", english.font!.name);
        Assert.False(Manager.GetLanauageRTL(LanguageType.English));
        Assert.True(Manager.GetLanauageRTL(LanguageType.Arabic));
        // Two requests return the same object, so a language's asset is kept once it has been
        // loaded.
        Assert.Same(Manager.GetLanauageFont(LanguageType.Arabic), Manager.GetLanauageFont(LanguageType.Arabic));

        // Thai has no asset in the content: it reads with the English font and materials, warned once.
        Assert.Same(english, Manager.GetLanauageFont(LanguageType.Thai));
        Assert.Same(english, Manager.GetLanauageFont(LanguageType.Thai));
        Assert.False(Manager.GetLanauageRTL(LanguageType.Thai));
        // Falling back to the English asset still keeps the kind of material: an outlined title
        // stays outlined.
        Assert.Equal("KicklineSans SDF Outline", Manager.GetLanauageFontMaterial(LanguageType.Thai, "Title Outline")!.name);
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("Configs/Lanauage/Thai")));
        // A number that is not a defined language gets null. It is not treated like a language
        // whose asset is missing, which would get the English one.
        Assert.Null(Manager.GetLanauageFont((LanguageType)99));
        Assert.Equal(0, ErrorCount(""));
    }

    [Fact]
    public void A_language_asset_with_a_value_that_does_not_read_keeps_its_font_and_materials()
    {
        // This content folder holds just these two assets. The Arabic one has the string "yes"
        // where RTL needs a boolean, while its font and outline material are well formed.
        var content = Path.Combine(Root, "content");
        var folder = Path.Combine(content, "Resources", "Configs", "Lanauage");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "English.json"), """{ "font": { "name": "KicklineSans SDF" }, "RTL": false }""");
        File.WriteAllText(Path.Combine(folder, "Arabic.json"), """
            { "font": { "name": "KicklineArabic SDF" }, "outlineMaterial": { "name": "KicklineArabic SDF Outline" }, "RTL": "yes" }
            """);
        AppFolders.ContentRoot = content;

        var arabic = Manager.GetLanauageFont(LanguageType.Arabic)!;

        // The Arabic glyphs keep their font; only the mistyped direction reads as its default.
        Assert.Equal("KicklineArabic SDF", arabic.font!.name);
        Assert.Equal("KicklineArabic SDF Outline", Manager.GetLanauageFontMaterial(LanguageType.Arabic, "Title Outline")!.name);
        Assert.False(arabic.RTL);
        Assert.Equal(1, ErrorCount("The language asset \"Configs/Lanauage/Arabic\": RTL does not read"));
        // One bad value must not be reported as a missing asset, as that would mean the English
        // font had been used for Arabic text.
        Assert.DoesNotContain(Logged, l => l.Message.Contains("is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_language_the_shipped_table_translates_has_its_own_asset()
    {
        var rows = LanguageTableAsset.Load()!;
        // A language counts as translated as soon as one row has text for it.
        var translated = Enum.GetValues<LanguageType>().Where(l => rows.Any(r => r.GetStr(l).Length > 0)).ToList();
        // These two checks keep the loops below from passing on an empty or nearly empty list.
        Assert.Contains(LanguageType.German, translated);
        Assert.Contains(LanguageType.ChineseSimplified, translated);
        foreach (var language in translated)
            Assert.True(Resources.Load<LanauageConfig>(LanauageManager.AssetFolder + language) is { font: not null }, $"{language} has no language asset");
        // The same languages then go through the manager, which must find nothing to log about
        // their assets.
        foreach (var language in translated) Manager.GetLanauageFont(language);
        Assert.DoesNotContain(Logged, l => l.Message.Contains("Language asset", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_english_asset_a_missing_language_asset_answers_none_once()
    {
        // This folder is not created, so neither the Thai asset nor the English one it would fall
        // back to can be found.
        AppFolders.ContentRoot = Path.Combine(Root, "empty-content");
        Assert.Null(Manager.GetLanauageFont(LanguageType.Thai));
        Assert.Null(Manager.GetLanauageFont(LanguageType.Thai));
        Assert.False(Manager.GetLanauageRTL(LanguageType.Thai));
        Assert.Null(Manager.GetLanauageFontMaterial(LanguageType.Thai, "Title Outline"));
        // Four requests leave one error for Thai and one for English, so the failed lookup is
        // remembered as well.
        Assert.Equal(1, ErrorCount("Configs/Lanauage/Thai"));
        Assert.Equal(1, ErrorCount("Configs/Lanauage/English"));

        // A text then keeps the font and material of its layout rather than losing them.
        LanauageManager.systemLanguageSource = () => "th-TH";
        var obj = new SceneObject("label");
        var text = obj.AddComponent<RichText>();
        // Font and material are set before the localised component is added, because that
        // component draws as soon as it joins the object.
        text.font = new Font { name = "Layout Font" };
        text.fontSharedMaterial = new FontMaterial { name = "Layout Material" };
        obj.AddComponent<TextMultipleLanguages>(t => t.key = "greeting");
        Assert.Equal("Hello", text.text);
        Assert.Equal("Layout Font", text.font!.name);
        Assert.Equal("Layout Material", text.fontSharedMaterial!.name);
    }

    [Fact]
    public void A_text_in_a_language_without_its_column_or_asset_reads_english_in_the_english_font()
    {
        LanauageManager.systemLanguageSource = () => "ja-JP";
        // Three fallbacks meet here: the English sentence, the English font and the English
        // drop-shadow material. The current language nevertheless stays Japanese.
        var (text, _) = RichLabel("score", "Title Drop Shadow", t => t.replacements = new[] { "2", "7" });

        Assert.Equal(LanguageType.Japanese, Manager.GetCurrentLanauage());
        Assert.Equal("2 of 7", text.text);
        Assert.Equal("KicklineSans SDF", text.font!.name);
        Assert.Equal("KicklineSans SDF Drop Shadow", text.fontSharedMaterial!.name);
        Assert.False(text.isRightToLeftText);
    }

    [Fact]
    public void Enumeration_values_have_names_and_localisation_keys()
    {
        Assert.Equal("Rewind", SampleAdPoint.Rewind.ToEnumStr());
        Assert.Equal("enum_MoreNumberSelection", SampleAdPoint.MoreNumberSelection.ToLanguageKey());
        Assert.Equal("More numbers", SampleAdPoint.MoreNumberSelection.ToLanguageStr());
        // A number outside the enumeration has no name and gives null, while a named value without
        // a row gives its key and logs an error.
        Assert.Null(((SampleAdPoint)7).ToEnumStr());
        Assert.Equal("enum_Default", SampleAdPoint.Default.ToLanguageStr());
        Assert.True(HasLog(LogType.Error, "多语言缺少配置:enum_Default"));
    }

    // ---- text components ---------------------------------------------------------------------------

    private static (RichText Text, TextMultipleLanguages Localised) RichLabel(string key = "", string materialName = "Label Material",
        Action<TextMultipleLanguages>? setUp = null)
    {
        var obj = new SceneObject("label");
        var text = obj.AddComponent<RichText>();
        // The material's name matters beyond appearance: the localised component picks the
        // language's outline, drop-shadow or base material from it.
        text.fontSharedMaterial = new FontMaterial { name = materialName };
        // The callback sets the key and values before the component starts. They are therefore
        // part of its first draw, and callers can check the text without running a frame.
        var localised = obj.AddComponent<TextMultipleLanguages>(t =>
        {
            t.key = key;
            setUp?.Invoke(t);
        });
        return (text, localised);
    }

    /// <summary>
    /// The text is looked up, filled and then wrapped. Placeholders are filled one after another,
    /// so with values {1} and 9 "{0} of {1}" becomes "{1} of {1}" and then "9 of 9". A placeholder
    /// without a value stays visible, as in "2 of {1}", and surplus values are dropped.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "3", "/5" }, "", "3/5")]
    [InlineData("", new[] { "3", "/5" }, "({0})", "(3/5)")]
    [InlineData("score", new[] { "2" }, "", "2 of {1}")]
    [InlineData("score", new[] { "2", "7" }, "[{0}]", "[2 of 7]")]
    [InlineData("twice", new[] { "x" }, "", "x and x")]
    [InlineData("no_such_key", new[] { "x" }, "", "no_such_key")]
    [InlineData("score", new[] { "{1}", "9" }, "", "9 of 9")]
    public void A_localised_text_is_looked_up_filled_and_wrapped(string key, string[] values, string wrap, string expected)
    {
        var (text, localised) = RichLabel();
        localised.SetWarpText(key, wrap, values);
        Assert.Equal(expected, text.text);

        // The component for plain Text must give the same result for the same input, so a change
        // to the filling rules has to cover both.
        var plainObj = new SceneObject("plain");
        var plain = plainObj.AddComponent<Text>();
        var legacy = plainObj.AddComponent<TextMultipleLanguagesLegacy>();
        legacy.SetWarpText(key, wrap, values);
        Assert.Equal(expected, plain.text);
    }

    [Theory]
    [InlineData("12 / 345", "21 / 543")]
    [InlineData("3.14", "3.41")]
    [InlineData("7", "7")]
    [InlineData("", "")]
    [InlineData("a1234b56c7", "a4321b65c7")]
    [InlineData("2024", "4202")]
    [InlineData("١٢٣ 45", "١٢٣ 54")]
    public void Digit_runs_are_turned_back(string input, string expected)
    {
        // Each run of digits is reversed by itself and other characters stay put: a1234b56c7
        // becomes a4321b65c7, and 3.14 becomes 3.41 because the point splits the run. Arabic-Indic
        // digits are left alone. A right-to-left text lays its characters out in reverse, which
        // makes the turned digits read correctly again.
        Assert.Equal(expected, TextMultipleLanguages.revertNumbers(input));
    }

    [Fact]
    public void In_a_right_to_left_language_the_text_takes_the_language_s_assets_and_turns_its_digits()
    {
        // The language changes before the label is made, so the first draw is already right to
        // left.
        Manager.ChangeCurrentLanauage(LanguageType.Arabic);
        var (text, localised) = RichLabel("score", "Title Outline", t => t.replacements = new[] { "12", "345" });

        Assert.Equal("KicklineArabic SDF", text.font!.name);
        Assert.Equal("KicklineArabic SDF Outline", text.fontSharedMaterial!.name);
        Assert.True(text.isRightToLeftText);
        Assert.Equal("21 من 543", text.text);

        // Digits of the wrapper and of the looked-up text are turned too.
        localised.SetWarpText("year", "{0} (10)", "3.14");
        // Turning comes last, after filling and wrapping. That is why the table's 2024, the value
        // 3.14 and the wrapper's 10 come out as 4202, 3.41 and 01.
        Assert.Equal("موسم 4202: 3.41 (01)", text.text);

        // Back to a left-to-right language on the change event: plain digits, the same material kind.
        Manager.ChangeCurrentLanauage(LanguageType.English);
        Assert.False(text.isRightToLeftText);
        // The kind survives both swaps: the name of the Arabic outline material still contains the
        // word that selects the English outline one.
        Assert.Equal("KicklineSans SDF Outline", text.fontSharedMaterial!.name);
        Assert.Equal("Season 2024: 3.14 (10)", text.text);
    }

    [Theory]
    [InlineData("score", true, "21 من 543")]          // translated: right to left, digits turned for it
    [InlineData("level_n", false, "Level 12")]          // no Arabic text: the English one, left to right
    [InlineData("no_such_key", false, "no_such_key")]   // the key itself shows
    public void On_an_arabic_device_the_direction_is_that_of_the_text_shown(string key, bool rightToLeft, string shown)
    {
        Manager.ChangeCurrentLanauage(LanguageType.Arabic);
        var (text, _) = RichLabel(key, setUp: t => t.replacements = new[] { "12", "345" });

        Assert.Equal(rightToLeft, text.isRightToLeftText);
        Assert.Equal(shown, text.text);
        // The font follows the chosen language even when the text has fallen back to English or to
        // the key. Direction and digit turning follow the text that is shown.
        Assert.Equal("KicklineArabic SDF", text.font!.name);
    }

    private static SceneObject PictureCanvas()
    {
        var root = UIBuild.Root("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        // Activated once the canvas and its scaler are both attached, so they start together.
        root.SetActive(true);
        return root;
    }

    private static SkiaSharp.SKBitmap Picture(string name)
    {
        // A black background makes light text easy to find by brightness. The picture is also kept
        // under its name, and the caller owns the returned bitmap and has to dispose of it.
        var bytes = CanvasPicture.Render(Color.black);
        PictureCopies.Keep(name, bytes);
        return SkiaSharp.SKBitmap.Decode(bytes);
    }

    [Fact]
    public void A_label_that_falls_back_to_english_on_an_arabic_device_is_drawn_as_the_english_label()
    {
        Manager.ChangeCurrentLanauage(LanguageType.Arabic);
        var canvas = PictureCanvas();
        var box = UIBuild.Box("Level", canvas, new Vector2(0, 200), new Vector2(600, 120));
        box.AddRichText(string.Empty, 64);
        box.AddComponent<TextMultipleLanguages>(t =>
        {
            t.key = "level_n";
            t.replacements = new[] { "12" };
        });
        // An Arabic label beside it, for the look: its number reads 12 too.
        var arabic = UIBuild.Box("Score", canvas, new Vector2(0, -200), new Vector2(600, 120));
        arabic.AddRichText(string.Empty, 64);
        arabic.AddComponent<TextMultipleLanguages>(t =>
        {
            t.key = "score";
            t.replacements = new[] { "12", "30" };
        });
        using var shown = Picture("rtl-device-english-label");

        // The same words set as a plain English label, left to right.
        EngineObject.DestroyImmediate(canvas);
        var reference = PictureCanvas();
        var plain = UIBuild.Box("Level", reference, new Vector2(0, 200), new Vector2(600, 120)).AddRichText("Level 12", 64);
        using var expected = Picture("rtl-device-english-reference");

        // The box is 600 by 120 and centred 200 above the middle of the picture. Picture rows
        // count downwards, so it covers rows 380 to 499 and columns 60 to 659. The Arabic label
        // lies below this area and does not affect the comparison.
        int differing = 0, lit = 0;
        for (int y = 1280 - 640 - 260; y < 1280 - 640 - 140; y++)
            for (int x = 60; x < 660; x++)
            {
                if (shown.GetPixel(x, y) != expected.GetPixel(x, y)) differing++;
                if (expected.GetPixel(x, y).Red > 128) lit++;
            }
        // Two blank pictures would match perfectly, so the reference must first prove that it has
        // text in it.
        Assert.True(lit > 500, $"{lit} text pixels in the reference");
        Assert.Equal(0, differing);
    }

    [Fact]
    public void A_text_fixed_to_a_language_keeps_it_but_still_redraws_on_a_change()
    {
        var (text, localised) = RichLabel();
        // The language given here belongs to this label; the manager's current language remains
        // English.
        localised.SetText(LanguageType.Arabic, "greeting");
        Assert.Equal("مرحبا", text.text);
        Assert.Equal("KicklineArabic SDF", text.font!.name);

        localised.key = "score";
        localised.replacements = new[] { "1", "2" };
        // English is already the current language, yet the call still raises the change event. The
        // label uses it to draw its new key and values, in its own Arabic.
        Manager.ChangeCurrentLanauage(LanguageType.English);

        Assert.Equal("1 من 2", text.text);
        Assert.Equal("KicklineArabic SDF", text.font!.name);
        Assert.Equal("KicklineArabic SDF Material", text.fontSharedMaterial!.name);
    }

    [Fact]
    public void A_disabled_text_misses_a_change_and_catches_up_when_enabled()
    {
        var (text, localised) = RichLabel("greeting");
        Assert.Equal("Hello", text.text);
        // A disabled component does not react to the change event, so the old text stays until
        // enabling it draws again in the current language.
        localised.enabled = false;
        Manager.ChangeCurrentLanauage(LanguageType.Arabic);
        Assert.Equal("Hello", text.text);

        localised.enabled = true;
        Assert.Equal("مرحبا", text.text);
    }

    [Fact]
    public void A_localised_component_without_its_text_draws_when_it_gets_one()
    {
        var obj = new SceneObject("bare");
        var localised = obj.AddComponent<TextMultipleLanguages>(t => { t.key = "greeting"; t.setOnStart = false; });
        // There is no text to draw on yet, so the request is remembered by setting setOnStart,
        // which had been turned off above.
        localised.UpdateText();
        Assert.True(localised.setOnStart);

        var text = obj.AddComponent<RichText>();
        // Adding the text does not notify the localised component. Switching it off and on makes
        // it look again and carry out the remembered draw.
        localised.enabled = false;
        localised.enabled = true;
        Assert.Equal("Hello", text.text);
    }

    [Fact]
    public void A_formatted_text_fills_its_format_at_start_and_on_each_call()
    {
        var obj = new SceneObject("formatted");
        var text = obj.AddComponent<Text>();
        var formatted = obj.AddComponent<TextFormated>(f => { f.format = "{0}/{1}"; f.replacements = new[] { "3", "5" }; });
        // Unlike the localised components, this one fills its text at its start on the first frame
        // and not when it is added.
        Assert.Equal("", text.text);
        Frames(1);
        Assert.Equal("3/5", text.text);
        formatted.SetParamOnly("4");
        // The new values replace the old list as a whole and are put into the format again, so the
        // earlier 5 is gone and {1} is left open.
        Assert.Equal("4/{1}", text.text);

        new SceneObject("no text").AddComponent<TextFormated>();
        Assert.True(HasLog(LogType.Error, "TextMulityLanguage 没有组件Text!!!"));
    }

    [Fact]
    public void A_mirror_copies_its_target_while_enabled_and_nothing_without_one()
    {
        var target = new SceneObject("target").AddComponent<RichText>();
        target.text = "first";
        var mirrorObj = new SceneObject("mirror");
        var mirrorText = mirrorObj.AddComponent<RichText>();
        var mirror = mirrorObj.AddComponent<TextMPSync>(m => m.syncTarget = target);
        // The mirror copies once when it is enabled, and after that the target's changes arrive
        // without a frame in between.
        Assert.Equal("first", mirrorText.text);

        target.text = "second";
        Assert.Equal("second", mirrorText.text);
        mirror.enabled = false;
        target.text = "third";
        Assert.Equal("second", mirrorText.text);

        var loneObj = new SceneObject("lone");
        var loneText = loneObj.AddComponent<RichText>();
        loneText.text = "own";
        // With no target set, the component leaves the text it sits on as it was.
        loneObj.AddComponent<TextMPSync>();
        target.text = "fourth";
        Assert.Equal("own", loneText.text);
    }

    // Fixed advances: 'a' and '_' are half the font size wide, 'i' a quarter.
    [Theory]
    [InlineData("aai", 2)]     // 2.5 underscores: halves go to the even neighbour
    [InlineData("aaai", 4)]    // 3.5 underscores
    [InlineData("abcd", 4)]
    [InlineData("a", 1)]
    [InlineData("", 1)]
    [InlineData("<b>ab</b>", 2)]
    public void An_underline_has_as_many_underscores_as_fit_under_the_text(string content, int underscores)
    {
        var obj = new SceneObject("link");
        var text = obj.AddComponent<Text>();
        // At size 20 an underscore is 10 wide, "a" 10 and "i" 5. "aai" is 25 wide, or 2.5
        // underscores, and gives 2; "aaai" is 35 wide, or 3.5, and gives 4. Markup adds no width,
        // so "<b>ab</b>" counts as two letters.
        text.fontSize = 20;
        text.fontStyle = FontStyle.Bold;
        text.text = content;
        var underline = obj.AddComponent<TextUnderLine>();
        // The underline is built when the component starts, so it does not exist until a frame has
        // run.
        Frames(1);

        Assert.Equal(new string('_', underscores), underline.underline!.text);
        Assert.Equal("Underline", underline.underline.sceneObject.name);
        Assert.Same(obj.transform, underline.underline.transform.parent);
        Assert.Equal(20, underline.underline.fontSize);
        Assert.Equal(FontStyle.Bold, underline.underline.fontStyle);
    }

    [Fact]
    public void An_underline_is_stretched_over_its_text_s_rectangle_and_follows_it()
    {
        var parent = new SceneObject("row").AddComponent<RectTransform>();
        parent.sizeDelta = new Vector2(500, 300);
        var obj = UIBuild.Box("link", parent.sceneObject, new Vector2(40, -25), new Vector2(240, 60));
        var text = obj.AddText("Terms of use", 20, TextAnchor.LowerLeft, Color.blue);
        var underline = obj.AddComponent<TextUnderLine>();
        Frames(1);

        var rect = underline.underline!.sceneObject.GetComponent<RectTransform>()!;
        // Anchors from corner to corner with zero offsets tie the underline to its parent's
        // rectangle. That is what makes it follow later size changes without code of its own.
        Assert.Equal((Vector2.Zero, Vector2.One), (rect.anchorMin, rect.anchorMax));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rect.offsetMin, rect.offsetMax));
        Assert.Equal(Vector3.Zero, rect.anchoredPosition3D);
        Assert.Equal(obj.Rect().rect, rect.rect);
        Assert.Equal(TextAnchor.LowerLeft, underline.underline.alignment);
        Assert.Equal(text.color, underline.underline.color);

        // The text's rectangle grows: the underline still covers it.
        obj.Rect().sizeDelta = new Vector2(320, 80);
        // No frame is run in between. The rectangle is measured from its centre, so a size of 320
        // by 80 starts at -160 and -40.
        Assert.Equal(new Rect(-160, -40, 320, 80), rect.rect);
    }

    [Fact]
    public void A_legacy_text_rebuilds_its_underline_after_each_redraw()
    {
        var obj = new SceneObject("link");
        var text = obj.AddComponent<Text>();
        var underline = obj.AddComponent<TextUnderLine>();
        // Added after the underline, which must pick up the localised text all the same; the width
        // is measured after the frame below.
        var legacy = obj.AddComponent<TextMultipleLanguagesLegacy>(l => l.key = "greeting");
        Frames(1);
        Assert.Equal("Hello", text.text);
        Assert.Equal("____", underline.underline!.text); // H, e, o half the size; l, l a quarter

        legacy.SetText("", "abcdefgh");
        // The rebuild takes effect by the next frame. Eight letters of half the font size need
        // eight underscores.
        Frames(1);
        Assert.Equal("________", underline.underline!.text);
        // Counts the children by name because the right text on the newest underline would not
        // reveal an old one left behind it.
        int lines = 0;
        for (int i = 0; i < obj.transform.childCount; i++)
            if (obj.transform.GetChild(i).sceneObject.name == "Underline") lines++;
        Assert.Equal(1, lines);
    }
}
