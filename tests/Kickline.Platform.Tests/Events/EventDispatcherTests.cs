/*
 * Checks the static EventDispatcher, which maps enum values to prioritised listeners. Listeners
 * come in two ways: delegates passed to AddListener, and methods marked with Listen that Register
 * finds on an object. Most tests add listeners, dispatch, and compare the recorded strings, so one
 * assertion covers who was called, with which arguments and in what order. Others cover changes
 * made during a dispatch, failing or destroyed listeners, and calls from several threads. The
 * enums and small listener classes are the fixtures for these cases.
 */
using Kickline.Platform.Tests.Core;

namespace Kickline.Platform.Tests.Events;

public enum GameEvent { Goal, Kick, Whistle }

/// <summary>
/// Goal has the number 0 here and in GameEvent, so only the enum type can tell the two events
/// apart.
/// </summary>
public enum OtherEvent { Goal }

/// <summary>
/// This enum and the next three sit at awkward places of their underlying types: 200 does not fit a
/// signed byte, -5 needs its sign kept, and ulong.MaxValue does not fit a long. A lookup that
/// forced them all through one narrower type would fail or mix them up.
/// </summary>
public enum ByteEvent : byte { High = 200 }

public enum ShortEvent : short { Negative = -5 }

public enum LongEvent : long { Lowest = long.MinValue }

public enum ULongEvent : ulong { Highest = ulong.MaxValue }

public class EventDispatcherTests : KernelTest
{
    private readonly List<string> _heard = new();

    /// <summary>
    /// Each call makes a separate delegate, so a test that wants to remove a listener later must
    /// keep the one it added.
    /// </summary>
    private Action Hear(string what) => () => _heard.Add(what);

    [Theory]
    [InlineData(new[] { 0, 5, -1, 5, 10 }, "p10 p5a p5b p0 p-1")]
    [InlineData(new[] { 0, 0, 0 }, "p0a p0b p0c")]
    [InlineData(new[] { -3, -3, 7 }, "p7 p-3a p-3b")]
    public void HigherPriorityRunsFirstAndEqualPrioritiesInRegistrationOrder(int[] priorities, string expected)
    {
        var seen = new Dictionary<int, int>();
        foreach (var p in priorities)
        {
            // Counts how often this priority has come up so far, to name duplicates in order of
            // registration. For 0, 5, -1, 5, 10 the two fives become p5a and p5b, while a priority
            // that occurs once gets no letter.
            int nth = seen[p] = seen.GetValueOrDefault(p) + 1;
            int count = priorities.Count(x => x == p);
            string name = "p" + p + (count > 1 ? ((char)('a' + nth - 1)).ToString() : "");
            EventDispatcher.AddListener(GameEvent.Goal, Hear(name), p);
        }
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(expected, string.Join(" ", _heard));
    }

    [Fact]
    public void EventsOfDifferentEnumsWithTheSameNumberAreDifferentEvents()
    {
        EventDispatcher.AddListener(GameEvent.Goal, Hear("game goal"));
        EventDispatcher.AddListener(OtherEvent.Goal, Hear("other goal"));
        EventDispatcher.AddListener(GameEvent.Kick, Hear("kick"));
        EventDispatcher.Dispatch(OtherEvent.Goal);
        EventDispatcher.Dispatch(GameEvent.Whistle); // nobody listens
        Assert.Equal(new[] { "other goal" }, _heard);
    }

    /// <summary>
    /// Has one marked method for each underlying type, and none for GameEvent, which is why that
    /// value expects no marked calls below.
    /// </summary>
    private sealed class EveryWidth
    {
        public readonly List<string> Heard = new();
        [Listen(ByteEvent.High)] public void OnByte() => Heard.Add("byte");
        [Listen(ShortEvent.Negative)] public void OnShort() => Heard.Add("short");
        [Listen(LongEvent.Lowest)] public void OnLong() => Heard.Add("long");
        [Listen(ULongEvent.Highest)] public void OnULong() => Heard.Add("ulong");
    }

    public static TheoryData<Enum> ValuesOfEveryWidth => new()
    {
        ByteEvent.High, ShortEvent.Negative, LongEvent.Lowest, ULongEvent.Highest, GameEvent.Whistle,
    };

    [Theory]
    [MemberData(nameof(ValuesOfEveryWidth))]
    public void AnEventIsTheSameWhetherMarkedAddedOrSentTypedOrAsEnum(Enum value)
    {
        var marked = new EveryWidth();
        EventDispatcher.Register(marked);
        // Here value has the static type Enum, and so it has in the next dispatch. The switch then
        // sends the same event again through its concrete type, and both forms must reach the same
        // listeners, hence two calls each.
        EventDispatcher.AddListener(value, Hear("delegate"));
        EventDispatcher.Dispatch(value);
        switch (value)
        {
            case ByteEvent b: EventDispatcher.Dispatch(b); break;
            case ShortEvent s: EventDispatcher.Dispatch(s); break;
            case LongEvent l: EventDispatcher.Dispatch(l); break;
            case ULongEvent u: EventDispatcher.Dispatch(u); break;
            case GameEvent g: EventDispatcher.Dispatch(g); break;
        }
        Assert.Equal(new[] { "delegate", "delegate" }, _heard);
        int expectedMarked = value is GameEvent ? 0 : 2;
        Assert.Equal(expectedMarked, marked.Heard.Count);
    }

    [Fact]
    public void AnInterruptingListenerStopsTheLowerOnes()
    {
        EventDispatcher.AddListener(GameEvent.Goal, Hear("high"), 10);
        EventDispatcher.AddListener(GameEvent.Goal, Hear("stopper"), 5, interrupt: true);
        // Has the same priority as the stopper but was registered after it, so the interrupt must
        // cut it off too and not just the lower priorities.
        EventDispatcher.AddListener(GameEvent.Goal, Hear("same priority, later"), 5);
        EventDispatcher.AddListener(GameEvent.Goal, Hear("low"), 0);
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(new[] { "high", "stopper" }, _heard);
    }

    /// <summary>
    /// The priorities fix the order for Goal as None, FirstOnly, Both, AsFloat, All. The signatures
    /// differ on purpose, so one dispatch shows how the same arguments are fitted to each, and the
    /// private methods show that marks are found regardless of access.
    /// </summary>
    private sealed class Marked
    {
        public readonly List<string> Heard = new();

        [Listen(GameEvent.Goal, 1)]
        public void Both(int minute, string scorer) => Heard.Add($"both {minute} {scorer}");

        [Listen(GameEvent.Goal, 2)]
        private void FirstOnly(int minute) => Heard.Add($"first {minute}");

        [Listen(GameEvent.Goal, 3)]
        private void None() => Heard.Add("none");

        /// <summary>
        /// Dispatched with the int 42, so the argument must be converted to float, not merely
        /// unboxed.
        /// </summary>
        [Listen(GameEvent.Goal, 0)]
        public void AsFloat(float minute) => Heard.Add($"float {minute}");

        /// <summary>
        /// A single object[] parameter receives the whole argument list, not the first argument: 42
        /// and "Ada" give a length of 2.
        /// </summary>
        [Listen(GameEvent.Goal, -1)]
        public void All(object[] args) => Heard.Add($"all {args.Length}");

        /// <summary>
        /// One method may carry several marks, each with its own event and priority.
        /// </summary>
        [Listen(GameEvent.Kick)]
        [Listen(GameEvent.Whistle, 4)]
        public void Twice(GameEvent e) => Heard.Add($"twice {e}");
    }

    [Fact]
    public void MarkedMethodsBindArgumentsByPositionAndMayTakeFewer()
    {
        var target = new Marked();
        EventDispatcher.Register(target);
        EventDispatcher.Dispatch(GameEvent.Goal, 42, "Ada");
        EventDispatcher.Dispatch(GameEvent.Kick, GameEvent.Kick);
        EventDispatcher.Dispatch(GameEvent.Whistle, 2); // a number that names an enum value
        Assert.Equal(new[] { "none", "first 42", "both 42 Ada", "float 42", "all 2", "twice Kick", "twice Whistle" }, target.Heard);
    }

    [Fact]
    public void MissingArgumentsArriveAsDefaults()
    {
        var target = new Marked();
        EventDispatcher.Register(target);
        EventDispatcher.Dispatch(GameEvent.Goal);
        EventDispatcher.Dispatch(GameEvent.Goal, (object?[])null!); // a null argument array is no arguments
        // A missing int arrives as 0 and a missing string as null, which prints as nothing; hence
        // the trailing space in "both 0 ". All gets an empty array, not null.
        Assert.Equal(new[] { "none", "first 0", "both 0 ", "float 0", "all 0" }, target.Heard.Take(5));
        // The second dispatch must add the same five entries again, so a null argument array
        // behaves like none at all.
        Assert.Equal(target.Heard.Take(5), target.Heard.Skip(5));
    }

    [Fact]
    public void AnArgumentOfTheWrongTypeFailsThatListenerOnly()
    {
        var target = new Marked();
        EventDispatcher.Register(target);
        EventDispatcher.Dispatch(GameEvent.Goal, "not a minute");
        // FirstOnly, Both and AsFloat cannot turn the text into a number, so each fails alone.
        // None takes no argument and All takes anything, so these two still run, at either end of
        // the order.
        Assert.Equal(new[] { "none", "all 1" }, target.Heard);
        Assert.True(HasLog(LogType.Error, "Listener of GameEvent.Goal failed"));
    }

    [Fact]
    public void RegisteringTwiceAddsOnceAndUnregisterRemovesAll()
    {
        var target = new Marked();
        EventDispatcher.Register(target);
        EventDispatcher.Register(target);
        // Marked has five methods for Goal, so a second registration that added them again would
        // give 10.
        Assert.Equal(5, EventDispatcher.ListenerCount(GameEvent.Goal));
        EventDispatcher.Unregister(target);
        EventDispatcher.Dispatch(GameEvent.Goal, 1, "x");
        Assert.Empty(target.Heard);
        Assert.Equal(0, EventDispatcher.ListenerCount(GameEvent.Goal));
    }

    [Fact]
    public void DelegatesCanBeRemovedAloneOrByGroup()
    {
        var group = new object();
        // Kept in a variable because removal needs the same delegate. It takes only the first of
        // the two arguments sent.
        Action<int> counted = n => _heard.Add("counted " + n);
        EventDispatcher.AddListener(GameEvent.Kick, counted);
        EventDispatcher.AddListener(GameEvent.Kick, (Action<int, string>)((n, s) => _heard.Add($"pair {n} {s}")), group: group);
        EventDispatcher.AddListener(GameEvent.Goal, Hear("grouped goal"), group: group);
        EventDispatcher.Dispatch(GameEvent.Kick, 3, "left");
        EventDispatcher.RemoveListener(GameEvent.Kick, counted);
        EventDispatcher.Dispatch(GameEvent.Kick, 4, "right");
        // A group spans events: this takes out both the Kick pair and the Goal listener, so the
        // last two dispatches add nothing.
        EventDispatcher.RemoveGroup(group);
        EventDispatcher.Dispatch(GameEvent.Kick, 5, "none");
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(new[] { "counted 3", "pair 3 left", "pair 4 right" }, _heard);
    }

    private static void StaticListener(int n) => StaticHeard.Add(n);
    private static readonly List<int> StaticHeard = new();

    [Fact]
    public void StaticMethodsAndCapturingLambdasListenToo()
    {
        // The list is static and outlives the test instance, unlike _heard, so it must be emptied
        // before use.
        StaticHeard.Clear();
        int total = 0;
        EventDispatcher.AddListener(GameEvent.Kick, (Action<int>)StaticListener);
        EventDispatcher.AddListener(GameEvent.Kick, (Action<int>)(n => total += n));
        EventDispatcher.Dispatch(GameEvent.Kick, 7);
        EventDispatcher.Dispatch(GameEvent.Kick, 8);
        Assert.Equal(new[] { 7, 8 }, StaticHeard);
        Assert.Equal(15, total);
    }

    [Fact]
    public void AThrowingListenerDoesNotStopTheOthers()
    {
        EventDispatcher.AddListener(GameEvent.Goal, Hear("before"), 2);
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() => throw new InvalidOperationException("listener broke")), 1);
        // An Action and an Action<int> are both tried, as the two differ in how arguments are
        // passed. In each case the log must show the listener's own message, not that of a
        // wrapping exception, and Dispatch must not throw to its caller.
        EventDispatcher.AddListener(GameEvent.Goal, (Action<int>)(_ => throw new InvalidOperationException("typed listener broke")), 1);
        EventDispatcher.AddListener(GameEvent.Goal, Hear("after"), 0);
        EventDispatcher.Dispatch(GameEvent.Goal, 1);
        Assert.Equal(new[] { "before", "after" }, _heard);
        Assert.True(HasLog(LogType.Error, "Listener of GameEvent.Goal failed: listener broke"));
        Assert.True(HasLog(LogType.Error, "Listener of GameEvent.Goal failed: typed listener broke"));
    }

    [Fact]
    public void ListenersAddedDuringADispatchHearTheNextOneAndRemovedOnesAreSkippedAtOnce()
    {
        Action late = Hear("late");
        Action added = Hear("added");
        // Declared before the lambda is assigned, so that the lambda can capture the variable and
        // remove itself by it.
        Action? self = null;
        self = () =>
        {
            _heard.Add("self-removing");
            EventDispatcher.RemoveListener(GameEvent.Goal, self!);
        };
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() =>
        {
            _heard.Add("changer");
            // The removed listener has priority 0 and its turn is still to come, so it must be
            // skipped in the dispatch under way. The one added next has priority 100, a place
            // already passed, and is first heard in the second dispatch, ahead of the changer.
            EventDispatcher.RemoveListener(GameEvent.Goal, late);
            EventDispatcher.AddListener(GameEvent.Goal, added, 100);
        }), 10);
        EventDispatcher.AddListener(GameEvent.Goal, self, 5);
        EventDispatcher.AddListener(GameEvent.Goal, late, 0);

        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(new[] { "changer", "self-removing" }, _heard);
        _heard.Clear();
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(new[] { "added", "changer" }, _heard);
    }

    [Fact]
    public void AListenerMayDispatchAnotherEvent()
    {
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() =>
        {
            _heard.Add("goal");
            // The inner dispatch runs to its end before the outer one goes on, so "whistle" falls
            // between the two goal listeners.
            EventDispatcher.Dispatch(GameEvent.Whistle);
        }));
        EventDispatcher.AddListener(GameEvent.Whistle, Hear("whistle"));
        EventDispatcher.AddListener(GameEvent.Goal, Hear("goal 2"));
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(new[] { "goal", "whistle", "goal 2" }, _heard);
    }

    private class BaseListener
    {
        public readonly List<string> Heard = new();

        [Listen(GameEvent.Goal)]
        public virtual void OnGoal() => Heard.Add("base");

        /// <summary>
        /// Private to the base class, so a reflection lookup on the derived type alone would not
        /// return it. Register must look at the base types too.
        /// </summary>
        [Listen(GameEvent.Kick)]
        private void OnKick() => Heard.Add("base kick");
    }

    /// <summary>
    /// The mark stands on both the base method and the override, and must still lead to one call.
    /// </summary>
    private sealed class DerivedListener : BaseListener
    {
        [Listen(GameEvent.Goal)]
        public override void OnGoal() => Heard.Add("derived");
    }

    /// <summary>
    /// Carries no mark itself: the base method's mark applies, and the virtual call lands in the
    /// override.
    /// </summary>
    private sealed class UnmarkedOverride : BaseListener
    {
        public override void OnGoal() => Heard.Add("unmarked override");
    }

    [Fact]
    public void AnOverrideIsCalledOnceWhetherOrNotItRepeatsTheMark()
    {
        var derived = new DerivedListener();
        var unmarked = new UnmarkedOverride();
        EventDispatcher.Register(derived);
        EventDispatcher.Register(unmarked);
        EventDispatcher.Dispatch(GameEvent.Goal);
        EventDispatcher.Dispatch(GameEvent.Kick);
        Assert.Equal(new[] { "derived", "base kick" }, derived.Heard);
        Assert.Equal(new[] { "unmarked override", "base kick" }, unmarked.Heard);
    }

    private sealed class BadMark
    {
        /// <summary>
        /// The attribute accepts a plain number at compile time, so the error can only show at
        /// Register. It is logged with the method's name, and the valid mark beside it still takes
        /// effect.
        /// </summary>
        [Listen(5)]
        public void NotAnEvent() { }

        [Listen(GameEvent.Goal)]
        public void Fine() => Heard++;

        public int Heard;
    }

    [Fact]
    public void AMarkThatIsNotAnEnumValueIsLoggedAndSkipped()
    {
        var target = new BadMark();
        EventDispatcher.Register(target);
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(1, target.Heard);
        Assert.True(HasLog(LogType.Error, "NotAnEvent"));
    }

    private sealed class Counter : Behaviour
    {
        public int Calls;
        public void Hear() => Calls++;
    }

    [Fact]
    public void ADelegateOnADestroyedComponentIsNotCalled()
    {
        var obj = new SceneObject("o");
        var counter = obj.AddComponent<Counter>();
        int later = 0;
        // Destroys the component's object at priority 1, just before Hear would run at 0. The
        // dispatcher must therefore check the delegate's target at the moment of the call, not
        // only when the dispatch starts.
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() => EngineObject.DestroyImmediate(obj)), 1);
        EventDispatcher.AddListener(GameEvent.Goal, (Action)counter.Hear, 0);
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() => later++), -1);
        EventDispatcher.Dispatch(GameEvent.Goal);
        EventDispatcher.Dispatch(GameEvent.Goal);
        Assert.Equal(0, counter.Calls);
        Assert.Equal(2, later);
    }

    [Fact]
    public void DispatchAndRegistrationFromManyThreadsAtOnceLoseNothing()
    {
        const int threads = 4, perThread = 500;
        int heard = 0;
        // The listener runs on whichever thread dispatches, so a plain increment could lose
        // counts. The expected total is 4 × 500 = 2000.
        EventDispatcher.AddListener(GameEvent.Goal, (Action)(() => Interlocked.Increment(ref heard)));
        using var go = new ManualResetEventSlim();
        var errors = new List<Exception>();
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the workers until all have been started, so that their loops overlap.
            go.Wait();
            try
            {
                for (int i = 0; i < perThread; i++)
                {
                    Action extra = () => { };
                    EventDispatcher.AddListener(GameEvent.Kick, extra);
                    EventDispatcher.Dispatch(GameEvent.Goal);
                    EventDispatcher.RemoveListener(GameEvent.Kick, extra);
                }
            }
            catch (Exception ex)
            {
                // An exception that escaped a plain thread would end the test process, so it is
                // kept for the assertion. List is not thread-safe, hence the lock.
                lock (errors) errors.Add(ex);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        // Waits for the workers before the counts are read. The time limit turns a deadlock into a
        // failed assertion.
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(errors);
        Assert.Equal(threads * perThread, heard);
        // Each add of a Kick listener is paired with a remove, so a count other than 0 means that
        // one of the two was lost.
        Assert.Equal(0, EventDispatcher.ListenerCount(GameEvent.Kick));
    }
}
