/*
 * Takes event listeners through changes of their enabled flag, their object's active state and its
 * destruction, and checks after each change whether a dispatched goal reaches them. The theory
 * turns a row's comma-separated steps into actions on one scene object, dispatches one goal per
 * step and compares the gains with the row. The two listener kinds differ only in
 * ListenOnlyActive, so the same steps give different rows. A separate fact checks that a type
 * without marked methods adds nothing to the dispatcher.
 */
using Kickline.Platform.Tests.Core;

namespace Kickline.Platform.Tests.Events;

public class EventListenerBehaviourTests : KernelTest
{
    public class WhileEnabled : EventListenerBehaviour
    {
        public int Goals;

        [Listen(GameEvent.Goal)]
        private void OnGoal() => Goals++;
    }

    /// <summary>
    /// OnGoal is private to the base class, so rows for this type also need the dispatcher to find
    /// marked methods that a derived type does not expose itself.
    /// </summary>
    public sealed class Always : WhileEnabled
    {
        public override bool ListenOnlyActive => false;
    }

    public sealed class Silent : EventListenerBehaviour { }

    // Each step changes the listener or its object, then a goal is dispatched; the row lists which of
    // those goals were heard.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "while enabled", "enabled,disabled,enabled again,destroyed", "1,0,1,0" },
        { "while enabled", "active,object inactive,object active,destroyed", "1,0,1,0" },
        { "while enabled", "created disabled,enabled", "0,1" },
        { "while enabled", "created on inactive object,object active", "0,1" },
        { "always", "enabled,disabled,enabled again,destroyed", "1,1,1,0" },
        { "always", "active,object inactive,object active,destroyed", "1,1,1,0" },
        { "always", "created disabled,enabled", "1,1" },
        { "always", "created on inactive object,object active,object inactive", "0,1,1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ListenersHearWhileEnabledOrAlwaysWhenTheySaySo(string kind, string steps, string expected)
    {
        var obj = new SceneObject("o");
        // Stays null until a creating step runs, so the first step of a row must be one of those
        // that call Add.
        WhileEnabled? listener = null;
        var heard = new List<int>();
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "enabled":
                case "active":
                    listener = Add(obj, kind, enabled: true);
                    break;
                case "created disabled":
                    listener = Add(obj, kind, enabled: false);
                    break;
                case "created on inactive object":
                    obj.SetActive(false);
                    listener = Add(obj, kind, enabled: true);
                    break;
                case "disabled": listener!.enabled = false; break;
                case "enabled again": listener!.enabled = true; break;
                case "object inactive": obj.SetActive(false); break;
                case "object active": obj.SetActive(true); break;
                case "destroyed": EngineObject.Destroy(obj); Engine.Frame(); break;
                default: throw new ArgumentOutOfRangeException(nameof(steps), step);
            }
            // Goals only grows, so the gain per step is what counts: for "1,0,1,0" it runs 1, 1,
            // 2, 2.
            int before = listener!.Goals;
            EventDispatcher.Dispatch(GameEvent.Goal);
            heard.Add(listener.Goals - before);
        }
        Assert.Equal(expected, string.Join(",", heard));
    }

    /// <summary>
    /// The flag is set in the callback handed to AddComponent, not on the component it returns.
    /// </summary>
    private static WhileEnabled Add(SceneObject obj, string kind, bool enabled) => kind == "always"
        ? obj.AddComponent<Always>(l => l.enabled = enabled)
        : obj.AddComponent<WhileEnabled>(l => l.enabled = enabled);

    [Fact]
    public void ABehaviourWithoutMarkedMethodsRegistersNothing()
    {
        new SceneObject("o").AddComponent<Silent>();
        Assert.False(EventDispatcher.HasListenerMethods(typeof(Silent)));
        Assert.True(EventDispatcher.HasListenerMethods(typeof(Always)));
        // The count is per event and not per type, so it is 0 only while no other goal listener is
        // registered.
        Assert.Equal(0, EventDispatcher.ListenerCount(GameEvent.Goal));
    }
}
