using System.Globalization;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The role choice over the seated presets: a press anywhere on it is handed to the scene as a screen
/// point, a button switches to the next group, and a finger taps each preset in turn to show what to do.
/// Back is blocked: the player could only be left on a screen with nothing to press.
/// </summary>
[UIPanel("SelectInitRoleView", "Match")]
public sealed class SelectInitRoleView : UIPanel, IPointerDownHandler
{
    public Action<Vector3>? pointerDownEvent;
    public Button? changeRoleBtn;
    public float fingerMoveTime = 0.8f;
    public string clickAniName = "FingerClick_SelectRole";
    public string endAniName = "FingerClick_SelectRole_End";
    public int aniLoopCount = 1000;
    public Animation? fingerAni;

    private Sequence? _fingerSequence;

    public override void OnOpen()
    {
        base.OnOpen();
        if (fingerAni is not null) fingerAni.sceneObject.SetActive(false);
        if (changeRoleBtn is not null) changeRoleBtn.interactable = !SelectInitRoleScene.HaveInstance || !SelectInitRoleScene.Instance.isFadding;
    }

    public override void OnClose()
    {
        KillFinger();
        base.OnClose();
    }

    protected override void OnDestroy()
    {
        KillFinger();
        base.OnDestroy();
    }

    private void KillFinger()
    {
        _fingerSequence?.Kill();
        _fingerSequence = null;
    }

    public override void OnButtonBackClicked() { }

    public void OnPointerDown(PointerEventData eventData) => OnTrySelectRole(eventData);

    public void OnTrySelectRole(PointerEventData eventData)
    {
        var p = eventData.position;
        pointerDownEvent?.Invoke(new Vector3(p.X, p.Y, 0f));
    }

    public void OnButtonSwitch()
    {
        if (SelectInitRoleScene.HaveInstance) SelectInitRoleScene.Instance.SwitchNextRoleGroup();
    }

    /// <summary>The finger taps each viewport point in turn, then plays its end clip; the whole repeats <see cref="aniLoopCount"/> times.</summary>
    public void PlayFingerGuideAnimation(IReadOnlyList<Vector2> points)
    {
        if (points is null || points.Count == 0 || fingerAni is null) return;
        KillFinger();
        var finger = fingerAni.sceneObject.Rect();
        var size = CanvasSize();
        float click = fingerAni.GetClip(clickAniName)?.length ?? 0f;
        float end = fingerAni.GetClip(endAniName)?.length ?? 0f;
        var seq = Tweens.Sequence();
        for (int i = 0; i < points.Count; i++)
        {
            var at = new Vector2(size.X * points[i].X, size.Y * points[i].Y);
            Log.Info("transformed viewport pos : " + at.X.ToString("0.##", CultureInfo.InvariantCulture) + ", " + at.Y.ToString("0.##", CultureInfo.InvariantCulture));
            if (i == 0)
            {
                seq.AppendCallback(() =>
                {
                    fingerAni.sceneObject.SetActive(true);
                    finger.anchoredPosition = at;
                    fingerAni.Play(clickAniName);
                });
            }
            else
            {
                seq.Append(finger.TweenAnchorPos(at, fingerMoveTime));
                seq.AppendCallback(() => fingerAni.Play(clickAniName));
            }
            seq.AppendInterval(click);
            seq.AppendCallback(() => fingerAni.Stop(clickAniName));
        }
        seq.AppendCallback(() => fingerAni.Play(endAniName));
        seq.AppendInterval(end);
        seq.AppendCallback(() => fingerAni.Stop(endAniName));
        seq.SetLoops(aniLoopCount);
        seq.SetTarget(this);
        _fingerSequence = seq;
    }

    private Vector2 CanvasSize()
    {
        var root = UIManager.Instance.canvas?.GetComponent<RectTransform>();
        return root is null ? new Vector2(Screen.width, Screen.height) : root.rect.size;
    }

    /// <summary>Where the finger is, in canvas units from the lower left; none while it is hidden.</summary>
    public Vector2? fingerPosition => fingerAni is { } f && f.sceneObject.activeSelf ? f.sceneObject.Rect().anchoredPosition : null;
}

/// <summary>
/// The country list of the first run: every country, the higher show priority first and, among equals,
/// by their name in the player's language; it opens with none selected and confirms only a selection.
/// Back closes it and sends the player back to the role choice.
/// </summary>
[UIPanel("SelectCountryView", "Match")]
public sealed class SelectCountryView : UIPanel
{
    public ListViewBase? countryList;
    public Action<string>? countrySelectCall;
    public Action? reSelectRoleCall;
    public Button? ConfirmBtn;
    public string selectedId = string.Empty;
    private bool _confirmed;

    public List<CountryConfigsData> rows { get; } = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        countryList?.cellSelectHandler.AddListener(OnCountryCellSelect);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        _confirmed = false;
        selectedId = string.Empty;
        rows.Clear();
        var table = ConfigManager.Instance.GetConfigs<CountryConfigs>();
        if (table is not null) rows.AddRange(table.dataArray);
        var language = LanauageManager.Instance;
        var names = new Dictionary<CountryConfigsData, string>();
        foreach (var r in rows) names[r] = language.GetString(r.country);
        rows.Sort((a, b) => a.showPiority != b.showPiority ? b.showPiority.CompareTo(a.showPiority)
            : string.Compare(names[a], names[b], StringComparison.CurrentCulture));
        if (ConfirmBtn is not null) ConfirmBtn.interactable = false;
        if (countryList is not null)
        {
            countryList.SetData(rows, null);
            countryList.InitSelectIndex(-1);
        }
    }

    public void OnCountryCellSelect(int index, object? row)
    {
        if (ConfirmBtn is not null) ConfirmBtn.interactable = index != -1;
        if (index >= 0 && row is CountryConfigsData country) selectedId = country.id;
        else if (index < 0) selectedId = string.Empty;
    }

    public void OnCountrySelectConfirm()
    {
        if (_confirmed || selectedId.Length == 0) return;
        _confirmed = true;
        countrySelectCall?.Invoke(selectedId);
    }

    public override void OnButtonBackClicked()
    {
        ClosePanel();
        reSelectRoleCall?.Invoke();
    }
}

/// <summary>One country of the list: its flag, its name twice (a shadow under the text), and the selection frame.</summary>
public sealed class SelectCountryListItem : ListViewItemBase
{
    public Image? flag;
    public TextMultipleLanguages? countryName;
    public TextMultipleLanguages? countryName2;
    public SceneObject? selectionBox;
    public SceneObject? unselectionBox;

    public override void OnSetData(object? data)
    {
        if (data is not CountryConfigsData row) return;
        if (flag is not null && !string.IsNullOrEmpty(row.flag)) flag.SetSprite(row.flag);
        countryName?.SetText(row.country);
        countryName2?.SetText(row.country);
        OnListCellSelect(listView?.selectIndex ?? -1);
    }

    public override void OnListCellSelect(int selected)
    {
        bool on = selected == index;
        selectionBox?.SetActive(on);
        unselectionBox?.SetActive(!on);
    }
}
