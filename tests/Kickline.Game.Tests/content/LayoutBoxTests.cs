using Kickline.Platform;

namespace Kickline.Game.Tests;

/// <summary>
/// Boxes that hold their parts: everything drawn in the trophy match's score board and in the map's event entry
/// stays inside it, the entry's bar has its track under the part filled, and the level-end card closes up where
/// the score it does not show would stand.
/// </summary>
public sealed class LayoutBoxTests : ContentWorld
{
    public static TheoryData<string, string> Boxes => new()
    {
        { "UI/Match/GameUI", "GameScore" },
        { "UI/LevelView/LevelView", "TrophyEnterPoint" },
        { "UI/Dialog/LevelEndView", "Window" },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Everything_drawn_in_the_box_lies_inside_it(string layout, string box)
    {
        BootToHome();
        var root = EngineObject.Instantiate(Resources.Load<Prefab>(layout)!);
        var holder = root.transform.FindDeep(box)!.sceneObject;
        var bounds = RectOf(holder);
        var outside = new List<string>();
        int looked = 0;
        foreach (var part in holder.GetComponentsInChildren<Component>(true).Where(c => c is Graphic or Text or RichText).Select(c => c.sceneObject).Distinct())
        {
            looked++;
            var r = RectOf(part);
            if (r.xMin < bounds.xMin - 0.5f || r.xMax > bounds.xMax + 0.5f || r.yMin < bounds.yMin - 0.5f || r.yMax > bounds.yMax + 0.5f)
                outside.Add($"{part.name}: {r.xMin:0}..{r.xMax:0} x {r.yMin:0}..{r.yMax:0}");
        }
        Assert.True(looked > 5, $"{looked} parts");
        Assert.True(outside.Count == 0, $"{box} is {bounds.xMin:0}..{bounds.xMax:0} x {bounds.yMin:0}..{bounds.yMax:0}; outside it:\n" + string.Join("\n", outside));
    }

    [Fact]
    public void The_event_entry_s_bar_fills_over_a_track_as_wide_as_the_bar()
    {
        BootToHome();
        var root = EngineObject.Instantiate(Resources.Load<Prefab>("UI/LevelView/LevelView")!);
        var countDown = root.transform.FindDeep("TrophyEnterPoint")!.sceneObject.GetComponentInChildren<TrophyCountDown>(true)!;
        var fill = countDown.fillImage!;
        var bar = RectOf(fill.sceneObject);
        // An image drawn before the fill (an earlier sibling) that spans the whole bar, shown where the fill is not.
        var parent = fill.transform.parent!;
        var track = Enumerable.Range(0, fill.transform.GetSiblingIndex())
            .Select(i => parent.GetChild(i).sceneObject)
            .FirstOrDefault(o => o.GetComponent<Image>() is { } image && image.type != Image.Type.Filled
                && RectOf(o) is var r && r.xMin <= bar.xMin + 0.5f && r.xMax >= bar.xMax - 0.5f && r.yMin <= bar.yMin + 0.5f && r.yMax >= bar.yMax - 0.5f);
        Assert.True(track is not null, $"no track under the bar {bar.xMin:0}..{bar.xMax:0}");
        var back = countDown.sceneObject.GetComponent<Image>()!.color;
        Assert.NotEqual(back, track!.GetComponent<Image>()!.color);
    }

    /// <summary>The card's rows as the level-end view shows them: a career level's score, a trophy level's points, a youth level's neither.</summary>
    [Theory]
    [InlineData("career", true, false)]
    [InlineData("trophy", false, true)]
    [InlineData("youth", false, false)]
    public void The_level_end_card_leaves_no_hole_where_a_row_is_hidden(string kind, bool score, bool points)
    {
        BootToHome();
        var root = EngineObject.Instantiate(Resources.Load<Prefab>("UI/Dialog/LevelEndView")!);
        var view = root.GetComponent<LevelEndView>()!;
        var window = root.transform.FindDeep("Window")!.sceneObject;
        view.gameScore!.SetActive(score);
        view.activityScore!.SetActive(points);
        foreach (var star in view.stars) star!.SetActive(kind != "trophy");
        // The card alone, under a holder where the root stood: the view itself needs a level being played.
        var holder = new SceneObject("Holder");
        holder.AddComponent<RectTransform>();
        window.transform.SetParent(holder.transform, false);
        EngineObject.Destroy(root);
        var before = RectOf(window);
        Frames(1);
        var card = RectOf(window);
        Assert.Equal(before.yMin, card.yMin, 1f);

        // Walk the card from its top edge down: no stretch wider than the room between rows is left without a shown row.
        var rows = Enumerable.Range(0, window.transform.childCount).Select(i => window.transform.GetChild(i).sceneObject)
            .Where(o => o.activeSelf).Select(RectOf).OrderByDescending(r => r.yMax).ToList();
        float reached = card.yMax, widest = 0;
        foreach (var r in rows)
        {
            widest = MathF.Max(widest, reached - r.yMax);
            reached = MathF.Min(reached, r.yMin);
            Assert.True(r.yMin >= card.yMin - 0.5f && r.yMax <= card.yMax + 0.5f, $"{kind}: a row {r.yMin:0}..{r.yMax:0} lies outside the card {card.yMin:0}..{card.yMax:0}");
        }
        widest = MathF.Max(widest, reached - card.yMin);
        // The design's own room between rows is at most 40 px (over the trophy card's continue button); a hidden score left 138.
        Assert.True(widest <= 40f, $"{kind}: a stretch of {widest:0} px of the card {card.yMin:0}..{card.yMax:0} shows nothing");
        if (score || points) Assert.Equal(before.height, card.height, 1f);
        else Assert.True(card.height < before.height - 100, $"{kind}: the card is {card.height:0} high, as {before.height:0} with its score");
    }

    private static Rect RectOf(SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(c);
        return Rect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }
}
