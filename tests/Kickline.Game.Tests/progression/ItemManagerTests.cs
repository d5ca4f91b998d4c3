/*
 * Checks the player's item store: adding, reducing, setting, removing and trying items, the events
 * each change raises, what reaches the save, and how item lists are read from text. The
 * constructor hooks listeners that write each event as a short text, and tests compare the joined
 * texts. To see what was really stored, a test calls Restart, which starts the engine again over
 * the same save folder, and reads the counts from the new manager. Counts changed without saving
 * are lost at that point.
 */
using System.Globalization;
using Kickline.Game.Tests.leveldata;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression;

public sealed class ItemManagerTests : TableFixture
{
    /// <summary>
    /// One text per event in the order raised. "award", "change", "set" and "special" name the four
    /// events, so a test can tell which one came, and with what amount.
    /// </summary>
    private readonly List<string> _events = new();

    public ItemManagerTests()
    {
        EventDispatcher.AddListener(UIEventEnum.PlayerItemAward, new Action<ItemData>(d => _events.Add("award " + d.item + " " + d.count)));
        EventDispatcher.AddListener(UIEventEnum.PlayerItemChange, new Action<string, int>((id, n) => _events.Add("change " + id + " " + n)));
        EventDispatcher.AddListener(ItemEvent.ItemChange, new Action<string, int>((id, n) => _events.Add("set " + id + " " + n)));
        EventDispatcher.AddListener(ItemEvent.SeptialItemAdd, new Action<string, int>((id, n) => _events.Add("special " + id + " " + n)));
    }

    /// <summary>
    /// Read afresh at each use, not kept in a field, so after Restart it gives the new run's
    /// manager and not the old one.
    /// </summary>
    private static ItemManager Items => ItemManager.Instance;

    /// <summary>
    /// Tells whether anything was ever stored under the key, not whether the latest change was. It
    /// proves a particular save only if nothing had been saved before.
    /// </summary>
    private static bool Saved => DataManager.Instance.HaveItem(ItemManager.SaveKey);

    /// <summary>A new run over the same save folder.</summary>
    private static void Restart() => Engine.Initialize(new ManualClock(1 / 60.0));

    private string Events => string.Join("|", _events);

    /// <summary>"a:2 b:1" → entries.</summary>
    private static List<ItemData> List(string text)
    {
        var result = new List<ItemData>();
        // Empty text gives an empty list, and an item named twice stays as two entries, which the
        // price tests depend on.
        foreach (var pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split(':');
            result.Add(new ItemData(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture)));
        }
        return result;
    }

    /// <summary>
    /// The sign stands even where the id is empty, so such an entry shows as "×2".
    /// </summary>
    private static string Shown(IEnumerable<ItemData> entries) => string.Join(" ", entries.Select(e => e.item + "×" + e.count));

    /// <summary>
    /// Shows "-" for an item without an entry and 0 for one whose entry has run down, two states
    /// the manager keeps apart.
    /// </summary>
    private static string Held(params string[] ids) => string.Join(" ", ids.Select(id => id + ":" + (Items.GetItemData(id)?.count.ToString(CultureInfo.InvariantCulture) ?? "-")));

    /// <summary>
    /// An amount of 0 still creates an entry, raises its event and saves. An id in brackets raises
    /// the special event alone, without award or change even though award is asked for, and is not
    /// stored. A negative amount or an empty id is refused with an error and leaves no trace.
    /// </summary>
    [Theory]
    [InlineData("star", 3, false, "change star 3", 3)]
    [InlineData("star", 3, true, "award star 3|change star 3", 3)]
    [InlineData("star", 0, false, "change star 0", 0)]
    [InlineData("[box_1]", 2, true, "special [box_1] 2", null)]
    [InlineData("star", -2, true, "", null)]
    [InlineData("", 1, true, "", null)]
    public void An_add_stores_the_amount_and_raises_its_events(string id, int amount, bool award, string events, int? stored)
    {
        Items.AddItemCount(id, amount, award, saveImmediate: true);

        Assert.True(HasLog(LogType.Info, "AddItem : " + id + " x " + amount.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(events, Events);
        Assert.Equal(stored, Items.GetItemData(id)?.count);
        // The save exists exactly when an entry was made, so refused and special adds do not write
        // one.
        Assert.Equal(stored is not null, Saved);
        if (amount < 0 || id.Length == 0) Assert.True(Errors() > 0);
        Restart();
        Assert.Equal(stored, ItemManager.Instance.GetItemData(id)?.count);
    }

    /// <summary>
    /// The dated form adds to the count, 2 + 5 = 7, and puts its date on the entry, whether that
    /// existed before (ball_1) or is new (hair_1).
    /// </summary>
    [Fact]
    public void Adds_accumulate_the_dated_add_stamps_the_entry_and_only_saving_reaches_storage()
    {
        Items.AddItemCount("ball_1", 2, false, false);
        Items.AddItemCount("ball_1", 5, 638_000_000_000_000_000, false, false);
        Items.AddItemCount("hair_1", 1, 42, false, false);
        Assert.Equal(7, Items.GetItemCount("ball_1"));
        Assert.Equal(638_000_000_000_000_000, Items.GetItemData("ball_1")!.acquireDate);
        Assert.Equal(42, Items.GetItemData("hair_1")!.acquireDate);
        Assert.False(Saved);

        // None of the three adds asked for a save, so the new run starts with no items.
        Restart();
        Assert.Empty(ItemManager.Instance.items);

        // The entry form saves at once whatever its flag says.
        ItemManager.Instance.AddItemCount(new ItemData("ball_1", 4), false, false);
        Restart();
        Assert.Equal(4, ItemManager.Instance.GetItemCount("ball_1"));
    }

    /// <summary>
    /// Equal ids are not merged: star raises one event for 2 and one for 1 and ends at 3. The entry
    /// with −4 is passed over without stopping the list.
    /// </summary>
    [Fact]
    public void A_list_add_adds_each_entry_without_award_and_saves()
    {
        Items.AddItemCounts(new[] { new ItemData("star", 2), new ItemData("video", 1), new ItemData("star", 1), new ItemData("bad", -4) }, ItemEarnType.Init, true);

        Assert.Equal("change star 2|change video 1|change star 1", Events);
        Restart();
        Assert.Equal("star:3 video:1 bad:-", Held("star", "video", "bad"));
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test below. "set a type" has no case of its
    /// own and falls to the default, as would a new name added here without one.
    /// </summary>
    public static TheoryData<string> ImmediateChanges => new() { "add", "reduce", "set", "remove", "add a list", "set a type" };

    [Theory]
    [MemberData(nameof(ImmediateChanges))]
    public void A_change_saved_at_once_whose_save_fails_throws_and_leaves_nothing_for_the_next_save_to_carry(string change)
    {
        Items.AddItemCount("gem", 2, false, true);
        Items.AddItemCount("item_ball_1", 1, false, true);
        // Copies the bare counts, because the entries themselves may be changed in place and would
        // then compare equal to anything done to them.
        var before = Items.items.ToDictionary(kv => kv.Key, kv => kv.Value.count);

        // Writes fail only inside this block. Afterwards saving works again, which the second half
        // of the test needs.
        using (new framework.FailingWrites())
        {
            var failure = Record.Exception(() =>
            {
                switch (change)
                {
                    case "add": Items.AddItemCount("gem", 3, false, true); break;
                    case "reduce": Items.ReduceItemCount("gem", 1, true); break;
                    case "set": Items.SetItemCount("gem", 9, true); break;
                    case "remove": Items.RemoveItem("gem", true); break;
                    case "add a list": Items.AddItemCounts(new List<ItemData> { new("gem", 1), new("star", 4) }, false); break;
                    default: Items.SetAllItemCountByType(ItemConfigs.TypeBall, 5); break;
                }
            });
            Assert.IsType<IOException>(failure);
        }
        // The failed change must be undone in memory too, including the new star entry that the
        // list add would have made.
        Assert.Equal(before, Items.items.ToDictionary(kv => kv.Key, kv => kv.Value.count));

        // If a remnant of the failed change were still held, this save would store it and the new
        // run would show it.
        Items.SaveItemData();
        Engine.Initialize(new ManualClock(1 / 60.0));
        Assert.Equal(before, ItemManager.Instance.items.ToDictionary(kv => kv.Key, kv => kv.Value.count));
    }

    [Fact]
    public void Listeners_see_the_new_count_once_it_is_saved()
    {
        var seen = new List<(int Count, bool Saved)>();
        // Reads the manager from inside the event, so the pair records the state at the moment the
        // listener is told, not after the add has returned.
        EventDispatcher.AddListener(UIEventEnum.PlayerItemChange, new Action<string, int>((id, _) => seen.Add((Items.GetItemCount(id), Saved))));

        Items.AddItemCount("star", 3, false, true);

        // Told once the change is decided: a change taken back is never shown.
        Assert.Equal(new[] { (3, true) }, seen);
        Assert.True(Saved);
    }

    /// <summary>
    /// Asking for more than is held is refused quietly, and a negative amount is refused with an
    /// error. Taking 0 from a held item succeeds, raises a change of 0 and saves, while taking 0
    /// from an item with no entry is refused.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false, 1, "")]
    [InlineData(1, 1, true, 0, "change gem -1")]
    [InlineData(5, 5, true, 0, "change gem -5")]
    [InlineData(5, 0, true, 5, "change gem 0")]
    [InlineData(3, -1, false, 3, "")]
    [InlineData(null, 0, false, null, "")]
    [InlineData(null, 1, false, null, "")]
    public void A_reduce_takes_what_is_held_and_refuses_more_or_a_negative_amount(int? held, int amount, bool result, int? left, string events)
    {
        // Set without saving, so that Saved below speaks for the reduce alone. The event raised by
        // setting is then cleared away.
        if (held is not null) Items.SetItemCount("gem", held.Value, false);
        _events.Clear();

        Assert.Equal(result, Items.ReduceItemCount("gem", amount, true));

        Assert.Equal(left, Items.GetItemData("gem")?.count);
        Assert.Equal(events, Events);
        Assert.Equal(result, Saved);
        Assert.Equal(amount < 0, Errors() > 0);
    }

    /// <summary>
    /// Having an item means a count above 0, not the presence of an entry. Both forms that take an
    /// entry are tried: the first brings gem from 1 to 0, the second finds nothing left and answers
    /// false.
    /// </summary>
    [Fact]
    public void An_entry_reduced_to_zero_stays_but_is_not_had()
    {
        Items.AddItemCount("gem", 1, false, false);
        Assert.True(Items.ReduceItemData(new ItemData("gem", 1), false));

        Assert.False(Items.HaveItem("gem"));
        Assert.Equal(0, Items.GetItemData("gem")!.count);
        Assert.False(Items.DescItemCount(new ItemData("gem", 1), false));
    }

    /// <summary>
    /// All rows start from a = 3, b = 1 and no c. In "a:1 a:2 b:1" the sums are a 3 and b 1, which
    /// just fits and leaves zeros. In "a:2 a:2" each entry alone would fit into 3, but the sum of 4
    /// does not.
    /// </summary>
    public static TheoryData<string, bool, string> Prices => new()
    {
        { "", true, "a:3 b:1 c:-" },
        { "a:2 b:1", true, "a:1 b:0 c:-" },
        { "a:1 a:2 b:1", true, "a:0 b:0 c:-" },
        { "a:2 b:2", false, "a:3 b:1 c:-" },       // the second entry is short: neither changes
        { "a:2 a:2", false, "a:3 b:1 c:-" },       // one item named twice costs both amounts
        { "b:1 a:4", false, "a:3 b:1 c:-" },
        { "a:1 b:-1", false, "a:3 b:1 c:-" },      // a negative entry would add
        { "c:0", true, "a:3 b:1 c:-" },
        { "c:1", false, "a:3 b:1 c:-" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void A_list_reduce_is_all_or_nothing_against_the_summed_amounts(string price, bool affordable, string after)
    {
        Items.SetItemCount("a", 3, false);
        Items.SetItemCount("b", 1, false);

        // Asked before the reduce, which changes the counts. Both must judge a price alike, or a
        // purchase could be offered and then refused.
        Assert.Equal(affordable, Items.HaveItems(List(price)));
        Assert.False(Items.HaveItems(null!));            // no list is not an empty one
        Assert.Equal(affordable, Items.ReduceItemData(List(price), true));

        Assert.Equal(after, Held("a", "b", "c"));
        // An empty price and "c:0" are affordable but change no count, so they answer true without
        // writing a save.
        Assert.Equal(affordable && price.Length > 0 && price != "c:0", Saved);
    }

    /// <summary>
    /// Setting replaces: 4 and then 2 gives 2, not 6. The negative count and the bracketed id each
    /// log an error, raise no event and change nothing.
    /// </summary>
    [Fact]
    public void Setting_a_count_creates_the_entry_and_raises_item_change_and_bad_counts_are_refused()
    {
        Items.SetItemCount("shoe_1", 4, true);
        Items.SetItemCount("shoe_1", 2, true);
        Items.SetItemCount("shoe_1", -1, true);
        Items.SetItemCount("[gift]", 1, true);

        Assert.Equal("set shoe_1 4|set shoe_1 2", Events);
        Assert.Equal(2, Items.GetItemCount("shoe_1"));
        Assert.Null(Items.GetItemData("[gift]"));
        Assert.Equal(2, Errors());
    }

    [Fact]
    public void Setting_all_items_of_a_type_touches_only_that_type_raises_nothing_and_saves()
    {
        // A table of two hair items and one shoe replaces the item table, so the outcome is known
        // exactly. hair_b already has 5 and must come down to 1, hair_a has no entry and must get
        // one, and shoe_a must stay without.
        Use(Table<ItemConfigs, ItemConfigsData>(
            new ItemConfigsData { id = "hair_a", itemType = ItemConfigs.TypeHair },
            new ItemConfigsData { id = "shoe_a", itemType = ItemConfigs.TypeShoe },
            new ItemConfigsData { id = "hair_b", itemType = ItemConfigs.TypeHair }));
        Items.SetItemCount("hair_b", 5, false);
        _events.Clear();

        Items.SetAllItemCountByType(ItemConfigs.TypeHair, 1);

        Assert.Equal("", Events);
        Restart();
        Assert.Equal("hair_a:1 hair_b:1 shoe_a:-", Held("hair_a", "hair_b", "shoe_a"));
    }

    /// <summary>
    /// The second call finds nothing to remove and still answers true, so the result does not tell
    /// whether the item was there.
    /// </summary>
    [Fact]
    public void Removing_drops_the_entry_and_always_answers_true()
    {
        Items.AddItemCount("ball_1", 1, false, true);

        Assert.True(Items.RemoveItem("ball_1", true));
        Assert.True(Items.RemoveItem("ball_1", true));

        Restart();
        Assert.Null(ItemManager.Instance.GetItemData("ball_1"));
    }

    /// <summary>
    /// A trial use raises the try count to 1, which makes the item usable until that count is taken
    /// back. With none left, a further reduce is refused. Once the item is owned it can be used
    /// without a trial, and trying it is no longer offered.
    /// </summary>
    [Fact]
    public void Trial_uses_let_an_item_be_used_without_owning_it()
    {
        Assert.False(Items.CanUseItem("ball_9"));
        Assert.True(Items.CanTryItem("ball_9"));

        Items.TryUseItem("ball_9");
        Assert.True(Items.CanUseItem("ball_9"));
        Assert.Equal(1, Items.GetItemTryCount("ball_9"));
        Assert.True(Items.ReduceTryItemCount("ball_9", 1));
        Assert.False(Items.CanUseItem("ball_9"));
        Assert.False(Items.ReduceTryItemCount("ball_9", 1));

        Items.AddItemCount("ball_9", 1, false, false);
        Assert.True(Items.CanUseItem("ball_9"));
        Assert.False(Items.CanTryItem("ball_9"));
    }

    /// <summary>
    /// In "a,1,,2,b,x,c" the pairs are (a, 1), (empty, 2) and (b, x), with c left over. The pair
    /// without an id and the one without a number are dropped quietly, and the dangling c logs the
    /// one error. "a,1," also ends in a dangling id, an empty one. A space before the number and a
    /// negative count are accepted.
    /// </summary>
    [Theory]
    [InlineData("a,1,,2,b,x,c", "a×1", 1)]
    [InlineData("star,3,video,1", "star×3 video×1", 0)]
    [InlineData("a, 4,b,-2", "a×4 b×-2", 0)]
    [InlineData("a", "", 1)]
    [InlineData("a,1,", "a×1", 1)]
    [InlineData("", "", 0)]
    [InlineData(null, "", 0)]
    public void Parse_reads_the_good_pairs_and_logs_a_dangling_id(string? text, string expected, int errors)
    {
        Assert.Equal(expected, Shown(ItemManager.Parse(text)));
        Assert.Equal(errors, Errors());
    }

    /// <summary>
    /// More lenient than Parse on the same text: the pair with the empty id is kept as "×2", and a
    /// dangling id is dropped without an error.
    /// </summary>
    [Theory]
    [InlineData("a,1,,2,b,x,c", "a×1 ×2")]
    [InlineData("a", "")]
    [InlineData(null, "")]
    public void Deserialize_keeps_every_pair_with_a_whole_count(string? text, string expected)
    {
        Assert.Equal(expected, Shown(ItemManager.Deserialize(text)));
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Two bars in a row give an empty list in between, so the later lists keep their positions.
    /// Wholly empty text gives no lists at all, not one empty list.
    /// </summary>
    [Theory]
    [InlineData("a,1||b,2", new[] { "a×1", "", "b×2" })]
    [InlineData("star,3,video,1|hair_none_none,1", new[] { "star×3 video×1", "hair_none_none×1" })]
    [InlineData("", new string[0])]
    public void DeserializeMulti_reads_each_list_between_the_bars(string text, string[] expected)
    {
        Assert.Equal(expected, ItemManager.DeserializeMulti(text).Select(Shown).ToArray());
    }

    /// <summary>
    /// Three kinds of damage, each logged once: a null entry is dropped, an entry whose item
    /// differs from its key takes the key's name, and a negative count becomes 0. The sound entry,
    /// star, passes through unchanged.
    /// </summary>
    [Fact]
    public void A_damaged_save_is_put_right_on_first_use()
    {
        DataManager.Instance.SaveItem(ItemManager.SaveKey, new Dictionary<string, ItemData?>
        {
            ["star"] = new ItemData("star", 4),
            ["gone"] = null,
            ["moved"] = new ItemData("elsewhere", 2),
            ["owed"] = new ItemData("owed", -3),
        }, false);
        // The damaged data was written behind the manager's back, so a new run is needed for it to
        // be loaded.
        Restart();

        Assert.Equal("star:4 gone:- moved:2 owed:0", Held("star", "gone", "moved", "owed"));
        Assert.Equal("moved", ItemManager.Instance.GetItemData("moved")!.item);
        Assert.Equal(3, Errors());
    }
}
