using System.Numerics;
using LevelMessage;

namespace Kickline.StandIn.Engine;

/// <summary>
/// Puts the players and the ball on the pitch for a piece. Piece positions (the ball's and the placed
/// players') are pitch-normalised: (x × 55, y × 36). Players that the piece does not place take their
/// formation slot, the whole block shifted toward the ball; the opponents' formation is the mirror image.
/// </summary>
internal static class PitchSetup
{
    // Slots in the user's own frame (x toward the goal that he attacks, normalised): 0 the keeper,
    // then the back line, the middle and the front; slot 9 is always a front player.
    private static readonly Vector2[] F442 =
    [
        new(-0.92f, 0f),
        new(-0.62f, -0.6f), new(-0.65f, -0.2f), new(-0.65f, 0.2f), new(-0.62f, 0.6f),
        new(-0.3f, -0.6f), new(-0.32f, -0.2f), new(-0.32f, 0.2f), new(-0.3f, 0.6f),
        new(-0.02f, -0.15f), new(-0.02f, 0.15f),
    ];
    private static readonly Vector2[] F451 =
    [
        new(-0.92f, 0f),
        new(-0.62f, -0.6f), new(-0.65f, -0.2f), new(-0.65f, 0.2f), new(-0.62f, 0.6f),
        new(-0.3f, -0.65f), new(-0.32f, -0.3f), new(-0.32f, 0.3f), new(-0.3f, 0.65f),
        new(0f, 0f), new(-0.18f, 0f),
    ];
    private static readonly Vector2[] F433 =
    [
        new(-0.92f, 0f),
        new(-0.62f, -0.6f), new(-0.65f, -0.2f), new(-0.65f, 0.2f), new(-0.62f, 0.6f),
        new(-0.32f, -0.35f), new(-0.34f, 0f), new(-0.32f, 0.35f),
        new(-0.05f, -0.55f), new(0f, 0f), new(-0.05f, 0.55f),
    ];
    private static readonly Vector2[] F352 =
    [
        new(-0.92f, 0f),
        new(-0.64f, -0.4f), new(-0.66f, 0f), new(-0.64f, 0.4f),
        new(-0.3f, -0.7f), new(-0.34f, -0.35f), new(-0.36f, 0f), new(-0.34f, 0.35f), new(-0.3f, 0.7f),
        new(-0.02f, -0.15f), new(-0.02f, 0.15f),
    ];
    private static readonly Vector2[] F343 =
    [
        new(-0.92f, 0f),
        new(-0.64f, -0.4f), new(-0.66f, 0f), new(-0.64f, 0.4f),
        new(-0.3f, -0.6f), new(-0.33f, -0.2f), new(-0.33f, 0.2f), new(-0.3f, 0.6f),
        new(-0.05f, -0.5f), new(0f, 0f), new(-0.05f, 0.5f),
    ];
    private static readonly Vector2[] F532 =
    [
        new(-0.92f, 0f),
        new(-0.6f, -0.7f), new(-0.64f, -0.35f), new(-0.66f, 0f), new(-0.64f, 0.35f), new(-0.6f, 0.7f),
        new(-0.3f, -0.4f), new(-0.32f, 0f), new(-0.3f, 0.4f),
        new(-0.02f, -0.15f), new(-0.02f, 0.15f),
    ];
    private static readonly Vector2[] F244 =
    [
        new(-0.92f, 0f),
        new(-0.64f, -0.25f), new(-0.64f, 0.25f),
        new(-0.35f, -0.6f), new(-0.37f, -0.2f), new(-0.37f, 0.2f), new(-0.35f, 0.6f),
        new(-0.05f, -0.6f), new(-0.05f, 0.6f),
        new(0f, -0.15f), new(0f, 0.15f),
    ];

    private static Vector2[] Slots(EFormation formation) => formation switch
    {
        EFormation.F451A or EFormation.F451B => F451,
        EFormation.F433A or EFormation.F433B => F433,
        EFormation.F352A => F352,
        EFormation.F343A => F343,
        EFormation.F532A or EFormation.F532B => F532,
        EFormation.F244A or EFormation.F244B => F244,
        _ => F442,
    };

    public static EngineMode ModeOf(LevelPieceConfig? piece) => piece?.MatchState switch
    {
        MatchStateEnum.EGameModeTrophyActivityContinuousShot => EngineMode.ContinuousShot,
        MatchStateEnum.EGameModeTrophyActivityPassToPoint => EngineMode.PassToPoint,
        _ => EngineMode.Normal,
    };

    /// <summary>The piece's ball position in engine metres (the centre spot when it has none).</summary>
    public static Vector2 BallSpot(LevelPieceConfig? piece)
    {
        var p = piece?.BallPosition;
        if (p is null) return Vector2.Zero;
        return Clamp(new Vector2(p.X * Tuning.PitchHalfLength, p.Y * Tuning.PitchHalfWidth));
    }

    /// <summary>
    /// A fresh state for the piece (null: the default set-up, a kick-off of two 4-4-2 sides). Returns the
    /// problems met in the piece's player lists, or null; the caller logs them.
    /// </summary>
    public static string? Build(ref SimState s, LevelPieceConfig? piece)
    {
        s = default;
        s.Mode = ModeOf(piece);
        Vector2 ball = BallSpot(piece);
        float shift = Math.Clamp(ball.X / Tuning.PitchHalfLength + 0.1f, -0.3f, 0.55f);

        var home = Slots(piece?.Team1Formation ?? EFormation.F442A);
        var away = Slots(piece?.Team2Formation ?? EFormation.F442A);
        for (int i = 0; i < 11; i++)
        {
            ref var user = ref s.Players[i];
            Vector2 slot = home[i];
            float x = i == 0 ? slot.X : MathF.Max(slot.X + shift, -0.85f);
            user.Position = new Vector2(x * Tuning.PitchHalfLength, slot.Y * Tuning.PitchHalfWidth);
            user.Facing = 0f;

            ref var opp = ref s.Players[11 + i];
            slot = away[i];
            x = i == 0 ? 0.955f : MathF.Min(-slot.X + shift, 0.88f);
            opp.Position = new Vector2(x * Tuning.PitchHalfLength, -slot.Y * Tuning.PitchHalfWidth);
            opp.Facing = MathF.PI;
        }

        string? problems = null;
        if (piece is not null)
        {
            problems = Place(ref s, piece.Team1Players, 0, problems);
            problems = Place(ref s, piece.Team2Players, 11, problems);
        }

        s.Ball.Position = new Vector3(ball, Tuning.BallRadius);
        s.Ball.Rotation = Quaternion.Identity;
        s.Holder = -1;
        s.Kicker = -1;
        s.Receiver = -1;
        s.PossessionFrom = -1;
        s.ShotPlayer = -1;
        s.AssistPlayer = -1;
        s.KickAge = Tuning.KickerBlindSteps;
        s.Phase = MatchPhase.Waiting;
        return problems;
    }

    /// <summary>The user player nearest to the ball, brought to it when he stands too far away to play it.</summary>
    public static int SetKicker(ref SimState s)
    {
        Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < 11; i++)
        {
            if (s.Players[i].Hidden) continue;
            float d = Vector2.DistanceSquared(s.Players[i].Position, ball);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0)
        {
            // A piece that hides the whole side still needs someone on the ball: the user's own player.
            best = 9;
            s.Players[best].Hidden = false;
            bestDistance = float.MaxValue;
        }
        // Brought within reach; the touch then stands him for the stroke it suggests.
        if (bestDistance > Tuning.KickerSetDistance * Tuning.KickerSetDistance)
            StandBehind(ref s.Players[best], ball, new Vector2(1f, 0f));
        return best;
    }

    /// <summary>
    /// Puts a player on the ball to kick it along <paramref name="forward"/>: just behind it and a step to the
    /// side of the line, on the side the goal lies (a view that turns from the kick toward the goal swings
    /// away from him), facing along the kick.
    /// </summary>
    public static void StandBehind(ref PlayerState p, Vector2 ball, Vector2 forward)
    {
        float length = forward.Length();
        forward = length > 1e-6f ? forward / length : new Vector2(1f, 0f);
        Vector2 side = new(-forward.Y, forward.X);
        Vector2 toGoal = new Vector2(Tuning.PitchHalfLength, 0f) - ball;
        if (forward.X * toGoal.Y - forward.Y * toGoal.X < 0f) side = -side;
        p.Position = ball - forward * Tuning.KickerBehindBall + side * Tuning.KickerBesideBall;
        p.Velocity = Vector2.Zero;
        p.Facing = MathF.Atan2(forward.Y, forward.X);
        p.Hidden = false;
    }

    /// <summary>Stands the user's player on the ball for the touch suggested to him (a shot or a pass, along its direction).</summary>
    public static void StandForTouch(ref SimState s, int holder, Vector2 along)
    {
        if (holder < 0 || holder >= 11) return;
        StandBehind(ref s.Players[holder], new Vector2(s.Ball.Position.X, s.Ball.Position.Y), along);
    }

    private static string? Place(ref SimState s, Google.Protobuf.Collections.RepeatedField<LevelPlayerConfig> list, int first, string? problems)
    {
        foreach (var cfg in list)
        {
            if (cfg.Index < 0 || cfg.Index > 10)
            {
                problems = (problems is null ? "" : problems + "; ") + "player index " + cfg.Index + " is not a slot (0 to 10)";
                continue;
            }
            ref var p = ref s.Players[first + cfg.Index];
            if (cfg.StartPosition is { } at)
                p.Position = Clamp(new Vector2(at.X * Tuning.PitchHalfLength, at.Y * Tuning.PitchHalfWidth));
            if (cfg.Angle != 0f && float.IsFinite(cfg.Angle))
                p.Facing = cfg.Angle * (MathF.PI / 180f);
            if (cfg.Hide)
            {
                p.Hidden = true;
                p.Position = new Vector2(Tuning.HiddenParkX, first + cfg.Index);
            }
        }
        return problems;
    }

    private static Vector2 Clamp(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        return new Vector2(
            Math.Clamp(v.X, -Tuning.PitchHalfLength - 5f, Tuning.PitchHalfLength + 5f),
            Math.Clamp(v.Y, -Tuning.PitchHalfWidth - 4f, Tuning.PitchHalfWidth + 4f));
    }
}
