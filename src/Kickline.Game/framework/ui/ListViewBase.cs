/*
 * Shows a long list through a small set of reused cells, placing pool slot i on item start + i.
 * SetData runs Init on first use, stores the items and calls RefreshListView, which sizes the
 * content, asks the subclass for the start index and positions, binds each cell and hides spare
 * slots. Scrolling arrives in OnValueChanged and refreshes only when the start index changes. A
 * click on a cell writes selectIndex, which by default tells the cells on show and raises
 * cellSelectHandler. Cell positions are measured from the content's centre, so the content must
 * get its size before cells are placed.
 */
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A virtualised list on a scroll view: only about a screenful of cells (plus a margin) exists; when
/// the first visible item changes the cells are rebound to the items now in view. Cell objects are
/// pooled and never destroyed. Subclasses give the geometry.
/// </summary>
public abstract class ListViewBase : Behaviour, IPointerClickHandler
{
    public enum Layout { Vertical = 0, Horizontal = 1 }

    public enum Alignment { Left = 0, Mid = 1, Right = 2, Top = 3, Bottom = 4 }

    public sealed class CellSelectEvent : EngineEvent<int, object?> { }

    public Layout layout;
    public Vector2 spacing;
    public bool needMask;
    public bool selectCancleAble;

    public ScrollRect? scrollRect;
    public RectTransform? content;
    public bool initialized;
    public Vector2 scrollRectSize;
    /// <summary>
    /// Start index used by the last refresh; OnValueChanged compares with it to skip rebinding
    /// while the same item leads.
    /// </summary>
    public int lastStartInex;
    public List<object?>? lstData;
    public object[]? sharedData;
    public List<ListViewItemBase> activeItemCells = new();
    protected int _selectIndex;
    public CellSelectEvent cellSelectHandler = new();

    private Action<Vector2>? _onValueChanged;

    public RectTransform rectTransform => sceneObject.Rect();

    public virtual void Init()
    {
        scrollRect = GetComponent<ScrollRect>();
        if (scrollRect is null)
        {
            Log.Error($"ListView {name} has no scroll view on its object; one is added");
            scrollRect = sceneObject.AddComponent<ScrollRect>();
        }
        _onValueChanged ??= OnValueChanged;
        scrollRect.onValueChanged.AddListener(_onValueChanged);
        scrollRect.vertical = layout == Layout.Vertical;
        scrollRect.horizontal = layout == Layout.Horizontal;
        if (scrollRect.content is null)
        {
            var c = new SceneObject("content", transform);
            scrollRect.content = c.AddComponent<RectTransform>();
        }
        content = scrollRect.content;
        content.transform.SetParent(transform, false);
        // With pivot and anchors at the top left, unscrolled content sits at (0, 0). Scrolling
        // down raises Y and scrolling right makes X negative, and the GetStartIndex overrides rely
        // on those signs.
        content.pivot = new Vector2(0, 1);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(0, 1);
        content.anchoredPosition3D = Vector3.Zero;
        content.transform.localScale = Vector3.One;
        // Measured once per Init. The subclasses work out cells per line and cells on show from
        // this copy, not from the live rect.
        scrollRectSize = rectTransform.rect.size;
        if (needMask)
        {
            if (GetComponent<Graphic>() is null) sceneObject.AddImage(new Color(0, 0, 0, 5f / 255f));
            if (GetComponent<Mask>() is null) sceneObject.AddComponent<Mask>();
        }
    }

    public void SetData(List<object?> lstData, object[]? sharedDatas)
    {
        if (!initialized)
        {
            Init();
            initialized = true;
        }
        this.lstData = lstData ?? new List<object?>();
        sharedData = sharedDatas;
        RefreshListView();
    }

    public void SetData<T>(List<T> lstData, object[]? sharedDatas)
    {
        // The items are copied, so later changes to the caller's list stay unseen until the next
        // SetData. The List<object?> overload keeps the caller's own list instead.
        var list = new List<object?>(lstData?.Count ?? 0);
        if (lstData is not null)
            foreach (var item in lstData) list.Add(item);
        SetData(list, sharedDatas);
    }

    public List<object?>? GetData() => lstData;

    public virtual int GetDataCount() => lstData?.Count ?? 1;

    /// <summary>The first data index to bind: the geometry's answer, kept within the items.</summary>
    protected int ClampStart(int s, int perLine)
    {
        int n = lstData?.Count ?? 0;
        if (s < 0) return 0;
        if (s < n) return s;
        // Scrolled past the end: bind the last screenful, not the first one.
        int last = Math.Max(0, n - GetMaxShowItemNum());
        // Steps back to the first item of a line: 10 items with 6 on show give 4, and with 3 per
        // line that becomes 3.
        if (perLine > 1) last -= last % perLine;
        return last;
    }

    public int GetCurrentShowItemNum()
    {
        // Near the end fewer cells are needed: 10 items, room for 6 and start 7 give 3. This keeps
        // start + i inside lstData during a refresh.
        int n = lstData?.Count ?? 0;
        return Math.Max(0, Math.Min(GetMaxShowItemNum(), n - Math.Max(0, GetStartIndex())));
    }

    public void RefreshListView()
    {
        if (content is null || lstData is null) return;
        var size = GetContentSize();
        content.sizeDelta = size;
        int start = Math.Max(0, GetStartIndex());
        lastStartInex = start;
        activeItemCells = new List<ListViewItemBase>();
        int show = GetCurrentShowItemNum();
        for (int i = 0; i < show; i++)
        {
            // i is the pool slot, not the item, so after a scroll the same object is bound to a
            // different item.
            var obj = GetItemGameObject(i);
            obj.transform.SetParent(content.transform, false);
            var rt = obj.Rect();
            // Anchors and pivot at the centre match GetItemAnchorPos, which returns the cell's
            // centre relative to the content's centre.
            rt.anchorMin = new Vector2(0.5f, 0.5f);
            rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = GetItemAnchorPos(start + i);
            obj.transform.localScale = Vector3.One;
            var cell = obj.GetComponent<ListViewItemBase>();
            if (cell is null)
            {
                Log.Error($"ListView {name}: the cell template has no ListViewItemBase");
                continue;
            }
            activeItemCells.Add(cell);
            // Index, list and shared data are set before SetData, because OnSetData may read them
            // and the selection step inside it needs the list.
            cell.index = start + i;
            cell.listView = this;
            cell.sharedData = sharedData;
            cell.SetData(lstData[start + i]);
        }
        HideNonuseableItems();
        // Progress grows with the start index: 20 items with 8 on show divide by 14, so start 0
        // gives 1/14 and start 13 gives 1. The lower bound of 1 keeps short lists from dividing by
        // zero or less.
        float p = (start + 1f) / Math.Max(GetDataCount() - GetMaxShowItemNum() + 2, 1);
        OnProgress(MathX.Clamp01(p));
    }

    public void HandleEachActiveCell(Action<ListViewItemBase> call) => activeItemCells.HandleEach(call);

    public virtual int selectIndex
    {
        get => _selectIndex;
        set
        {
            _selectIndex = value;
            CellSelectHandle();
        }
    }

    public virtual void InitSelectIndex(int selectIndex)
    {
        // Writes the field directly, so an overridden setter is not run; cells are bound before
        // the selection is announced.
        _selectIndex = selectIndex;
        RefreshListView();
        CellSelectHandle();
    }

    public void CellSelectHandle()
    {
        RefreshListViewItemSelect();
        OnCellSelectHandle(selectIndex, SelectedData());
    }

    private object? SelectedData()
    {
        // An index outside the list, such as -1 for a cleared selection, yields null rather than
        // throwing.
        int i = selectIndex;
        return lstData is not null && i >= 0 && i < lstData.Count ? lstData[i] : null;
    }

    public void RefreshListViewItemSelect()
    {
        int show = GetCurrentShowItemNum();
        for (int i = 0; i < show; i++)
            GetItemGameObject(i).GetComponent<ListViewItemBase>()?.OnListCellSelect(selectIndex);
    }

    public virtual void OnCellSelectHandle(int index, object? data) => cellSelectHandler.Invoke(selectIndex, SelectedData());

    public virtual void OnClick(int index) { }

    public virtual void OnProgress(float progress) { }

    public void OnValueChanged(Vector2 pos)
    {
        int s = GetStartIndex();
        // Rebinding waits for a new first item: with a step of 100, moving from 120 to 180 keeps
        // start 1 and does nothing.
        if (s >= 0 && s != lastStartInex) RefreshListView();
    }

    /// <summary>
    /// Scratch buffer shared by all list views; its contents hold only until the next
    /// GetWorldCorners call.
    /// </summary>
    private static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The screen position of the scroll view's top-left corner (canvases draw over the screen, so world is screen).</summary>
    public Vector2 GetTopLeftCornerScreenPoint()
    {
        var rt = scrollRect is not null ? scrollRect.rectTransform : rectTransform;
        rt.GetWorldCorners(_corners);
        return RectTransformUtility.WorldToScreenPoint(null, _corners[1]);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (content is null || lstData is null) return;
        var corner = GetTopLeftCornerScreenPoint();
        var cpos = content.anchoredPosition;
        var csize = content.rect.size;
        int start = Math.Max(GetStartIndex(), 0);
        int show = GetCurrentShowItemNum();
        var click = eventData.position;
        for (int i = 0; i < show; i++)
        {
            // The click is turned into an offset from the content's centre and compared with each
            // cell's centre. With the corner at Y 700, unscrolled content 400 high and a click at
            // Y 650, the offset is 150, which is the centre of a first cell 100 high.
            int index = start + i;
            var anchor = GetItemAnchorPos(index);
            var size = GetItemSize(index);
            if (MathF.Abs(click.X - corner.X - cpos.X - csize.X / 2 - anchor.X) <= size.X / 2
                && MathF.Abs(click.Y - corner.Y - cpos.Y + csize.Y / 2 - anchor.Y) <= size.Y / 2)
            {
                OnClick(index);
                return;
            }
        }
    }

    public abstract int GetMaxShowItemNum();
    public abstract Vector2 GetContentSize();
    public abstract Vector2 GetItemAnchorPos(int index);
    public abstract int GetStartIndex();
    /// <summary>
    /// Takes a pool slot counted from 0, whereas GetItemAnchorPos and GetItemSize take an index
    /// into the data.
    /// </summary>
    public abstract SceneObject GetItemGameObject(int index);
    public abstract void HideNonuseableItems();
    public abstract Vector2 GetItemSize(int index);

    /// <summary>The cell pool: slot i, shown, made from the template when the pool is shorter.</summary>
    protected static SceneObject PooledItem(List<SceneObject> pool, SceneObject? template, int i, Transform parent)
    {
        if (i < pool.Count)
        {
            var o = pool[i];
            if (!o.activeSelf) o.SetActive(true);
            return o;
        }
        if (template is null) throw new InvalidOperationException("The list view has no cell template");
        // The copy goes to the end of the pool, so it becomes slot i only if slots are requested
        // in order from 0. It is activated explicitly because the lists deactivate their template
        // in Init.
        var copy = ObjectCloner.Instantiate(template, parent);
        pool.Add(copy);
        copy.SetActive(true);
        return copy;
    }

    protected static void HidePooled(List<SceneObject> pool, int from)
    {
        for (int i = Math.Max(0, from); i < pool.Count; i++)
            if (pool[i].activeSelf) pool[i].SetActive(false);
    }

    protected float Along(Vector2 v) => layout == Layout.Vertical ? v.Y : v.X;
}

/// <summary>The screen's cell of a list: it is told its item, its index and the current selection.</summary>
public abstract class ListViewItemBase : EventListenerBehaviour, IPointerClickHandler
{
    public ListViewBase? listView;
    public int index;
    private RectTransform? _rectTransform;
    public object[]? sharedData;
    public object? data;

    public RectTransform rectTransform => _rectTransform ??= sceneObject.Rect();

    public void SetData(object? data)
    {
        this.data = data;
        OnSetData(data);
        // Applied on each bind, since a reused cell may still show the selected look of its
        // previous item. Without a list the selection counts as -1.
        OnListCellSelect(listView?.selectIndex ?? -1);
    }

    public abstract void OnSetData(object? data);

    /// <summary>
    /// The lists call this on the template, with null or with the item to measure, so an override
    /// cannot count on OnSetData having run.
    /// </summary>
    public virtual Vector2 GetItemSize(object? data) => rectTransform.rect.size;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (listView is null) return;
        // With selectCancleAble set, clicking the selected cell selects -1, meaning none. The
        // list's setter runs before OnClickHandler.
        int next = listView.selectCancleAble && listView.selectIndex == index ? -1 : index;
        listView.selectIndex = next;
        OnClickHandler();
    }

    public virtual void OnClickHandler() { }

    /// <summary>
    /// Receives the list's selected index, not this cell's own; an override compares it with the
    /// index field, which the parameter hides.
    /// </summary>
    public virtual void OnListCellSelect(int index) { }

    public void ListItemCellSelectHandle() => OnListCellSelect(listView?.selectIndex ?? -1);
}
