using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kickline.Game;
using SkiaSharp;

namespace Kickline.Host.Tests;

/// <summary>"engine --pictures": level 1 drawn at every touch and goal, from above and through the match camera.</summary>
public sealed partial class EnginePicturesTests : IDisposable
{
    private readonly Scratch _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [GeneratedRegex(@"^\[frame (\d{6})\] picture (\S+\.png): (.*)$", RegexOptions.Multiline)]
    private static partial Regex PictureLine();

    [GeneratedRegex(@"^\[frame (\d{6})\]\s+0 NTouchBallHandle \{ ""playerIndex"": (\d+)", RegexOptions.Multiline)]
    private static partial Regex TouchLine();

    [GeneratedRegex(@"^\[frame (\d{6})\]\s+3 NScored", RegexOptions.Multiline)]
    private static partial Regex GoalLine();

    [GeneratedRegex(@"player (\d+) at \((\S+), (\S+), (\S+)\), ball at \((\S+), (\S+), (\S+)\)")]
    private static partial Regex TopDownDetails();

    [GeneratedRegex(@"ball at pixel \((\S+), (\S+)\)")]
    private static partial Regex CameraDetails();

    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>Engine axes (x along the pitch, y across, z up) to scene axes, as the render maps them.</summary>
    private static Vector3 Scene(float x, float y, float z) => new(x, z, y);

    [Fact]
    public void Level_1_is_drawn_at_each_touch_and_goal_where_the_buffer_and_the_trace_put_players_and_ball()
    {
        string folder = _scratch.PathOf("pictures/new");
        ProgramRun plain = Programs.Host("engine", "--level", "1");
        ProgramRun run = Programs.Host("engine", "--level", "1", "--pictures", folder);

        Assert.True(run.Code == 0, run.ToString());
        // Nothing the render or the camera logs: a missing part or a projection without a camera would show here.
        Assert.Equal("", run.Error);
        // The trace itself is unchanged; the pictures only add their lines.
        Assert.Equal(plain.Output, string.Join('\n', run.Output.Split('\n').Where(line => !PictureLine().IsMatch(line))));

        // Two pictures for each touch message and each goal of the trace, named after its frame and kicker.
        var expected = new List<string>();
        foreach (Match m in TouchLine().Matches(run.Output)) expected.Add($"frame-{m.Groups[1].Value}-touch-{m.Groups[2].Value}");
        foreach (Match m in GoalLine().Matches(run.Output)) expected.Add($"frame-{m.Groups[1].Value}-goal");
        Assert.Contains("frame-000001-touch-9", expected);
        Assert.Equal(2, expected.Count(n => n.EndsWith("-goal", StringComparison.Ordinal)));
        var names = expected.SelectMany(n => new[] { n + ".png", n + "-camera.png" }).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names, Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        var pictures = PictureLine().Matches(run.Output).ToDictionary(m => Path.GetFileName(m.Groups[2].Value), m => m.Groups[3].Value);
        Assert.Equal(names, pictures.Keys.Order(StringComparer.Ordinal).ToArray());
        foreach (string name in names)
        {
            using var bitmap = SKBitmap.Decode(Path.Combine(folder, name));
            Assert.NotNull(bitmap);
            bool camera = name.EndsWith("-camera.png", StringComparison.Ordinal);
            Assert.Equal(camera ? (720, 1280) : (PitchPicture.Width, PitchPicture.Height), (bitmap.Width, bitmap.Height));
        }

        // The first touch, as piece 11 places it: the ball at (0.376, -0.089) of the half pitch (55 × 36 m), on
        // the ground, and the user's player (placed at (0.36, -0.089)) standing on it for his stroke, within reach.
        var top = TopDownDetails().Match(pictures["frame-000001-touch-9.png"]);
        Assert.True(top.Success, pictures["frame-000001-touch-9.png"]);
        Assert.Equal("99", top.Groups[1].Value);
        var player = Scene(F(top.Groups[2]), F(top.Groups[3]), F(top.Groups[4]));
        var ball = Scene(F(top.Groups[5]), F(top.Groups[6]), F(top.Groups[7]));
        Near(new Vector3(0.376f * 55f, 0.11f, -0.089f * 36f), ball);
        Assert.InRange(Vector2.Distance(new Vector2(player.X, player.Z), new Vector2(ball.X, ball.Z)), 0.5f, 0.9f);
        using (var first = SKBitmap.Decode(Path.Combine(folder, "frame-000001-touch-9.png")))
        {
            var at = PitchPicture.ToPixel(player);
            Assert.Equal(PitchPicture.LeftTeam, first.GetPixel((int)at.X, (int)at.Y));
        }

        // Through the camera the ball is where the camera projects it, and nowhere else.
        var seen = CameraDetails().Match(pictures["frame-000001-touch-9-camera.png"]);
        Assert.True(seen.Success, pictures["frame-000001-touch-9-camera.png"]);
        var ballPixel = new SKPoint(F(seen.Groups[1]), F(seen.Groups[2]));
        Assert.InRange(ballPixel.X, 0f, 719f);
        Assert.InRange(ballPixel.Y, 0f, 1279f);
        using (var view = SKBitmap.Decode(Path.Combine(folder, "frame-000001-touch-9-camera.png")))
        {
            Assert.Equal(CameraPicture.BallColour, view.GetPixel((int)ballPixel.X, (int)ballPixel.Y));
            int far = 0;
            for (int y = 0; y < view.Height; y++)
                for (int x = 0; x < view.Width; x++)
                    if (view.GetPixel(x, y) == CameraPicture.BallColour && SKPoint.Distance(new SKPoint(x, y), ballPixel) > 20f) far++;
            Assert.Equal(0, far);
        }

        // At each goal the ball is in the net the user attacks, and drawn there.
        foreach (string goal in names.Where(n => n.EndsWith("-goal.png", StringComparison.Ordinal)))
        {
            var at = TopDownDetails().Match(pictures[goal]);
            Assert.True(at.Success, pictures[goal]);
            var inNet = Scene(F(at.Groups[5]), F(at.Groups[6]), F(at.Groups[7]));
            Assert.InRange(inNet.X, Consts.pitchHalfWidth, Consts.pitchHalfWidth + Consts.goalDepth);
            Assert.InRange(inNet.Z, -Consts.goalHalfWidth, Consts.goalHalfWidth);
            using var bitmap = SKBitmap.Decode(Path.Combine(folder, goal));
            var pixel = PitchPicture.ToPixel(inNet);
            Assert.Equal(SKColors.White, bitmap.GetPixel((int)pixel.X, (int)pixel.Y));
            // Through the camera the stands rise behind the goal: the upper part of the view is theirs, not an empty backdrop.
            using var view = SKBitmap.Decode(Path.Combine(folder, goal.Replace(".png", "-camera.png", StringComparison.Ordinal)));
            int stand = 0, all = 0;
            for (int y = 40; y < view.Height / 3; y += 4)
                for (int x = 0; x < view.Width; x += 4, all++)
                    if (Array.IndexOf(CameraPicture.StandTierColours, view.GetPixel(x, y)) >= 0) stand++;
            Assert.True(stand > all * 3 / 4, $"{goal}: {stand} of {all} pixels of the upper third show the stands");
        }
    }

    [Fact]
    public void Pictures_are_drawn_while_a_run_holds_the_save_folder_they_read()
    {
        // The platform's default folders are under the temporary folder: this child's own.
        var temp = new Dictionary<string, string> { ["TMPDIR"] = _scratch.Folder("tmp") };
        string persistent = _scratch.Folder("tmp/kickline/persistent");
        string folder = _scratch.PathOf("pictures");

        using (new FileStream(Path.Combine(persistent, SaveFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            ProgramRun run = Programs.HostProcess(_scratch.Root, temp, "engine", "--level", "1", "--pictures", folder);

            Assert.True(run.Code == 0, run.ToString());
            Assert.Equal("", run.Error);
            Assert.Matches(PictureLine(), run.Output);
        }
    }

    [Fact]
    public void A_picture_that_cannot_be_written_is_one_line_the_level_is_still_played_and_the_exit_code_is_1()
    {
        // A folder where the first picture's file would go: nothing can be moved over it.
        string folder = _scratch.Folder("pictures");
        _scratch.Folder("pictures/frame-000001-touch-9.png");

        ProgramRun run = Programs.Host("engine", "--level", "1", "--pictures", folder);

        Assert.True(run.Code == 1, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("frame-000001-touch-9.png cannot be written", line, StringComparison.Ordinal);
        Assert.DoesNotMatch(PictureLine(), run.Output);
        Assert.Contains("piece 1 (piece11): goal by player 11, assist by player 99", run.Output, StringComparison.Ordinal);
        // Nothing else was left in the folder, not even a temporary file.
        Assert.Equal(new[] { "frame-000001-touch-9.png" }, Directory.GetFileSystemEntries(folder).Select(p => Path.GetFileName(p)).ToArray());
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.02f, $"expected {expected}, got {actual}");
}
