/*
 * Computes one text report of kick and net results twice, in this process and in a child process
 * that runs without culture data, and requires the two texts to be equal. FormulaReport is shared
 * by both sides, so the inputs match and only the runtime's globalization mode differs. The test
 * builds its own report first, then starts the child with ChildVerb. RunChild is the child's side:
 * it prints a line on whether en-US exists, then the report, and returns the exit code the test
 * checks before comparing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Match;

/// <summary>
/// The kick and net formulas on a machine without the runtime's culture data: a child process of this test
/// assembly, started with invariant globalization, computes the same kicks and the same net shapes as this one.
/// </summary>
public sealed class InvariantGlobalizationTests
{
    /// <summary>What the test entry is told to run in the child.</summary>
    public const string ChildVerb = "formulas-under-invariant-globalization";

    private static readonly TimeSpan ChildBound = TimeSpan.FromSeconds(120);

    [Fact]
    public async Task Kick_and_net_formulas_give_the_same_numbers_without_culture_data()
    {
        string here;
        using (new WorldFixture()) here = FormulaReport();
        // Strokes that failed on both sides would still give equal texts, so a failure is ruled
        // out here first.
        Assert.DoesNotContain(" failed", here);

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(InvariantGlobalizationTests).Assembly.Location);
        start.ArgumentList.Add(ChildVerb);
        // The runtime reads this once at startup, so the mode can't be switched inside the running
        // test process.
        start.Environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "1";
        using var child = Process.Start(start)!;
        using var bound = new CancellationTokenSource(ChildBound);
        // Both pipes are read before the wait: a child that fills an unread pipe blocks on its
        // write and would not exit.
        var output = child.StandardOutput.ReadToEndAsync(bound.Token);
        var error = child.StandardError.ReadToEndAsync(bound.Token);
        try
        {
            await child.WaitForExitAsync(bound.Token);
            await Task.WhenAll(output, error);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait only stops the waiting; the child keeps running until it is
            // killed.
            child.Kill(entireProcessTree: true);
            Assert.Fail($"the child did not end within {ChildBound.TotalSeconds} s");
        }
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}\n{await output}\n{await error}");

        // WriteLine ends the culture line with the platform's newline while the report uses '\n'
        // alone, so '\r' is dropped. The limit of 2 cuts off the first line and leaves the
        // report's own line breaks intact.
        var lines = (await output).Replace("\r", "").Split('\n', 2);
        // Without this the comparison below would prove nothing.
        Assert.Equal("en-US: not there", lines[0]);
        Assert.Equal(here, lines[1]);
    }

    /// <summary>The child's side: the report, after a line that says whether the named culture is there.</summary>
    public static int RunChild(TextWriter output)
    {
        string there;
        try
        {
            // With invariant globalization this lookup throws for a named culture; otherwise the
            // line reads "en-US: en-US".
            there = "en-US: " + CultureInfo.GetCultureInfo("en-US").Name;
        }
        catch (CultureNotFoundException)
        {
            there = "en-US: not there";
        }
        output.WriteLine(there);
        try
        {
            using (new WorldFixture()) output.Write(FormulaReport());
            return 0;
        }
        catch (Exception ex)
        {
            // The exception goes to standard error, which the test quotes in its message when the
            // exit code is not 0.
            Console.Error.WriteLine(ex);
            return 1;
        }
    }

    /// <summary>
    /// Kicks of the shipped configuration over a spread of strokes, and the older net deformer with its three
    /// curve texts, every number written to round-trip.
    /// </summary>
    private static string FormulaReport()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // "R" writes a float so that it parses back to the same value, so a difference in the last
        // bit shows in the text.
        void Number(float f) => sb.Append(' ').Append(f.ToString("R", inv));

        var config = ConfigManager.Instance.globalConfig.touchBallHandleConfig;
        sb.Append("culture ").Append(TouchBallHandler.us.NumberFormat.NumberDecimalSeparator).Append('\n');
        // Gives 2 * 4 * 4 * 2 = 64 lines, in a fixed order because the two reports are compared as
        // text.
        foreach (bool shot in new[] { false, true })
            foreach (float length in new[] { 0.5f, 7.25f, 33.3f, 61f })
                foreach (float side in new[] { -0.5f, -0.125f, 0f, 0.3f })
                    foreach (float goalHeight in new[] { 0f, 1.7f })
                    {
                        bool ok = TouchBallHandler.GetPassInfoCalculatedResult(config, 0.11f, shot, new Vector3(1f, 0.11f, -2f),
                            new Vector3(1f + length, 0f, -2f + length / 3f), new Vector3(55f, goalHeight, 1.5f), Vector3.UnitX, 54f, side,
                            out float power, out float spin, out var direction);
                        sb.Append(shot ? "shot" : "pass").Append(ok ? " ok" : " failed");
                        Number(power);
                        Number(spin);
                        Number(direction.x);
                        Number(direction.y);
                        Number(direction.z);
                        sb.Append('\n');
                    }

        var vertices = new List<Vector3>();
        // A flat grid of 9 by 5 = 45 points, x from -3.2 to 3.2 and y from 0.4 to 2.0.
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 4; j++)
                vertices.Add(new Vector3(-3.2f + 0.8f * i, 0.4f + 0.4f * j, -2.47f));
        var filter = new SceneObject("OldNet").AddComponent<MeshFilter>();
        filter.mesh = new Mesh("old") { vertices = vertices.ToArray(), colors = new Color[vertices.Count] };
        var ball = new Vector3(0.1f, 1.25f, -2.2f);
        var deformer = new SceneObject("Deformer").AddComponent<GoalNetUpdater>(d =>
        {
            d.rightNet = filter;
            // The lambda captures the variable, not its value, so each move of the ball in the
            // loop below reaches the deformer.
            d.ballSource = () => ball;
            d.renderSource = static () => false;
            d.textCalculation0 = d.textCalculation1 = d.textCalculation2 = true;
        });
        sb.Append("net culture ").Append(deformer.us.NumberFormat.NumberDecimalSeparator).Append('\n');
        // One deformer goes through all six steps, four with true and two with false, and every
        // vertex is written after each.
        for (int step = 0; step < 6; step++)
        {
            ball += new Vector3(0.05f, -0.02f, 0.03f);
            deformer.UpdateNet(step < 4);
            foreach (var v in deformer.nettingMeshes)
            {
                Number(v.X);
                Number(v.Y);
                Number(v.Z);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
