using System.Reflection;
using Xunit.Sdk;

[assembly: Kickline.Game.Tests.framework.HandedRecordsCheck]

namespace Kickline.Game.Tests.framework;

/// <summary>
/// Around every test of the game: a change that writes a record it did not hand over to be taken back fails the
/// test that made it. Not saved, such a change would leave that record ahead of the save in memory, and its next
/// write would carry half of the change to disk. Checked where the changes run, so every change that a test or
/// the career sweep drives is checked, not a list of them. A test class that drives the journal itself, with
/// records that nothing holds in memory, says <c>[HandedRecordsCheck(false)]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class HandedRecordsCheck(bool on = true) : BeforeAfterTestAttribute
{
    private readonly bool on = on;

    public override void Before(MethodInfo methodUnderTest)
    {
        // The order in which the assembly's and a class's attributes run is not given: both answer the same.
        var ofClass = methodUnderTest.ReflectedType?.GetCustomAttribute<HandedRecordsCheck>() ?? methodUnderTest.DeclaringType?.GetCustomAttribute<HandedRecordsCheck>();
        DataManager.checkHandedRecords = on && ofClass?.on != false;
        lock (DataManager.unhandedWrites) DataManager.unhandedWrites.Clear();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        string[] found;
        lock (DataManager.unhandedWrites)
        {
            found = DataManager.unhandedWrites.Distinct().ToArray();
            DataManager.unhandedWrites.Clear();
        }
        if (found.Length > 0) throw new XunitException("changes of the save that write a record they do not take back when not saved:\n" + string.Join("\n", found));
    }
}
