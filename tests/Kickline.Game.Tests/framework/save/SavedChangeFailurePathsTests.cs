/*
 * Makes saved changes fail, by a throw in the body or by refused writes, and compares memory, the
 * save folder and the events heard with what they were before. The records a change touches are
 * handed to SavedChange.Apply after its body, and the tests then look at the very same objects.
 * The language test opens the outer change by hand with BeginWhole and EndWhole instead. The event
 * test is driven by TellerRows, whose listeners count into the one static _heard, so the counter
 * has to be zeroed after the set-up.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// The saved change on its own failure paths: a body that throws, a change inside a change that is then not
/// saved, and what a screen holds of a record when the change is taken back.
/// </summary>
public sealed class SavedChangeFailurePathsTests : WorldFixture
{
    /// <summary>
    /// xUnit makes a new instance for each case, so these static settings are put back before each
    /// one, whatever ran earlier.
    /// </summary>
    public SavedChangeFailurePathsTests()
    {
        SaveStoreSettings.Reset();
        DataManager.lookOnly = false;
    }

    public override void Dispose()
    {
        // The hook is static: left set, it would act on the writes of later tests too.
        SaveStore.BeforeReplaceForTests = null;
        base.Dispose();
    }

    private static Dictionary<string, ItemData> Items => ItemManager.Instance.items;

    // Every file in the save folder with its bytes.
    private static List<(string, string)> Files() =>
        Directory.Exists(AppFolders.persistentDataPath)
            ? Directory.GetFiles(AppFolders.persistentDataPath).Where(f => Path.GetFileName(f) != SaveFolderLock.FileName).Order(StringComparer.Ordinal)
                .Select(f => (Path.GetFileName(f), Convert.ToHexString(File.ReadAllBytes(f)))).ToList()
            : new();

    /// <summary>
    /// In the first two cases the throw reaches the caller and Apply returns nothing; in the third
    /// the outer body ends normally and Apply returns false.
    /// </summary>
    [Theory]
    [InlineData("in the change")]
    [InlineData("in a change inside it")]
    [InlineData("in a change inside it, which the outer change catches and goes on")]
    public void A_change_that_throws_is_taken_back_whole_in_memory_and_on_disk_and_the_throw_goes_on(string where)
    {
        // Level 1 is saved before the files are pictured, so memory and disk both have a known
        // state to come back to.
        var rate = RateUsManager.Instance.record;
        rate.lastPopLv = 1;
        DataManager.Instance.SaveItem(RateUsManager.SaveKey, rate, false);
        var items = Items;
        var before = Files();
        void Throw() => throw new KeyNotFoundException("no such row");
        // Hands over only the items, while the outer change hands over the rating record as well.
        void Inner() => SavedChange.Apply("the inner change", () =>
        {
            items["gem"] = new ItemData("gem", 5);
            ItemManager.Instance.SaveItemData();
            Throw();
        }, items);

        // Stays null when Apply throws, so false can only come from a call that returned.
        bool? saved = null;
        var thrown = Record.Exception(() => saved = SavedChange.Apply("the outer change", () =>
        {
            // Changed and saved before any of the failures, so that there is already something of
            // the outer change to take back.
            rate.lastPopLv = 2;
            DataManager.Instance.SaveItem(RateUsManager.SaveKey, rate, false);
            switch (where)
            {
                case "in the change":
                    items["gem"] = new ItemData("gem", 5);
                    ItemManager.Instance.SaveItemData();
                    Throw();
                    break;
                case "in a change inside it":
                    Inner();
                    break;
                default:
                    // Catching the inner throw does not rescue the outer change: the level 3 saved
                    // after it is dropped with the rest.
                    try { Inner(); } catch (KeyNotFoundException) { }
                    rate.lastPopLv = 3;
                    DataManager.Instance.SaveItem(RateUsManager.SaveKey, rate, false);
                    break;
            }
        }, rate, items));

        if (where.Contains("catches", StringComparison.Ordinal))
        {
            Assert.Null(thrown);
            Assert.False(saved);
        }
        else Assert.IsType<KeyNotFoundException>(thrown);
        // Back to 1, not to the 2 set before the failure or the 3 set after the catch.
        Assert.Equal(1, rate.lastPopLv);
        Assert.False(items.ContainsKey("gem"));
        // Names are compared as well as bytes, so a file left over from the failed change would
        // show.
        Assert.Equal(before, Files());
        Assert.False(DataManager.Instance.inWhole);
        // One error in all three cases, even where two nested changes are undone.
        Assert.Single(Logged, l => l.Type == LogType.Error && l.Message.Contains("failed (KeyNotFoundException: no such row); none of it is kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_change_taken_back_puts_back_the_very_objects_a_screen_holds_with_what_they_held()
    {
        var items = Items;
        items["star"] = new ItemData("star", 3);
        items["gem"] = new ItemData("gem", 1);
        ItemManager.Instance.SaveItemData();
        // References taken before the change, as a screen would keep them.
        ItemData star = items["star"], gem = items["gem"];

        using (new FailingWrites())
            Assert.False(SavedChange.Apply("a chest", () =>
            {
                // Three kinds of change to undo: an item edited in place, one removed and one
                // added.
                star.count = 9;
                items.Remove("gem");
                items["new"] = new ItemData("new", 1);
                ItemManager.Instance.SaveItemData();
            }, items));

        // Same, not Equal: an equal copy in the dictionary would leave the holder of the old
        // object with one that no longer follows the save.
        Assert.Same(star, items["star"]);
        Assert.Equal(3, star.count);
        Assert.Same(gem, items["gem"]);
        Assert.Equal(1, gem.count);
        Assert.Equal(new[] { "gem", "star" }, items.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_language_chosen_inside_a_change_that_is_not_saved_leaves_the_texts_in_the_language_memory_holds()
    {
        LanauageManager.ResetSources();
        // One text in two languages, with an English system language, so the label starts as
        // "Hello" and a switch to Arabic would be visible.
        LanauageManager.tableSource = () => new[] { new LanguageText("greeting") { [LanguageType.English] = "Hello", [LanguageType.Arabic] = "مرحبا" } };
        LanauageManager.systemLanguageSource = () => "en-GB";
        var label = new SceneObject("label");
        var text = label.AddComponent<RichText>();
        text.fontSharedMaterial = new FontMaterial { name = "Label Material" };
        label.AddComponent<TextMultipleLanguages>(t => t.key = "greeting");
        Assert.Equal("Hello", text.text);

        bool inner = false, outer;
        using (new FailingWrites())
        {
            DataManager.Instance.BeginWhole("the outer change");
            inner = LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.Arabic);
            outer = DataManager.Instance.EndWhole();
        }
        // A frame passes before the checks, so a refresh of the label that waits for one would
        // show as well.
        Frames(1);

        // Joined, the inner change could only say it joined; the outer end decided, and nothing of it shows.
        Assert.True(inner);
        Assert.False(outer);
        Assert.Equal(LanguageType.English, LanauageManager.Instance.GetCurrentLanauage());
        Assert.Equal("Hello", text.text);
        Assert.False(LanauageManager.Instance.GetLanauageRTL());
        LanauageManager.ResetSources();
    }

    // Every saved change that tells the game of itself, with the event it raises and what it changes.
    public sealed record Teller(string Name, Enum Event, Delegate Listener, Action Make, Func<object> State);

    /// <summary>
    /// Static because the rows are built anew at each call of TellerRows, and their listeners need
    /// one counter in common.
    /// </summary>
    private static int _heard;

    /// <summary>
    /// Only the names go to xUnit; the test finds its row again with Single, so two rows must not
    /// share a name.
    /// </summary>
    public static TheoryData<string> Tellers() => new(TellerRows().Select(r => r.Name));

    /// <summary>
    /// A listener must take the arguments its event is raised with, and Make must move State away
    /// from where the test starts it.
    /// </summary>
    private static IEnumerable<Teller> TellerRows() =>
    [
        new("the language", LanauageEvent.Change, new Action(() => _heard++),
            () => LanauageManager.Instance.ChangeCurrentLanauage(LanguageType.Arabic), () => LanauageManager.Instance.GetCurrentLanauage()),
        new("the sound volume", VolumnChaneEvent.volumnSoundChange, new Action<float>(_ => _heard++),
            () => GameVolumnManager.Instance.volumnSound = 0.25f, () => GameVolumnManager.Instance.volumnSound),
        new("an item added, with its award", UIEventEnum.PlayerItemAward, new Action<ItemData>(_ => _heard++),
            () => ItemManager.Instance.AddItemCount("star", 2, true, true), () => ItemManager.Instance.GetItemCount("star")),
        new("an item taken", UIEventEnum.PlayerItemChange, new Action<string, int>((_, _) => _heard++),
            () => ItemManager.Instance.ReduceItemCount("gem", 1, true), () => ItemManager.Instance.GetItemCount("gem")),
        new("an item's count set", ItemEvent.ItemChange, new Action<string, int>((_, _) => _heard++),
            () => ItemManager.Instance.SetItemCount("gem", 7, true), () => ItemManager.Instance.GetItemCount("gem")),
    ];

    [Theory]
    [MemberData(nameof(Tellers))]
    public void A_change_inside_one_that_is_not_saved_tells_nothing_and_one_that_is_saved_tells_once(string name)
    {
        var row = TellerRows().Single(r => r.Name == name);
        // Three gems give the rows something to change: taking one makes 2, setting the count
        // makes 7. The listener is not added yet, so this is not counted.
        ItemManager.Instance.SetItemCount("gem", 3, true);
        _heard = 0;
        EventDispatcher.AddListener(row.Event, row.Listener);
        var before = row.State();

        using (new FailingWrites())
            Assert.False(SavedChange.Apply("the outer change", row.Make));

        Assert.Equal(0, _heard);
        Assert.Equal(before, row.State());

        // The same change saved: heard once, after it is decided.
        Assert.True(SavedChange.Apply("the outer change", row.Make));
        // An event kept from the failed attempt and raised now would make this 2.
        Assert.Equal(1, _heard);
        Assert.NotEqual(before, row.State());
    }
}
