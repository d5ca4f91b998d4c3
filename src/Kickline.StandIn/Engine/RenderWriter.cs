namespace Kickline.StandIn.Engine;

/// <summary>
/// Lays a state out as the render buffer: ball position and rotation, then per player his root position
/// and the world rotations of his 14 body parts, all in engine axes; the last float flags the net.
/// </summary>
internal static class RenderWriter
{
    public const int FloatCount = 1306;
    public const int PlayerBase = 7;
    public const int PlayerStride = 59;
    public const int BodyParts = 14;
    public const int NetFlag = 1305;

    public static void Write(in SimState s, Span<float> o)
    {
        ref readonly BallState b = ref s.Ball;
        o[0] = b.Position.X;
        o[1] = b.Position.Y;
        o[2] = b.Position.Z;
        o[3] = b.Rotation.X;
        o[4] = b.Rotation.Y;
        o[5] = b.Rotation.Z;
        o[6] = b.Rotation.W;

        for (int p = 0; p < SimState.PlayerCount; p++)
            WritePlayer(in s.Players[p], o.Slice(PlayerBase + PlayerStride * p, PlayerStride));

        o[NetFlag] = s.TouchingNet ? 1f : 0f;
    }

    private static void WritePlayer(in PlayerState p, Span<float> o)
    {
        o[0] = p.Position.X;
        o[1] = p.Position.Y;
        o[2] = 0f;

        // A running pose: every part turns with the facing; legs and arms swing about the lateral axis
        // with the stride, more the faster he runs (a positive angle forward). Each turn is the part's own in
        // the world: a shin is its thigh's swing and the knee's bend back as the leg trails, a forearm its
        // upper arm's swing and the elbow's bend forward.
        float speed = p.Velocity.Length();
        float amplitude = MathF.Min(speed / Tuning.RunSpeed, 1f) * 0.6f;
        float swing = MathF.Sin(p.Stride) * amplitude;
        var (sinYaw, cosYaw) = MathF.SinCos(p.Facing * 0.5f);
        float leftThigh = swing, rightThigh = -swing, leftArm = -0.7f * swing, rightArm = 0.7f * swing;

        Part(o, 0, sinYaw, cosYaw, 0f);                                          // middle
        Part(o, 1, sinYaw, cosYaw, 0f);                                          // neck
        Part(o, 2, sinYaw, cosYaw, leftThigh);                                   // left thigh
        Part(o, 3, sinYaw, cosYaw, rightThigh);                                  // right thigh
        Part(o, 4, sinYaw, cosYaw, leftThigh - 0.6f * MathF.Max(0f, -swing));    // left knee
        Part(o, 5, sinYaw, cosYaw, rightThigh - 0.6f * MathF.Max(0f, swing));    // right knee
        Part(o, 6, sinYaw, cosYaw, 0f);                                          // left ankle
        Part(o, 7, sinYaw, cosYaw, 0f);                                          // right ankle
        Part(o, 8, sinYaw, cosYaw, leftArm);                                     // left shoulder
        Part(o, 9, sinYaw, cosYaw, rightArm);                                    // right shoulder
        Part(o, 10, sinYaw, cosYaw, leftArm + 0.4f * amplitude);                 // left elbow
        Part(o, 11, sinYaw, cosYaw, rightArm + 0.4f * amplitude);                // right elbow
        Part(o, 12, sinYaw, cosYaw, 0.15f * amplitude);          // body
        Part(o, 13, sinYaw, cosYaw, 0f);                         // root
    }

    /// <summary>yaw(facing) · pitch(angle about the lateral axis), written x, y, z, w.</summary>
    private static void Part(Span<float> o, int part, float sinYaw, float cosYaw, float angle)
    {
        int i = 3 + 4 * part;
        if (angle == 0f)
        {
            o[i] = 0f;
            o[i + 1] = 0f;
            o[i + 2] = sinYaw;
            o[i + 3] = cosYaw;
            return;
        }
        var (sinPitch, cosPitch) = MathF.SinCos(angle * 0.5f);
        o[i] = -sinYaw * sinPitch;
        o[i + 1] = cosYaw * sinPitch;
        o[i + 2] = sinYaw * cosPitch;
        o[i + 3] = cosYaw * cosPitch;
    }
}
