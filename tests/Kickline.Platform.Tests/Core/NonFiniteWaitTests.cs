/*
 * Runs waits, tweens, delayed calls and sequences with NaN and both infinities as their span, and
 * checks that they finish within three frames. Start turns a kind and a span into a running
 * operation and a predicate that tells whether its effect has happened; the theory then steps the
 * engine until that predicate holds. A second theory checks which value a non-finite time scale is
 * replaced by. Frames last 0.1 s.
 */
using System.Collections;

namespace Kickline.Platform.Tests.Core;

/// <summary>Waits and tweens whose span is not a finite number (from data, or a division by zero) end at the next chance instead of never.</summary>
public sealed class NonFiniteWaitTests : KernelTest
{
    private readonly Host _host;
    private float _v;
    /// <summary>
    /// The predicates ask for exactly 1, so a callback that fires twice fails as surely as one that
    /// never fires.
    /// </summary>
    private int _calls;

    public NonFiniteWaitTests() : base(0.1) => _host = new SceneObject("o").AddComponent<Host>();

    private static IEnumerator Waiting(object wait)
    {
        yield return wait;
    }

    /// <summary>Starts the wait or tween with the span given; answers whether it has done what it waited for.</summary>
    private Func<bool> Start(string kind, float span)
    {
        // Each returned predicate reads the state when called, so it can be polled after every
        // frame. Where a value is animated it also asks for the end value 10, since completing
        // without reaching it would not count.
        switch (kind)
        {
            case "scaled wait":
            {
                var r = _host.StartRoutine(Waiting(new WaitSeconds(span)));
                return () => r.IsDone;
            }
            case "real wait":
            {
                var r = _host.StartRoutine(Waiting(new WaitRealSeconds(span)));
                return () => r.IsDone;
            }
            case "tween":
            {
                var t = Tweens.To(() => _v, x => _v = x, 10f, span);
                return () => t.isComplete && _v == 10f;
            }
            case "tween delay":
            {
                // Only the delay is non-finite here; the tween itself lasts 0.1 s, which is one
                // frame, so it still fits within the three frames allowed.
                var t = Tweens.To(() => _v, x => _v = x, 10f, 0.1f).SetDelay(span);
                return () => t.isComplete && _v == 10f;
            }
            case "delayed call":
                Tweens.DelayedCall(span, () => _calls++);
                return () => _calls == 1;
            case "delayed call in real time":
                Tweens.DelayedCall(span, () => _calls++, ignoreTimeScale: true);
                return () => _calls == 1;
            case "sequence interval":
            {
                var s = Tweens.Sequence().AppendInterval(span).AppendCallback(() => _calls++);
                return () => _calls == 1 && s.isComplete;
            }
            case "sequence insert":
            {
                var s = Tweens.Sequence().Insert(span, Tweens.To(() => _v, x => _v = x, 10f, 0.1f));
                return () => _v == 10f && s.isComplete;
            }
            case "sequence insert callback":
            {
                var s = Tweens.Sequence().InsertCallback(span, () => _calls++);
                return () => _calls == 1 && s.isComplete;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    public static TheoryData<string, float> Spans
    {
        get
        {
            // Nine kinds times three spans give 27 cases.
            var data = new TheoryData<string, float>();
            foreach (string kind in new[]
                     {
                         "scaled wait", "real wait", "tween", "tween delay", "delayed call", "delayed call in real time",
                         "sequence interval", "sequence insert", "sequence insert callback",
                     })
                foreach (float span in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
                    data.Add(kind, span);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Spans))]
    public void A_span_that_is_not_finite_ends_at_the_next_chance(string kind, float span)
    {
        // The first frame of a world carries no time, so it is run beforehand; the frames counted
        // below then each advance the clock by 0.1 s.
        Engine.Frame();
        var done = Start(kind, span);
        // The predicate is asked before the first frame too, so an operation that ends at once
        // passes without a frame.
        for (int i = 0; i < 3 && !done(); i++) Engine.Frame();
        Assert.True(done(), $"{kind} of {span} s has not ended after 3 frames");
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_time_scale_that_is_not_finite_is_the_normal_pace_or_none(float set, float kept)
    {
        Time.timeScale = set;
        Assert.Equal(kept, Time.timeScale);
        // Two frames are needed because the first has no delta. The second then shows 0.1 s at a
        // kept scale of 1, or 0 at a kept scale of 0.
        Engine.Frame();
        Engine.Frame();
        Assert.Equal(0.1f * kept, Time.deltaTime, 5);
    }
}
