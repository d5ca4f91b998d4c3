/*
 * Tests how configuration tables are read from JSON, how they report bad data and how they behave
 * as lists and keyed maps. Many tests write a small asset inline, pass it through Read and compare
 * the rows and the error lines in Logged; others build a table from row objects with the fixture's
 * helpers. The shared data sets carry delegates that hide the table type behind IList or object,
 * so one test body serves tables with different rows. The rule behind the reading tests is that
 * damage stays local: a bad cell falls back to its default, and a row without a usable key is
 * skipped.
 */
using System.Collections;
using System.Text.Json;
using Kickline.Platform;

namespace Kickline.Game.Tests.leveldata;

public sealed class ConfigTableTests : TableFixture
{
    /// <summary>
    /// Deserialises with the options the resource loader exposes, then calls OnAfterLoad itself on
    /// tables that implement IAfterLoad, so that step has run before a test looks at the result. A
    /// document that reads as null is not expected here and would only show later in the caller.
    /// </summary>
    private static T Read<T>(string json) where T : class
    {
        var table = JsonSerializer.Deserialize<T>(json, Resources.JsonOptions)!;
        (table as IAfterLoad)?.OnAfterLoad();
        return table;
    }

    // Each table, read from its stored form with two rows under one key: the map answers the later row,
    // while positional access still sees both.
    public static TheoryData<string, Func<string, (object ByKey, object First, object Second, int Count)>> DuplicateKeyCases => new()
    {
        { "LevelConfigs", json => { var t = Read<LevelConfigs>(json.Replace("\"K\"", "7")); return (t.id[7], t[0], t[1], t.Count); } },
        { "TeamConfigs", json => { var t = Read<TeamConfigs>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "TeamConfigs.Item", json => { var t = Read<TeamConfigs>(json); return (t["K"], t[0], t[1], t.Count); } },
        { "CountryConfigs", json => { var t = Read<CountryConfigs>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "ItemConfigs", json => { var t = Read<ItemConfigs>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "TeamMemberConfigs", json => { var t = Read<TeamMemberConfigs>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "TeamSuitConfigs", json => { var t = Read<TeamSuitConfigs>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "TrophyActivityLevelGroup", json => { var t = Read<TrophyActivityLevelGroup>(json); return (t.id["K"], t[0], t[1], t.Count); } },
        { "LanguageMap", json => { var t = Read<LanguageMap>(json.Replace("\"_id\"", "\"_key\"")); return (t.key["K"], t[0], t[1], t.Count); } },
    };

    /// <summary>
    /// The cases rewrite one shared asset to fit their table: LevelConfigs needs a numeric id, so
    /// "K" becomes 7, and LanguageMap keeps its key under _key. The third id stays the text "9"
    /// even for LevelConfigs, where three rows and a single error are still expected, so quoted
    /// digits have to read as a number there.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuplicateKeyCases))]
    public void A_later_row_with_the_same_key_replaces_the_earlier_in_the_map(string table, Func<string, (object ByKey, object First, object Second, int Count)> read)
    {
        var (byKey, first, second, count) = read("{\"dataArray\":[{\"_id\":\"K\"},{\"_id\":\"K\"},{\"_id\":\"9\"}]}");
        Assert.Equal(3, count);
        // Both rows look alike, so the test compares references: the two must be separate objects,
        // and the map must hold the second.
        Assert.NotSame(first, second);
        Assert.True(ReferenceEquals(second, byKey), table + ": the map does not answer the later row");
        // The case "TeamConfigs.Item" goes through the table's own indexer but logs under the
        // plain table name, so the part after the dot is cut off. Assert.Single also proves that
        // the duplicate is reported once.
        Assert.Equal($"{table.Split('.')[0]}: more than one row has the key \"{(table == "LevelConfigs" ? "7" : "K")}\"; the last of them answers for it",
            Assert.Single(Logged, l => l.Type == LogType.Error).Message);
    }

    [Fact]
    public void Rows_sharing_a_key_are_said_once_per_key_and_a_row_without_a_key_once()
    {
        // Three rows share "K" and two share "9", yet each key gets one line, in the order the
        // keys first appear. The last row sits at index 5 with a null key. As the table is built
        // from objects and not read from JSON, that row stays in the array and is only reported as
        // impossible to find.
        var teams = Table<TeamConfigs, TeamConfigsData>(Team("K", 1), Team("K", 2), Team("K", 3), Team("9", 1), Team("9", 2), new TeamConfigsData { id = null! });
        Assert.Equal(3, teams.id["K"].colorFilterId);
        Assert.Equal(3, teams["K"].colorFilterId);
        Assert.Equal(new[]
        {
            "TeamConfigs: more than one row has the key \"K\"; the last of them answers for it",
            "TeamConfigs: more than one row has the key \"9\"; the last of them answers for it",
            "TeamConfigs: row 5 has no key; nothing finds it",
        }, Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    // A row without its key cell, or with a null key, between good rows: it is skipped with one line, so it
    // neither answers for the blank key (level 0, the empty id) nor counts as a row; a key stored as the blank
    // value itself is a key like any other.
    [Theory]
    [MemberData(nameof(EveryTable))]
    public void A_row_without_its_key_is_skipped_with_one_line(string table, Func<string, IList> read)
    {
        // LanguageMap names its key column _key, and its reader rewrites "_id" to match; the
        // expected messages have to use the same name.
        string key = table == "LanguageMap" ? "_key" : "_id";
        var rows = read("{\"dataArray\":[{\"_id\":\"K\"},{\"_name\":\"x\"},{\"_id\":null},{\"_id\":\"9\"}]}");

        Assert.Equal(2, rows.Count);
        var lines = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Equal(2, lines.Count);
        // Row numbers are places in the stored array, counted from 0 and including skipped rows.
        // The missing key is therefore row 1 and the null key row 2, and the lines come in that
        // order.
        Assert.Equal($"{table}: row 1 has no key column {key}; it is skipped", lines[0]);
        Assert.StartsWith($"{table}: row 2 cannot be read: its key column {key} is null", lines[1]);

        // An empty text is a valid key, so all three rows stay. LevelConfigs is left out because
        // its key is a number and cannot be an empty text.
        if (table != "LevelConfigs") Assert.Equal(3, read("{\"dataArray\":[{\"_id\":\"K\"},{\"_id\":\"\"},{\"_id\":\"9\"}]}").Count);
    }

    [Fact]
    public void A_level_without_its_id_answers_for_no_level_and_is_not_counted()
    {
        // Row 1 has no id. Had it been kept with the default id 0, it would have shared that key
        // with the real level 0 and raised the count to 3. Skipped, it leaves two normal levels,
        // and id 0 answers with match type 2 from its own row.
        var levels = Read<LevelConfigs>("""{"dataArray":[{"_id":1,"_matchtype":0},{"_matchtype":1},{"_id":0,"_matchtype":2}]}""");
        Assert.Equal(2, levels.totalNormalLevelCount);
        Assert.Equal(2, levels.id[0].matchType);
        Assert.Equal("LevelConfigs: row 1 has no key column _id; it is skipped", Assert.Single(Logged, l => l.Type == LogType.Error).Message);
    }

    // A row that needs its cells read one by one keeps what only the asset reader allows in its other cells
    // (comments, trailing commas): the mend reads them as that reader does, and the table stays whole.
    [Theory]
    [InlineData("""{"_id":"8","_colorfilterid":"x","_teammembernumbers":[1,2,],"_uniform":"u",}""")]
    [InlineData("""{"_id":"8", /* a note */ "_teammembernumbers":[1, /* two */ 2],"_colorfilterid":"x","_uniform":"u"}""")]
    [InlineData("""{"_id":"8","_teammembernumbers":[1,"x",2,],"_uniform":"u"}""")]
    public void A_mended_row_reads_its_other_cells_as_the_asset_reader_does(string row)
    {
        // In a raw string with two dollar signs only doubled braces are filled in, so the single
        // ones are JSON. The comma after the last row extends the same leniency to the array of
        // rows.
        var teams = Read<TeamConfigs>($$"""{"dataArray":[{"_id":"7"},{{row}},{"_id":"9"},]}""");

        Assert.Equal(3, teams.Count);
        var mended = teams.id["8"];
        Assert.Equal("u", mended.uniform);
        Assert.Equal(0, mended.colorFilterId);
        // The third case has a text among its numbers, which reads as 0 and keeps its place,
        // giving 1, 0, 2. The other two hold only 1 and 2, with a trailing comma or a comment that
        // must not become an entry.
        Assert.Equal(row.Contains("[1,\"x\"") ? new[] { 1, 0, 2 } : new[] { 1, 2 }, mended.teamMemberNumbers);
        // Each case has one bad column, the colour filter or the shirt numbers, so the prefix
        // stops before the column name and Single makes sure that the lenient syntax itself is not
        // reported.
        Assert.StartsWith("TeamConfigs: row 1 column _", Assert.Single(Logged, l => l.Type == LogType.Error).Message);
    }

    // Whole numbers written as decimals read as those numbers in whole-number columns, the key among them;
    // a number with a fraction there is said as such, never as "a number, not a number".
    public static TheoryData<string, int, int, string?> NumbersInWholeColumns => new()
    {
        { """{"_id":4.0,"_matchtype":1.0,"_pitchindex":2e0}""", 4, 1, null },
        { """{"_id":4,"_matchtype":1.5}""", 4, 0, "LevelConfigs: row 1 column _matchtype is a number with a fraction, not a whole number; it reads as its default" },
        { """{"_id":4,"_matchtype":1e20}""", 4, 0, "LevelConfigs: row 1 column _matchtype is a whole number beyond its range, not a whole number; it reads as its default" },
        { """{"_id":4.5,"_matchtype":1}""", 0, 0, "LevelConfigs: row 1 cannot be read: its key column _id is a number with a fraction, not a whole number; it is skipped" },
    };

    /// <summary>
    /// An expected id of 0 marks the case where the row is skipped. Key 4.0 reads as 4, but key 4.5
    /// costs the whole row and leaves 2 of 3, since a key cannot fall back to a default. A match
    /// type of 1.5, or of 1e20, which no int can hold, only falls back to 0 and the row stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersInWholeColumns))]
    public void A_whole_number_written_as_a_decimal_reads_as_that_number(string row, int id, int matchType, string? line)
    {
        var levels = Read<LevelConfigs>($$"""{"dataArray":[{"_id":1},{{row}},{"_id":9}]}""");

        Assert.Equal(id == 0 ? 2 : 3, levels.Count);
        if (id != 0) Assert.Equal(matchType, levels.id[id].matchType);
        // Only the first case stores a pitch index, as 2e0, so exponent notation also has to read
        // as a whole number.
        if (id == 4 && line is null) Assert.Equal(2, levels.id[4].pitchIndex);
        var said = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        // Compares the complete list of errors, so the case without a message also proves that 4.0
        // and 2e0 are accepted quietly.
        Assert.Equal(line is null ? Array.Empty<string>() : new[] { line }, said);
    }

    // A text that JSON carries but that is no text (a lone surrogate escape) is said as such, never as "a text,
    // not a text": in a text column, in a text array, and as the key.
    [Theory]
    [InlineData("""{"_id":"8","_name":"\ud800","_flag":"f"}""", "TeamConfigs: row 1 column _name is a text that is not valid Unicode; it reads as its default")]
    [InlineData("""{"_id":"8","_teammembers":["m","\udc00","\ud800"],"_flag":"f"}""", "TeamConfigs: row 1 column _teammembers has 2 bad entries, the first a text at 1 that is not valid Unicode; they read as an empty text")]
    [InlineData("""{"_id":"\ud800","_flag":"f"}""", "TeamConfigs: row 1 cannot be read: its key column _id is a text that is not valid Unicode; it is skipped")]
    // A column name that is no text costs its cell; a cell of no column is passed over unread, whatever it holds.
    [InlineData("""{"_id":"8","\ud800":1,"_flag":"f"}""", "TeamConfigs: row 1 cell 2 has a name that is not valid Unicode; it is left out")]
    [InlineData("""{"_id":"8","_note":"\ud800","_flag":"f","_name":5}""", "TeamConfigs: row 1 column _name is a number, not a text; it reads as its default")]
    // A row skipped for its key is said to be skipped, and nothing of its other cells.
    [InlineData("""{"_name":5,"_note":"\ud800","_id":{},"_flag":"f"}""", "TeamConfigs: row 1 cannot be read: its key column _id is an object, not a text; it is skipped")]
    public void A_text_that_is_not_valid_unicode_is_said_as_such(string row, string line)
    {
        // The backslash sequences reach the JSON reader as written, because raw strings do not
        // process escapes. It is the JSON text that holds the lone surrogate, not the C# string.
        var teams = Read<TeamConfigs>($$"""{"dataArray":[{"_id":"7"},{{row}},{"_id":"9"}]}""");

        // The wording of the expected message decides the count: a line that says "skipped" means
        // the key was bad and 2 rows remain; otherwise all 3 do, and the flag cell shows that the
        // rest of the row was read.
        Assert.Equal(line.Contains("skipped") ? 2 : 3, teams.Count);
        if (!line.Contains("skipped")) Assert.Equal("f", teams.id["8"].flag);
        Assert.Equal(line, Assert.Single(Logged, l => l.Type == LogType.Error).Message);
    }

    /// <summary>
    /// Keys of the asset, like the cells in the messages of the test above, are counted from 1,
    /// whereas rows and array entries are counted from 0. In the third case WorksheetName holds an
    /// object; it reads as an empty text without a line of its own, so the bad key stays the only
    /// error.
    /// </summary>
    [Theory]
    [InlineData("""{"SheetName":"\ud800","WorksheetName":"w","dataArray":[{"_id":"7"},{"_id":"8"}]}""", "", "w", "TeamConfigs: SheetName is a text that is not valid Unicode; it reads as an empty text")]
    [InlineData("""{"SheetName":"s","WorksheetName":"\udc00","dataArray":[{"_id":"7"},{"_id":"8"}]}""", "s", "", "TeamConfigs: WorksheetName is a text that is not valid Unicode; it reads as an empty text")]
    [InlineData("""{"\ud800":"x","SheetName":"s","dataArray":[{"_id":"7"},{"_id":"8"}],"WorksheetName":{"a":[1]}}""", "s", "", "TeamConfigs: key 1 of the asset has a name that is not valid Unicode; it is skipped")]
    [InlineData("""{"SheetName":"s","\ud800abc":"x","dataArray":[{"_id":"7"},{"_id":"8"}],"WorksheetName":"w"}""", "s", "w", "TeamConfigs: key 2 of the asset has a name that is not valid Unicode; it is skipped")]
    public void A_sheet_name_or_key_of_the_asset_that_is_no_text_costs_only_itself(string asset, string sheet, string worksheet, string? line)
    {
        var teams = Read<TeamConfigs>(asset);

        Assert.Equal(2, teams.Count);
        // One bad name must not disturb the other, so both are compared in every case, along with
        // the row count above.
        Assert.Equal((sheet, worksheet), (teams.SheetName, teams.WorksheetName));
        Assert.Equal(line is null ? [] : [line], Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }

    // Every table read with bad rows among good ones: null, not an object, a column of the wrong kind.
    public static TheoryData<string, Func<string, IList>> EveryTable => new()
    {
        { "LevelConfigs", json => Read<LevelConfigs>(json.Replace("\"K\"", "7").Replace("\"9\"", "9")) },
        { "TeamConfigs", json => Read<TeamConfigs>(json) },
        { "CountryConfigs", json => Read<CountryConfigs>(json) },
        { "ItemConfigs", json => Read<ItemConfigs>(json) },
        { "TeamMemberConfigs", json => Read<TeamMemberConfigs>(json) },
        { "TeamSuitConfigs", json => Read<TeamSuitConfigs>(json) },
        { "TrophyActivityLevelGroup", json => Read<TrophyActivityLevelGroup>(json) },
        { "LanguageMap", json => Read<LanguageMap>(json.Replace("\"_id\"", "\"_key\"")) },
        { "PresetColorConfigs", json => Read<PresetColorConfigs>(json) },
    };

    [Theory]
    [MemberData(nameof(EveryTable))]
    public void A_bad_row_is_skipped_with_one_error_line_and_the_good_rows_are_kept(string table, Func<string, IList> read)
    {
        // Row 0 is null, row 2 is a bare number and row 3 has an array as its key, so only rows 1
        // and 4 survive. The delegates of EveryTable swap in numeric ids or the _key column where
        // a table needs them.
        var rows = read("{\"dataArray\":[null,{\"_id\":\"K\"},5,{\"_id\":[\"wrong\"]},{\"_id\":\"9\"}]}");

        Assert.Equal(2, rows.Count);
        Assert.DoesNotContain(null, rows.Cast<object?>());
        var lines = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Equal(new[] { $"{table}: row 0 is empty (null); it is skipped", $"{table}: row 2 is Number, not an object; it is skipped" }, lines.Take(2));
        Assert.Equal(3, lines.Count);
        // Only the start is compared, as the rest depends on the table: the key column's name and
        // the kind of value it wanted differ between them.
        Assert.StartsWith($"{table}: row 3 cannot be read: ", lines[2]);
    }

    // A row whose array column is null, or holds a null text, among good rows: the row stays, the null reads
    // as an empty array (or an empty text), and one line names the column.
    public static TheoryData<string, string, Func<string, IList>, Func<object, Array>, string[]> NullArrayColumns => new()
    {
        { "CountryConfigs", "\"_clubteams\":null", json => Read<CountryConfigs>(json), r => ((CountryConfigsData)r).clubTeams, new string[0] },
        { "CountryConfigs", "\"_clubteams\":[\"3_1\",null]", json => Read<CountryConfigs>(json), r => ((CountryConfigsData)r).clubTeams, new[] { "3_1", "" } },
        { "CountryConfigs", "\"_youthteams\":null", json => Read<CountryConfigs>(json), r => ((CountryConfigsData)r).youthTeams, new string[0] },
        { "TeamConfigs", "\"_teammembers\":null", json => Read<TeamConfigs>(json), r => ((TeamConfigsData)r).teamMembers, new string[0] },
        { "TeamConfigs", "\"_teammembernumbers\":null", json => Read<TeamConfigs>(json), r => ((TeamConfigsData)r).teamMemberNumbers, new string[0] },
        { "LevelConfigs", "\"_cutsceneexits\":null", json => Read<LevelConfigs>(json.Replace("\"K\"", "7").Replace("\"9\"", "9").Replace("\"8\"", "8")), r => ((LevelConfigsData)r).cutsceneExits, new string[0] },
        { "ItemConfigs", "\"_exten2\":[null]", json => Read<ItemConfigs>(json), r => ((ItemConfigsData)r).exten2, new[] { "" } },
        { "TrophyActivityLevelGroup", "\"_levels\":null", json => Read<TrophyActivityLevelGroup>(json), r => ((TrophyActivityLevelGroupData)r).levels, new string[0] },
    };

    [Theory]
    [MemberData(nameof(NullArrayColumns))]
    public void A_null_array_column_or_entry_reads_as_empty_with_one_line_and_the_row_stays(string table, string column, Func<string, IList> read, Func<object, Array> columnOf, string[] expected)
    {
        // The damaged row sits in the middle with id "8", so the good rows around it show that
        // reading goes on. The doubled braces are literal ones in this interpolated string.
        var rows = read($"{{\"dataArray\":[{{\"_id\":\"K\"}},{{\"_id\":\"8\",{column}}},{{\"_id\":\"9\"}}]}}");

        Assert.Equal(3, rows.Count);
        var mended = columnOf(rows[1]!);
        Assert.Equal(expected.Length, mended.Length);
        // The expected values are texts, yet the shirt numbers are an int array. That works
        // because the numbers case expects an empty array, so only its length is compared and this
        // loop does not run.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], mended.GetValue(i));
        var line = Assert.Single(Logged, l => l.Type == LogType.Error).Message;
        Assert.StartsWith($"{table}: row 1 column _", line);
        // An empty expectation means the whole column was null; otherwise a single entry was null
        // and became an empty text. The two have different endings, and the line must match the
        // case.
        Assert.EndsWith(expected.Length == 0 ? "is null, not an array; it reads as an empty array" : "; it reads as an empty text", line);
    }

    // A row with one cell of the wrong kind (a null inside a number array among them) between two good rows:
    // the row stays, the cell (or the array's entry) reads as its default, with one line naming the column;
    // 0 and 1 in a yes/no column read as no and yes, quietly.
    public static TheoryData<string, string, Func<string, IList>, Func<object, object>, object, int> CellsOfTheWrongKind => new()
    {
        { "LevelConfigs", """{"_id":8,"_isawayteam":0}""", json => Read<LevelConfigs>(json), r => ((LevelConfigsData)r).isAwayTeam, false, 0 },
        { "LevelConfigs", """{"_id":8,"_havetreasurechest":1}""", json => Read<LevelConfigs>(json), r => ((LevelConfigsData)r).haveTreasureChest, true, 0 },
        { "LevelConfigs", """{"_id":8,"_isawayteam":"yes"}""", json => Read<LevelConfigs>(json), r => ((LevelConfigsData)r).isAwayTeam, false, 1 },
        { "LevelConfigs", """{"_id":8,"_matchtype":"club","_pitchindex":2}""", json => Read<LevelConfigs>(json), r => (((LevelConfigsData)r).matchType, ((LevelConfigsData)r).pitchIndex), (0, 2), 1 },
        { "LevelConfigs", """{"_id":8,"_exten1":"0.5"}""", json => Read<LevelConfigs>(json), r => ((LevelConfigsData)r).exten1, Array.Empty<string>(), 1 },
        { "TrophyActivityLevelGroup", """{"_id":"8","_levels":[10001,null]}""", json => Read<TrophyActivityLevelGroup>(json), r => ((TrophyActivityLevelGroupData)r).levels, new[] { 10001, 0 }, 1 },
        { "TeamConfigs", """{"_id":"8","_teammembernumbers":[1,null,3]}""", json => Read<TeamConfigs>(json), r => ((TeamConfigsData)r).teamMemberNumbers, new[] { 1, 0, 3 }, 1 },
        { "TeamConfigs", """{"_id":"8","_teammembernumbers":[null,"x",3],"_captinnumber":[7]}""", json => Read<TeamConfigs>(json), r => ((TeamConfigsData)r).teamMemberNumbers.Append(((TeamConfigsData)r).captinNumber).ToArray(), new[] { 0, 0, 3, 0 }, 2 },
        { "CountryConfigs", """{"_id":"8","_clubteams":[5,"3_1",null]}""", json => Read<CountryConfigs>(json), r => ((CountryConfigsData)r).clubTeams, new[] { "", "3_1", "" }, 1 },
        { "LevelConfigs", "{\"_id\":8,\"_exten1\":[" + string.Join(",", Enumerable.Range(0, 5000)) + "]}", json => Read<LevelConfigs>(json), r => ((LevelConfigsData)r).exten1.Length, 5000, 1 },
        { "LevelConfigs", """{"_id":8,"_map":"2","_cutsceneexits":[null,null,"D"]}""", json => Read<LevelConfigs>(json), r => string.Join("|", ((LevelConfigsData)r).cutsceneExits), "||D", 1 },
        { "TeamConfigs", """{"_id":"8","_uniform":null,"_flag":"f"}""", json => Read<TeamConfigs>(json), r => (((TeamConfigsData)r).uniform, ((TeamConfigsData)r).flag), ("", "f"), 1 },
        { "ItemConfigs", """{"_id":"8","_itemicon":null,"_uishowprefab":null}""", json => Read<ItemConfigs>(json), r => ((ItemConfigsData)r).itemIcon + ((ItemConfigsData)r).uiShowPrefab, "", 2 },
        { "ItemConfigs", """{"_id":"8","_itemtype":{"kind":103},"_exten1":["ball_2"]}""", json => Read<ItemConfigs>(json), r => (((ItemConfigsData)r).itemType, ((ItemConfigsData)r).exten1[0]), (0, "ball_2"), 1 },
    };

    /// <summary>
    /// The lines argument is the number of errors wanted, counted per column and not per entry. Two
    /// bad shirt numbers and a bad captain number give 2 lines, 5000 numbers in a text array give
    /// 1, and 0 or 1 in a yes/no column gives none.
    /// </summary>
    [Theory]
    [MemberData(nameof(CellsOfTheWrongKind))]
    public void A_cell_of_the_wrong_kind_reads_as_its_default_and_the_row_stays(string table, string row, Func<string, IList> read, Func<object, object> cell, object expected, int lines)
    {
        // The case supplies its middle row complete with id, so only the good rows on either side
        // need an id of the table's kind: a number for LevelConfigs, a text for the others.
        string other = table == "LevelConfigs" ? "7" : "\"7\"";
        string last = table == "LevelConfigs" ? "9" : "\"9\"";
        var rows = read($"{{\"dataArray\":[{{\"_id\":{other}}},{row},{{\"_id\":{last}}}]}}");

        Assert.Equal(3, rows.Count);
        // The delegate may return a plain value, a tuple or an array; Assert.Equal compares tuples
        // by value and arrays entry by entry, so one line covers them.
        Assert.Equal(expected, cell(rows[1]!));
        var said = Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Equal(lines, said.Count);
        Assert.All(said, line => Assert.StartsWith($"{table}: row 1 column _", line));
    }

    [Fact]
    public void A_level_with_a_cell_of_the_wrong_kind_is_still_found_by_its_id()
    {
        // The second level is row 1 although its id is 2. Its match type falls back to 0, which
        // counts as a normal level, so the total is 2 even though the stored value could not be
        // read.
        var levels = Read<LevelConfigs>("""{"dataArray":[{"_id":1,"_isawayteam":0,"_matchtype":1},{"_id":2,"_matchtype":"x","_map":"1"}]}""");
        Assert.Equal(1, levels.id[1].matchType);
        Assert.Equal(("1", 0), (levels.id[2].map, levels.id[2].matchType));
        Assert.Equal(2, levels.totalNormalLevelCount);
        Assert.Equal("LevelConfigs: row 1 column _matchtype is a text, not a whole number; it reads as its default", Assert.Single(Logged, l => l.Type == LogType.Error).Message);
    }

    [Fact]
    public void A_country_table_with_a_null_club_list_still_answers_the_club_country()
    {
        // Country x comes first with a null club list, which reads as empty, so the search has to
        // pass over it to reach country a. Club 3_7 is listed nowhere and answers null.
        Use(Read<CountryConfigs>("{\"dataArray\":[{\"_id\":\"x\",\"_clubteams\":null},{\"_id\":\"a\",\"_clubteams\":[\"3_1\"]}]}"));
        var club = Team("3_1", 1);
        UseTeams(club);
        Assert.Equal("a", club.GetClubCountry()!.id);
        Assert.Null(Team("3_7", 1).GetClubCountry());
    }

    [Fact]
    public void An_item_table_of_one_null_row_loads_as_an_empty_table_and_its_readers_carry_on()
    {
        // The only row is null and gets skipped, which leaves an empty table and not a null one.
        // The lookup then answers null, and setting the count of a whole item type finds nothing
        // to set, so the item store stays empty.
        var table = Read<ItemConfigs>("{\"dataArray\":[null]}");
        Assert.Empty(table);
        Use(table);
        Assert.Null(ConfigManager.Instance.GetConfigs<ItemConfigs>()!.GetById("item_ball_1"));
        ItemManager.Instance.SetAllItemCountByType(ItemConfigs.TypeBall, 1);
        Assert.Empty(ItemManager.Instance.items);
    }

    [Fact]
    public void Rows_are_read_under_their_stored_field_names()
    {
        // The stored names are not the property names: _matchtype fills matchType. The row also
        // carries "matchType":1 and an unknown column; the value must remain 6, so a cell under
        // the property's own name is ignored like any other unknown one.
        var levels = Read<LevelConfigs>("""
            {"SheetName":"Levels.xlsx","WorksheetName":"Levels","dataArray":[
              {"_id":12,"_name":"n","_subname":"s","_matchtype":6,"_matchindex":2,"_pitchindex":3,"_isawayteam":true,"_map":"1",
               "_cutsceneentrances":["A#fade"],"_cutsceneprepieces":["B&C"],"_cutsceneexits":["D"],"_cutscenetimeend":["E"],
               "_havescoredcutscene":true,"_previewicon":"P","_havetreasurechest":true,"_exten1":["0.5"],"_exten2":["3","2.5"],
               "matchType":1, "unknownColumn":5}]}
            """);
        var row = levels.id[12];
        Assert.Equal(("Levels.xlsx", "Levels"), (levels.SheetName, levels.WorksheetName));
        Assert.Equal(("n", "s", 6, 2, 3, true, "1"), (row.name, row.subName, row.matchType, row.matchIndex, row.pitchIndex, row.isAwayTeam, row.map));
        Assert.Equal(new[] { "A#fade" }, row.cutsceneEntrances);
        Assert.Equal(new[] { "B&C" }, row.cutscenePrePieces);
        Assert.Equal(new[] { "D" }, row.cutsceneExits);
        Assert.Equal(new[] { "E" }, row.cutsceneTimeEnd);
        Assert.True(row.haveScoredCutscene && row.haveTreasureChest);
        Assert.Equal("P", row.previewIcon);
        Assert.Equal(new[] { "3", "2.5" }, row.exten2);

        // Stored names do not follow one pattern. Here they keep their capitals, _uniformId fills
        // a property with a different name, and the colour has no leading underscore, so a name
        // cannot be derived from its property by rule.
        var suits = Read<TeamSuitConfigs>("""{"dataArray":[{"_id":"k","_uniformId":"tex","_gloveId":"g","SuitHueColorA":{"r":1,"g":0.5,"b":0,"a":1}}]}""");
        Assert.Equal(("tex", "g"), (suits.id["k"].uniformTexId, suits.id["k"].gloveId));
        Assert.Equal(new Color(1, 0.5f, 0, 1), suits.id["k"].SuitHueColorA);

        // German is absent from this row and reads as an empty text, not as null.
        var language = Read<LanguageMap>("""{"dataArray":[{"_key":"k","_english":"Hello","_chinesesimplified":"你好","_arabic":"مرحبا"}]}""");
        Assert.Equal(("Hello", "你好", "مرحبا", ""), (language.key["k"].English, language.key["k"].ChineseSimplified, language.key["k"].Arabic, language.key["k"].German));
    }

    [Fact]
    public void A_written_table_reads_back_the_same()
    {
        var team = Team("3_1", 4);
        team.teamMembers = new[] { "m0", "m1" };
        team.teamMemberNumbers = new[] { 1, 9 };
        var table = Table<TeamConfigs, TeamConfigsData>(team);
        table.SheetName = "Teams";
        var json = JsonSerializer.Serialize(table, Resources.JsonOptions);
        // Writing must use the stored names too, or the table could not be read back. The second
        // check is case-sensitive, so the lower-case column _colorfilterid does not trip it, while
        // the property name would.
        Assert.Contains("\"_colorfilterid\":4", json);
        Assert.DoesNotContain("colorFilterId", json);
        var back = Read<TeamConfigs>(json);
        Assert.Equal("Teams", back.SheetName);
        Assert.Equal(new[] { 1, 9 }, back.id["3_1"].teamMemberNumbers);
        Assert.Equal(new[] { "m0", "m1" }, back.id["3_1"].teamMembers);
    }

    /// <summary>
    /// A missing array, a null one and an empty one have to behave alike: no rows, a map that
    /// exists and is empty, and a level count of 0.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"dataArray\":null}")]
    [InlineData("{\"dataArray\":[]}")]
    public void An_asset_without_rows_is_an_empty_table(string json)
    {
        var table = Read<TeamConfigs>(json);
        Assert.Empty(table);
        Assert.Empty(table.id);
        Assert.Equal(0, Read<LevelConfigs>(json).totalNormalLevelCount);
    }

    [Fact]
    public void A_table_asset_that_is_not_an_object_is_refused()
    {
        // Bad rows are tolerated, but the asset itself must be an object. A bare array of rows
        // throws during deserialisation, so the after-load step is not involved.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<TeamConfigs>("[{\"_id\":\"a\"}]", Resources.JsonOptions));
    }

    [Fact]
    public void Normal_levels_are_those_below_match_type_4_counted_once()
    {
        // Match types -1, 0 and 3 count as normal, while 4, 6 and 7 do not, which makes 3. There
        // is no lower bound, so -1 is included.
        var levels = Table<LevelConfigs, LevelConfigsData>(Level(1, -1), Level(2, 0), Level(3, 3), Level(4, 4), Level(5, 6), Level(6, 7));
        Assert.Equal(3, levels.totalNormalLevelCount);
        // The row at index 3 is level 4, of match type 4. Counted afresh, the total would now be
        // 4; that it stays 3 shows that the count does not follow later changes to the rows.
        levels[3].matchType = 0;
        Assert.Equal(3, levels.totalNormalLevelCount);
    }

    [Fact]
    public void The_club_country_is_the_first_country_listing_the_club()
    {
        // Club 3_2 is listed by both a and b, and a wins because it comes earlier in the table.
        // Country x stands before both without listing the club, so the answer is not simply the
        // first row.
        UseCountries(Country("x", "c", "1_1", "3_9"), Country("a", "c", "1_2", "3_1", "3_2"), Country("b", "c", "1_3", "3_2"));
        var shared = Team("3_2", 1);
        var orphan = Team("3_7", 1);
        UseTeams(shared, orphan);
        Assert.Equal("a", shared.GetClubCountry()!.id);
        Assert.Null(orphan.GetClubCountry());
    }

    [Fact]
    public void An_absent_key_fails_through_a_map_and_answers_none_with_an_error_through_GetById()
    {
        var teams = Table<TeamConfigs, TeamConfigsData>(Team("3_1", 1));
        // The map and the table's text indexer throw on an unknown key, so they suit keys known to
        // exist. GetById suits doubtful ones, null included, as it answers null and logs the id.
        Assert.Throws<KeyNotFoundException>(() => teams.id["nope"]);
        Assert.Throws<KeyNotFoundException>(() => teams["nope"]);

        Assert.Null(teams.GetById("nope\n"));
        Assert.Null(teams.GetById(null));
        Assert.Same(teams[0], teams.GetById("3_1"));
        // The line break in the id appears as a question mark, which keeps the message on one
        // line; a null id is written as the word null.
        Assert.True(HasLog(LogType.Error, "TeamConfigs: no row with id \"nope?\""));
        Assert.True(HasLog(LogType.Error, "TeamConfigs: no row with id \"null\""));

        var groups = Table<TrophyActivityLevelGroup, TrophyActivityLevelGroupData>(new TrophyActivityLevelGroupData { id = "g1", levels = new[] { 101 } });
        Assert.Null(groups.GetById("g2"));
        Assert.True(HasLog(LogType.Error, "TrophyActivityLevelGroup: no row with id \"g2\""));
        Assert.Null(Table<LevelConfigs, LevelConfigsData>(Level(1, 0)).GetById(2));
        Assert.True(HasLog(LogType.Error, "LevelConfigs: no row with id \"2\""));
    }

    [Fact]
    public void A_table_is_a_fixed_size_list_over_its_rows()
    {
        var a = Team("a", 1);
        var b = Team("b", 2);
        var table = Table<TeamConfigs, TeamConfigsData>(a, b);
        IList untyped = table;
        IList<TeamConfigsData> typed = table;

        // Rows keep the order in which they were given, and the generic and untyped views reach
        // the same row objects.
        Assert.Equal(new[] { a, b }, table.ToArray());
        Assert.Same(b, untyped[1]);
        Assert.Equal(1, typed.IndexOf(b));
        Assert.True(untyped.Contains(a));
        Assert.True(untyped.IsFixedSize);
        Assert.False(untyped.IsSynchronized);
        Assert.Same(table.dataArray, untyped.SyncRoot);

        // Whatever would change the number of rows throws, through either interface. Replacing a
        // row by index still works, as the end of this test shows.
        Assert.Throws<NotSupportedException>(() => typed.Add(a));
        Assert.Throws<NotSupportedException>(() => typed.Insert(0, a));
        Assert.Throws<NotSupportedException>(() => typed.Remove(a));
        Assert.Throws<NotSupportedException>(() => typed.RemoveAt(0));
        Assert.Throws<NotSupportedException>(() => typed.Clear());
        Assert.Throws<NotSupportedException>(() => untyped.Add(a));
        Assert.Equal(2, table.Count);

        // The clone is a new array holding the same row objects. Putting b at index 0 of the table
        // leaves the clone's first entry at a, but a change inside a row would show through both.
        var clone = (TeamConfigsData[])table.Clone();
        Assert.NotSame(table.dataArray, clone);
        Assert.Same(a, clone[0]);
        table[0] = b;
        Assert.Same(a, clone[0]);
    }
}
