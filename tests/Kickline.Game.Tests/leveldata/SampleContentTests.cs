/*
 * Checks the shipped configuration tables and settings, first as data and then through the game
 * code that picks teams from them. Load and LoadGlobal turn a variant flag into a resource path;
 * the loading, formula and item setting tests cover both variants, while the reference, level and
 * language tests read the normal one only. The large reference test gathers its problems and fails
 * once with the whole list. The last test goes through the shared managers: it sets the player's
 * country and clubs there before it asks each level for its two teams, so that order matters.
 */
using System.Globalization;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.leveldata;

/// <summary>The shipped configuration: every table loads in both variants and every reference between them holds.</summary>
public sealed class SampleContentTests : WorldFixture
{
    /// <summary>
    /// The asset name comes from the ClassNameAttribute on T, so a table type without that
    /// attribute fails on the null here and never reaches the message below. The variant only
    /// changes the path put before the name.
    /// </summary>
    private static T Load<T>(bool variantB = false) where T : class
    {
        var name = ((ClassNameAttribute)Attribute.GetCustomAttribute(typeof(T), typeof(ClassNameAttribute))!).className;
        var table = Resources.Load<T>((variantB ? ConfigManager.ExcelExportBPath : ConfigManager.ExcelExportPath) + name);
        Assert.True(table is not null, name + (variantB ? " (B)" : "") + " does not load");
        return table!;
    }

    /// <summary>
    /// The global settings have one full path per variant, so no name is built from the type as
    /// Load does.
    /// </summary>
    private static GlobalConfig LoadGlobal(bool variantB)
    {
        var config = Resources.Load<GlobalConfig>(variantB ? ConfigManager.GlobalConfigBPath : ConfigManager.GlobalConfigPath);
        Assert.NotNull(config);
        return config!;
    }

    /// <summary>
    /// Each theory fed from here runs twice: with false for the normal assets and with true for the
    /// B ones.
    /// </summary>
    public static TheoryData<bool> Variants => new() { false, true };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_table_loads_with_rows(bool variantB)
    {
        // Load already fails on a missing table; NotEmpty adds the case of an asset that loads but
        // ends up without rows.
        Assert.NotEmpty(Load<LevelConfigs>(variantB));
        Assert.NotEmpty(Load<TeamConfigs>(variantB));
        Assert.NotEmpty(Load<CountryConfigs>(variantB));
        Assert.NotEmpty(Load<ItemConfigs>(variantB));
        Assert.NotEmpty(Load<LanguageMap>(variantB));
        Assert.NotEmpty(Load<PresetColorConfigs>(variantB));
        Assert.NotEmpty(Load<TeamMemberConfigs>(variantB));
        Assert.NotEmpty(Load<TeamSuitConfigs>(variantB));
        Assert.NotEmpty(Load<TrophyActivityLevelGroup>(variantB));
        // Bad rows and cells are skipped or defaulted with an error line, not an exception, so a
        // damaged table could still pass the checks above. The error log has to be empty as well.
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }

    /// <summary>
    /// Pins three shipped values, so a deliberate change of the switch, of the asset flag or of the
    /// frame rate limit of 60 has to be made here too.
    /// </summary>
    [Fact]
    public void The_AB_switch_ships_on_the_normal_assets()
    {
        Assert.Equal(0, Resources.Load<ABTestConfig>(ConfigManager.ABTestConfigPath)!.testAB);
        Assert.True(ConfigManager.Instance.globalConfigFromAsset);
        Assert.Equal(60, ConfigManager.Instance.globalConfig.applicationSetting.frameRateLimitation);
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_shipped_formula_evaluates(bool variantB)
    {
        var config = LoadGlobal(variantB);
        var kick = config.touchBallHandleConfig;
        // Nine templates with five values of a make 45 evaluations per variant. The arguments are
        // a, half of a, 12 and 1.5, so -3 gives -3, -1.5, 12 and 1.5. Only success is checked; the
        // result is discarded.
        var formulas = new[]
        {
            kick.passSideCalculate, kick.passStrengthFactory, kick.passHeightDistanceCalculate, kick.passSideRotateDirCalculate,
            kick.shotSideCalculate, kick.shotStrengthFactory, kick.shotHeightDistanceCalculate, kick.shotSideRotateDirCalculate,
            config.trophyPassToPointConfigs.calculateOppositPassOffsetLength,
        };
        // Swipe offsets and lengths across their range, negative ones included.
        foreach (var template in formulas)
            foreach (var a in new[] { -3.0, 0.0, 0.7, 25.0, 80.0 })
                Assert.True(Formula.Get(template).TryEvaluate(out _, out var error, a, a / 2, 12.0, 1.5), $"\"{template}\" with {a}: {error}");
    }

    [Fact]
    public void The_settings_name_items_of_the_item_table()
    {
        // The normal item table serves both passes, so the settings of variant B must also name
        // items that exist in the normal table.
        var items = Load<ItemConfigs>().id;
        foreach (var variantB in new[] { false, true })
        {
            var setting = LoadGlobal(variantB).itemSetting;
            Assert.NotNull(setting.initItemCounts);
            // A null list is refused above, but an empty one passes, as the loop then has nothing
            // to check.
            foreach (var entry in setting.initItemCounts!) Assert.True(items.ContainsKey(entry.item), entry.item);
            Assert.True(items.ContainsKey(setting.firstTreasureBoxItem!.item));
        }
    }

    [Fact]
    public void Every_reference_between_the_tables_holds()
    {
        var teams = Load<TeamConfigs>();
        var suits = Load<TeamSuitConfigs>().id;
        var members = Load<TeamMemberConfigs>();
        var countries = Load<CountryConfigs>();
        var items = Load<ItemConfigs>();
        var texts = Load<LanguageMap>().key;
        var problems = new List<string>();
        // Notes a problem and goes on, so one run reports them all. The condition is worked out
        // before the call, so one that indexes an array must guard the length itself, even where
        // an earlier Check has reported it.
        void Check(bool ok, string what)
        {
            if (!ok) problems.Add(what);
        }
        void Text(string key, string where) => Check(texts.ContainsKey(key), $"{where}: no text \"{key}\"");

        foreach (var team in teams)
        {
            Text(team.name, "team " + team.id);
            Check(suits.ContainsKey(team.uniform), $"team {team.id}: no kit {team.uniform}");
            Check(suits.ContainsKey(team.uniformGoalKeeper), $"team {team.id}: no goalkeeper kit {team.uniformGoalKeeper}");
            Check(team.teamMembers.Length == 11 && team.teamMemberNumbers.Length == 11, $"team {team.id}: not 11 slots");
            foreach (var member in team.teamMembers) Check(members.id.ContainsKey(member), $"team {team.id}: no member {member}");
            // A captain number of 0 is let through without a search. Any other must stand at index
            // 0 to 8, so a captain at index 9 or 10 is reported. Math.Min keeps the search inside
            // a shorter array, which would otherwise throw, since the slot check above does not
            // end the walk.
            Check(team.captinNumber == 0 || Array.IndexOf(team.teamMemberNumbers, team.captinNumber, 0, Math.Min(9, team.teamMemberNumbers.Length)) >= 0,
                $"team {team.id}: captain {team.captinNumber} is not among the first nine numbers");
            Check(team.teamMemberNumbers.Distinct().Count() == team.teamMemberNumbers.Length, $"team {team.id}: a shirt number twice");
        }
        Check(teams.id.ContainsKey(LevelConfigsData.youthTeam0) && teams.id.ContainsKey(LevelConfigsData.youthTeam1), "youth teams missing");
        Check(teams.id.ContainsKey(LevelConfigsData.defaultClub), "the default club is missing");

        foreach (var country in countries)
        {
            Text(country.country, "country " + country.id);
            Text("continent_" + country.continent, "country " + country.id);
            Check(teams.id.ContainsKey(country.countryTeam), $"country {country.id}: no national team {country.countryTeam}");
            Check(country.clubTeams.Length >= 4, $"country {country.id}: fewer than four clubs");
            foreach (var club in country.clubTeams) Check(teams.id.ContainsKey(club), $"country {country.id}: no club {club}");
        }
        Check(countries.Select(c => c.continent).Distinct().Count() == 1 && countries.Count >= 2, "two countries on one continent");

        // The groups are joined below: hair of type 100 names a style of type -1 and a colour of
        // type -2, and items of type 102 give the shoe keys that members wear.
        var byType = items.GroupBy(i => i.itemType).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var type in new[] { 100, 102, 103, 104, -1, -2 }) Check(byType.ContainsKey(type), $"no item of type {type}");
        Check(items.id.TryGetValue("hair_none_none", out var noHair) && noHair.itemType == 100, "no no-hair item");
        Check(items.id.ContainsKey("item_ball_trophy"), "no trophy reward");
        // Keyed by the value that hair rows name as their style. ToDictionary throws on a repeated
        // key, so two style entries with the same value end the test at once.
        var styles = byType[-1].ToDictionary(r => r.exten1[0]);
        var colours = byType[-2].Select(r => r.exten1[0]).ToHashSet();
        foreach (var hair in byType[100])
        {
            // Hair needs exactly two extra values, style then colour. The length test comes first
            // so that a short row is reported and does not fail on the index.
            Check(hair.exten1.Length == 2 && styles.ContainsKey(hair.exten1[0]), $"hair {hair.id}: style without a style entry");
            Check(hair.exten1.Length == 2 && colours.Contains(hair.exten1[1]), $"hair {hair.id}: colour without a colour entry");
        }
        foreach (var type in new[] { 102, 103, 104 })
            foreach (var item in byType[type]) Check(item.exten1.Length >= 1 && item.exten1[0].Length > 0, $"item {item.id}: no model key");
        var shoeKeys = byType[102].Select(r => r.exten1[0]).ToHashSet();

        var raceOfSkin = new Dictionary<string, string>();
        foreach (var member in members)
        {
            Check(items.id.TryGetValue(member.hair, out var hair) && hair.itemType == 100, $"member {member.id}: hair {member.hair} is no hair item");
            // The style's exten2 lists the races that may wear it. Where the hair or its style is
            // absent, that has already been noted, so the race is not checked.
            if (hair is not null && styles.TryGetValue(hair.exten1[0], out var style))
                Check(style.exten2.Contains(member.race), $"member {member.id}: race {member.race} may not wear {member.hair}");
            Check(shoeKeys.Contains(member.shoe), $"member {member.id}: no shoes {member.shoe}");
            // The first member with a skin fixes its race, as TryAdd succeeds; for later members
            // TryAdd answers false and the stored race must match. A skin seen with race a and
            // then race b is reported at the second member.
            Check(raceOfSkin.TryAdd(member.skin, member.race) || raceOfSkin[member.skin] == member.race, $"skin {member.skin} has two races");
        }
        // Fifteen members, preset_player_0_0 to preset_player_2_4, have to exist under exactly
        // these ids.
        for (int g = 0; g < 3; g++)
            for (int k = 0; k < 5; k++)
                Check(members.id.ContainsKey($"preset_player_{g}_{k}"), $"no preset_player_{g}_{k}");

        var levels = Load<LevelConfigs>();
        foreach (var level in levels)
        {
            Text(level.name, "level " + level.id);
            Text(level.subName, "level " + level.id);
        }
        foreach (var group in Load<TrophyActivityLevelGroup>())
            foreach (var id in group.levels)
                Check(levels.id.TryGetValue(id, out var row) && row.matchType >= 4, $"group {group.id}: {id} is no trophy level");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_level_table_carries_the_career_and_the_three_trophy_modes()
    {
        var levels = Load<LevelConfigs>();
        Assert.Equal(40, levels.totalNormalLevelCount);
        // Together with the total of 40 this allows no gap and no extra career level: a missing id
        // throws in the map, and another row of match type 0 to 3 would raise the total.
        for (int id = 1; id <= 40; id++)
        {
            var row = levels.id[id];
            Assert.InRange(row.matchType, 0, 3);
            Assert.Equal(id <= 20 ? "1" : "2", row.map);
            Assert.True(row.matchType != 1 || id >= 9, $"level {id}: a club match before the first club choice");
        }
        Assert.Equal(0, levels.id[1].matchType);
        Assert.Equal(1, levels.id[9].matchType);
        Assert.True(levels.Count(l => l.haveTreasureChest) >= 3);
        Assert.Contains(levels, l => l.matchType == 2);
        Assert.Contains(levels, l => l.matchType == 3);

        // The level-end view tells a trophy level by its id: every trophy row lies from 10000 on, every career row below.
        Assert.All(levels.Where(l => l.matchType >= 4), l => Assert.True(l.id >= 10000, $"trophy level {l.id} lies below 10000"));
        Assert.All(levels.Where(l => l.matchType < 4), l => Assert.True(l.id < 10000, $"career level {l.id} lies from 10000 on"));
        Assert.Equal(4, levels.id[10001].matchType);
        Assert.Equal(5, levels.id[10002].matchType);
        Assert.Equal(6, levels.id[10003].matchType);
        // The extra columns hold numbers as text, so they are parsed with the invariant culture;
        // under a culture with a decimal comma a value such as "0.5" could fail or read as another
        // number.
        Assert.True(double.Parse(levels.id[10001].exten1[0], CultureInfo.InvariantCulture) > 0);
        Assert.True(double.Parse(levels.id[10002].exten1[0], CultureInfo.InvariantCulture) > 0);
        // Five, ten or fifteen values pass. The lower bound is needed because an empty list would
        // also leave no remainder.
        Assert.True(levels.id[10002].exten2.Length >= 5 && levels.id[10002].exten2.Length % 5 == 0);
        // This value only has to parse; unlike the others here it may be zero or negative.
        Assert.True(double.TryParse(levels.id[10003].exten1[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        Assert.True(int.Parse(levels.id[10003].exten2[0], CultureInfo.InvariantCulture) > 0);
        Assert.True(double.Parse(levels.id[10003].exten2[1], CultureInfo.InvariantCulture) > 0);
    }

    // The keys the game names in code, beside those that table rows name.
    private static readonly string[] KeysOfTheCode =
    {
        "network_error", "video_ad_invalid", "enum_Default", "enum_Rewind", "enum_MoreNumberSelection",
    };

    [Fact]
    public void English_and_four_more_languages_have_every_key()
    {
        var texts = Load<LanguageMap>();
        var keys = texts.key;
        // The enum's names become keys at run time, so a language added to LanguageType needs its
        // "enum_" text in the table before this test passes.
        var needed = KeysOfTheCode.Concat(Enum.GetNames<LanguageType>().Select(n => "enum_" + n)).ToList();
        foreach (var key in needed) Assert.True(keys.ContainsKey(key), "no text \"" + key + "\"");
        // These six columns may not be blank; others, such as Arabic, are not looked at. A failure
        // gives the column's place in this array, counted from 0, so column 3 is French.
        var languages = new Func<LanguageMapData, string>[] { r => r.English, r => r.ChineseSimplified, r => r.Spanish, r => r.French, r => r.German, r => r.Portuguese };
        foreach (var row in texts)
            for (int l = 0; l < languages.Length; l++)
                Assert.False(string.IsNullOrWhiteSpace(languages[l](row)), $"\"{row.key}\" has no text in language column {l}");
        Assert.Equal(texts.Count, keys.Count); // no key twice
        foreach (var title in texts.Where(r => r.key.StartsWith("trophy_title_", StringComparison.Ordinal)))
            Assert.Contains("—", title.English);
    }

    [Fact]
    public void Every_career_level_has_two_real_and_different_teams_for_every_country_and_club_choice()
    {
        var levels = ConfigManager.Instance.GetConfigs<LevelConfigs>()!;
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>()!;
        var countries = ConfigManager.Instance.GetConfigs<CountryConfigs>()!;
        var clubs = countries.SelectMany(c => c.clubTeams).ToList();
        foreach (var country in countries)
        {
            PlayerManager.Instance.playerCountry = country.id;
            foreach (var club0 in country.clubTeams)
            {
                var record = LevelManager.Instance.levelDatas;
                // The record is shared by all rounds, so the last choice is cleared before the two
                // new clubs go in, first choice first.
                record.playerClubIds.Clear();
                record.playerClubIds.Add(club0);
                // The second club lies five places on in the list of all clubs, wrapping at the
                // end: with 8 clubs, index 6 gives (6 + 5) % 8 = 3. Two countries of four clubs,
                // the least the reference test accepts, already make 8 entries, so the step cannot
                // land on the entry it started from.
                record.playerClubIds.Add(clubs[(clubs.IndexOf(club0) + 5) % clubs.Count]);
                foreach (var level in levels)
                {
                    var left = level.GetTeamLeft();
                    var right = level.GetTeamRight();
                    Assert.True(left is not null && teams.id.ContainsKey(left), $"level {level.id}: left {left}");
                    Assert.True(right is not null && teams.id.ContainsKey(right), $"level {level.id}: right {right}");
                    Assert.True(left != right, $"level {level.id}: {left} against itself");
                    // Different ids are not enough: the two sides must also differ in colour
                    // filter. The null-forgiving marks hold because the asserts above have ruled
                    // null out.
                    Assert.NotEqual(teams.id[left!].colorFilterId, teams.id[right!].colorFilterId);
                }
            }
        }
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);
    }
}
