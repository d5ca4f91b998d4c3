/*
 * Supplies the geometry for the scrolling lists: a grid, a single line of equal cells, a snapping
 * version of that line, and a line of cells with differing lengths. Each turns the content's
 * scroll position into a start index, and an item index into a cell centre relative to the
 * content's centre, which the base class uses to place pooled cells. Init must run first, because
 * it measures the view and the template and then deactivates the template. The snapping list also
 * runs a glide in OnUpdate and changes the selection as items pass the centre.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Several cells per row (vertical) or per column (horizontal), with padding.</summary>
public class ListViewGrid : ListViewBase
{
    public SceneObject? itemPrefab;
    public List<SceneObject> lstItems = new();
    public int numPerRow;
    public int numPerColumn;
    public Vector2 padding;
    public Vector2 centerOffset;
    public Vector2 itemSize;

    public override void Init()
    {
        // The base goes first because it measures scrollRectSize, which the counts below divide.
        base.Init();
        var template = itemPrefab?.GetComponent<ListViewItemBase>();
        itemSize = template?.GetItemSize(null) ?? Vector2.One;
        // Each cell is counted with a full gap and the fraction is dropped: width 320, padding 10,
        // cells 90 wide and spacing 10 give 300 / 100 = 3 per row.
        numPerRow = (int)((scrollRectSize.X - 2 * padding.X) / (itemSize.X + spacing.X));
        numPerColumn = (int)((scrollRectSize.Y - 2 * padding.Y) / (itemSize.Y + spacing.Y));
        if (numPerRow <= 0 || numPerColumn <= 0) Log.Error("ScrollRect size is too small to contain even one item");
        centerOffset = Vector2.Zero;
        lstItems = new List<SceneObject>();
        // The template is only a source for copies and must not show as a cell itself.
        if (itemPrefab is not null && itemPrefab.activeSelf) itemPrefab.SetActive(false);
    }

    /// <summary>
    /// Held at 1 or more so that dividing and taking remainders by it cannot fail when the view is
    /// too small. GetMaxShowItemNum uses the raw counts, so such a grid shows no cells.
    /// </summary>
    private int PerLine => layout == Layout.Vertical ? Math.Max(1, numPerRow) : Math.Max(1, numPerColumn);

    /// <summary>
    /// Adds two lines to the whole ones that fit: one for the fraction dropped by the cast and one
    /// for a line partly scrolled out. A view 500 high with cells 90 high and 3 per row gives 3 *
    /// (5 + 2) = 21.
    /// </summary>
    public override int GetMaxShowItemNum() => layout switch
    {
        Layout.Vertical => numPerRow * ((int)(scrollRectSize.Y / itemSize.Y) + 2),
        Layout.Horizontal => numPerColumn * ((int)(scrollRectSize.X / itemSize.X) + 2),
        _ => 0,
    };

    public override int GetStartIndex()
    {
        if (content is null) return 0;
        var pos = content.anchoredPosition;
        // Whole lines scrolled past, times cells per line, so the start falls on the first cell of
        // a line. At Y 250 with padding 10, a row step of 100 and 3 per row this is 3 * 2 = 6.
        int s = layout switch
        {
            Layout.Vertical => numPerRow * (int)((pos.Y - padding.Y) / (itemSize.Y + spacing.Y)),
            Layout.Horizontal => numPerColumn * (int)((-pos.X - padding.X) / (itemSize.X + spacing.X)),
            _ => 0,
        };
        return ClampStart(s, PerLine);
    }

    public override Vector2 GetContentSize()
    {
        int n = lstData?.Count ?? 0;
        switch (layout)
        {
            case Layout.Vertical:
            {
                // Rounds up so that a part-filled line counts: 10 items at 3 per row make 4 rows.
                // With padding 10, cells 90 high and spacing 10 the height is 20 + 360 + 30 = 410.
                int rows = (n + PerLine - 1) / PerLine;
                float h = 2 * padding.Y + rows * itemSize.Y + (rows > 0 ? (rows - 1) * spacing.Y : 0);
                return new Vector2(scrollRectSize.X, h);
            }
            case Layout.Horizontal:
            {
                int cols = (n + PerLine - 1) / PerLine;
                float w = 2 * padding.X + cols * itemSize.X + (cols > 0 ? (cols - 1) * spacing.X : 0);
                return new Vector2(w, scrollRectSize.Y);
            }
            default:
                return scrollRectSize;
        }
    }

    public override Vector2 GetItemAnchorPos(int index)
    {
        var size = content?.rect.size ?? Vector2.Zero;
        float W = size.X, H = size.Y;
        Vector2 p;
        switch (layout)
        {
            case Layout.Vertical:
            {
                // Items fill a row from the left, then go down. With 3 per row, item 4 is column
                // 1, row 1; in content 320 wide, with padding 10, cells 90 wide and spacing 10,
                // its centre lies at X = 10 - 115 + 100 = -5.
                int column = index % PerLine, row = index / PerLine;
                p = new Vector2(padding.X - (W - itemSize.X) / 2 + column * (itemSize.X + spacing.X),
                    H / 2 - itemSize.Y / 2 - padding.Y - row * (itemSize.Y + spacing.Y));
                break;
            }
            case Layout.Horizontal:
            {
                // Here items fill a column from the top before moving right, so quotient and
                // remainder swap roles.
                int column = index / PerLine, row = index % PerLine;
                p = new Vector2(padding.X + column * (itemSize.X + spacing.X) + itemSize.X / 2 - W / 2,
                    H / 2 - padding.Y - itemSize.Y / 2 - row * (itemSize.Y + spacing.Y));
                break;
            }
            default:
                p = Vector2.Zero;
                break;
        }
        return p + centerOffset;
    }

    /// <summary>
    /// Needs Init to have run, since content is dereferenced without a check.
    /// </summary>
    public override SceneObject GetItemGameObject(int index) => PooledItem(lstItems, itemPrefab, index, content!.transform);

    public override void HideNonuseableItems() => HidePooled(lstItems, GetCurrentShowItemNum());

    public override Vector2 GetItemSize(int index) => itemSize;
}

/// <summary>One cell per row (vertical) or column (horizontal), aligned across the scrolling direction.</summary>
public class ListViewSimple : ListViewBase
{
    public SceneObject? itemPrefab;
    public Alignment alignment = Alignment.Mid;
    public List<SceneObject> lstItems = new();
    public Vector2 itemSize;

    public override void Init()
    {
        base.Init();
        // Measured once from the template with no item, so each cell gets the same size; without a
        // template component it is 1 by 1.
        itemSize = itemPrefab?.GetComponent<ListViewItemBase>()?.GetItemSize(null) ?? Vector2.One;
        lstItems = new List<SceneObject>();
        if (itemPrefab is not null && itemPrefab.activeSelf) itemPrefab.SetActive(false);
    }

    /// <summary>
    /// Distance from one cell's start to the next. Callers that divide by it first handle zero or
    /// less, which a negative spacing can produce.
    /// </summary>
    protected float Step => layout == Layout.Vertical ? itemSize.Y + spacing.Y : itemSize.X + spacing.X;

    public override int GetMaxShowItemNum()
    {
        if (layout != Layout.Vertical && layout != Layout.Horizontal) return 0;
        float step = Step;
        if (step <= 0) return 1;
        // Rounds up and adds one for the cell that comes into view when the first is partly
        // scrolled out: a view of 450 with step 100 gives 5 + 1 = 6.
        return (int)MathF.Ceiling(Along(scrollRectSize) / step) + 1;
    }

    public override int GetStartIndex()
    {
        if (content is null) return 0;
        var pos = content.anchoredPosition;
        float step = Step;
        if (step <= 0) return 0;
        // The cast drops the fraction, so a partly hidden cell still leads: 250 / 100 gives 2.
        // Pulling back before the start gives zero or a negative number, which ClampStart turns
        // into 0.
        int s = layout switch
        {
            Layout.Vertical => (int)(pos.Y / step),
            Layout.Horizontal => (int)(-pos.X / step),
            _ => 0,
        };
        return ClampStart(s, 1);
    }

    public override Vector2 GetContentSize()
    {
        int n = lstData?.Count ?? 0;
        // Gaps lie only between cells: 5 cells of 90 with spacing 10 take 450 + 40 = 490.
        float gaps(float sp) => n > 0 ? (n - 1) * sp : 0;
        return layout switch
        {
            Layout.Vertical => new Vector2(scrollRectSize.X, n * itemSize.Y + gaps(spacing.Y)),
            Layout.Horizontal => new Vector2(n * itemSize.X + gaps(spacing.X), scrollRectSize.Y),
            _ => scrollRectSize,
        };
    }

    public override Vector2 GetItemAnchorPos(int index)
    {
        var size = content?.rect.size ?? Vector2.Zero;
        float W = size.X, H = size.Y;
        switch (layout)
        {
            case Layout.Vertical:
            {
                float y = H / 2 - itemSize.Y / 2 - index * (itemSize.Y + spacing.Y);
                // Alignments that belong to the other direction, such as Top in a vertical list,
                // fall through to the centre.
                float x = alignment switch
                {
                    Alignment.Left => -(W - itemSize.X) / 2,
                    Alignment.Right => (W - itemSize.X) / 2,
                    _ => 0,
                };
                return new Vector2(x, y);
            }
            case Layout.Horizontal:
            {
                float x = itemSize.X / 2 - W / 2 + index * (itemSize.X + spacing.X);
                // Top lays the cells along the lower edge and Bottom along the upper one, as the layouts expect.
                float y = alignment switch
                {
                    Alignment.Top => -(H - itemSize.Y) / 2,
                    Alignment.Bottom => (H - itemSize.Y) / 2,
                    _ => 0,
                };
                return new Vector2(x, y);
            }
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>The content position that brings item <paramref name="index"/> to the start of the view.</summary>
    public Vector2 GetItemInitAnchorPos(int index)
    {
        // Uses the content size from the last refresh, so the data must already be set for the cap
        // below to be right.
        var size = content?.rect.size ?? Vector2.Zero;
        var view = rectTransform.rect.size;
        // Capped so the view does not run past the end: item 8 at step 100 would ask for 800, but
        // content of 990 in a view of 450 stops at 540. The horizontal case is the same with its
        // sign reversed.
        return layout switch
        {
            Layout.Vertical => new Vector2(0, MathF.Min(index * (itemSize.Y + spacing.Y), MathF.Max(size.Y - view.Y, 0))),
            Layout.Horizontal => new Vector2(MathF.Max(-index * (itemSize.X + spacing.X), -MathF.Max(size.X - view.X, 0)), 0),
            _ => Vector2.Zero,
        };
    }

    public override void InitSelectIndex(int selectIndex)
    {
        _selectIndex = selectIndex;
        // The content moves before the refresh, so the cells bound are those around the selected
        // item.
        if (content is not null) content.anchoredPosition = GetItemInitAnchorPos(selectIndex);
        RefreshListView();
        CellSelectHandle();
    }

    public override SceneObject GetItemGameObject(int index) => PooledItem(lstItems, itemPrefab, index, content!.transform);

    public override void HideNonuseableItems() => HidePooled(lstItems, GetCurrentShowItemNum());

    public override Vector2 GetItemSize(int index) => itemSize;
}

/// <summary>A single-line list that snaps: a released drag glides so that one item sits at the view's centre, and that item is the selection.</summary>
public class ListViewSimpleCenterChild : ListViewSimple, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    public bool isDrag;
    public bool frameDraged;
    public RectTransform? contentRectTransform;
    public Vector2 velocity;
    public float _releaseMoveTime = 0.5f;
    /// <summary>
    /// True while a glide is under way; OnUpdate clears it on the step that lands on the target.
    /// </summary>
    public bool isMovingToIndex;
    public Vector2 movingToIndexFromPos;
    public Vector2 movingToIndexTargetPos;
    public float movingToIndexTime;

    public override void Init()
    {
        base.Init();
        contentRectTransform = content;
        if (scrollRect is not null)
        {
            // Unrestricted movement lets the first and last items reach the centre, which needs
            // positions beyond the content's edges. Inertia is off because OnUpdate moves the
            // content after a release and the two would compete.
            scrollRect.movementType = ScrollRect.MovementType.Unrestricted;
            scrollRect.scrollSensitivity = 0.5f;
            scrollRect.inertia = false;
        }
    }

    /// <summary>
    /// Puts the item's middle on the view's middle. Vertically, item 3 with size 90, step 100 and
    /// view 450 gives 45 + 300 - 225 = 120; item 0 gives -180, which is before the normal start.
    /// </summary>
    public Vector2 GetIndexCenterAnchorPos(int index) => layout switch
    {
        Layout.Horizontal => new Vector2(-(itemSize.X / 2 + index * Step - scrollRectSize.X / 2), 0),
        Layout.Vertical => new Vector2(0, itemSize.Y / 2 + index * Step - scrollRectSize.Y / 2),
        _ => Vector2.Zero,
    };

    private int CenterIndexAt(Vector2 pos)
    {
        int n = lstData?.Count ?? 0;
        float step = Step;
        if (step <= 0) return 0;
        // Finds the step that covers the view's middle: at Y 120 with view 450 and step 100, 345 /
        // 100 gives item 3. Positions beyond either end select the nearest end item, and an empty
        // list gives 0.
        int i = layout switch
        {
            Layout.Horizontal => (int)((scrollRectSize.X / 2 - pos.X) / step),
            Layout.Vertical => (int)((pos.Y + scrollRectSize.Y / 2) / step),
            _ => 0,
        };
        if (i < 0) return 0;
        if (i >= n) return Math.Max(0, n - 1);
        return i;
    }

    public int GetCenterIndex() => CenterIndexAt(content?.anchoredPosition ?? Vector2.Zero);

    public int GetReleaseMoveToIndex()
    {
        // Looks ahead by the distance covered if the speed fell evenly to zero during the glide
        // time. At 800 units a second and 0.5 s that is 200, or two items at step 100.
        var p = (content?.anchoredPosition ?? Vector2.Zero) + velocity * _releaseMoveTime * 0.5f;
        return CenterIndexAt(p);
    }

    public override int selectIndex
    {
        get => _selectIndex;
        // Only starts the glide: _selectIndex keeps its old value, and listeners hear nothing,
        // until OnUpdate sees another item at the centre.
        set => StartMoveToIndex(value);
    }

    public void StartMoveToIndex(int index)
    {
        movingToIndexTargetPos = GetIndexCenterAnchorPos(index);
        // Starts from the present position, so a new target during a glide takes over without a
        // jump.
        movingToIndexFromPos = content?.anchoredPosition ?? Vector2.Zero;
        movingToIndexTime = 0;
        isMovingToIndex = true;
    }

    public override void InitSelectIndex(int selectIndex)
    {
        _selectIndex = selectIndex;
        if (content is not null) content.anchoredPosition = GetIndexCenterAnchorPos(selectIndex);
        RefreshListView();
        CellSelectHandle();
        // Cleared last, which also drops a glide started by a select handler during the call
        // above.
        isMovingToIndex = false;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Holds back the glide in OnUpdate while the pointer drags; the old speed is cleared so it
        // cannot affect this release.
        isDrag = true;
        velocity = Vector2.Zero;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        // isDrag is already false here, so the glide begun by this setter can advance on the next
        // update.
        selectIndex = GetReleaseMoveToIndex();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        float dt = Time.unscaledDeltaTime;
        // Averages the old speed with the newest one to smooth jitter: from rest, 10 units in 0.02
        // s is 500 a second and gives 250, then 375 if repeated. A zero frame time is skipped to
        // avoid dividing by it.
        if (dt > 0) velocity = velocity * 0.5f + eventData.delta * 0.5f / dt;
        frameDraged = true;
    }

    protected override void OnUpdate()
    {
        // Without a drag event since the last update the speed fades by a fifth, so holding still
        // before release removes most of the throw.
        if (!frameDraged) velocity *= 0.8f;
        frameDraged = false;
        if (isDrag || !isMovingToIndex || content is null) return;
        movingToIndexTime += Time.unscaledDeltaTime;
        if (movingToIndexTime >= _releaseMoveTime)
        {
            movingToIndexTime = _releaseMoveTime;
            isMovingToIndex = false;
        }
        // u runs from -1 to 0, and the circular curve below starts fast and slows to a stop: at
        // half time u is -0.5 and e about 0.87. A glide time of zero or less jumps straight to the
        // target.
        float u = _releaseMoveTime > 0 ? movingToIndexTime / _releaseMoveTime - 1 : 0;
        float e = MathX.Clamp01(MathF.Sqrt(MathF.Max(0, 1 - u * u)));
        content.anchoredPosition = movingToIndexFromPos + (movingToIndexTargetPos - movingToIndexFromPos) * e;
        int center = GetCenterIndex();
        // The selection follows the centre during the glide, so moving from item 2 to 5 can also
        // announce 3 and 4 on the way.
        if (center != _selectIndex)
        {
            _selectIndex = center;
            CellSelectHandle();
        }
    }
}

/// <summary>A single-line list whose cells differ in length: each cell's size comes from the template for that cell's item.</summary>
public class ListViewSimpleDiffSize : ListViewBase
{
    public SceneObject? itemPrefab;
    public Alignment alignment = Alignment.Mid;
    public List<SceneObject> lstItems = new();
    /// <summary>
    /// The template's own component, used as a measuring tool: it is asked for each item's size
    /// without being bound to that item.
    /// </summary>
    public ListViewItemBase? itemView;

    public override void Init()
    {
        base.Init();
        lstItems = new List<SceneObject>();
        itemView = itemPrefab?.GetComponent<ListViewItemBase>();
        if (itemPrefab is not null && itemPrefab.activeSelf) itemPrefab.SetActive(false);
    }

    /// <summary>
    /// Needs a non-null lstData and an index inside it; a template without the component makes each
    /// size zero.
    /// </summary>
    private Vector2 SizeOf(int j) => itemView?.GetItemSize(lstData![j]) ?? Vector2.Zero;

    private float Sp => layout == Layout.Horizontal ? spacing.X : spacing.Y;

    // A cell's length along the list.
    private float Extent(int j)
    {
        var size = SizeOf(j);
        return layout == Layout.Horizontal ? size.X : size.Y;
    }

    public override Vector2 GetContentSize()
    {
        int n = lstData?.Count ?? 0;
        float sum = 0, sp = Sp;
        // One gap per cell, the first included: cells of 100 and 50 with spacing 10 take 170. Each
        // item is measured again on each call, so GetItemSize should stay cheap.
        for (int j = 0; j < n; j++) sum += Extent(j) + sp;
        return layout == Layout.Horizontal ? new Vector2(sum, scrollRectSize.Y) : new Vector2(scrollRectSize.X, sum);
    }

    public override Vector2 GetItemAnchorPos(int index)
    {
        var size = content?.rect.size ?? Vector2.Zero;
        float W = size.X, H = size.Y, sp = Sp;
        var own = SizeOf(index);
        float acc = 0;
        // Runs to the far edge of this cell, with a gap before each cell. For lengths 100 and 50
        // with spacing 10, cell 1 ends at 170 and its centre is 145 from the content's start.
        for (int j = 0; j <= index; j++) acc += Extent(j) + sp;
        if (layout == Layout.Horizontal)
        {
            float x = acc - own.X / 2 - W / 2;
            float y = alignment switch
            {
                Alignment.Bottom => (H - own.Y) / 2,
                Alignment.Top => -(H - own.Y) / 2,
                _ => 0,
            };
            return new Vector2(x, y);
        }
        float vy = H / 2 + own.Y / 2 - acc;
        float vx = alignment switch
        {
            Alignment.Right => (W - own.X) / 2,
            Alignment.Left => -(W - own.X) / 2,
            _ => 0,
        };
        return new Vector2(vx, vy);
    }

    public override int GetStartIndex()
    {
        int n = lstData?.Count ?? 0;
        if (content is null || n == 0) return 0;
        if (layout != Layout.Horizontal && layout != Layout.Vertical) return 0;
        int k = FirstCellPastScroll(n);
        // Passing n forces ClampStart into its past-the-end branch, which steps back from the end
        // by GetMaxShowItemNum.
        return k >= 0 ? k : ClampStart(n, 1);
    }

    public override int GetMaxShowItemNum()
    {
        if (layout != Layout.Horizontal && layout != Layout.Vertical) return 1;
        int n = lstData?.Count ?? 0;
        // GetStartIndex cannot be used here: past the end it calls ClampStart, which calls this
        // method, and the two would recurse without end.
        int s = Math.Max(0, GetStartIndexRaw());
        float view = layout == Layout.Horizontal ? scrollRectSize.X : scrollRectSize.Y;
        float sum = 0, sp = Sp;
        int added = 0;
        for (int k = s; k < n && sum < view; k++)
        {
            sum += Extent(k) + sp;
            added++;
        }
        // The count depends on the cells now in view, plus one because the first may be partly
        // scrolled out. A view of 200 over lengths 100, 50 and 80 without spacing gives 3 + 1 = 4.
        return added + 1;
    }

    // The start without the past-the-end rule, which itself needs the count of cells on show.
    private int GetStartIndexRaw()
    {
        int n = lstData?.Count ?? 0;
        if (content is null || n == 0) return 0;
        int k = FirstCellPastScroll(n);
        return k >= 0 ? k : Math.Max(0, n - 1);
    }

    // The first of the n cells whose far edge lies past the content's scroll offset; -1 when none does.
    private int FirstCellPastScroll(int n)
    {
        var pos = content!.anchoredPosition;
        // The sign is turned so the offset grows as the list scrolls forward. Without spacing,
        // lengths 100, 50 and 80 at offset 120 give cell 1, since 150 is the first sum above it.
        float o = layout == Layout.Horizontal ? -pos.X : pos.Y;
        float sp = Sp;
        float a = layout == Layout.Horizontal ? -sp : sp;
        for (int k = 0; k < n; k++)
        {
            a += Extent(k) + sp;
            if (a > o) return k;
        }
        return -1;
    }

    public override Vector2 GetItemSize(int index) => SizeOf(index);

    public override SceneObject GetItemGameObject(int index) => PooledItem(lstItems, itemPrefab, index, content!.transform);

    public override void HideNonuseableItems() => HidePooled(lstItems, GetCurrentShowItemNum());
}
