using Kickline.Content.UI;
using Kickline.Platform;

namespace Kickline.Game.Tests.services.ranking;

/// <summary>
/// The trophy event's entry on the shipped level map: it hides nothing of the map a player reads or taps, at
/// every newest level of the map, and its count-down shows no empty slot.
/// </summary>
public sealed class TrophyMapEntryTests : TrophyScreenFixture
{
    public TrophyMapEntryTests()
    {
        TrophyLayouts.RegisterMapEntry(Content.Map.MapLayouts.BuildLevelView);
        // The rate-us prompt already answered: the map opens with no dialog over it.
        RateUsManager.Instance.record.rate5 = true;
    }

    private static Rect Intersection(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    private static bool Overlap(Rect a, Rect b)
    {
        var i = Intersection(a, b);
        return i.width > 0.5f && i.height > 0.5f;
    }

    // What a player reads and taps of a map piece in view: each level's disc, its number, its chest and hint,
    // its preview, and the kits.
    private static IEnumerable<(string What, SceneObject Part)> MapParts(LevelView view)
    {
        foreach (var piece in view.mapRef)
        {
            if (piece is null || !piece.sceneObject.activeInHierarchy) continue;
            foreach (var node in piece.sceneObject.GetComponentsInChildren<LevelNodeItem>())
            {
                string level = "level " + node.levelData!.id;
                yield return (level, node.sceneObject);
                if (node.LevelIdTextPassed is { } label) yield return (level + "'s number", label.sceneObject);
                foreach (var (what, part) in new[] { ("chest", node.TrasureBox), ("chest hint", node.ClickTrasureTip), ("preview", node.previewIcon?.sceneObject) })
                    if (part is { activeInHierarchy: true }) yield return ($"{level}'s {what}", part);
            }
            foreach (var kit in piece.sceneObject.GetComponentsInChildren<LevelUnifromItem>())
                yield return ("kit of level " + (kit.levelIndex + 1), kit.sceneObject);
        }
    }

    [Fact]
    public void The_entry_covers_no_level_number_chest_preview_or_kit_wherever_the_newest_level_is_and_a_tap_on_each_level_reaches_it()
    {
        Event(unlockLevel: 0);
        for (int newest = 1; newest <= 40; newest++)
        {
            Save(newest);
            // Back from a level replayed: no dialog of the map's own sequence comes over it.
            var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
            var dialogs = Manager.panelGroupList.TryGetValue(UIPanelGroup.Dialog, out var open) ? open : new();
            Assert.True(dialogs.Count == 0, $"newest {newest}: {string.Join(", ", dialogs)} over the map");
            var entry = view.sceneObject.transform.FindDeep("TrophyEnterPoint")!.sceneObject;
            Assert.True(entry.activeInHierarchy, $"newest {newest}: the entry shows");
            var at = ScreenRectOf(entry);
            var viewport = ScreenRectOf(view.mapRootParent!.sceneObject);
            int seen = 0;
            foreach (var (what, part) in MapParts(view))
            {
                // Only what the viewport shows: the rest scrolls under the top bar, which is drawn over it.
                var shown = Intersection(ScreenRectOf(part), viewport);
                if (shown.width <= 0.5f || shown.height <= 0.5f) continue;
                seen++;
                Assert.False(Overlap(shown, at), $"newest {newest}: the entry {at} lies over {what} {shown}");
            }
            Assert.True(seen >= 20, $"newest {newest}: {seen} parts in view");
            // A tap on a level's disc reaches that level, whatever else the map shows over it.
            foreach (var (what, part) in MapParts(view))
            {
                if (part.GetComponent<LevelNodeItem>() is null) continue;
                var centre = CentreOf(part);
                if (!viewport.Contains(centre)) continue;
                var hit = EventSystem.current!.RaycastAt(centre);
                Assert.True(hit.Count > 0 && hit[0].sceneObject!.transform.IsChildOf(part.transform),
                    $"newest {newest}: a tap on {what} at {centre} reaches {(hit.Count > 0 ? hit[0].sceneObject!.name : "nothing")}");
            }
            Manager.Close<LevelView>();
            Frames(2);
        }
    }

    [Fact]
    public void The_last_level_s_preview_shows_whole_below_the_bar_at_the_map_s_top()
    {
        Event(unlockLevel: 0);
        Save(39);
        var view = OpenMap(HomeScene.BootType.PreviousLevelReturn);
        // Centred on the level below the top one, the map stands at its top.
        Assert.Equal(view.mapRoot!.sizeDelta.Y - view.mapRootParent!.rect.height, view.scrollOffset, 0.5f);
        var preview = Node(view, 40)!.previewIcon!.sceneObject;
        Assert.True(preview.activeInHierarchy);
        var rect = ScreenRectOf(preview);
        var viewport = ScreenRectOf(view.mapRootParent.sceneObject);
        Assert.True(rect.yMax <= viewport.yMax && rect.yMin >= viewport.yMin, $"the preview {rect} inside the map's window {viewport}");
        var entry = ScreenRectOf(view.sceneObject.transform.FindDeep("TrophyEnterPoint")!.sceneObject);
        Assert.False(Overlap(rect, entry), $"the entry {entry} over the preview {rect}");
    }

    [Theory]
    [InlineData(5, true)]       // the save's newest level 13 is past the event's unlock level
    [InlineData(13, false)]     // not yet: the late event leaves the entry hidden
    public void An_entry_made_before_the_remote_configuration_arrives_shows_when_it_comes_with_its_count_down(int unlockLevel, bool shown)
    {
        // The first map after start-up: the ranking's events are there, the phone's server data is not yet.
        Event(unlockLevel: unlockLevel);
        var sdk = KelvoraSDK.Instance;
        var remote = sdk.remoteConfig;
        sdk.remoteConfig = null;
        var view = OpenMap();
        var entry = view.sceneObject.transform.FindDeep("TrophyEnterPoint")!.sceneObject;
        Assert.False(entry.activeSelf, "no event is known yet: the entry hides");

        sdk.remoteConfig = remote;
        sdk.OnReceiveServerExtra("ok");
        Frames(2);
        Assert.NotNull(Trophy.currentActiveTrophyActivity);
        Assert.True(entry.activeInHierarchy == shown, $"the event became known while the map was open: the entry {(shown ? "shows" : "stays hidden")}");
        if (!shown) return;
        var countDown = entry.GetComponentInChildren<TrophyCountDown>()!;
        Assert.True(countDown.InCountDown, "and its count-down counts");
        Assert.True(countDown.dayText!.sceneObject.activeInHierarchy, "showing the days left");
    }

    public static TheoryData<string, string[]> CountDownCases => new()
    {
        { "2026-5-16", new[] { "Days", "Hours" } },   // days and hours left; the map shows no minutes
        { "2026-5-10", new[] { "Hours" } },           // the last day: hours alone
    };

    [Theory]
    [MemberData(nameof(CountDownCases))]
    public void The_map_count_down_centres_the_numbers_it_shows_with_no_empty_slot(string to, string[] shown)
    {
        Event(to: to, unlockLevel: 0);
        var view = OpenMap();
        Frames(2);
        var countDown = view.sceneObject.GetComponentInChildren<TrophyCountDown>()!;
        Assert.True(countDown.useDayHour);
        var texts = new[] { countDown.dayText!, countDown.hourText!, countDown.minText! };
        Assert.Equal(shown, texts.Where(t => t.sceneObject.activeInHierarchy).Select(t => t.sceneObject.name));
        // The shown numbers, side by side, stand centred on the count-down: no place kept for a hidden one.
        var boxes = texts.Where(t => t.sceneObject.activeInHierarchy).Select(t => ScreenRectOf(t.sceneObject)).ToList();
        var box = ScreenRectOf(countDown.sceneObject);
        float left = boxes.Min(b => b.xMin), right = boxes.Max(b => b.xMax);
        Assert.Equal(box.center.X, (left + right) / 2, 1f);
        for (int i = 1; i < boxes.Count; i++) Assert.True(boxes[i].xMin >= boxes[i - 1].xMax, $"{boxes[i - 1]} then {boxes[i]}");
        foreach (var b in boxes) Assert.True(b.xMin >= box.xMin && b.xMax <= box.xMax, $"{b} inside {box}");
    }
}
