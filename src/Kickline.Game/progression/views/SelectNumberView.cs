using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The shirt-number choice: nine cards of the coming level's team, some open, more opened by rewarded videos;
/// the captain's card is marked. Confirm stores the number and plays the chosen card's tween, at whose end the
/// dialog closes itself. Back is ignored until then: the number must be chosen first.
/// </summary>
[UIPanel("SelectNumberView", "Match")]
public sealed class SelectNumberView : UIPanel, IPointerClickHandler
{
    public int selectedNumber = -1;
    public int selectedIndex = -1;
    public bool closeAble;
    public ListViewBase? numberList;
    public SceneObject? confirmButton;
    public SceneObject? adUnlcokMoreButton;
    public Text? captinPreview;
    public TextMultipleLanguages? teamName;
    public Image? captinPreviewUnifrom;
    public SceneObject? selectionBox;
    public SceneObject? animateBox;
    public Transform? animateItemParent;
    public GuideAnimation? guideAnimation;
    public float guideMoveTime = 1f;
    public float guideInitDelayTime = 1.5f;
    public Transform? confirmBtnLocation;
    public List<int> showList = new();
    public int captinNumber;
    public string unifrom = string.Empty;
    public string unifromIcon = string.Empty;
    public List<bool> unlockStates = new();
    public bool animatedSelection;

    /// <summary>The card whose tween plays after the confirm; none before.</summary>
    public SceneObject? animatedCard { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        animateBox?.SetActive(false);
        selectionBox?.SetActive(true);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        closeAble = false;
        animatedSelection = false;
        selectedNumber = -1;
        selectedIndex = -1;
        var levels = LevelManager.Instance;
        int i = levels.GetLatestedLevelIndex();
        var candidates = LevelManager.GetNumberChoiceCandidates(i, out captinNumber, out string teamId);
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.id.GetValueOrDefault(teamId);
        unifrom = team?.uniform ?? string.Empty;
        unifromIcon = team?.unifromIcon ?? string.Empty;
        if (team is not null) teamName?.SetText(team.name);
        bool notSaved = false;
        unlockStates = candidates.Length == 0 ? new List<bool>() : levels.InitCheckSelectionUnlockNumbers(candidates, captinNumber, out notSaved);
        showList = levels.GetSelectionNumberDisplay();
        if (captinPreview is not null) captinPreview.text = captinNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (captinPreviewUnifrom is not null && unifromIcon.Length > 0) captinPreviewUnifrom.SetSprite(unifromIcon);
        if (unlockStates.Count == 0 || unlockStates.Count != showList.Count)
        {
            // Nothing can be chosen, and a dialog that ignores back would hold the player for good.
            Log.Error($"SelectNumberView: no number choice at level index {i} ({showList.Count} numbers, {unlockStates.Count} flags); back closes the dialog");
            closeAble = true;
        }
        if (notSaved) CareerChoice.SayNotSaved();
        // No selection before the cards are made: a card told it was selected would play its selection clip.
        numberList?.InitSelectIndex(-1);
        numberList?.SetData(showList, SharedData());
        if (guideAnimation is not null) guideAnimation.GuideActive = i + 1 < Consts.levelCountPerSeason;
        RefreshButtons();
        RefreshGuideAnimation(false);
    }

    private object[] SharedData() => new object[] { unlockStates, captinNumber, unifrom, unifromIcon };

    private bool AnyClosed()
    {
        for (int k = 0; k < unlockStates.Count; k++)
            if (!unlockStates[k]) return true;
        return false;
    }

    private void RefreshButtons()
    {
        confirmButton?.SetActive(selectedNumber != -1);
        adUnlcokMoreButton?.SetActive(selectedNumber == -1 && AnyClosed());
    }

    public void OnNumberSelectionChange(int index, object? data)
    {
        if (index == -1)
        {
            selectedNumber = -1;
            RefreshGuideAnimation(false);
        }
        else
        {
            selectedNumber = data is int n ? n : index < showList.Count ? showList[index] : -1;
            RefreshGuideAnimation(true);
        }
        selectedIndex = index;
        RefreshButtons();
    }

    public void OnConfirmButtonClicked()
    {
        if (animatedSelection || selectedNumber == -1) return;
        var levels = LevelManager.Instance;
        int index = levels.GetLatestedLevelIndex();
        // A refused number leaves the stage without one: the grid stays for another pick.
        if (!levels.SetPlayerNumberAtIndex(index, selectedNumber) && levels.GetPlayerNumberAtIndex(index) == -1)
        {
            CareerChoice.SayRefused();
            return;
        }
        AnimateSelection();
        guideAnimation?.ResetGuide();
    }

    public void OnUnlockMoreClicked(bool result) => OnUnlockMoreClicked(result, -1);

    public void OnUnlockMoreClicked(bool result, int index)
    {
        if (!result || animatedSelection) return;
        unlockStates = LevelManager.Instance.UnlockSelectionNumbersOnce(showList, captinNumber, index, out bool notSaved);
        if (notSaved) CareerChoice.SayNotSaved();
        numberList?.SetData(showList, SharedData());
        if (!AnyClosed()) adUnlcokMoreButton?.SetActive(false);
        RefreshGuideAnimation(false);
    }

    public void RefreshGuideAnimation(bool selected)
    {
        if (guideAnimation is null) return;
        guideAnimation.ResetGuide();
        if (selected)
        {
            if (confirmBtnLocation is null) return;
            guideAnimation.locationList.Add(confirmBtnLocation);
            guideAnimation.PlayFirstGuide(0f);
            return;
        }
        if (numberList is null) return;
        var cells = numberList.activeItemCells;
        for (int k = 0; k < cells.Count; k++)
            if (cells[k] is SelectNumberListItem { fingerLocation: { } at } card && card.isOpen) guideAnimation.locationList.Add(at);
        guideAnimation.PlayGuideInLoop(guideMoveTime, guideInitDelayTime);
    }

    /// <summary>The chosen card leaves the grid for the front, keeping its place on screen, and plays its tween; the dialog closes when it ends.</summary>
    public void AnimateSelection()
    {
        closeAble = true;
        animatedSelection = true;
        SelectNumberListItem? card = null;
        if (numberList is not null)
            foreach (var cell in numberList.activeItemCells)
                if (cell is SelectNumberListItem c && c.index == selectedIndex) card = c;
        animateBox?.SetActive(true);
        selectionBox?.SetActive(false);
        if (card is null)
        {
            Log.Error($"SelectNumberView: the chosen card {selectedIndex} is not shown; the dialog closes without its tween");
            ClosePanel();
            return;
        }
        var obj = card.sceneObject;
        EngineObject.DestroyImmediate(card);
        if (animateItemParent is not null) obj.transform.SetParent(animateItemParent, true);
        if (!obj.activeSelf) obj.SetActive(true);
        animatedCard = obj;
        var tween = obj.GetComponent<SelectNumberChosenTween>();
        if (tween is null)
        {
            Log.Error("SelectNumberView: the chosen card has no tween; the dialog closes at once");
            ClosePanel();
            return;
        }
        tween.Play(ClosePanel);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!animatedSelection && numberList is not null && numberList.selectIndex != -1) numberList.selectIndex = -1;
    }

    public override void OnButtonBackClicked()
    {
        if (closeAble) ClosePanel();
    }
}

/// <summary>
/// One number card: the number on the team's kit, a cover while it is closed (with its own video button), the
/// captain's mark, and the frame of the selection. Its clips flip it open and mark it selected or not; a
/// press counts only when no clip of it runs.
/// </summary>
public sealed class SelectNumberListItem : ListViewItemBase
{
    public Text? numberText;
    public Image? uniformImage;
    public SceneObject? selectionBox;
    public SceneObject? lockBox;
    public SceneObject? captinBox;
    public List<bool> unlockStates = new();
    public ButtonVideoAd? unlockBtn;
    public int captinNumber;
    public Animation? ani;
    public string flipAni = "NumberCardFlip";
    public string selectAni = "NumberCardSelect";
    public string unselectAni = "NumberCardUnselect";
    public Transform? fingerLocation;
    public bool initSet = true;
    public bool aniState;
    public bool selectAble = true;
    public bool lastSelected;

    private float _clickOffLeft;
    private AnimationClip? _clip;
    private float _clipTime;

    public int number { get; private set; } = -1;

    public bool isOpen => index >= 0 && index < unlockStates.Count && unlockStates[index];

    public override void OnSetData(object? data)
    {
        if (data is not int n) return;
        number = n;
        if (sharedData is { Length: > 1 })
        {
            if (sharedData[0] is List<bool> states) unlockStates = states;
            if (sharedData[1] is int captain) captinNumber = captain;
        }
        string icon = sharedData is { Length: > 3 } && sharedData[3] is string s ? s : string.Empty;
        if (numberText is not null) numberText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lockBox?.SetActive(!isOpen);
        captinBox?.SetActive(n == captinNumber);
        if (uniformImage is not null && icon.Length > 0) uniformImage.SetSprite(icon);
        if (initSet)
        {
            initSet = false;
            PoseAtStart(flipAni);
        }
        if (isOpen && !aniState && ani is not null)
        {
            aniState = true;
            PlayClip(flipAni);
            AnimationNotSelectAble(flipAni);
        }
    }

    private void PoseAtStart(string clip)
    {
        if (ani?.GetClip(clip) is { sample: { } pose }) pose(sceneObject, 0f);
    }

    // The card poses its clips itself, one at a time: the list re-parents its cells as it lays them out,
    // which must neither stop nor restart a flip half way.
    private bool PlayClip(string name)
    {
        if (ani?.GetClip(name) is not { } clip) return false;
        _clip = clip;
        _clipTime = 0f;
        clip.sample?.Invoke(sceneObject, 0f);
        return true;
    }

    /// <summary>The clip the card is posing; none when it is still.</summary>
    public string? playingClip => _clip?.name;

    private void StepClip()
    {
        if (_clip is not { } clip) return;
        _clipTime += Time.deltaTime;
        float t = MathF.Min(_clipTime, clip.length);
        clip.sample?.Invoke(sceneObject, t);
        if (_clipTime >= clip.length) _clip = null;
    }

    public override void OnListCellSelect(int selected)
    {
        bool on = selected == index;
        selectionBox?.SetActive(on);
        if (on != lastSelected)
        {
            lastSelected = on;
            HandleSelectionAni(on);
        }
    }

    public void HandleSelectionAni(bool selected)
    {
        string clip = selected ? selectAni : unselectAni;
        if (!PlayClip(clip)) return;
        AnimationNotSelectAble(clip);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!selectAble) return;
        if (isOpen)
        {
            base.OnPointerClick(eventData);
            return;
        }
        GetComponentInParent<SelectNumberView>()?.OnPointerClick(eventData);
    }

    public void OnUnlockButtonClicked(bool result) => GetComponentInParent<SelectNumberView>()?.OnUnlockMoreClicked(result, index);

    public void DisableClick()
    {
        selectAble = false;
        _clickOffLeft = float.PositiveInfinity;
    }

    /// <summary>Clicks off for the clip's length; overlapping clips keep them off until the longest ends.</summary>
    public void AnimationNotSelectAble(string clip)
    {
        float length = ani?.GetClip(clip)?.length ?? 0f;
        if (length <= 0f) return;
        selectAble = false;
        _clickOffLeft = MathF.Max(_clickOffLeft, length);
    }

    protected override void OnUpdate()
    {
        StepClip();
        if (selectAble) return;
        _clickOffLeft -= Time.deltaTime;
        if (_clickOffLeft > 0f) return;
        _clickOffLeft = 0f;
        selectAble = true;
    }
}

/// <summary>
/// The chosen card's tween to the front: to <see cref="target"/> under its new parent, grown; it then rests there,
/// centred in its halo, for <see cref="holdTime"/> before the owner hears the end, so that the number chosen is
/// seen standing still and not only in passing.
/// </summary>
public sealed class SelectNumberChosenTween : Behaviour
{
    public Vector3 target = Vector3.Zero;
    public float scale = 1.6f;
    public float duration = 0.8f;
    public float holdTime = 0.6f;

    public bool playing { get; private set; }

    /// <summary>The card has arrived and rests at its place (until the end is heard).</summary>
    public bool settled { get; private set; }

    public void Play(Action? onEnd)
    {
        Tweens.Kill(transform);
        playing = true;
        settled = false;
        transform.TweenLocalMove(target, duration).SetEase(Ease.OutBack);
        transform.TweenScale(scale, duration).SetEase(Ease.OutBack).OnComplete(() =>
        {
            settled = true;
            StartRoutine(Rest(onEnd));
        });
    }

    private System.Collections.IEnumerator Rest(Action? onEnd)
    {
        if (holdTime > 0f) yield return new WaitSeconds(holdTime);
        playing = false;
        onEnd?.Invoke();
    }
}
