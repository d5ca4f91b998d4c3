/*
 * Checks how ConfigManager picks the A or B variant of an asset, loads and caches it, and falls
 * back to built-in defaults, and how the remote configuration of KelvoraSDK steers that choice. A
 * test first puts its assets in place, as objects registered in Resources or as JSON files in an
 * otherwise empty content folder, then reads through ConfigManager.Instance and compares
 * instances, values and logged lines. The order matters, because a variant is settled at an
 * asset's first load. The singletons, Resources and Logged are shared state, and the exact line
 * counts hold only if a test starts with them unused. The remaining tests call RangeFloat and the
 * remote getters directly.
 */
using System.Text.Json;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

public sealed class ConfigTests : WorldFixture
{
    /// <summary>
    /// The variants are told apart by reference, with Assert.Same, so all four objects can keep
    /// their default contents.
    /// </summary>
    private readonly GlobalConfig _globalA = new();
    private readonly GlobalConfig _globalB = new();
    private readonly TeamConfigs _teamsA = new();
    private readonly TeamConfigs _teamsB = new();

    /// <summary>
    /// Has to run before the first read through ConfigManager, since the switch and the variant are
    /// looked up then.
    /// </summary>
    private void RegisterBothVariants(int testAB)
    {
        Resources.Register(ConfigManager.ABTestConfigPath, new ABTestConfig { testAB = testAB });
        Resources.Register(ConfigManager.GlobalConfigPath, _globalA);
        Resources.Register(ConfigManager.GlobalConfigBPath, _globalB);
        // A table is found under its folder prefix plus its class name, so the key built here must
        // match what GetConfigs asks for.
        Resources.Register(ConfigManager.ExcelExportPath + "TeamConfigs", _teamsA);
        Resources.Register(ConfigManager.ExcelExportBPath + "TeamConfigs", _teamsB);
    }

    // A content folder without any asset, so that only what a test registers exists.
    private void UseEmptyContent()
    {
        var emptyContent = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(emptyContent, "Resources"));
        AppFolders.UseRoot(Root, emptyContent);
    }

    /// <summary>
    /// Setting remoteConfig alone is not enough: the getters give their defaults until
    /// OnReceiveServerExtra is called. The text is parsed first so that the configuration is
    /// already there when the answer is announced.
    /// </summary>
    private static void ServerAnswers(string? remoteJson)
    {
        if (remoteJson is not null) KelvoraSDK.Instance.remoteConfig = KelvoraSDK.ParseObject(remoteJson);
        KelvoraSDK.Instance.OnReceiveServerExtra("ok");
    }

    // testAB, the remote configuration when the server has answered (null: it has not), whether B is read.
    [Theory]
    [InlineData(0, null, false)]
    [InlineData(0, "{\"level_data\":1}", false)]
    [InlineData(1, null, true)]
    [InlineData(2, null, true)]
    [InlineData(1, "{\"level_data\":0}", true)]
    [InlineData(-1, null, true)]
    [InlineData(-1, "{\"level_data\":1}", true)]
    [InlineData(-1, "{}", true)]
    [InlineData(-1, "{\"level_data\":0}", false)]
    [InlineData(-1, "{\"level_data\":2}", false)]
    [InlineData(-1, "not json", true)]
    public void The_AB_switch_picks_the_variant_of_every_asset(int testAB, string? remote, bool variantB)
    {
        // A switch of 0 gives A and one of 1 or 2 gives B, whatever the server says. Only -1
        // leaves the choice to the remote level_data, where 1 means B and 0 or 2 mean A; with no
        // answer, no such key or unreadable text the result is B, as if the value were 1.
        RegisterBothVariants(testAB);
        if (remote is not null) ServerAnswers(remote);

        Assert.Equal(variantB, ABTestManager.Instance.isTestVersion);
        Assert.Same(variantB ? _globalB : _globalA, ConfigManager.Instance.globalConfig);
        Assert.Same(variantB ? _teamsB : _teamsA, ConfigManager.Instance.GetConfigs<TeamConfigs>());
    }

    [Fact]
    public void The_variant_of_an_asset_is_fixed_at_its_first_load()
    {
        // With -1 the remote answer decides, so the same switch can give different variants before
        // and after the server answers.
        RegisterBothVariants(-1);
        // Start-up reads the global settings before the server can have answered: B, for good.
        Assert.Same(_globalB, ConfigManager.Instance.globalConfig);
        // This answer would choose A. The global settings are already loaded and stay B, while the
        // table, not yet asked for, is resolved now and becomes A.
        ServerAnswers("{\"level_data\":0}");
        Assert.Same(_globalB, ConfigManager.Instance.globalConfig);
        // A table first asked for afterwards follows the remote answer.
        Assert.Same(_teamsA, ConfigManager.Instance.GetConfigs<TeamConfigs>());
    }

    /// <summary>
    /// A table with nothing at its path is not remembered as missing: each call looks again and
    /// logs again, which is what lets a table registered later be found.
    /// </summary>
    [Fact]
    public void A_missing_table_is_reported_on_every_call_until_it_appears()
    {
        UseEmptyContent();
        // Switch 0 sends the lookups to the A folder, the one that the expected message names.
        RegisterBothVariants(0);
        Assert.Null(ConfigManager.Instance.GetConfigs<CountryConfigs>());
        Assert.Null(ConfigManager.Instance.GetConfigs<CountryConfigs>());
        // The message says that the table of this class was not exported and that the path should
        // be checked. It is compared whole, so a change to its wording, the class name or the
        // folder fails the test.
        var expected = "CountryConfigs对应的配置表未导出,重新导出检查路径==>Configs/ExcelExport/";
        Assert.Equal(2, Logged.Count(l => l.Type == LogType.Error && l.Message == expected));

        var countries = new CountryConfigs();
        Resources.Register(ConfigManager.ExcelExportPath + "CountryConfigs", countries);
        Assert.Same(countries, ConfigManager.Instance.GetConfigs<CountryConfigs>());
        // With the asset gone, only the manager's own cache can still supply the instance. Asking
        // by Type instead of by type argument also shows that both overloads share that cache.
        Resources.Unregister(ConfigManager.ExcelExportPath + "CountryConfigs");
        Assert.Same(countries, ConfigManager.Instance.GetConfigs(typeof(CountryConfigs)));
    }

    // What stands in a table's place: a folder, text that is not JSON, JSON of another shape.
    [Theory]
    [InlineData("folder")]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_table_that_is_there_and_does_not_read_costs_its_lines_once_not_once_per_lookup(string inPlace)
    {
        UseEmptyContent();
        RegisterBothVariants(0);
        // ResourcesPath is read only after UseEmptyContent has moved the content root; read
        // earlier, it would point into the previous content folder.
        var file = Path.Combine(AppFolders.ResourcesPath, "Configs", "ExcelExport", "CountryConfigs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A directory that bears the file's name makes the path exist while it cannot be opened as
        // a file.
        if (inPlace == "folder") Directory.CreateDirectory(file);
        else File.WriteAllText(file, inPlace);
        var reads = 0;
        // Resources are asked for without an extension, so the suffix match counts lookups of this
        // table and leaves out those of the switch.
        void Count(string path)
        {
            if (path.EndsWith("CountryConfigs", StringComparison.Ordinal)) reads++;
        }
        // The event belongs to the static Resources and outlives the test, so the handler is
        // removed in the finally block even when an assertion throws.
        Resources.Asked += Count;
        try
        {
            for (int i = 0; i < 5; i++) Assert.Null(ConfigManager.Instance.GetConfigs<CountryConfigs>());
            // Looking up a row by its row class leads to the same table, so this sixth request
            // must not cause another read either.
            Assert.Null(ConfigManager.Instance.FindConfigs<CountryConfigsData>("x"));
        }
        finally
        {
            Resources.Asked -= Count;
        }
        // Six requests, one read: unlike an absent table, one that is present but unreadable is
        // remembered as failed. The two lines checked next, one about the resource and one about
        // the table, therefore appear once each.
        Assert.Equal(1, reads);
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.StartsWith("Resource Configs/ExcelExport/CountryConfigs", StringComparison.Ordinal)));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message == "CountryConfigs对应的配置表未导出,重新导出检查路径==>Configs/ExcelExport/"));
    }

    [Fact]
    public void Only_table_classes_can_be_asked_for()
    {
        RegisterBothVariants(0);
        // ABTestConfig is a real, registered asset but no table class, so the type itself is what
        // gets refused.
        Assert.Null(ConfigManager.Instance.GetConfigs<ABTestConfig>());
        Assert.True(HasLog(LogType.Error, "该方法只支持Excel配表导出使用"));
        // A refused type must leave no entry in the cache, not even an empty one.
        Assert.DoesNotContain(typeof(ABTestConfig), ConfigManager.Instance.collectionMap.Keys);
    }

    [Fact]
    public void FindConfigs_finds_a_row_by_its_id_as_text()
    {
        UseEmptyContent();
        RegisterBothVariants(0);
        var levels = new LevelConfigs();
        // Two rows, so that a lookup which merely returned the first one would fail on the name.
        levels.InitializeData(new[] { new LevelConfigsData { id = 3 }, new LevelConfigsData { id = 12, name = "twelve" } });
        Resources.Register(ConfigManager.ExcelExportPath + "LevelConfigs", levels);
        Assert.Equal("twelve", ConfigManager.Instance.FindConfigs<LevelConfigsData>("12")!.name);
        Assert.Null(ConfigManager.Instance.FindConfigs<LevelConfigsData>("99"));
        // As a number, 012 would equal 12. The null shows that the id's text is compared, so
        // leading zeros matter.
        Assert.Null(ConfigManager.Instance.FindConfigs<LevelConfigsData>("012"));
        Assert.Null(ConfigManager.Instance.FindConfigs<CountryConfigsData>("x")); // no table at all
    }

    /// <summary>
    /// Neither the switch nor the settings exist here. The caller still gets a usable object, and
    /// globalConfigFromAsset is what tells built-in defaults from a loaded asset.
    /// </summary>
    [Fact]
    public void Missing_settings_assets_are_clear_errors_and_the_game_runs_on_defaults()
    {
        UseEmptyContent();

        var config = ConfigManager.Instance.globalConfig;
        Assert.NotNull(config);
        Assert.False(ConfigManager.Instance.globalConfigFromAsset);
        Assert.Equal(45, config.touchBallHandleConfig.halfRangeAngle);
        Assert.True(HasLog(LogType.Error, "The global configuration \"Configs/GlobalConfig\" is missing"));
        Assert.True(HasLog(LogType.Error, "The A/B switch \"Configs/ABTestConfig\" is missing"));
        // The fallback object is cached like a loaded one, so the second read returns the same
        // instance and adds no further line, in contrast to a missing table.
        Assert.Same(config, ConfigManager.Instance.globalConfig);
        Assert.Equal(1, Logged.Count(l => l.Message.Contains("The global configuration")));
    }

    // Only the global settings asset, with this text, in an otherwise empty content folder.
    private void ShipGlobalConfig(string json)
    {
        // No switch asset is shipped, and in that case the A path is read, which is why the file
        // is named GlobalConfig.json.
        UseEmptyContent();
        var configs = Path.Combine(AppFolders.ResourcesPath, "Configs");
        Directory.CreateDirectory(configs);
        File.WriteAllText(Path.Combine(configs, "GlobalConfig.json"), json);
    }

    [Fact]
    public void A_settings_asset_with_values_that_do_not_read_keeps_the_rest_and_each_bad_value_costs_only_itself()
    {
        // A text where a number belongs, in a value record and in a record; a bad entry among good ones; a comment.
        ShipGlobalConfig("""
            {
              // as a designer leaves it
              "applicationSetting": {"mainVersion": "2.1", "frameRateLimitation": "sixty", "bundleBuildVersion": 7},
              "debugSetting": {"forbidGuide": true},
              "rateUsConfigs": {"popupLevels": [5, 15], "rate4IntevalDays": "three"},
              "itemSetting": {"initItemCounts": [{"item": "star", "count": 5}, {"item": "coin", "count": "many"}, {"item": "gem", "count": 2}]},
              "touchBallHandleConfig": {"halfRangeAngle": 30},
              "cameraFollowParams": null,
            }
            """);

        // The one load happens here and writes the lines counted below. The asset also holds a
        // comment and a trailing comma, both of which System.Text.Json refuses unless its options
        // allow them.
        var config = ConfigManager.Instance.globalConfig;

        Assert.True(ConfigManager.Instance.globalConfigFromAsset);
        // The unreadable "sixty" leaves frameRateLimitation at 0, while the version before it and
        // the build number after it are kept.
        Assert.Equal(("2.1", 7, 0), (config.applicationSetting.mainVersion, config.applicationSetting.bundleBuildVersion, config.applicationSetting.frameRateLimitation));
        Assert.True(config.debugSetting.forbidGuide);
        Assert.Equal(new[] { 5, 15 }, config.rateUsConfigs.popupLevels);
        // The expected value comes from a fresh record, so the test still holds when the built-in
        // default changes.
        Assert.Equal(new GlobalConfig.RateUsConfigs().rate4IntevalDays, config.rateUsConfigs.rate4IntevalDays);
        // A bad list entry is dropped without leaving a gap: of star, coin and gem, coin goes and
        // the other two keep their order.
        Assert.Equal(new[] { ("star", 5), ("gem", 2) }, config.itemSetting.initItemCounts!.Select(i => (i.item, i.count)));
        Assert.Equal(30, config.touchBallHandleConfig.halfRangeAngle);
        Assert.Equal(new GlobalConfig.CameraFollowParams().followBallLerpTime, config.cameraFollowParams.followBallLerpTime);
        // One line for each mistake, naming it, and the asset is not said to be missing.
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("applicationSetting.frameRateLimitation does not read")));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("rateUsConfigs.rate4IntevalDays does not read")));
        // The position in the message counts from 0, so the second entry is reported as 1.
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("itemSetting.initItemCounts has 1 entry that does not read, at 1")));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("cameraFollowParams is null; it keeps its built-in default")));
        Assert.False(HasLog(LogType.Error, "The global configuration \"Configs/GlobalConfig\" is missing"));
    }

    // A name that is no text (a lone surrogate escape) makes the whole read refuse the asset; read value by
    // value, it names nothing and the settings around it stand.
    [Theory]
    [InlineData("\\ud800")]
    [InlineData("\\udc00abc")]
    [InlineData("\\udc00\\ud800mainVersion")]
    public void A_settings_name_that_is_no_text_costs_nothing_but_itself(string bad)
    {
        // With two dollar signs only doubled braces interpolate, and single ones stay JSON. The
        // inserted text is still a backslash escape, so the file itself is plain ASCII and the
        // lone surrogate arises only when the JSON is read.
        ShipGlobalConfig($$"""
            {
              "{{bad}}": 1,
              "applicationSetting": {"mainVersion": "2.1", "{{bad}}": "3.0", "bundleBuildVersion": 7},
              "debugSetting": {"{{bad}}": false, "forbidGuide": true}
            }
            """);

        var config = ConfigManager.Instance.globalConfig;

        Assert.True(ConfigManager.Instance.globalConfigFromAsset);
        // The badly named "3.0" follows mainVersion, and in the third case its name even ends in
        // mainVersion; it must not replace "2.1".
        Assert.Equal(("2.1", 7), (config.applicationSetting.mainVersion, config.applicationSetting.bundleBuildVersion));
        Assert.True(config.debugSetting.forbidGuide);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception);
    }

    /// <summary>
    /// JSON null is a legal value for a record or a list, so the read succeeds and would overwrite
    /// the initial value with null. The defaults have to be put back, with one line for each null.
    /// </summary>
    [Fact]
    public void A_settings_asset_that_reads_but_leaves_a_record_or_a_list_null_keeps_their_built_in_values()
    {
        ShipGlobalConfig("""
            {"timeLineParams": null, "rateUsConfigs": {"popupLevels": null, "rate4IntevalDays": 5}, "applicationSetting": {"frameRateLimitation": 30}}
            """);

        var config = ConfigManager.Instance.globalConfig;

        Assert.Equal(30, config.applicationSetting.frameRateLimitation);
        Assert.Equal(new GlobalConfig.TimeLineParams().congratulationPlayableCount, config.timeLineParams.congratulationPlayableCount);
        // xUnit compares arrays by their elements, so the list of a fresh record can serve as the
        // expected value.
        Assert.Equal(new GlobalConfig.RateUsConfigs().popupLevels, config.rateUsConfigs.popupLevels);
        Assert.Equal(5, config.rateUsConfigs.rate4IntevalDays);
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("timeLineParams is null; it keeps its built-in default")));
        Assert.Equal(1, Logged.Count(l => l.Type == LogType.Error && l.Message.Contains("rateUsConfigs.popupLevels is null; it keeps its built-in default")));
    }

    [Fact]
    public void A_settings_asset_keeps_the_defaults_of_the_fields_it_leaves_out()
    {
        // Goes straight to the deserializer, past ConfigManager and its handling of bad values, so
        // an omitted field has to get its default from the record's own initial value.
        var config = JsonSerializer.Deserialize<GlobalConfig>("""
            {"applicationSetting":{"mainVersion":"2"},"debugSetting":{"debugLogType":"Warning","debugLanauageType":"German","forbidGuide":true},
             "rateUsConfigs":{"rate4IntevalDays":5},"levelGlobalConfigs":{"tcs_ServeBallForce":{"min":1,"max":2}}}
            """, Resources.JsonOptions)!;
        Assert.Equal("2", config.applicationSetting.mainVersion);
        // Enums are stored by name, which JsonOptions has to support; System.Text.Json reads only
        // numbers for them by default.
        Assert.Equal((LogType.Warning, LanguageType.German, true), (config.debugSetting.debugLogType, config.debugSetting.debugLanauageType, config.debugSetting.forbidGuide));
        // Its record is present but this list is not: giving one field must not clear the others
        // beside it.
        Assert.Equal(new[] { 10, 30, 60 }, config.rateUsConfigs.popupLevels);
        Assert.Equal(5, config.rateUsConfigs.rate4IntevalDays);
        Assert.Equal((1f, 2f), (config.levelGlobalConfigs.tcs_ServeBallForce.min, config.levelGlobalConfigs.tcs_ServeBallForce.max));
        Assert.Equal((8f, 9f), (config.levelGlobalConfigs.tcs_ServeBallFromOffsetFlat.min, config.levelGlobalConfigs.tcs_ServeBallFromOffsetFlat.max));
        Assert.Equal(-30f, config.levelGlobalConfigs.tcs_ServeBallAngleOffset.min);
        Assert.Equal(120, config.trophyPassToPointConfigs.resetDelayFrame);
        Assert.Equal(1, config.timeLineParams.congratulationPlayableCount);
        Assert.Equal(7, config.touchBallHandleConfig.distanceMinWithGoalForForeceShotWhenPass);
        Assert.Equal(0.3f, config.cameraFollowParams.touchHandleAvaibleDistance);
        // This list has no built-in value, so code that reads it must expect null when the asset
        // leaves it out.
        Assert.Null(config.itemSetting.initItemCounts);
    }

    [Fact]
    public void The_display_version_joins_version_date_and_build()
    {
        var setting = new GlobalConfig.ApplicationSetting { mainVersion = "1.2", buildVersionDate = "0817", bundleBuildVersion = 35 };
        Assert.Equal("1.2.0817.35", setting.displayVersion);
    }

    [Theory]
    [InlineData(-1f, 8f)]
    [InlineData(0f, 8f)]
    [InlineData(0.5f, 8.5f)]
    [InlineData(1f, 9f)]
    [InlineData(2f, 9f)]
    public void GetLerp_clamps_to_the_range(float v, float expected)
    {
        // The factor is limited to 0 to 1 before it is applied: 0.5 gives 8 + 0.5 × (9 - 8) = 8.5,
        // while 2 counts as 1 and gives 9.
        Assert.Equal(expected, new RangeFloat(8, 9).GetLerp(v));
    }

    [Fact]
    public void GetRandom_stays_inside_the_range_and_covers_it()
    {
        // A fixed seed repeats the same draws on every run, so the coverage check at the end
        // cannot fail by chance.
        SharedRandom.Seed(7);
        var range = new RangeFloat(-30, 30);
        // Starting at the opposite extremes lets the first draw replace both bounds.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            var v = range.GetRandom();
            Assert.InRange(v, -30f, 30f);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // Even draws would put about 167 of the 2000 in the outer 5 units at each end, so ±25
        // leaves ample room.
        Assert.True(lo < -25 && hi > 25);
    }

    [Fact]
    public void Remote_getters_answer_their_defaults_until_the_server_has_answered()
    {
        var sdk = KelvoraSDK.Instance;
        // The stored values differ from the defaults passed below, so each result shows which of
        // the two was used.
        sdk.remoteConfig = KelvoraSDK.ParseObject("{\"level_data\":2,\"flag\":false}");
        Assert.Equal(1, sdk.GetRemoteConfigInt("level_data", 1));
        Assert.True(sdk.GetRemoteConfigBoolean("flag", true));
        // Level 5 would reach the stored threshold of 2 but not the default of 6, so false proves
        // that the default was taken.
        Assert.False(sdk.GetRemoteConfigIntToBoolWithLevel("level_data", 5, 6));
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("[KVSDK]Get", StringComparison.Ordinal));

        sdk.OnReceiveServerExtra("data");
        Assert.Equal(2, sdk.GetRemoteConfigInt("level_data", 1));
        Assert.False(sdk.GetRemoteConfigBoolean("flag", true));
        Assert.Equal(7, sdk.GetRemoteConfigInt("absent", 7));
        Assert.True(HasLog(LogType.Info, "[KVSDK]GetRemoteConfigInt : level_data 2"));
    }

    // The remote text, what GetRemoteConfigInt("k", 9) answers, GetRemoteConfigBoolean("b", true).
    [Theory]
    [InlineData("{\"k\":3,\"b\":false}", 3, false)]
    [InlineData("{\"k\":\"4\",\"b\":\"false\"}", 4, false)]
    [InlineData("{\"k\":2.0,\"b\":0}", 2, false)]
    [InlineData("{\"k\":2.5,\"b\":\"maybe\"}", 9, true)]
    [InlineData("{\"k\":{},\"b\":[]}", 9, true)]
    [InlineData("{\"k\":null,\"b\":null}", 9, true)]
    [InlineData("[1,2]", 9, true)]
    [InlineData("", 9, true)]
    public void Remote_values_of_another_shape_read_as_the_default(string remote, int expectedInt, bool expectedBool)
    {
        // Values are converted where nothing is lost: the text "4" gives 4, 2.0 gives 2 and 0
        // gives false. 2.5, objects, arrays and null give the default, and so does a remote text
        // that is no object at all.
        KelvoraSDK.Instance.remoteConfig = KelvoraSDK.ParseObject(remote);
        KelvoraSDK.Instance.OnReceiveServerExtra("");
        Assert.Equal(expectedInt, KelvoraSDK.Instance.GetRemoteConfigInt("k", 9));
        Assert.Equal(expectedBool, KelvoraSDK.Instance.GetRemoteConfigBoolean("b", true));
    }

    [Theory]
    [InlineData(3, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    [InlineData(0, 99, false)]
    [InlineData(-2, 99, false)]
    public void An_integer_threshold_switches_on_from_its_level(int threshold, int level, bool expected)
    {
        // The flag is on when the level is at least the threshold, so 5 at level 5 is on and 6 is
        // off. A threshold of 0 or less keeps it off even at level 99.
        KelvoraSDK.Instance.remoteConfig = KelvoraSDK.ParseObject("{\"t\":" + threshold + "}");
        KelvoraSDK.Instance.OnReceiveServerExtra("");
        // The default threshold of 1 would switch on at both levels used, so a false can only come
        // from the stored value.
        Assert.Equal(expected, KelvoraSDK.Instance.GetRemoteConfigIntToBoolWithLevel("t", level, 1));
    }

    [Fact]
    public void Without_an_SDK_the_remote_configuration_is_read_once_as_empty()
    {
        // Nothing has set remoteConfig, so the first getter has to fetch it and keep an empty
        // result; the single ads_player_type line shows that the second getter does not fetch
        // again.
        KelvoraSDK.Instance.OnReceiveServerExtra("");
        Assert.Equal(5, KelvoraSDK.Instance.GetRemoteConfigInt("level_data", 5));
        Assert.Equal(5, KelvoraSDK.Instance.GetRemoteConfigInt("level_data", 5));
        Assert.NotNull(KelvoraSDK.Instance.remoteConfig);
        Assert.Equal(1, Logged.Count(l => l.Message == "ads_player_type:"));
    }
}
