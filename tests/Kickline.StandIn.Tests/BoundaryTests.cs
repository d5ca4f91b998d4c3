/*
 * Drives the engine through its exported functions and checks what a caller on the other side can
 * rely on: registration, the presence of each listed export, repeatable frames, steps without
 * allocation, and the thread that callbacks arrive on. Most tests build a set piece with
 * PieceBuilder, start it with StartAtTouch, kick and step, then read the ball, the frame buffer or
 * the messages. Engine.Take hands over the messages gathered so far, so tests call it to clear
 * earlier ones before the part they check.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.StandIn.Tests;

/// <summary>
/// Unsafe because some tests call exports through unmanaged function pointers. Nothing checks those
/// casts, so the signature and calling convention written in each must match the export.
/// </summary>
public unsafe class BoundaryTests : EngineTest
{
    /// <summary>Every player on the pitch and a long pass in flight.</summary>
    private static PieceBuilder FullPitch()
    {
        var piece = new PieceBuilder().Ball(-20f, 0f);
        for (int i = 0; i < 11; i++)
        {
            piece.User(i, i == 0 ? -52f : -45f + 7f * i, i % 2 == 0 ? 25f : -25f);
            piece.Opponent(i, i == 0 ? 53f : 45f - 7f * i, i % 2 == 0 ? 30f : -30f);
        }
        // Names player 9 again, now 0.6 behind the ball at x = -20, so that he can take the kick;
        // the loop had given him x = 18.
        piece.User(9, -20.6f, 0f);
        return piece;
    }

    [Fact]
    public void RegistrationIsIdempotentAndSurvivesABridgeReset()
    {
        StandInModules.RegisterAll();
        var first = EngineHarness.Export("StepEngine");
        // The reset comes between two registrations, so the second must restore the bridge's class
        // while the StepEngine export keeps the same address.
        AndroidBridge.ResetForTests();
        StandInModules.RegisterAll();

        Assert.Equal(first, EngineHarness.Export("StepEngine"));
        Assert.True(AndroidBridge.HasClass(StandInModules.AssetClass));
        Assert.True(NativeModules.IsRegistered(StandInModules.BindDllModule));
    }

    [Fact]
    public void BindDllGivesOneStableInterfacePointerThatTheEngineTakes()
    {
        var get = (delegate* unmanaged[Cdecl]<ulong>)NativeModules.Resolve(StandInModules.BindDllModule, "GetOrrinInterfacePtr");

        ulong pointer = get();
        // The pointer is handed to the engine before CallToLoad is asked, which is then expected
        // to answer 1.
        Engine.OrrinManualPluginLoad(pointer);

        Assert.NotEqual(0UL, pointer);
        Assert.Equal(pointer, get());
        Assert.Equal(1, Engine.CallToLoad());
    }

    public static TheoryData<string> ExportNames => new()
    {
        "CallToLoad",
        "OrrinManualPluginLoad",
        "InitLogDelegate",
        "InitMessageDelegate",
        "InitEngineEnv",
        "SetRenderInfoPtr",
        "ResetEngine",
        "OnPreStartLevel",
        "StepEngine",
        "StopEngine",
        "SetTouchBallVector",
        "StartRewind",
        "PushReviewClips",
        "ClearReviewClips",
        "ApplyNextReviewClip",
        "TrophyActivityContinuousShotNext",
        "SetPassToPointModeState",
        "GetShotPlayerId",
        "GetAssistPlayerId",
        "GetBallVelocity",
        "GetPassStopLengthPrediction",
        "SetTouchBallVector2",
        "PreviewLvConfigSetPiece",
        "GetBallPrediction",
        "GetPlayerPosition",
        "SetBallVelocity",
        "SetBallPosition",
        "UpdateBallFromOutsideEngine",
        "ReloadGlobalConfig",
        "uaa_open",
        "uaa_get_length",
        "uaa_read",
        "uaa_seek",
        "uaa_close",
    };

    [Theory]
    [MemberData(nameof(ExportNames))]
    public void EveryExportIsThere(string name)
    {
        // Looks up the address only and calls nothing; with one case per name, a missing export is
        // reported by its name.
        Assert.NotEqual(0, EngineHarness.Export(name));
    }

    [Fact]
    public void UnusedBallExportsAnswerWithoutHarm()
    {
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f).User(7, -30f, 0f));
        var predict = (delegate* unmanaged[Cdecl]<int, Vec3Arg>)EngineHarness.Export("GetBallPrediction");
        var setPosition = (delegate* unmanaged[Cdecl]<Vec3Arg, void>)EngineHarness.Export("SetBallPosition");
        var setVelocity = (delegate* unmanaged[Cdecl]<Vec3Arg, void>)EngineHarness.Export("SetBallVelocity");

        setPosition(new Vector3(10f, 5f, 0f));
        setVelocity(new Vector3(5f, 0f, 0f));
        var ahead = predict(1000).ToVector3();
        // A velocity that is not a number must be ignored: the ball still has (5, 0, 0)
        // afterwards. The prediction was taken before this and must not have changed the velocity
        // either.
        setVelocity(new Vector3(float.NaN, 0f, 0f));

        // From x = 10 with a velocity of 5 along x, the predicted ball must be 2 to 5 further on,
        // with y still at 5.
        Assert.InRange(ahead.X, 12f, 15f);
        Assert.Equal(5f, ahead.Y, 3);
        Assert.Equal(new Vector3(5f, 0f, 0f), Engine.BallVelocity());
        // An index with no player behind it gives the zero vector instead of failing.
        Assert.Equal(new Vector3(0f, 0f, 0f), Engine.PlayerPosition(25));
    }

    [Fact]
    public void PredictedStopLengthIsWhereAKickComesToRest()
    {
        StartAtTouch(new PieceBuilder().Ball(-40f, 0f).User(9, -40.6f, 0f));
        var direction = Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f));
        // Asked before the kick, with the same direction and speed, and with player 9 alone on the
        // pitch so that nobody else can stop the ball.
        float predicted = Engine.StopLength(direction, 25f);

        Engine.Kick(9, false, direction, 25f);
        // Ends when the ball rests or after 1200 steps; the zero-velocity check below tells the
        // two apart.
        for (int i = 0; i < 1200 && Engine.BallVelocity() != Vector3.Zero; i++) Engine.Step();
        var rest = Engine.BallInBuffer;
        // Distance over the ground from the start at (-40, 0), hence the added 40; height is left
        // out.
        float travelled = new Vector2(rest.X + 40f, rest.Y).Length();

        Assert.Equal(Vector3.Zero, Engine.BallVelocity());
        Assert.Equal(predicted, travelled, 0.01f);
        Assert.True(Engine.StopLength(direction, 35f) > predicted);
        Assert.Equal(0f, Engine.StopLength(Vector3.Zero, 25f));
    }

    [Fact]
    public void SameKickGivesTheSameFramesEveryTime()
    {
        var runs = new List<float[]>[2];
        for (int run = 0; run < 2; run++)
        {
            StartAtTouch(FullPitch());
            Engine.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0.2f, 0.15f)), 30f, side: 0.2f, spinRadius: 0.5f);
            runs[run] = new List<float[]>();
            for (int i = 0; i < 200; i++)
            {
                Engine.Step();
                runs[run].Add(Engine.Buffer());
            }
            // Clears this run's messages so they do not carry over into the next one.
            Engine.Take();
        }

        // Compared without a tolerance, so the smallest drift between the two runs fails the test.
        for (int i = 0; i < runs[0].Count; i++) Assert.Equal(runs[0][i], runs[1][i]);
    }

    [Fact]
    public void StepAllocatesNothingWithEveryPlayerOnThePitch()
    {
        using var quiet = new EngineHarness(Files.Root, quiet: true);
        Files.OnePiece(FullPitch().Build());
        // The same play set going before each span; the first span, unmeasured, takes the runtime's first-use
        // work (type loading, the first encoding of each message kind).
        var messages = new int[4];
        int span = 0;
        var allocated = Allocations.Measure(() =>
        {
            int before = EngineHarness.QuietCount;
            // Long enough for the kick to end in a touch or out of play, so that messages go out inside the span.
            quiet.Step(400);
            messages[span++] = EngineHarness.QuietCount - before;
        }, windows: 3, between: () =>
        {
            quiet.Reset("1", 0);
            quiet.Step();
            quiet.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0.1f, 0.3f)), 40f);
            quiet.Step(5);
        });

        Assert.True(allocated.Fewest == 0, $"spans of 400 steps: {allocated}");
        // The ball is still moving after the last span, so the steps were not run on a dead play.
        Assert.NotEqual(Vector3.Zero, quiet.BallVelocity());
        // The steps did send messages: their delivery is inside the measured spans too.
        Assert.All(messages, sent => Assert.True(sent > 0, $"messages per span: {string.Join(", ", messages)}"));
    }

    [Fact]
    public void CallbacksArriveOnTheCallingThreadWhileTheMainThreadQueries()
    {
        // Player 10 is moved to (10, 2), close to the line of the kick along y = 0.
        StartAtTouch(FullPitch().User(10, 10f, 2f));
        Engine.Kick(9, false, Vector3.Normalize(new Vector3(1f, 0f, 0.1f)), 30f);
        // Drops what was sent from this thread during the set-up; left in, it would fail the
        // thread check at the end.
        Engine.Take();
        int stepper = 0;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escaped this thread would bring down the whole test process, so it
            // is kept and asserted after the join.
            try
            {
                stepper = Environment.CurrentManagedThreadId;
                for (int i = 0; i < 600; i++) Engine.Step();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        });

        thread.Start();
        int queries = 0;
        while (thread.IsAlive && queries < 100_000)
        {
            var v = Engine.BallVelocity();
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
            Assert.True(float.IsFinite(Engine.PlayerPosition(queries % 22).X));
            queries++;
        }
        // The join has to come before failure, stepper and the messages are read, as the other
        // thread writes them until it ends.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        Assert.Null(failure);
        var sent = Engine.Take();
        // Makes sure there is a message to check, because the thread check below would pass on an
        // empty list.
        Assert.Contains(sent, m => m.Module == 0);
        Assert.All(sent, m => Assert.Equal(stepper, m.ThreadId));
    }

    [Fact]
    public void StepsBeforeAnyResetAndAfterAStopDoNothing()
    {
        // Asked before StartAtTouch has set anything up: a step then answers 0, the same as after
        // StopEngine below, where no message may be sent either.
        Assert.Equal(0, Engine.StepEngine());
        StartAtTouch(new PieceBuilder().Ball(0f, 0f).User(9, -0.6f, 0f));

        Engine.StopEngine();

        Assert.Equal(0, Engine.StepEngine());
        Assert.Empty(Engine.Take());
    }
}
