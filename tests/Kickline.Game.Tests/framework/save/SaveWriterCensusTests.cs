using Kickline.Platform;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// Every place in the game that writes a save record, found in the compiled game, not by a reader: each
/// must be one of the places below, each of them a change that is saved whole and taken back in memory when
/// it cannot be (see <see cref="SavedChange"/>), or one of the few that are written in an order of their own.
/// A new writer fails this test until it goes through the one mechanism and is named here.
/// </summary>
public sealed class SaveWriterCensusTests
{
    private const string Helper = "a one-record write that the saved changes below call";
    private const string Saved = "a saved change: all of it or none, taken back in memory when it cannot be saved";
    private const string Ordered = "written in an order of its own, its version last, and made whole by the next start when cut short";
    private const string InUpgrade = "called only inside a start's upgrade step, which is one saved change with its version";
    private const string Derived = "the fresh record that any start makes of the save for a new event, written when it can be";

    // Every writer of the game, and how it is made whole.
    private static readonly Dictionary<string, string> Census = new(StringComparer.Ordinal)
    {
        ["StorageDataAccess`1.SaveToStorage"] = Helper,
        ["PlayerManager.SaveData"] = Helper,
        ["ItemManager.SaveItemData"] = Helper,
        ["LevelManager.SaveLevelDatas"] = Helper,
        ["TrophyActivityManager.Save"] = Helper,

        ["PlayerManager.ChangeProfile"] = Saved,
        ["PlayerManager.MakeUid"] = Saved,
        ["PlayerManager.StorePlayerName"] = Saved,
        ["ItemManager.Change"] = Saved,
        ["LevelManager.OnLevelSuccess"] = Saved,
        ["LevelManager.UnlockToLevelId"] = Saved,
        ["LevelManager.UnlockAllLevel"] = Saved,
        ["LevelManager.MarkTreasure"] = Saved,
        ["LevelManager.SetShowedMapIndex"] = Saved,
        ["LevelManager.get_dailyFreeRewindUsed"] = Saved,
        ["LevelManager.SetPlayerClubIdAtLevelIndex"] = Saved,
        ["LevelManager.GetCurrentInviteClubInfo"] = Saved,
        ["LevelManager.ClearCurrentInviteClubInfo"] = Saved,
        ["LevelManager.SetPlayerNumberAtIndex"] = Saved,
        ["LevelManager.InitCheckSelectionUnlockNumbers"] = Saved,
        ["LevelManager.UnlockSelectionNumbersOnce"] = Saved,
        ["LevelManager.ClearSelectionUnlockNumbers"] = Saved,
        ["TrophyActivityManager.ChangeRoad"] = Saved,
        ["TrophyActivityManager.SetShowedGuide"] = Saved,
        ["RateUsManager.Answer"] = Saved,
        ["GameVolumnManager.Store"] = Saved,
        ["LanauageManager.SaveSetting"] = Saved,
        ["GuideManager.SetGuideGroupDataFinish"] = Saved,
        ["CutSceneManager.SetTimelinePlayed"] = Saved,
        ["GlobalInitialization.UpgradeStep"] = Saved,
        ["GlobalInitialization.GiveOwedStartingItems"] = Saved,

        ["GlobalInitialization.WriteFreshSave"] = Ordered,
        ["GlobalInitialization.SaveVersion"] = Ordered,
        ["GlobalInitialization.UpgradeToRecordVersion2"] = InUpgrade,
        ["GlobalInitialization.UpgradeToRecordVersion3"] = InUpgrade,
        ["TrophyActivityManager.get_trophyActivityData"] = Derived,
    };

    [Fact]
    public void Every_writer_of_the_save_is_named_and_goes_through_the_one_mechanism()
    {
        var writers = Writers();

        var unnamed = writers.Keys.Where(k => !Census.ContainsKey(k)).Select(k => $"{k} (writes through {string.Join(", ", writers[k])})").ToList();
        Assert.True(unnamed.Count == 0, "writers of the save that the census does not name: " + string.Join("; ", unnamed));
        var gone = Census.Keys.Where(k => !writers.ContainsKey(k)).ToList();
        Assert.True(gone.Count == 0, "named writers that write nothing any more: " + string.Join(", ", gone));

        foreach (var (owner, how) in Census)
        {
            var via = writers[owner];
            if (how == Saved)
            {
                // The write is made inside the change handed to the saved change, never beside it.
                Assert.True(via.All(v => v.StartsWith(InLambda, StringComparison.Ordinal)), $"{owner} writes outside the change it hands over: {string.Join(", ", via)}");
                Assert.True(ReachesSavedChange(owner), $"{owner} writes, but not through {nameof(SavedChange)}");
            }
            else if (how == InUpgrade)
            {
                Assert.Equal(new[] { "GlobalInitialization.UpgradeFrom" }, CallersOf(owner));
            }
        }
    }

    // Members that make a saved change and raise an event that does not tell of the change, and why.
    private static readonly Dictionary<string, string> TellsBeside = new(StringComparer.Ordinal)
    {
        ["GuideManager.RaiseCurGuideGroupActionsFinish"] = "the group has ended, whether its finish is saved or not",
    };

    [Fact]
    public void Every_saved_change_tells_of_itself_only_once_it_is_decided()
    {
        // A saved change raises its events through the saved change (heard when the outermost change is saved,
        // never when it is taken back), not through the dispatcher itself.
        var raisers = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var method in AllMethods())
            if (Calls(method).Any(c => c.DeclaringType == typeof(EventDispatcher) && c.Name == nameof(EventDispatcher.Dispatch)))
                raisers.Add(Owner(method));
        var direct = raisers.Where(r => !TellsBeside.ContainsKey(r) && MembersReachSavedChange(r)).ToList();
        Assert.True(direct.Count == 0, "saved changes that raise an event before their change is decided: " + string.Join(", ", direct));
        Assert.All(TellsBeside.Keys, k => Assert.Contains(k, raisers));
    }

    private static bool MembersReachSavedChange(string owner) => Members(owner).Any() && ReachesSavedChange(owner);

    private const string InLambda = "in a lambda: ";

    // Whether the member (any overload) begins a saved change itself or through a helper of its own type.
    private static bool ReachesSavedChange(string owner)
    {
        var members = Members(owner).ToList();
        Assert.NotEmpty(members);
        foreach (var method in members)
        {
            foreach (var call in Calls(method))
            {
                if (BeginsSavedChange(call)) return true;
                if (call.DeclaringType == method.DeclaringType && !call.Name.StartsWith('<') && Calls(call).Any(BeginsSavedChange)) return true;
            }
        }
        return false;
    }

    private static bool BeginsSavedChange(MethodBase call) =>
        call.DeclaringType == typeof(SavedChange) && call.Name is nameof(SavedChange.Apply) or nameof(SavedChange.ApplyOrThrow) or nameof(SavedChange.Begin);

    private static IEnumerable<MethodBase> Members(string owner)
    {
        int dot = owner.IndexOf('.');
        var typeName = owner[..dot];
        var name = owner[(dot + 1)..];
        var type = typeof(DataManager).Assembly.GetTypes().Single(t => t.Name == typeName && !t.IsNested);
        return type.GetMethods(All).Where(m => m.Name == name);
    }

    // The members whose bodies (or lambdas) call the member.
    private static string[] CallersOf(string owner)
    {
        var targets = Members(owner).ToHashSet();
        var callers = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var method in AllMethods())
            if (Calls(method).Any(targets.Contains)) callers.Add(Owner(method));
        return callers.ToArray();
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<MethodBase> AllMethods() =>
        typeof(DataManager).Assembly.GetTypes().SelectMany(t => t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)));

    // The writes themselves: a record saved or deleted, and the one-record helpers that managers keep.
    private static readonly (Type Type, string Name)[] Writes =
    {
        (typeof(StorageDataAccess<>), nameof(StorageDataAccess<object>.SaveToStorage)),
        (typeof(DataManager), nameof(DataManager.SaveItem)),
        (typeof(DataManager), nameof(DataManager.DeleteItem)),
        (typeof(PlayerManager), nameof(PlayerManager.SaveData)),
        (typeof(ItemManager), nameof(ItemManager.SaveItemData)),
        (typeof(LevelManager), "SaveLevelDatas"),
        (typeof(TrophyActivityManager), "Save"),
    };

    private static bool IsWrite(MethodBase m)
    {
        var type = m.DeclaringType;
        if (type is null) return false;
        if (type.IsGenericType) type = type.GetGenericTypeDefinition();
        foreach (var (t, name) in Writes)
            if (type == t && m.Name == name) return true;
        return false;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    // The methods a method's body calls, read from its IL.
    private static IEnumerable<MethodBase> Calls(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { yield break; }
        if (il is null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase? target = null;
                try { target = module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception) { }
                if (target is not null) yield return target;
            }
            i += size;
        }
    }

    // "Type.Member" of the code a method belongs to: a lambda or local function is named by the member it is written in.
    private static string Owner(MethodBase method)
    {
        var type = method.DeclaringType!;
        string member = method.Name;
        if (member.StartsWith('<')) member = member[1..member.IndexOf('>')];
        while (type.IsDefined(typeof(CompilerGeneratedAttribute)) && type.DeclaringType is not null)
        {
            if (member.Length == 0 || member.StartsWith('<')) member = type.Name[1..Math.Max(1, type.Name.IndexOf('>'))];
            type = type.DeclaringType;
        }
        return type.Name + "." + member;
    }

    // Each member that writes (its lambdas counted as its own), with the writes it calls.
    private static Dictionary<string, SortedSet<string>> Writers()
    {
        var found = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var method in AllMethods())
        {
            foreach (var call in Calls(method))
            {
                if (!IsWrite(call)) continue;
                var owner = Owner(method);
                if (!found.TryGetValue(owner, out var via)) found[owner] = via = new SortedSet<string>(StringComparer.Ordinal);
                bool inLambda = method.DeclaringType!.IsDefined(typeof(CompilerGeneratedAttribute)) || method.Name.StartsWith('<');
                via.Add((inLambda ? InLambda : "") + call.DeclaringType!.Name + "." + call.Name);
            }
        }
        return found;
    }
}
