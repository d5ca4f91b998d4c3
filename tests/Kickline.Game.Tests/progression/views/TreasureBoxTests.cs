/*
 * Drives the treasure box view for level 3 through its own calls, such as OnOpenBox and
 * OnCloseClick, then checks the item counts, the opened-box count and the chest's taken state.
 * Time moves only through Frames, so each test depends on tapping, running frames past the reward
 * moment and then asserting, in that order. Most tests start with OpenBox; those that must own
 * items before the draw do its steps themselves. The managers are reached through shared
 * instances, so the box count OpenBox adds in advance is part of the expected totals. Connection
 * loss comes from Sdk.online and save failure from a FailingWrites scope.
 */
using Kickline.Content.Map;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.progression.map;
using Kickline.Platform;

namespace Kickline.Game.Tests.progression.views;

/// <summary>The treasure box on its shipped layout: the draw, the first box, the reward moment on and offline, and the finger.</summary>
public sealed class TreasureBoxTests : MapFixture
{
    private const int Level = 3;
    /// <summary>
    /// The reward time in seconds turned into frames at 60 a second. The cast drops any fraction,
    /// so the two added frames make sure the moment has passed.
    /// </summary>
    private static readonly int RewardFrames = (int)(MapLayouts.BoxRewardTime * 60) + 2;

    private static ItemManager Items => ItemManager.Instance;

    /// <summary>
    /// Opens the box on a save where level 3's chest is still untaken. Unless firstBox is set, one
    /// box is counted as already opened, so the view draws an item instead of giving the configured
    /// first one; such tests start at 1 box and reach 2 after a reward. The item is already chosen
    /// when this returns.
    /// </summary>
    private LevelTreasureBoxView OpenBox(bool firstBox = false)
    {
        Save(6, new[] { Level });
        if (!firstBox) PlayerManager.Instance.OnOpenNewBox();
        var view = (LevelTreasureBoxView)Manager.Open<LevelTreasureBoxView>(Level)!;
        Frames(1);
        return view;
    }

    private int Boxes => PlayerManager.Instance.openedTreasureCount;

    [Fact]
    public void The_first_box_gives_the_configured_item_at_the_reward_moment_and_takes_the_chest()
    {
        var view = OpenBox(firstBox: true);
        string first = ConfigManager.Instance.globalConfig!.itemSetting.firstTreasureBoxItem!.item;
        Assert.Equal(first, view.item!.id);
        int opened = 0;
        EventDispatcher.AddListener(ItemEvent.TreasureOpen, (Action)(() => opened++));

        view.OnOpenBox();
        // Stops short of the reward moment to show nothing is given early; the next 6 frames carry
        // the clip just past it.
        Frames(RewardFrames - 4);
        Assert.Equal(0, Items.GetItemCount(first));
        Frames(6);
        Assert.Equal(1, Items.GetItemCount(first));
        Assert.Equal(1, Boxes);
        Assert.False(Levels.HaveUngetTreasure(Level));
        Assert.Equal(1, opened);
        // A second tap opens nothing more.
        view.OnOpenBox();
        // The connection check is called directly as well, since it must not grant the reward a
        // second time either.
        view.OnCheckInternectConnection();
        Frames(RewardFrames);
        Assert.Equal(1, Items.GetItemCount(first));
        Assert.Equal(1, opened);
    }

    [Theory]
    [InlineData("asian_Tormel", "hair_curly_")]   // race 0: no curly styles
    [InlineData("african_Kwame", "hair_long_")]   // race 2: no long styles
    public void The_draw_skips_owned_items_other_types_and_hair_that_does_not_suit_the_race(string skin, string unsuited)
    {
        var view = OpenBox();
        PlayerManager.Instance.playerSkin = skin;
        // Owning one ball must remove that ball alone: item_ball_2 is still expected among the
        // draws.
        Items.AddItemCount("item_ball_1", 1, false, true);
        var drawn = new HashSet<string>();
        // The draw is random, so 400 tries give each item named in the Contains checks ample
        // chance to appear.
        for (int i = 0; i < 400; i++) drawn.Add(view.GetRandomItem()!.id);
        Assert.DoesNotContain("item_ball_1", drawn);
        Assert.DoesNotContain(drawn, id => id.StartsWith(unsuited, StringComparison.Ordinal) || id.StartsWith("hairstyle_", StringComparison.Ordinal));
        var rows = ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray;
        Assert.All(drawn, id => Assert.InRange(rows.First(r => r.id == id).itemType, 100, 104));
        Assert.Contains("item_ball_2", drawn);
        Assert.Contains("item_trail_1", drawn);
        Assert.Contains(drawn, id => id.StartsWith("hair_short_", StringComparison.Ordinal));
    }

    [Fact]
    public void With_nothing_left_to_give_the_box_counts_takes_the_chest_and_closes_at_once()
    {
        Save(6, new[] { Level });
        // Owning every row of types 100 to 104 empties the draw. This must come after the save and
        // before the open, because the view picks its item on opening.
        foreach (var r in ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray)
            if (r.itemType is >= 100 and <= 104) Items.AddItemCount(r.id, 1, false, false);
        Manager.Open<LevelTreasureBoxView>(Level);
        Frames(2);
        Assert.Null(Manager.GetPanel<LevelTreasureBoxView>());
        // No box was counted in advance here, so the 1 comes from this empty box.
        Assert.Equal(1, Boxes);
        Assert.False(Levels.HaveUngetTreasure(Level));
    }

    [Fact]
    public void Offline_at_the_reward_moment_the_box_holds_with_its_notice_and_grants_once_online()
    {
        var view = OpenBox();
        string id = view.item!.id;
        Sdk.online = false;
        view.OnOpenBox();
        Frames(RewardFrames + 60);
        Assert.True(view.connectionNode!.activeSelf);
        // The clip is held, not stopped: it still counts as playing, but at speed 0, so it can go
        // on from the same place.
        Assert.True(view.boxAnimator!.IsPlaying(LevelTreasureBoxView.OpenClip));
        Assert.Equal(0f, view.boxAnimator[LevelTreasureBoxView.OpenClip]!.speed);
        Assert.Equal(0, Items.GetItemCount(id));

        Sdk.online = true;
        Frames(2);
        Assert.False(view.connectionNode.activeSelf);
        Assert.Equal(1f, view.boxAnimator[LevelTreasureBoxView.OpenClip]!.speed);
        Frames(60);
        Assert.Equal(1, Items.GetItemCount(id));
        // One box from OpenBox and one from this reward; a repeated grant would make it 3.
        Assert.Equal(2, Boxes);
        Assert.False(Levels.HaveUngetTreasure(Level));
    }

    // What the chest gave, in memory or as the save holds it: the item's count, the boxes opened, the chest taken.
    private static (int Item, int Boxes, bool Taken) InMemory(string id) =>
        (Items.GetItemCount(id), PlayerManager.Instance.openedTreasureCount, !Levels.HaveUngetTreasure(Level));

    /// <summary>
    /// Reads three separate records, so a reward saved only in part shows up as a mixed tuple. A
    /// missing item reads as 0 and a missing level as not taken. The key "3" is Level as text and
    /// must change with it.
    /// </summary>
    private static (int Item, int Boxes, bool Taken) OnDisk(string id)
    {
        var items = FailingWrites.Saved<Dictionary<string, ItemData>>(ItemManager.SaveKey);
        var levels = FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey);
        return (items.TryGetValue(id, out var entry) ? entry.count : 0, FailingWrites.Saved<PlayerData>(PlayerManager.SaveKey).openedTreasureCount,
            levels.levels.TryGetValue("3", out var level) && level.openedTreasure);
    }

    [Theory]
    [InlineData(null, false)]            // nothing reaches the folder: none of the reward
    [InlineData(ItemManager.SaveKey, true)]   // only the inventory's own write fails: the change's journal holds all of it
    public void A_reward_that_cannot_be_saved_is_given_whole_or_not_at_all_and_a_chest_not_given_says_so_and_opens_again(string? failing, bool given)
    {
        var view = OpenBox();
        string id = view.item!.id;
        int opened = 0;
        EventDispatcher.AddListener(ItemEvent.TreasureOpen, (Action)(() => opened++));
        // The 1 is the box OpenBox counted, so a whole reward moves the tuple from (0, 1, false)
        // to (1, 2, true).
        var before = (0, 1, false);
        var all = (1, 2, true);

        // Writes fail only while the reward moment passes; the scope ends before the checks, so
        // the later save and the second tap can reach the disk.
        using (new FailingWrites(record: failing))
        {
            view.OnOpenBox();
            Frames(RewardFrames);
        }

        Assert.Equal(given ? all : before, InMemory(id));
        Assert.Equal(given ? all : before, OnDisk(id));
        Assert.Equal(given ? 1 : 0, opened);
        var tip = Manager.GetPanel<TipConfirmPanel>();
        Assert.Equal(given ? null : LevelTreasureBoxView.NotSavedTextKey, tip?.messageText?.key);
        // A later save of the inventory writes nothing that was not given.
        Items.SaveItemData();
        // Writes work again here, so an item wrongly left in memory would now show on disk.
        Assert.Equal(given ? all : before, OnDisk(id));

        // Tapped again: once given, nothing more; otherwise the whole reward, once.
        tip?.OnButtonConfirmClicked();
        Frames(2);
        view.OnOpenBox();
        Frames(RewardFrames + 10);
        Assert.Equal(all, InMemory(id));
        Assert.Equal(all, OnDisk(id));
        // One event in both cases: raised by the first tap if the reward was given then, otherwise
        // by the second.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_box_closed_before_its_reward_moment_grants_nothing()
    {
        var view = OpenBox();
        string id = view.item!.id;
        Sdk.online = false;
        view.OnOpenBox();
        // Runs beyond the reward time, but being offline holds the reward back, so the box is
        // closed with it still pending. The frames after reconnecting show that it does not arrive
        // late.
        Frames(RewardFrames + 10);
        view.OnCloseClick();
        Frames(2);
        Sdk.online = true;
        Frames(30);
        Assert.Equal(0, Items.GetItemCount(id));
        Assert.Equal(1, Boxes);
        Assert.True(Levels.HaveUngetTreasure(Level));
    }

    [Fact]
    public void The_finger_taps_the_box_after_a_second_and_the_close_button_a_second_after_the_tap()
    {
        var view = OpenBox();
        var finger = view.fingerGuide!.guideAnimation!.sceneObject;
        // With the frame run by OpenBox this makes 51, under a second; the next 15 make 66, just
        // over.
        Frames(50);
        Assert.False(finger.activeInHierarchy);
        Frames(15);
        Assert.True(finger.activeInHierarchy);
        Assert.Equal(CentreOf(view.fingerBagLocation!), CentreOf(finger));
        Assert.True(view.fingerGuide.guideAnimation.IsPlaying("FingerClick_start"));

        view.OnOpenBox();
        // No frame has run since the tap, so the finger must be hidden by the tap itself.
        Assert.False(finger.activeInHierarchy);
        Frames(65);
        Assert.True(finger.activeInHierarchy);
        Assert.Equal(CentreOf(view.fingerButtonLocation!), CentreOf(finger));
        Frames(20);
        Assert.True(view.fingerGuide.guideAnimation.IsPlaying("FingerClick"));
    }

    [Fact]
    public void After_a_reward_that_cannot_be_saved_the_finger_goes_back_to_the_box_and_on_to_the_button_at_the_next_tap()
    {
        var view = OpenBox();
        var finger = view.fingerGuide!.guideAnimation!.sceneObject;
        Frames(65);
        using (new FailingWrites())
        {
            view.OnOpenBox();
            Frames(RewardFrames);
        }
        // The failed reward starts the finger's wait afresh, and it must point at the box again,
        // not at the close button.
        Frames(65);
        Assert.True(finger.activeInHierarchy);
        Assert.Equal(CentreOf(view.fingerBagLocation!), CentreOf(finger));

        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);
        view.OnOpenBox();
        Frames(65);
        Assert.Equal(CentreOf(view.fingerButtonLocation!), CentreOf(finger));
    }

    /// <summary>
    /// Each row is an item id and a red, green and blue value from 0 to 1.
    /// </summary>
    public static TheoryData<string, float, float, float> Rewards => new()
    {
        // The reward, and a colour of its model: the boots' red trim, the orange ball, the trail's streak, blond hair.
        { "item_shoe_2", 0.85f, 0.10f, 0.10f },
        { "item_ball_2", 1f, 0.55f, 0.1f },
        { "item_trail_2", 1f, 0.25f, 0.35f },
        { "hair_short_blond", 0.92f, 0.78f, 0.42f },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void The_box_shows_its_rewards_own_model_on_its_stage(string reward, float r, float g, float b)
    {
        Save(6, new[] { Level });
        // Counts an earlier box, so the reward comes from the draw and not from the configured
        // first item.
        PlayerManager.Instance.OnOpenNewBox();
        PlayerManager.Instance.playerSkin = "asian_Tormel";
        // Everything else drawable is owned, so the draw can only give the reward.
        foreach (var row in ConfigManager.Instance.GetConfigs<ItemConfigs>()!.dataArray)
            if (row.itemType is >= 100 and <= 104 && row.id != reward) Items.AddItemCount(row.id, 1, false, false);
        var view = (LevelTreasureBoxView)Manager.Open<LevelTreasureBoxView>(Level)!;
        Frames(2);
        Assert.Equal(reward, view.item!.id);
        using var bmp = Shoot("treasure-" + reward);

        var display = ScreenRectOf(view.transform.FindDeep("Display")!.sceneObject);
        int seen = 0;
        for (int y = (int)display.yMin; y < (int)display.yMax; y++)
            for (int x = (int)display.xMin; x < (int)display.xMax; x++)
                if (Near(At(bmp, new System.Numerics.Vector2(x, y)), new Color(r, g, b), 16)) seen++;
        // More than 400 matching pixels are needed, so a solid patch of 20 by 20 would just miss;
        // a few stray pixels of a similar colour cannot pass.
        Assert.True(seen > 400, $"{seen} pixels of the reward's colour on its stage");
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Warning or LogType.Error);
    }
}
