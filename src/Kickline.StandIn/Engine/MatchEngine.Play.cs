using System.Numerics;
using Kickline.Platform;

namespace Kickline.StandIn.Engine;

internal sealed partial class MatchEngine
{
    private static readonly Vector2 GoalCentre = new(Tuning.PitchHalfLength, 0f);

    /// <summary>One step of play; its messages belong to the frame that the step records.</summary>
    private void Simulate()
    {
        ref SimState s = ref _state;
        int frame = _recording.FrameCount;
        if (s.KickAge < int.MaxValue) s.KickAge++;

        // Continuous shot plays on after a goal or a ball gone out: the shooter still walks back for the next serve.
        MovePlayers(ref s, s.Phase == MatchPhase.Live || s.Mode == EngineMode.ContinuousShot);

        var events = BallEvents.None;
        if (s.Holder < 0)
        {
            bool goals = s.Mode != EngineMode.PassToPoint;
            for (int i = 0; i < Tuning.SubSteps; i++) events |= BallPhysics.SubStep(ref s, goals);
            BallPhysics.Spin(ref s.Ball, Tuning.StepSeconds);
        }

        bool playing = s.Phase is MatchPhase.Live or MatchPhase.AfterGoal;
        if (playing && (events & BallEvents.Post) != 0) EmitFrameHit(crossBar: false, frame);
        if (playing && (events & BallEvents.Bar) != 0) EmitFrameHit(crossBar: true, frame);
        if (s.Phase == MatchPhase.Live && (events & BallEvents.OverGoalLine) != 0)
        {
            s.Phase = MatchPhase.AfterGoal;
            s.Receiver = -1;
            _channel.SendEmpty(Modules.Scored);
            Record(frame, Modules.Scored);
        }
        if (s.Phase is (MatchPhase.Live or MatchPhase.AfterGoal) && (events & BallEvents.NetContact) != 0 && !s.NetWoken)
        {
            s.NetWoken = true;
            _channel.SendBool(Modules.UpdateNet, true);
            Record(frame, Modules.UpdateNet, 1);
        }
        if (s.Phase == MatchPhase.Live && (events & BallEvents.Out) != 0)
        {
            s.Phase = MatchPhase.Dead;
            s.Receiver = -1;
            _channel.SendFrameHit(Modules.BallOut, false);
            // The trophy modes judge a ball out themselves and never rewind it.
            if (s.Mode == EngineMode.Normal) _channel.SendInt(Modules.WaitRewind, 0);
        }
        if (s.Phase == MatchPhase.Live && !CheckTouches(ref s, frame)) CheckRest(ref s);
    }

    private void MovePlayers(ref SimState s, bool active)
    {
        Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
        Vector2 velocity = new(s.Ball.Velocity.X, s.Ball.Velocity.Y);
        float speed = velocity.Length();
        int receiver = -1, presser = -1, homing = -1;
        bool keeper = false, support = false;
        Vector2 pathEnd = ball;

        if (active)
        {
            pathEnd = RestSpot(ball, velocity, speed);
            switch (s.Mode)
            {
                case EngineMode.Normal:
                    receiver = s.Receiver;
                    if (speed < Tuning.ChaseSpeed)
                    {
                        receiver = NearestUser(ref s, ball, Tuning.ChaseRange);
                        s.Receiver = receiver;
                    }
                    presser = NearestOpponent(ref s, ball, Tuning.PressRange);
                    keeper = !s.Players[SimState.OpponentKeeper].Hidden;
                    support = s.Kicker >= 0 && s.Kicker < 11 && !s.KickWasShot;
                    break;
                case EngineMode.ContinuousShot:
                    // He meets a served ball on its way; once he has kicked it (or it has gone), he walks back to
                    // his spot, so every serve comes from as far off as the first. Left where he met the ball, he
                    // would creep up the serve's path round after round until a serve dropped at his feet.
                    if (s.Kicker < 0 && s.Phase == MatchPhase.Live) receiver = 9;
                    else homing = 9;
                    break;
            }
        }

        int runners = 0;
        for (int p = 0; p < SimState.PlayerCount; p++)
        {
            ref PlayerState player = ref s.Players[p];
            if (player.Hidden)
            {
                player.Velocity = Vector2.Zero;
                continue;
            }
            runners |= 1 << p;
            if (p == receiver) Run(ref player, MeetingPoint(ball, pathEnd, player.Position), Tuning.RunSpeed, ball);
            else if (p == homing) Run(ref player, _shooterSpot, Tuning.RunSpeed, ball);
            else if (p == presser) Run(ref player, ball, Tuning.PressSpeed, ball);
            else if (keeper && p == SimState.OpponentKeeper) Run(ref player, KeeperTarget(ref s, ball, velocity, speed), Tuning.KeeperSpeed, ball);
            else if (support && p > 0 && p < 11 && p != s.Kicker && player.Position.X < Tuning.SupportRunLimit
                     && SupportSpot(ref s, p, out var ahead))
            {
                // While a pass of ours is on its way, the others move up to offer the next one.
                Run(ref player, ahead, Tuning.SupportRunSpeed, ball);
            }
            else
            {
                runners &= ~(1 << p);
                player.Velocity = Vector2.Zero;
                Face(ref player, ball);
            }
        }
        KeepApart(ref s, runners);
    }

    /// <summary>
    /// Each player who ran this step ends it no nearer to any other than <see cref="Tuning.PlayerSeparation"/>
    /// (nor nearer than he was, when he started the step inside it): pushed back out along the line between
    /// them, so that a runner meeting a player in his way slides round him. Runners are taken in id order, so
    /// that the outcome is the same every run.
    /// </summary>
    private static void KeepApart(ref SimState s, int runners)
    {
        const float separation = Tuning.PlayerSeparation;
        for (int p = 0; p < SimState.PlayerCount; p++)
        {
            if ((runners & (1 << p)) == 0) continue;
            ref PlayerState runner = ref s.Players[p];
            Vector2 before = runner.Position - runner.Velocity * Tuning.StepSeconds;
            bool pushed = false;
            for (int q = 0; q < SimState.PlayerCount; q++)
            {
                if (q == p || s.Players[q].Hidden) continue;
                Vector2 other = s.Players[q].Position;
                Vector2 away = runner.Position - other;
                float least = MathF.Min(separation, Vector2.Distance(before, other));
                float d2 = away.LengthSquared();
                if (d2 >= least * least) continue;
                float d = MathF.Sqrt(d2);
                // Right on him: out to the runner's left of his run, or along +y for a runner who did not move.
                Vector2 run = runner.Velocity;
                Vector2 outward = d > 1e-5f ? away / d
                    : run.LengthSquared() > 1e-10f ? Vector2.Normalize(new Vector2(-run.Y, run.X)) : new Vector2(0f, 1f);
                runner.Position = other + outward * least;
                pushed = true;
            }
            if (!pushed) continue;
            Vector2 move = runner.Position - before;
            runner.Velocity = move / Tuning.StepSeconds;
            if (move.LengthSquared() > 1e-10f) runner.Facing = MathF.Atan2(move.Y, move.X);
        }
    }

    /// <summary>A spot a few metres further up for player p, unless a team-mate stands there already.</summary>
    private static bool SupportSpot(ref SimState s, int p, out Vector2 spot)
    {
        Vector2 at = s.Players[p].Position;
        spot = new Vector2(MathF.Min(at.X + Tuning.SupportRunAhead, Tuning.SupportRunLimit), at.Y);
        for (int q = 0; q < 11; q++)
        {
            if (q == p || s.Players[q].Hidden) continue;
            Vector2 other = s.Players[q].Position;
            if (other.X > at.X && Vector2.DistanceSquared(other, spot) < Tuning.SupportSpacing * Tuning.SupportSpacing) return false;
        }
        return true;
    }

    /// <summary>Onto the ball's path, and once on it, along it toward the ball to meet it.</summary>
    private static Vector2 MeetingPoint(Vector2 ball, Vector2 pathEnd, Vector2 player)
    {
        Vector2 onPath = ClosestOnSegment(ball, pathEnd, player);
        return Vector2.DistanceSquared(onPath, player) < 1f ? ball : onPath;
    }

    private static void Run(ref PlayerState p, Vector2 target, float maxSpeed, Vector2 ball)
    {
        Vector2 to = target - p.Position;
        float distance = to.Length();
        float step = maxSpeed * Tuning.StepSeconds;
        if (distance <= 1e-3f)
        {
            p.Velocity = Vector2.Zero;
            Face(ref p, ball);
            return;
        }
        Vector2 move = distance <= step ? to : to * (step / distance);
        p.Position += move;
        p.Velocity = move / Tuning.StepSeconds;
        p.Facing = MathF.Atan2(move.Y, move.X);
        p.Stride += move.Length() * Tuning.StridePerMetre;
        if (p.Stride > MathF.Tau) p.Stride -= MathF.Tau;
    }

    private static void Face(ref PlayerState p, Vector2 ball)
    {
        Vector2 to = ball - p.Position;
        if (to.LengthSquared() > 0.0025f) p.Facing = MathF.Atan2(to.Y, to.X);
    }

    /// <summary>On his line, across from where the ball will cross it; out to a slow ball near him.</summary>
    private static Vector2 KeeperTarget(ref SimState s, Vector2 ball, Vector2 velocity, float speed)
    {
        const float lineX = Tuning.PitchHalfLength - Tuning.KeeperLineOffset;
        Vector2 keeper = s.Players[SimState.OpponentKeeper].Position;
        if (speed < Tuning.ChaseSpeed && Vector2.Distance(keeper, ball) < Tuning.KeeperComeOutRange) return ball;
        float y = ball.Y * 0.2f;
        if (velocity.X > 0.5f && ball.X < lineX) y = ball.Y + velocity.Y * (lineX - ball.X) / velocity.X;
        return new Vector2(lineX, Math.Clamp(y, -Tuning.KeeperCoverHalfWidth, Tuning.KeeperCoverHalfWidth));
    }

    private static int NearestUser(ref SimState s, Vector2 ball, float range)
    {
        int best = -1;
        float bestDistance = range * range;
        for (int p = 0; p < 11; p++)
        {
            if (s.Players[p].Hidden || (p == s.Kicker && s.KickAge < Tuning.KickerBlindSteps)) continue;
            if (s.Mode == EngineMode.ContinuousShot && p != 9) continue;
            float d = Vector2.DistanceSquared(s.Players[p].Position, ball);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    private static int NearestOpponent(ref SimState s, Vector2 ball, float range)
    {
        int best = -1;
        float bestDistance = range * range;
        for (int p = SimState.OpponentKeeper + 1; p < SimState.PlayerCount; p++)
        {
            if (s.Players[p].Hidden) continue;
            float d = Vector2.DistanceSquared(s.Players[p].Position, ball);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    private static bool CanTouch(ref SimState s, int p, float speed)
    {
        if (p == s.Kicker && s.KickAge < Tuning.KickerBlindSteps) return false;
        // A ball just struck is past a team-mate at the kicker's side before he can react.
        if (p < 11 && p != s.Receiver && s.Kicker >= 0 && s.Kicker < 11 && s.KickAge < Tuning.MateBlindSteps) return false;
        switch (s.Mode)
        {
            case EngineMode.ContinuousShot:
                return p == 9 && s.Kicker < 0;
            case EngineMode.PassToPoint:
                return false;
            default:
                // The keeper reaches anything; field players only a pass or a shot that has lost its pace.
                return p == SimState.OpponentKeeper || !s.KickWasShot || speed < Tuning.HardBallSpeed;
        }
    }

    /// <summary>Whoever reaches the ball first takes it; true when someone did.</summary>
    private bool CheckTouches(ref SimState s, int frame)
    {
        Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
        float bottom = s.Ball.Position.Z - Tuning.BallRadius;
        float speed = new Vector2(s.Ball.Velocity.X, s.Ball.Velocity.Y).Length();
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int p = 0; p < SimState.PlayerCount; p++)
        {
            if (s.Players[p].Hidden || !CanTouch(ref s, p, speed)) continue;
            bool keeper = p == SimState.OpponentKeeper;
            float reach = keeper ? Tuning.KeeperReach : Tuning.ReachRadius;
            if (bottom > (keeper ? Tuning.KeeperReachHeight : Tuning.ReachHeight)) continue;
            float d = Vector2.DistanceSquared(s.Players[p].Position, ball);
            if (d <= reach * reach && d < bestDistance) { bestDistance = d; best = p; }
        }
        if (best < 0) return false;

        float height = s.Ball.Position.Z;
        StopBall(ref s.Ball);
        s.Holder = best;
        s.Receiver = -1;
        s.RestSteps = 0;
        if (best >= 11)
        {
            s.Phase = MatchPhase.Dead;
            EmitPlayerTouch(best, best == SimState.OpponentKeeper ? TouchTypes.KeeperSave : TouchTypes.Interception, frame);
            _channel.SendInt(Modules.WaitRewind, 1);
            return true;
        }

        s.Phase = MatchPhase.Holding;
        if (s.Mode == EngineMode.ContinuousShot)
        {
            s.PossessionFrom = -1;
            var shot = ShotTouch(ref s, best);
            PitchSetup.StandForTouch(ref s, best, new Vector2(shot.X, shot.Y));
            SendTouch(shot, near: false, frame);
            return true;
        }
        s.PossessionFrom = s.Kicker >= 0 && s.Kicker < 11 && s.Kicker != best && !s.KickWasShot ? s.Kicker : -1;
        EmitPlayerTouch(best, height < Tuning.HighControlHeight ? TouchTypes.Control : TouchTypes.HighControl, frame);
        var touch = Suggest(ref s, best);
        PitchSetup.StandForTouch(ref s, best, new Vector2(touch.X, touch.Y));
        SendTouch(touch, near: true, frame);
        return true;
    }

    private void CheckRest(ref SimState s)
    {
        ref BallState b = ref s.Ball;
        bool still = b.Velocity == Vector3.Zero && b.Position.Z <= Tuning.BallRadius + 1e-4f;
        s.RestSteps = still ? s.RestSteps + 1 : 0;
        if (s.Mode == EngineMode.Normal && s.RestSteps >= Tuning.RestLostSteps)
        {
            // Nobody came for it: the play is over as if the ball had been lost.
            s.Phase = MatchPhase.Dead;
            _channel.SendInt(Modules.WaitRewind, 1);
        }
    }

    private static void StopBall(ref BallState b)
    {
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        b.Curl = 0f;
        b.Position.Z = Tuning.BallRadius;
    }

    // ----- touches -----

    /// <summary>
    /// The engine's suggestion for the holder: a shot near goal; else, among the team-mates with a free lane,
    /// the one nearest to the goal, preferring one who is nearer to it than the ball, then one who is not
    /// much further from it, then any but the one who just gave the ball; with no free lane the nearest
    /// team-mate a pass away; with nobody at all a shot.
    /// </summary>
    private static TouchStart Suggest(ref SimState s, int holder)
    {
        Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
        float ballToGoal = Vector2.Distance(GoalCentre, ball);
        if (ballToGoal < Tuning.ShotSuggestRange) return ShotTouch(ref s, holder);

        int best = -1, bestTier = 3;
        float bestToGoal = float.MaxValue;
        for (int p = 1; p < 11; p++)
        {
            if (p == holder || s.Players[p].Hidden) continue;
            Vector2 mate = s.Players[p].Position;
            float d = Vector2.Distance(mate, ball);
            if (d < Tuning.PassMinLength || d > Tuning.PassMaxLength || !LaneClear(ref s, ball, mate)) continue;
            float toGoal = Vector2.Distance(GoalCentre, mate);
            int tier = toGoal < ballToGoal - Tuning.ForwardPassGain ? 0 : toGoal < ballToGoal + Tuning.BackPassAllowance ? 1 : 2;
            // Never straight back to the one who just gave it, unless that moves the ball on.
            if (tier == 2 && p == s.PossessionFrom) continue;
            if (tier < bestTier || (tier == bestTier && toGoal < bestToGoal))
            {
                best = p;
                bestTier = tier;
                bestToGoal = toGoal;
            }
        }
        if (best < 0)
        {
            float nearest = float.MaxValue;
            for (int p = 0; p < 11; p++)
            {
                if (p == holder || p == s.PossessionFrom || s.Players[p].Hidden) continue;
                float d = Vector2.DistanceSquared(s.Players[p].Position, ball);
                if (d >= Tuning.PassMinLength * Tuning.PassMinLength && d < nearest) { nearest = d; best = p; }
            }
        }
        if (best < 0) return ShotTouch(ref s, holder);
        Vector2 to = s.Players[best].Position - ball;
        return new TouchStart { PlayerIndex = holder, PlayerToIndex = best, X = to.X, Y = to.Y, Z = 0f, MaxPower = Tuning.TouchMaxPower };
    }

    private static TouchStart ShotTouch(ref SimState s, int holder)
    {
        Vector2 to = GoalCentre - new Vector2(s.Ball.Position.X, s.Ball.Position.Y);
        return new TouchStart { PlayerIndex = holder, PlayerToIndex = -1, X = to.X, Y = to.Y, Z = 0f, MaxPower = Tuning.TouchMaxPower };
    }

    private TouchStart PassToPointTouch(ref SimState s)
    {
        Vector2 to = _passTarget - new Vector2(s.Ball.Position.X, s.Ball.Position.Y);
        return new TouchStart { PlayerIndex = 9, PlayerToIndex = -1, X = to.X, Y = to.Y, Z = 0f, MaxPower = Tuning.TouchMaxPower };
    }

    private static bool LaneClear(ref SimState s, Vector2 from, Vector2 to)
    {
        for (int p = SimState.OpponentKeeper; p < SimState.PlayerCount; p++)
        {
            if (s.Players[p].Hidden) continue;
            Vector2 at = s.Players[p].Position;
            if (Vector2.Distance(ClosestOnSegment(from, to, at), at) < Tuning.LaneWidth) return false;
        }
        return true;
    }

    private void SendTouch(in TouchStart t, bool near, int frame)
    {
        if (near) _channel.SendInt(Modules.NearBall, t.PlayerIndex);
        _channel.SendTouchStart(Modules.PreTouchBallHandle, in t);
        _channel.SendTouchStart(Modules.TouchBallHandle, in t);
        _recording.AddEvent(frame, new ReplayEvent
        {
            Module = Modules.TouchBallHandle, A = t.PlayerIndex, B = t.PlayerToIndex, X = t.X, Y = t.Y, Z = t.Z, Power = t.MaxPower,
        });
    }

    // ----- kicks -----

    private int KickCore(int player, bool shot, Vector3 direction, float power, float side, float spinRadius)
    {
        ref SimState s = ref _state;
        if (_replaying || _rewinding)
        {
            _channel.Log("DidereDovar: SetTouchBallVector during a replay or a rewind; ignored", LogType.Warning);
            return 0;
        }
        if (s.Phase is not (MatchPhase.Holding or MatchPhase.AwaitTouch) || s.Holder < 0)
        {
            _channel.Log("DidereDovar: SetTouchBallVector(" + player + ") while nobody holds the ball; ignored", LogType.Warning);
            return 0;
        }
        if (!IsFinite(direction) || !float.IsFinite(power) || !float.IsFinite(side) || !float.IsFinite(spinRadius))
        {
            _channel.Log("DidereDovar: SetTouchBallVector with a value that is not a number; ignored", LogType.Warning);
            return 0;
        }

        int kicker = s.Holder;
        if (player != kicker)
            _channel.Log("DidereDovar: SetTouchBallVector for player " + player + ", but player " + kicker + " holds the ball; he kicks it", LogType.Warning);
        bool user = kicker < 11;
        if (user)
        {
            if (_historyCount == Tuning.MaxHistory)
            {
                _channel.SendInt(Modules.StateRemoveAt, 0);
                Array.Copy(_history, 1, _history, 0, _historyCount - 1);
                Array.Copy(_historyMarkers, 1, _historyMarkers, 0, _historyCount - 1);
                _historyCount--;
            }
            _channel.SendEmpty(Modules.StateRetrieve);
            _history[_historyCount] = s;
            _historyMarkers[_historyCount] = _recording.FrameCount;
            _historyCount++;
            _recording.AddKick(kicker, in s);
            s.ShotPlayer = kicker;
            s.AssistPlayer = s.PossessionFrom >= 0 && s.PossessionFrom != kicker ? s.PossessionFrom : -1;
        }

        float length = direction.Length();
        Vector3 unit = length > 1e-6f
            ? direction / length
            : new Vector3(MathF.Cos(s.Players[kicker].Facing), MathF.Sin(s.Players[kicker].Facing), 0f);
        s.Ball.Velocity = unit * BallPhysics.KickSpeed(power);
        s.Ball.Position.Z = Tuning.BallRadius;
        s.Ball.AngularVelocity = Vector3.Zero;
        s.Ball.Curl = Tuning.CurlPerSide * Math.Clamp(side, -1f, 1f) * (0.5f + 0.5f * MathF.Min(MathF.Abs(spinRadius), 1f));
        if (unit.X != 0f || unit.Y != 0f) s.Players[kicker].Facing = MathF.Atan2(unit.Y, unit.X);

        Release(ref s, kicker, shot);
        if (s.Mode == EngineMode.Normal && user && !shot) s.Receiver = PickReceiver(ref s, kicker);

        _channel.SendOnTouch(user, kicker, TouchTypes.Kick, shot ? 1 : 0, power);
        _recording.AddEvent(_recording.FrameCount, new ReplayEvent
        {
            Module = Modules.OnTouchBall, A = user ? 1 : 0, B = kicker, C = TouchTypes.Kick, D = shot ? 1 : 0, Power = power,
        });
        return 1;
    }

    /// <summary>Puts the ball into play from a kick (or a serve, kicker -1).</summary>
    private static void Release(ref SimState s, int kicker, bool shot)
    {
        s.Phase = MatchPhase.Live;
        s.Holder = -1;
        s.Kicker = kicker;
        s.KickWasShot = shot;
        s.KickAge = 0;
        s.Receiver = -1;
        s.RestSteps = 0;
        s.PossessionFrom = -1;
        s.InGoal = false;
        s.NetWoken = false;
        s.TouchingNet = false;
        s.PostContact = false;
    }

    /// <summary>The team-mate nearest to the ball's path up to where it will stop.</summary>
    private static int PickReceiver(ref SimState s, int kicker)
    {
        Vector2 ball = new(s.Ball.Position.X, s.Ball.Position.Y);
        Vector2 velocity = new(s.Ball.Velocity.X, s.Ball.Velocity.Y);
        Vector2 end = RestSpot(ball, velocity, velocity.Length());
        int best = -1;
        float bestDistance = Tuning.ReceiverPickRange;
        for (int p = 0; p < 11; p++)
        {
            if (p == kicker || s.Players[p].Hidden) continue;
            float d = Vector2.Distance(ClosestOnSegment(ball, end, s.Players[p].Position), s.Players[p].Position);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    /// <summary>Stands the passer (9 or the opponent's 20) at his spot with the ball at his feet, facing the target.</summary>
    private void PlacePasser(ref SimState s, int passer)
    {
        Vector2 spot = _passTarget + new Vector2(passer == 9 ? -Tuning.PassToPointPasserOffset : Tuning.PassToPointPasserOffset, 0f);
        Vector2 forward = Vector2.Normalize(_passTarget - spot);
        Vector2 ball = spot + forward * Tuning.KickerBehindBall;
        PitchSetup.StandBehind(ref s.Players[passer], ball, forward);
        s.Ball.Position = new Vector3(ball, Tuning.BallRadius);
        StopBall(ref s.Ball);
        s.Holder = passer;
        s.Receiver = -1;
        s.InGoal = false;
        s.TouchingNet = false;
        s.PostContact = false;
        s.RestSteps = 0;
    }

    /// <summary>Where a ground ball at this velocity comes to rest; where it is, when it hardly moves.</summary>
    private static Vector2 RestSpot(Vector2 ball, Vector2 velocity, float speed) =>
        speed > 1e-4f ? ball + velocity / speed * BallPhysics.StopDistance(speed) : ball;

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float length2 = ab.LengthSquared();
        if (length2 < 1e-8f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
        return a + ab * t;
    }

    // ----- messages that a replay sends again -----

    private void EmitPlayerTouch(int stableId, int touchType, int frame)
    {
        _channel.SendPlayerTouch(stableId, touchType);
        Record(frame, Modules.PlayerTouchBall, stableId, touchType);
    }

    private void EmitFrameHit(bool crossBar, int frame)
    {
        _channel.SendFrameHit(Modules.BallHitGoalPost, crossBar);
        Record(frame, Modules.BallHitGoalPost, crossBar ? 1 : 0);
    }

    private void Record(int frame, int module, int a = 0, int b = 0) =>
        _recording.AddEvent(frame, new ReplayEvent { Module = module, A = a, B = b });
}

/// <summary>The engine's kinds of touch, as the match sounds tell them apart.</summary>
internal static class TouchTypes
{
    public const int Kick = 0;
    public const int Control = 0;
    public const int HighControl = 1;
    public const int KeeperSave = 2;
    public const int Interception = 3;
}
