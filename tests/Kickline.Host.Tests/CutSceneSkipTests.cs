namespace Kickline.Host.Tests;

/// <summary>
/// The seen cut scenes over runs of "play" on one save: the first showing plays whole, the record goes into
/// the save, and on the next run the automatic player presses the skip button the scene now offers (not for
/// the exit); with --no-skip the scene plays whole again.
/// </summary>
public sealed class CutSceneSkipTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private ProgramRun Play(params string[] more) => Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(),
        ["play", "--save", _scratch.PathOf("save"), "--fixed", "--level", "9", "--choose", "first", .. more]);

    [Fact]
    public void A_scene_seen_once_is_skipped_by_its_button_on_the_next_run_and_plays_whole_with_no_skip()
    {
        var first = Play();
        Assert.True(first.Code == 0, first.ToString());
        var seen = PlayRuns.Trace(first, "9");
        Assert.DoesNotContain(seen, l => l.EndsWith("skipped by its button", StringComparison.Ordinal));
        var list = Programs.HostProcess(_scratch.Root, new Dictionary<string, string>(), "save", "list", "--dir", _scratch.PathOf("save/persistent"));
        Assert.Matches(@"(?m)^\s*cutSceneData\s.*\bok\b", list.Output);

        var second = Play();
        Assert.True(second.Code == 0, second.ToString());
        var trace = PlayRuns.Trace(second, "9");
        PlayRuns.InOrder(trace, ["cut scene Enter ClubEntrance starts", "cut scene ClubEntrance skipped by its button", "cut scene Enter ClubEntrance ends"]);
        // The skip goes through the scene's own ending: it stops within its fade-out, well before its length.
        var stamped = PlayRuns.Stamped(second);
        int start = stamped.First(l => l.Text == "cut scene Enter ClubEntrance starts").Frame;
        int pressed = stamped.First(l => l.Text == "cut scene ClubEntrance skipped by its button").Frame;
        int end = stamped.First(l => l.Text == "cut scene Enter ClubEntrance ends").Frame;
        int whole = PlayRuns.Stamped(first).First(l => l.Text == "cut scene Enter ClubEntrance ends").Frame
                    - PlayRuns.Stamped(first).First(l => l.Text == "cut scene Enter ClubEntrance starts").Frame;
        Assert.True(end - start < whole && end - pressed <= 31, $"{start} {pressed} {end}, whole {whole}");
        Assert.DoesNotContain(trace, l => l.StartsWith("cut scene ClubExit skipped", StringComparison.Ordinal));

        var whole3 = Play("--no-skip");
        Assert.True(whole3.Code == 0, whole3.ToString());
        Assert.DoesNotContain(PlayRuns.Trace(whole3, "9"), l => l.EndsWith("skipped by its button", StringComparison.Ordinal));
    }
}
