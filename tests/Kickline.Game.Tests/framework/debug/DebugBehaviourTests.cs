/*
 * Tests two debug components: QuaternionTest, which turns its object from rotation a to b over a
 * set time, and TestSubThread, which counts on a thread of its own. The turn depends only on
 * frames, so a fixed Clock.Step of 0.3 s makes its values exact enough to work out by hand. The
 * worker runs independently of frames, so that test polls with a time limit and uses frames only
 * to refresh the displayed text.
 */
using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework.debug;

public class DebugBehaviourTests : WorldFixture
{
    private static readonly Quaternion QuarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>
    /// The dot product of unit quaternions is the cosine of half the angle, hence the factor 2. Abs
    /// is needed because q and -q are the same rotation, and the clamp because rounding can push
    /// the value past 1, where Acos returns NaN.
    /// </summary>
    private static float AngleBetween(Quaternion p, Quaternion q) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(p), Quaternion.Normalize(q))), 0f, 1f));

    private QuaternionTest Turner(float t)
    {
        var turner = new SceneObject("Turner").AddComponent<QuaternionTest>(q =>
        {
            q.a = Quaternion.Identity;
            q.b = QuarterTurn;
            q.time = 2f;
            q.t = t;
        });
        return turner;
    }

    [Fact]
    public void The_turn_is_idle_at_minus_one()
    {
        Clock.Step = 0.3;
        var turner = Turner(-1f);
        // Ten steps of 0.3 s exceed the 2 s of the turn, so one that had started would have left
        // its mark.
        Frames(10);
        Assert.Equal(-1f, turner.t);
        Assert.Equal(Quaternion.Identity, turner.transform.rotation);
    }

    [Fact]
    public void The_turn_plays_once_from_zero_reaching_b_after_its_time()
    {
        Clock.Step = 0.3;
        var turner = Turner(0f);
        Frames(1); // first frame, no time passes
        // Three steps bring t to 0.9, which is 0.45 of the 2 s.
        Frames(3);
        Assert.Equal(0.9f, turner.t, 4);
        Assert.Equal(0.45f, turner.t_normalized, 4);
        // Normalised linear interpolation, written out: (1 - r) a + r b, normalised.
        var nlerp = Quaternion.Normalize(new Quaternion(
            0.55f * Quaternion.Identity.X + 0.45f * QuarterTurn.X, 0.55f * Quaternion.Identity.Y + 0.45f * QuarterTurn.Y,
            0.55f * Quaternion.Identity.Z + 0.45f * QuarterTurn.Z, 0.55f * Quaternion.Identity.W + 0.45f * QuarterTurn.W));
        // The tolerance is tight enough to tell the methods apart: here spherical interpolation
        // would give 40.5° and the normalised linear one about 40.26°, some 0.004 rad less.
        Assert.True(AngleBetween(nlerp, turner.transform.rotation) < 2e-3f);

        Frames(4); // t = 2.1 > 2
        Assert.Equal(-1f, turner.t);
        Assert.True(AngleBetween(QuarterTurn, turner.transform.rotation) < 1e-3f);

        // Once t is back at -1, later frames must leave the rotation alone, so it is compared
        // exactly, without a tolerance.
        var reached = turner.transform.rotation;
        Frames(5);
        Assert.Equal(reached, turner.transform.rotation);
        Assert.Equal(-1f, turner.t);
    }

    [Fact]
    public void The_worker_counts_while_running_blocks_while_paused_and_ends_with_its_component()
    {
        var sub = new SceneObject("SubThread").AddComponent<TestSubThread>(s => s.startThread = true);
        var shown = sub.sceneObject.AddComponent<Text>();
        sub.text = shown;
        Frames(1);
        // Kept in a local so the thread can still be joined after its component is destroyed.
        var thread = sub.thread!;
        Assert.NotNull(thread);
        Assert.True(SpinWait.SpinUntil(() => sub.time > 0, TimeSpan.FromSeconds(10)));
        Assert.True(HasLog(LogType.Info, "0"));
        // Each frame the text shows the count as it stands then.
        Frames(1);
        Assert.True(float.Parse(shown.text, System.Globalization.CultureInfo.InvariantCulture) > 0, shown.text);

        Engine.SetApplicationPaused(true);
        // The thread state alone would match other kinds of wait too, so the event must also be
        // unset. WaitOne(0) only asks, without blocking, and doesn't reset a manual-reset event.
        Assert.True(SpinWait.SpinUntil(() => (thread.ThreadState & ThreadState.WaitSleepJoin) != 0 && !sub.manualResetEvent.WaitOne(0), TimeSpan.FromSeconds(10)));
        float paused = sub.time;
        Frames(3);
        Assert.True(SpinWait.SpinUntil(() => (thread.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10)));
        // At most the one step that was under way when the pause came.
        Assert.InRange(sub.time - paused, 0f, 2e-6f);
        // While paused the text stands at the count the worker stopped at.
        Frames(1);
        Assert.Equal(sub.time.ToString(System.Globalization.CultureInfo.InvariantCulture), shown.text);

        float before = sub.time;
        Engine.SetApplicationPaused(false);
        // Asks for more growth than the 2e-6 allowed for a step finishing during the pause, so
        // only a worker that is running again can satisfy it.
        Assert.True(SpinWait.SpinUntil(() => sub.time > before + 5e-6f, TimeSpan.FromSeconds(10)));

        // Destroyed while the worker is running. Join returns true only if the thread really ends
        // within the limit.
        EngineObject.DestroyImmediate(sub.sceneObject);
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }
}
