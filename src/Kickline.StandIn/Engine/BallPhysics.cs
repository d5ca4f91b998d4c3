using System.Numerics;

namespace Kickline.StandIn.Engine;

[Flags]
internal enum BallEvents
{
    None = 0,
    Post = 1,
    Bar = 2,
    /// <summary>The whole ball is over the goal line inside the goal.</summary>
    OverGoalLine = 4,
    NetContact = 8,
    Out = 16,
}

/// <summary>
/// The ball: gravity and bounce on z; on the ground plane the speed decays by drag and friction, solved
/// exactly over each sub-step, so the stop distance of a kick is known in closed form; side spin turns the
/// ground velocity without changing its size; posts and bar reflect it; the net holds it.
/// </summary>
internal static class BallPhysics
{
    private static readonly float StepDecay = MathF.Exp(-Tuning.Drag * Tuning.SubStepSeconds);
    private const float SpeedFloor = Tuning.Friction / Tuning.Drag;
    private static readonly float CurlFade = MathF.Exp(-Tuning.CurlFadePerSecond * Tuning.SubStepSeconds);

    /// <summary>Launch speed of a kick of the given power.</summary>
    public static float KickSpeed(float power) =>
        Tuning.KickSpeedBase + Tuning.KickSpeedPerPower * Math.Clamp(power, 0f, Tuning.MaxKickPower);

    /// <summary>
    /// The ground distance a ball covers from ground speed s until it stops: the integral of
    /// s(t) = (s + F/D) e^(-D t) - F/D up to its zero, that is s/D - F/D² · ln(1 + D s / F).
    /// </summary>
    public static float StopDistance(float groundSpeed)
    {
        if (!(groundSpeed > 0f)) return 0f;
        double s = groundSpeed, d = Tuning.Drag, c = SpeedFloor;
        return (float)(s / d - c / d * Math.Log(1.0 + s / c));
    }

    /// <summary>Stop distance of a kick along <paramref name="direction"/> (engine axes) with that power.</summary>
    public static float PredictStopDistance(Vector3 direction, float power)
    {
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(power)) return 0f;
        float ground = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y) / length;
        return StopDistance(KickSpeed(power) * ground);
    }

    /// <summary>Advances the ball by one sub-step and reports what it met.</summary>
    public static BallEvents SubStep(ref SimState s, bool goalsCount)
    {
        ref BallState b = ref s.Ball;
        const float h = Tuning.SubStepSeconds;
        const float r = Tuning.BallRadius;
        float previousX = b.Position.X;

        // Ground plane: exact solution of ds/dt = -D s - F over the sub-step.
        float vx = b.Velocity.X, vy = b.Velocity.Y;
        float speed = MathF.Sqrt(vx * vx + vy * vy);
        if (speed > 0f)
        {
            float dx = vx / speed, dy = vy / speed;
            if (b.Curl != 0f)
            {
                var (sin, cos) = MathF.SinCos(b.Curl * h);
                float nx = dx * cos - dy * sin;
                dy = dx * sin + dy * cos;
                dx = nx;
                b.Curl *= CurlFade;
            }
            float next = (speed + SpeedFloor) * StepDecay - SpeedFloor;
            float travel;
            if (next > 0f)
            {
                travel = (speed + SpeedFloor) * (1f - StepDecay) / Tuning.Drag - SpeedFloor * h;
            }
            else
            {
                next = 0f;
                travel = StopDistance(speed);
                b.Curl = 0f;
            }
            b.Position.X += dx * travel;
            b.Position.Y += dy * travel;
            b.Velocity.X = dx * next;
            b.Velocity.Y = dy * next;
        }

        // Height: gravity, and a bounce that dies out into rolling.
        if (b.Position.Z > r || b.Velocity.Z > 0f)
        {
            b.Position.Z += b.Velocity.Z * h - 0.5f * Tuning.Gravity * h * h;
            b.Velocity.Z -= Tuning.Gravity * h;
            if (b.Position.Z <= r)
            {
                b.Position.Z = r;
                b.Velocity.Z = -b.Velocity.Z > Tuning.SettleSpeed ? -b.Velocity.Z * Tuning.Bounce : 0f;
            }
        }
        else
        {
            b.Position.Z = r;
            b.Velocity.Z = 0f;
        }

        BallEvents events = GoalFrame(ref s);

        if (goalsCount)
        {
            if (!s.InGoal && previousX <= Tuning.PitchHalfLength && b.Position.X > Tuning.PitchHalfLength
                && MathF.Abs(b.Position.Y) < Tuning.GoalHalfWidth && b.Position.Z < Tuning.GoalHeight)
                s.InGoal = true;
            else if (s.InGoal && b.Position.X < Tuning.PitchHalfLength - r)
                s.InGoal = false;
        }

        s.TouchingNet = false;
        if (s.InGoal)
        {
            if (HoldInNet(ref b)) { s.TouchingNet = true; events |= BallEvents.NetContact; }
            if (b.Position.X > Tuning.PitchHalfLength + r) events |= BallEvents.OverGoalLine;
        }
        else if (MathF.Abs(b.Position.Y) > Tuning.PitchHalfWidth + r
                 || b.Position.X > Tuning.PitchHalfLength + r
                 || b.Position.X < -Tuning.PitchHalfLength - r)
        {
            events |= BallEvents.Out;
        }
        return events;
    }

    /// <summary>Rolls or spins the ball's rotation over one step.</summary>
    public static void Spin(ref BallState b, float dt)
    {
        if (b.Position.Z <= Tuning.BallRadius + 1e-4f && b.Velocity.Z == 0f)
        {
            // Rolling without slipping: the spin axis is up × velocity.
            b.AngularVelocity = new Vector3(-b.Velocity.Y, b.Velocity.X, 0f) / Tuning.BallRadius;
        }
        else if (b.Curl != 0f)
        {
            b.AngularVelocity.Z = b.Curl * 4f;
        }
        Vector3 w = b.AngularVelocity;
        if (w.X == 0f && w.Y == 0f && w.Z == 0f) return;
        var q = b.Rotation;
        var dq = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        q = new Quaternion(q.X + 0.5f * dt * dq.X, q.Y + 0.5f * dt * dq.Y, q.Z + 0.5f * dt * dq.Z, q.W + 0.5f * dt * dq.W);
        b.Rotation = Quaternion.Normalize(q);
    }

    private static BallEvents GoalFrame(ref SimState s)
    {
        ref BallState b = ref s.Ball;
        const float reach = Tuning.BallRadius + Tuning.PostRadius;
        Vector3 p = b.Position;
        if (MathF.Abs(p.X - Tuning.PitchHalfLength) > reach || MathF.Abs(p.Y) > Tuning.GoalHalfWidth + reach
            || p.Z > Tuning.GoalHeight + reach)
        {
            s.PostContact = false;
            return BallEvents.None;
        }

        // The nearest point of the frame: either post (vertical) or the bar (across).
        float postY = p.Y >= 0f ? Tuning.GoalHalfWidth : -Tuning.GoalHalfWidth;
        var onPost = new Vector3(Tuning.PitchHalfLength, postY, Math.Clamp(p.Z, 0f, Tuning.GoalHeight));
        var onBar = new Vector3(Tuning.PitchHalfLength, Math.Clamp(p.Y, -Tuning.GoalHalfWidth, Tuning.GoalHalfWidth), Tuning.GoalHeight);
        float dPost = Vector3.DistanceSquared(p, onPost);
        float dBar = Vector3.DistanceSquared(p, onBar);
        bool bar = dBar < dPost;
        Vector3 nearest = bar ? onBar : onPost;
        float d2 = bar ? dBar : dPost;
        if (d2 >= reach * reach)
        {
            s.PostContact = false;
            return BallEvents.None;
        }

        float d = MathF.Sqrt(d2);
        Vector3 n = d > 1e-6f ? (p - nearest) / d : new Vector3(-1f, 0f, 0f);
        b.Position = nearest + n * reach;
        float vn = Vector3.Dot(b.Velocity, n);
        if (vn < 0f) b.Velocity -= (1f + Tuning.PostBounce) * vn * n;
        if (s.PostContact) return BallEvents.None;
        s.PostContact = true;
        return bar ? BallEvents.Bar : BallEvents.Post;
    }

    /// <summary>Keeps a ball that went in inside the goal; true while it touches the net.</summary>
    private static bool HoldInNet(ref BallState b)
    {
        const float r = Tuning.BallRadius;
        const float touch = 0.01f;
        const float back = Tuning.PitchHalfLength + Tuning.GoalDepth - r;
        const float side = Tuning.GoalHalfWidth - r;
        const float roof = Tuning.GoalHeight - r;
        bool touching = false;

        if (b.Position.X >= back - touch)
        {
            if (b.Position.X > back) b.Position.X = back;
            if (b.Velocity.X > 0f)
            {
                // The net takes the ball's pace: it drops where it hit.
                b.Velocity.X = 0f;
                b.Velocity.Y *= Tuning.NetKeep;
                b.Velocity.Z = MathF.Min(b.Velocity.Z * Tuning.NetKeep, 0f);
                b.Curl = 0f;
            }
            touching = true;
        }
        if (MathF.Abs(b.Position.Y) >= side - touch)
        {
            float sign = MathF.Sign(b.Position.Y);
            if (MathF.Abs(b.Position.Y) > side) b.Position.Y = sign * side;
            if (b.Velocity.Y * sign > 0f)
            {
                b.Velocity.Y = -b.Velocity.Y * Tuning.NetSideBounce;
                b.Velocity.X *= Tuning.NetKeep;
                b.Curl = 0f;
            }
            touching = true;
        }
        if (b.Position.Z >= roof - touch)
        {
            if (b.Position.Z > roof) b.Position.Z = roof;
            if (b.Velocity.Z > 0f) b.Velocity.Z = -b.Velocity.Z * Tuning.NetSideBounce;
            touching = true;
        }
        return touching;
    }
}
