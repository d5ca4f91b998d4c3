using System.Numerics;
using Kickline.StandIn.Engine;

namespace Kickline.StandIn.Tests;

/// <summary>The running pose the render buffer gives each player: every part's own turn in the world.</summary>
public class RenderPoseTests
{
    // The swing about the lateral axis of a part written as yaw(facing) · pitch(angle), for a player facing +x.
    private static float Pitch(float[] o, int player, int part)
    {
        int i = RenderWriter.PlayerBase + RenderWriter.PlayerStride * player + 3 + 4 * part;
        return 2f * MathF.Atan2(o[i + 1], o[i + 3]);
    }

    [Fact]
    public void A_trailing_shin_bends_back_from_its_thigh_and_a_leading_one_stays_in_line_and_forearms_lead_their_upper_arms()
    {
        var state = new SimState();
        state.Players[0].Velocity = new Vector2(Tuning.RunSpeed, 0f);
        var o = new float[RenderWriter.FloatCount];
        int trailing = 0;
        for (int step = 0; step < 16; step++)
        {
            state.Players[0].Stride = step * MathF.PI / 8f;
            RenderWriter.Write(in state, o);
            foreach (var (thigh, knee) in new[] { (2, 4), (3, 5) })
            {
                float t = Pitch(o, 0, thigh), k = Pitch(o, 0, knee);
                // A positive swing is forward: behind the hip the shin trails further back, ahead of it the leg is straight.
                if (t < -0.01f) { Assert.True(k < t - 0.005f, $"step {step}: thigh {t}, shin {k}"); trailing++; }
                else Assert.Equal(t, k, 4);
            }
            foreach (var (upper, fore) in new[] { (8, 10), (9, 11) })
                Assert.True(Pitch(o, 0, fore) > Pitch(o, 0, upper), $"step {step}: the forearm leads its upper arm");
        }
        Assert.True(trailing >= 12, $"{trailing} trailing legs seen");
    }
}
