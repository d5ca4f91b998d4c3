namespace Kickline.Game.Tests;

/// <summary>
/// The assembly's own entry, in place of the empty one the test SDK would make: tests that need a process of
/// their own (a runtime setting that only a new process takes) start this assembly with a verb.
/// </summary>
public static class TestEntry
{
    public static int Main(string[] args) => args switch
    {
        [Match.InvariantGlobalizationTests.ChildVerb] => Match.InvariantGlobalizationTests.RunChild(Console.Out),
        _ => 0,
    };
}
