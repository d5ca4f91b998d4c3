/*
 * Checks how the list views place, pool, bind, scroll and select their cells, mostly against
 * positions worked out by hand. MakeList builds a list of the wanted type around a TestCell
 * prefab, SetData fills it, and the tests then move the content or inject pointer input and step
 * frames. TestCell writes what it is told into one static log shared by all cells, while the two
 * small list subclasses record progress and clicks on their own instance. Sizes and spacings are
 * chosen so that a cell plus its gap gives a simple step, such as 110 or 220, from which most
 * expected numbers follow.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework.ui;

/// <summary>A cell that notes what it is told; its item may give its own size.</summary>
public sealed class TestCell : ListViewItemBase
{
    /// <summary>
    /// Static because the cells are created by the list, out of the test's reach; entries stay in
    /// call order, which some tests rely on.
    /// </summary>
    public static readonly List<string> Seen = new();
    /// <summary>
    /// The minimum value marks a cell that was never told a selection, as -1 already means that
    /// nothing is selected.
    /// </summary>
    public int selectedShown = int.MinValue;

    public override void OnSetData(object? data) => Seen.Add($"set {index}:{data}");

    public override void OnListCellSelect(int index)
    {
        selectedShown = index;
        // The first number is the item this cell shows, the second the selected item: "select 1:0"
        // is cell 1 hearing that item 0 is selected.
        Seen.Add($"select {this.index}:{index}");
    }

    /// <summary>
    /// An item that is itself a Vector2 is taken as the cell's size; other data falls back to the
    /// base size.
    /// </summary>
    public override Vector2 GetItemSize(object? data) => data is Vector2 v ? v : base.GetItemSize(data);
}

/// <summary>A list that notes the scroll progress it is told after each rebinding.</summary>
public sealed class ProgressListView : ListViewSimple
{
    public readonly List<float> Progress = new();
    public override void OnProgress(float progress) => Progress.Add(progress);
}

/// <summary>A list that notes the cells its own click handling finds.</summary>
public sealed class ClickListView : ListViewSimple
{
    public readonly List<int> Clicked = new();
    public override void OnClick(int index) => Clicked.Add(index);
}

public sealed class ListViewTests : UIFixture
{
    /// <summary>
    /// The test framework creates a new instance for each test, so the shared log starts empty
    /// every time.
    /// </summary>
    public ListViewTests() => TestCell.Seen.Clear();

    /// <summary>
    /// Movement is unrestricted by default so that content placed beyond its ends, as at -110 or
    /// 2300, is not pulled back.
    /// </summary>
    private static T MakeList<T>(Vector2 viewSize, Vector2 cellSize, ListViewBase.Layout layout, Action<T>? setup = null,
        ScrollRect.MovementType movement = ScrollRect.MovementType.Unrestricted) where T : ListViewBase, new()
    {
        Manager.checkCanvasRoot();
        var parent = Manager.canvasRoot!.transform.Find("ScenePanel")!.sceneObject;
        var listObj = UIBuild.Box("List", parent, Vector2.Zero, viewSize);
        // Inactive until layout, prefab and the setup callback have been applied, so the list
        // first becomes active fully configured.
        listObj.SetActive(false);
        var scroll = listObj.AddComponent<ScrollRect>();
        scroll.movementType = movement;
        // Without inertia the content stays where a test puts it.
        scroll.inertia = false;
        var cell = UIBuild.Box("Cell", listObj, Vector2.Zero, cellSize);
        cell.AddImage(Color.white);
        cell.AddComponent<TestCell>();
        var list = listObj.AddComponent<T>();
        list.layout = layout;
        // The prefab field is declared separately on these list types. Subclasses such as
        // ProgressListView match the ListViewSimple case; a type that matches none would be left
        // without a prefab.
        switch (list)
        {
            case ListViewGrid g: g.itemPrefab = cell; break;
            case ListViewSimple s: s.itemPrefab = cell; break;
            case ListViewSimpleDiffSize d: d.itemPrefab = cell; break;
        }
        setup?.Invoke(list);
        listObj.SetActive(true);
        return list;
    }

    private static List<object?> Items(int n) => Enumerable.Range(0, n).Select(i => (object?)("item" + i)).ToList();

    private static int[] BoundIndices(ListViewBase list) => list.activeItemCells.Select(c => c.index).ToArray();

    [Fact]
    public void AVerticalGridLaysOutRowsWithPaddingAndSpacing()
    {
        var grid = MakeList<ListViewGrid>(new(700, 1000), new(150, 200), ListViewBase.Layout.Vertical, g =>
        {
            g.padding = new Vector2(10, 20);
            g.spacing = new Vector2(20, 30);
        });
        grid.SetData(Items(30), null);
        Assert.Equal((4, 4), (grid.numPerRow, grid.numPerColumn));
        Assert.Equal(28, grid.GetMaxShowItemNum());
        // Thirty items in rows of 4 need 8 rows: 2 x 20 + 8 x 200 + 7 x 30 = 1850.
        Assert.Equal(new Vector2(700, 1850), grid.content!.rect.size);
        // Item 5 is row 1, column 1, measured from the content's centre: x = -350 + 10 + 75 + 170
        // = -95 and y = 925 - 20 - 100 - 230 = 575.
        Assert.Equal(new Vector2(-95, 575), grid.GetItemAnchorPos(5));
        Assert.Equal(28, grid.activeItemCells.Count);

        grid.content.anchoredPosition = new Vector2(0, 500);
        Frames(1);
        // (500 - 20) / 230 is just over 2, so two full rows of 4 are above the view and 30 - 8 =
        // 22 items remain to show.
        Assert.Equal(8, grid.GetStartIndex());
        Assert.Equal(22, grid.GetCurrentShowItemNum());
        Assert.Equal(Enumerable.Range(8, 22).ToArray(), BoundIndices(grid));
        Assert.Equal(6, grid.lstItems.Count(o => !o.activeSelf)); // the pool keeps its 28, six of them hidden
    }

    [Fact]
    public void AHorizontalGridFillsColumnsTopDown()
    {
        var grid = MakeList<ListViewGrid>(new(1000, 700), new(200, 150), ListViewBase.Layout.Horizontal, g =>
        {
            g.padding = new Vector2(20, 10);
            g.spacing = new Vector2(30, 20);
        });
        grid.SetData(Items(30), null);
        Assert.Equal(4, grid.numPerColumn);
        // 8 columns: 40 + 8 x 200 + 7 x 30
        Assert.Equal(new Vector2(1850, 700), grid.content!.rect.size);
        // item 5: column 1, row 1
        Assert.Equal(new Vector2(20 + 230 + 100 - 925, 350 - 10 - 75 - 170), grid.GetItemAnchorPos(5));
        grid.content.anchoredPosition = new Vector2(-500, 0);
        // The start index is worked out from the content position when asked, so no frame is
        // needed: two columns of 230 are passed, giving 2 x 4 = 8.
        Assert.Equal(8, grid.GetStartIndex());
    }

    [Fact]
    public void ASimpleListBindsAScreenfulPlusOne()
    {
        var list = MakeList<ProgressListView>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l => l.spacing = new Vector2(0, 10));
        list.SetData(Items(20), null);
        Assert.Equal(9, list.GetMaxShowItemNum());
        // Twenty cells and 19 gaps: 20 x 100 + 19 x 10 = 2190.
        Assert.Equal(2190, list.content!.rect.height);
        Assert.Equal(new Vector2(0, 550), list.GetItemInitAnchorPos(5));
        // Item 19 would start at 19 x 110 = 2090, but the position is limited to the last full
        // view, 2190 - 800 = 1390.
        Assert.Equal(new Vector2(0, 1390), list.GetItemInitAnchorPos(19));

        Assert.Equal(1f / 13f, list.Progress[^1], 5);       // first item on top: (0 + 1) / (20 - 9 + 2)
        list.content.anchoredPosition = new Vector2(0, 335);
        Frames(1);
        Assert.Equal(3, list.GetStartIndex());
        // 335 / 110 is just over 3, so item 3 comes first; its centre lies at 1095 - 50 - 3 x 110
        // = 715.
        Assert.Equal(715, list.GetItemAnchorPos(3).Y);
        Assert.Equal(715, list.activeItemCells[0].rectTransform.anchoredPosition.Y);
        Assert.Equal(Enumerable.Range(3, 9).ToArray(), BoundIndices(list));
        Assert.Equal(4f / 13f, list.Progress[^1], 5);
    }

    [Theory]
    [InlineData(ListViewBase.Alignment.Left, -100f)]
    [InlineData(ListViewBase.Alignment.Right, 100f)]
    [InlineData(ListViewBase.Alignment.Mid, 0f)]
    public void ASimpleListAlignsItsCellsAcrossTheScrollingDirection(ListViewBase.Alignment alignment, float x)
    {
        var list = MakeList<ListViewSimple>(new(600, 800), new(400, 100), ListViewBase.Layout.Vertical, l => l.alignment = alignment);
        list.SetData(Items(3), null);
        // The view is 200 wider than the cell, so a side alignment shifts the cell by half of
        // that, 100.
        Assert.Equal(x, list.GetItemAnchorPos(1).X);
    }

    [Fact]
    public void ScrollingRebindsOnlyWhenTheFirstVisibleItemChanges()
    {
        var list = MakeList<ListViewSimple>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l => l.spacing = new Vector2(0, 10));
        list.SetData(Items(20), null);
        // Lets the first binding settle, so that the log cleared next holds only what scrolling
        // causes.
        Frames(1);
        TestCell.Seen.Clear();
        list.content!.anchoredPosition = new Vector2(0, 100);   // still item 0 first
        Frames(1);
        Assert.Empty(TestCell.Seen);
        list.content.anchoredPosition = new Vector2(0, 120);    // item 1 first: every bound cell is rebound
        Frames(1);
        Assert.Equal(9, TestCell.Seen.Count(s => s.StartsWith("set")));
        Assert.Equal("set 1:item1", TestCell.Seen[0]);
        Assert.Equal("select 1:0", TestCell.Seen[1]); // the selection right after the item
    }

    [Fact]
    public void AListScrolledPastItsEndBindsItsLastCells()
    {
        var list = MakeList<ListViewSimple>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l => l.spacing = new Vector2(0, 10));
        list.SetData(Items(20), null);
        // 2300 / 110 would give item 20, which does not exist; the start is held at 20 - 9 = 11 so
        // that nine cells stay bound.
        list.content!.anchoredPosition = new Vector2(0, 2300);
        Frames(1);
        Assert.Equal(Enumerable.Range(11, 9).ToArray(), BoundIndices(list));
    }

    [Fact]
    public void AnEmptyListShowsNoCellsAndKeepsItsPoolHidden()
    {
        var grid = MakeList<ListViewGrid>(new(700, 1000), new(150, 200), ListViewBase.Layout.Vertical, g => g.padding = new Vector2(10, 20));
        grid.SetData(Items(5), null);
        grid.SetData(new List<object?>(), null);
        // With no rows only the padding is left, 2 x 20.
        Assert.Equal(40, grid.content!.rect.height);
        Assert.Empty(grid.activeItemCells);
        Assert.NotEmpty(grid.lstItems);                      // the cells made for the five items stay pooled
        Assert.All(grid.lstItems, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void ClickingCellsSelectsAndWithCancelClearsTheSelection()
    {
        var list = MakeList<ListViewSimple>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l => l.selectCancleAble = true);
        var heard = new List<(int, object?)>();
        list.cellSelectHandler.AddListener((i, d) => heard.Add((i, d)));
        list.SetData(Items(5), null);
        Frames(1);
        var cell2 = list.activeItemCells[2];
        ClickOn(cell2.sceneObject);
        ClickOn(cell2.sceneObject);
        // The second click on the selected cell clears the selection, which is reported as -1 with
        // null data.
        Assert.Equal(new (int, object?)[] { (2, "item2"), (-1, null) }, heard);
        // Cell 0 was not clicked, yet it was told of the cleared selection too.
        Assert.Equal(-1, ((TestCell)list.activeItemCells[0]).selectedShown);
    }

    [Fact]
    public void InitialSelectionMovesASimpleListToItsItemAndMinusOneOneStepBefore()
    {
        var list = MakeList<ListViewSimple>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l => l.spacing = new Vector2(0, 10));
        list.SetData(Items(20), null);
        list.InitSelectIndex(5);
        Assert.Equal(new Vector2(0, 550), list.content!.anchoredPosition);
        Assert.Equal(5, list.activeItemCells[0].index);
        list.InitSelectIndex(-1);
        // The index is not clamped: -1 x 110 puts the content one step before its start.
        Assert.Equal(new Vector2(0, -110), list.content.anchoredPosition);
    }

    [Fact]
    public void ACentringListSnapsToTheItemAtItsCentre()
    {
        var list = MakeList<ListViewSimpleCenterChild>(new(720, 300), new(200, 300), ListViewBase.Layout.Horizontal, l => l.spacing = new Vector2(20, 0));
        list.SetData(Items(10), null);
        // With a step of 220, item 3 has its centre at 3 x 220 + 100 = 760; bringing it to the
        // view's centre at 360 moves the content by -400.
        Assert.Equal(new Vector2(-400, 0), list.GetIndexCenterAnchorPos(3));
        list.InitSelectIndex(2);
        Assert.Equal(list.GetIndexCenterAnchorPos(2), list.content!.anchoredPosition);
        Assert.Equal(2, list.selectIndex);
        // The initial selection jumps into place and leaves no glide running.
        Assert.False(list.isMovingToIndex);

        list.content.anchoredPosition = new Vector2(-400, 0);
        Assert.Equal(3, list.GetCenterIndex());
        list.velocity = new Vector2(-1000, 0);
        // At -650 the view's centre is over 650 + 360 = 1010, nearest to item 4, centred at 980.
        Assert.Equal(4, list.GetReleaseMoveToIndex()); // predicts -650
        list.velocity = Vector2.Zero;
        Assert.Equal(3, list.GetReleaseMoveToIndex());
    }

    [Fact]
    public void AGlideEasesOutAndTheSelectionFollowsTheCentre()
    {
        var list = MakeList<ListViewSimpleCenterChild>(new(720, 300), new(200, 300), ListViewBase.Layout.Horizontal, l => l.spacing = new Vector2(20, 0));
        list.SetData(Items(10), null);
        list.InitSelectIndex(0);
        var heard = new List<int>();
        // Added after the initial selection, so the 0 set above is not heard.
        list.cellSelectHandler.AddListener((i, _) => heard.Add(i));
        Frames(1);
        list.selectIndex = 4;                                   // a click on a cell: glide it to the centre
        Assert.Equal(0, list.selectIndex);                      // not stored; the glide moves it
        var from = list.content!.anchoredPosition.X;
        var to = list.GetIndexCenterAnchorPos(4).X;
        Frames(4);                                              // 4 / 60 s = 0.0667 s of 0.5: half the way
        // At an even speed the glide would have covered only about 13 percent by now, so half the
        // way shows the fast start of the easing.
        Assert.Equal(0.5f, (list.content.anchoredPosition.X - from) / (to - from), 2);
        Frames(30);
        Assert.Equal(to, list.content.anchoredPosition.X, 3);
        Assert.False(list.isMovingToIndex);
        Assert.Equal(4, list.selectIndex);
        // The selection passes through the items between as they reach the centre; Distinct allows
        // for an index being reported more than once.
        Assert.Equal(new[] { 1, 2, 3, 4 }, heard.Distinct().ToArray());
    }

    [Fact]
    public void AReleasedDragGlidesToTheNearestCentredItem()
    {
        var list = MakeList<ListViewSimpleCenterChild>(new(720, 300), new(200, 300), ListViewBase.Layout.Horizontal, l => l.spacing = new Vector2(20, 0));
        list.SetData(Items(10), null);
        list.InitSelectIndex(3);
        Frames(1);
        var centre = CentreOf(list.sceneObject);
        Input.InjectPointerDown(centre);
        Frames(1);
        Input.InjectPointerMove(centre + new Vector2(-60, 0));
        Frames(1);
        // The same position again, so the pointer is held still before the release.
        Input.InjectPointerMove(centre + new Vector2(-60, 0));
        Frames(10);                                             // the pointer rests: the velocity dies away
        Input.InjectPointerUp(centre + new Vector2(-60, 0));
        // Forty frames are about 0.67 s, enough for the half-second glide back to item 3.
        Frames(40);
        Assert.Equal(3, list.selectIndex);
        Assert.Equal(list.GetIndexCenterAnchorPos(3), list.content!.anchoredPosition);
    }

    [Fact]
    public void AVariableSizeListSizesEachCellFromItsItem()
    {
        var list = MakeList<ListViewSimpleDiffSize>(new(720, 200), new(100, 200), ListViewBase.Layout.Horizontal, l => l.spacing = new Vector2(10, 0));
        list.SetData(new List<object?> { new Vector2(100, 200), new Vector2(300, 200), new Vector2(100, 200) }, null);
        // The spacing is counted before every item, the first included: 3 x 10 + 100 + 300 + 100 =
        // 530.
        Assert.Equal(530, list.content!.rect.width);
        // Item 1 has its centre at 10 + 100 + 10 + 150 = 270, which is 5 to the right of the
        // content's centre at 265.
        Assert.Equal(5, list.GetItemAnchorPos(1).X);
        list.content.anchoredPosition = new Vector2(-120, 0);
        // Item 0 and the gaps around it take up 120, so at this offset item 1 begins exactly at
        // the view's edge.
        Assert.Equal(1, list.GetStartIndex());
        Assert.Equal(new Vector2(300, 200), list.GetItemSize(1));
    }

    [Fact]
    public void AClickThatNoCellTakesIsMatchedToTheCellUnderIt()
    {
        var list = MakeList<ClickListView>(new(600, 800), new(600, 100), ListViewBase.Layout.Vertical, l =>
        {
            l.spacing = new Vector2(0, 10);
            l.needMask = true;                               // the mask's faint image catches the clicks
        });
        list.SetData(Items(20), null);
        // Stops the cells' images from catching the pointer, so the click lands on the list's own
        // image and the list has to find the cell from the position.
        foreach (var cell in list.lstItems) cell.GetComponent<Image>()!.raycastTarget = false;
        list.content!.anchoredPosition = new Vector2(0, 220);  // items 2.. from the top
        Frames(1);
        var cellThree = list.activeItemCells.First(c => c.index == 3);
        ClickOn(cellThree.sceneObject);
        Assert.Equal(new[] { 3 }, list.Clicked);
        Assert.Equal(new Color(0, 0, 0, 5f / 255f), list.GetComponent<Image>()!.color);
        Assert.NotNull(list.GetComponent<Mask>());
    }
}
