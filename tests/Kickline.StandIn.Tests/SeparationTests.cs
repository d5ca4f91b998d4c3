using System.Globalization;
using System.Numerics;
using Kickline.StandIn.Engine;
using LevelMessage;

namespace Kickline.StandIn.Tests;

/// <summary>Players stand apart: at every shipped piece's start, and while they run.</summary>
public class SeparationTests : EngineTest
{
    // The shown players' pairs nearer than the least separation, in the render buffer as the engine wrote it.
    private static IEnumerable<string> TooClose(EngineHarness engine)
    {
        var at = new Vector2[SimState.PlayerCount];
        for (int p = 0; p < at.Length; p++)
        {
            var v = engine.PlayerInBuffer(p);
            at[p] = new Vector2(v.X, v.Y);
        }
        for (int p = 0; p < at.Length; p++)
            for (int q = p + 1; q < at.Length; q++)
            {
                // A hidden player is parked far off the pitch.
                if (at[p].X < Tuning.HiddenParkX / 2 || at[q].X < Tuning.HiddenParkX / 2) continue;
                float d = Vector2.Distance(at[p], at[q]);
                if (d < Tuning.PlayerSeparation - 1e-3f)
                    yield return string.Create(CultureInfo.InvariantCulture, $"players {p} and {q} {d:0.00} m apart at ({at[p].X:0.0}, {at[p].Y:0.0})");
            }
    }

    [Fact]
    public void Every_piece_of_every_shipped_level_starts_with_no_two_players_in_one_spot()
    {
        string data = Path.Combine(Kickline.Platform.AppFolders.FindContentRoot(), "StreamingAssets");
        var levels = Directory.GetFiles(Path.Combine(data, "Proto", "levels"), "lv*.pb");
        Assert.NotEmpty(levels);
        var found = new List<string>();
        int pieces = 0;
        using var engine = new EngineHarness(data, quiet: true);
        foreach (string file in levels.Order(StringComparer.Ordinal))
        {
            string id = Path.GetFileNameWithoutExtension(file)[2..];
            int count = LevelConfig.Parser.ParseFrom(File.ReadAllBytes(file)).LevelPieceConfigBases.Count;
            for (int piece = 0; piece < count; piece++)
            {
                Assert.Equal(1, engine.Reset(id, piece));
                engine.Take();
                pieces++;
                foreach (string pair in TooClose(engine)) found.Add($"level {id} piece {piece + 1}: {pair}");
            }
        }
        Assert.True(pieces > levels.Length, $"{pieces} pieces in {levels.Length} levels");
        Assert.True(found.Count == 0, string.Join('\n', found));
    }

    public static TheoryData<string, float> InTheWay => new()
    {
        // The receiver runs back along the ball's path toward it, a team-mate standing on it between them...
        { "right on his line", 0f },
        // ...or a little off it: he stops short, or slides round him.
        { "a little off his line", 0.3f },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_runner_stops_short_of_a_player_in_his_way_and_the_pass_is_still_taken(string name, float off)
    {
        // Both stand beyond the line past which nobody runs up in support: 7, first along the path, is the pass's
        // receiver and runs toward the ball; 10 stands on its way and takes it as it comes.
        StartAtTouch(new PieceBuilder().Ball(30f, 0f).User(9, 29.4f, 0f).User(7, 48f, 0f).User(10, 46f, off));
        Engine.Kick(9, shot: false, Towards(30f, 0f, 48f, 0f, 0.05f), 16f);
        Engine.Take();

        var near = new List<string>();
        bool taken = false;
        for (int step = 0; step < 300 && !taken; step++)
        {
            Engine.Step();
            near.AddRange(TooClose(Engine).Select(p => $"step {step}: {p}"));
            taken = Engine.Take().Any(m => m.Module == 0);
        }
        Assert.True(near.Count == 0, name + ":\n" + string.Join('\n', near.Take(10)));
        Assert.True(taken, $"{name}: nobody took the pass");
    }
}
