/*
 * Writes a small item table with two faulty rows, warms it on a worker thread, then loads it on
 * the test's own thread, expecting no error line from the first and one line per fault from the
 * second.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests;

/// <summary>The level start's warm-up of the look tables, over a content folder of the test's own.</summary>
public sealed class LevelStartWarmupTests : WorldFixture
{
    [Fact]
    public void A_bad_row_of_a_warmed_table_is_reported_once_by_the_load_that_keeps_the_table()
    {
        string content = Path.Combine(Root, "content");
        string tables = Path.Combine(content, "Resources", ConfigManager.ExcelExportPath);
        Directory.CreateDirectory(tables);
        File.WriteAllText(Path.Combine(tables, "ItemConfigs.json"), """{"dataArray":[{"_id":"a"},null,{"_id":"b","_exten1":null}]}""");
        AppFolders.UseRoot(Root, content);

        // On a worker, as the start-up runs it.
        var warm = new Thread(() => LevelStartWarmup.WarmTables(ConfigManager.ExcelExportPath)) { IsBackground = true };
        warm.Start();
        Assert.True(warm.Join(TimeSpan.FromSeconds(30)), "the warm-up did not finish");
        Assert.DoesNotContain(Logged, l => l.Type == LogType.Error);

        var items = Resources.Load<ItemConfigs>(ConfigManager.ExcelExportPath + "ItemConfigs");
        Assert.Equal(new[] { "a", "b" }, items!.Select(r => r.id));
        // Row numbers are zero-based positions in the file's array with the null row counted, so
        // "b" is row 2 although it comes second in the loaded table. Comparing the whole list also
        // fails on a repeated line.
        Assert.Equal(new[] { "ItemConfigs: row 1 is empty (null); it is skipped", "ItemConfigs: row 2 column _exten1 is null, not an array; it reads as an empty array" },
            Logged.Where(l => l.Type == LogType.Error).Select(l => l.Message));
    }
}
