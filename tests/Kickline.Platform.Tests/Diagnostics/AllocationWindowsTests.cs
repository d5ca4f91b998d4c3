using Kickline.Tests;

namespace Kickline.Platform.Tests.Diagnostics;

/// <summary>
/// The tests of "allocates nothing" measure through one helper, the least of several windows after one
/// uncounted: what lands in one window only (a first use, the runtime's own on a busy machine) is not the
/// work's, and what the work allocates each time it runs is caught in every window.
/// </summary>
public sealed class AllocationWindowsTests
{
    private static object? _kept;

    [Fact]
    public void Work_that_allocates_each_run_is_caught_and_a_one_off_in_one_window_is_not_counted()
    {
        int run = 0;
        var oneOff = Allocations.Measure(() =>
        {
            if (++run == 3) _kept = new byte[728];
        });
        var eachRun = Allocations.Measure(() => _kept = new byte[16]);

        Assert.Equal(0, oneOff.Fewest);
        Assert.Contains(oneOff.Each, bytes => bytes >= 728);
        Assert.All(eachRun.Each, bytes => Assert.True(bytes > 0, eachRun.ToString()));
        Assert.True(eachRun.Fewest > 0);
    }

    // Files that read the thread's allocation count themselves, and why that is not a test of allocating nothing.
    private static readonly Dictionary<string, string> OwnCounts = new(StringComparer.Ordinal)
    {
        ["Shared/Allocations.cs"] = "the helper",
        ["Kickline.Platform.Tests/Jobs/TransformJobTests.cs"] = "a job notes each worker's count inside its run, to see that a worker's count never moves",
        ["Kickline.Game.Tests/engine/DataFolderReaderTests.cs"] = "a bound on what one refused read allocates, not a steady state",
    };

    private const string Reading = "GC." + nameof(GC.GetAllocatedBytesForCurrentThread) + "()";

    [Fact]
    public void Every_test_that_reads_the_allocation_count_itself_is_known()
    {
        string tests = Path.Combine(Path.GetDirectoryName(AppFolders.FindContentRoot())!, "tests");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(tests, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            if (File.ReadAllText(file).Contains(Reading, StringComparison.Ordinal)) found.Add(relative);
        }
        Assert.Contains("Shared/Allocations.cs", found);
        var unknown = found.Where(f => !OwnCounts.ContainsKey(f)).ToList();
        Assert.True(unknown.Count == 0,
            "measure with Allocations.Measure, the least of several windows, instead of one window: " + string.Join(", ", unknown));
    }
}
