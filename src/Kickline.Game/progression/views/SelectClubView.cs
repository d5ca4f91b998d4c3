using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The club invitations of a new club stage: a list with the first invitation selected and enlarged, the
/// selected one enlarged in turn, and confirm storing the club and closing. During the first season a finger
/// points at the second invitation until the player picks another one. Back closes it without a choice; the
/// invitations stay saved, so the next return to the map asks again.
/// </summary>
[UIPanel("SelectClubView", "Match")]
public sealed class SelectClubView : UIPanel
{
    public string selectedId = string.Empty;
    public int levelIndex;
    public ListViewBase? clubList;
    public Button? confirmButton;
    public List<InviteClubInfo> listInfo = new();
    public string last = string.Empty;
    public string prelast = string.Empty;

    public int LastScaledIndex { get; set; } = -1;
    public bool ShowGuide { get; set; }

    /// <summary>Seconds of real time between two questions to the SDK about the network.</summary>
    public float networkCheckInterval = 1f;

    /// <summary>The network as the items show it: asked when the dialog opens and then once a <see cref="networkCheckInterval"/>, so that the items' per-frame check costs nothing.</summary>
    public bool online { get; private set; } = true;

    private bool _confirmed;
    private float _networkCheckLeft;

    public override void OnOpen()
    {
        base.OnOpen();
        _confirmed = false;
        selectedId = string.Empty;
        LastScaledIndex = -1;
        if (confirmButton is not null) confirmButton.interactable = false;
        CheckNetwork();

        var levels = LevelManager.Instance;
        levelIndex = levels.GetLatestedLevelIndex();
        ShowGuide = levelIndex + 1 < Consts.levelCountPerSeason;
        last = levels.GetPlayerLatestClubId();
        prelast = levels.GetPlayerPreLatestClubId();
        listInfo.Clear();
        listInfo.AddRange(levels.GetCurrentInviteClubInfo(levelIndex, out bool notSaved));
        if (listInfo.Count == 0) Log.Error($"SelectClubView: no invitation at level index {levelIndex}; there is nothing to choose and back closes the dialog");
        // With no invitation saved there is nothing to confirm: after the tip the dialog leaves, and the next
        // opening makes the invitations again.
        if (notSaved) CareerChoice.SayNotSaved(ClosePanel);
        if (clubList is null) return;
        clubList.SetData(listInfo, new object[] { last, prelast });
        clubList.InitSelectIndex(listInfo.Count > 0 ? 0 : -1);
    }

    private void CheckNetwork()
    {
        online = KelvoraSDK.Instance.IsNetworkConnected();
        _networkCheckLeft = networkCheckInterval;
    }

    protected override void OnUpdate()
    {
        _networkCheckLeft -= Time.unscaledDeltaTime;
        if (_networkCheckLeft <= 0f) CheckNetwork();
    }

    /// <summary>The item shown for list index <paramref name="index"/>; none when it is not in view.</summary>
    public SelectClubListItem? ShownItem(int index)
    {
        if (clubList is null) return null;
        int first = clubList.GetStartIndex();
        int shown = clubList.GetCurrentShowItemNum();
        int k = index - first;
        if (k < 0 || k >= shown || k >= clubList.activeItemCells.Count) return null;
        return clubList.activeItemCells[k] as SelectClubListItem;
    }

    public void OnClubSelectionChange(int index, object? data)
    {
        if (index < 0 || clubList is null) return;
        if (LastScaledIndex != -1)
        {
            if (ShowGuide)
            {
                // Filled again so that every item hides its finger.
                ShowGuide = false;
                clubList.SetData(listInfo, clubList.sharedData);
            }
            ShownItem(LastScaledIndex)?.ResetScale();
        }
        if (ShownItem(index) is { } item)
        {
            item.DoScale();
            LastScaledIndex = index;
        }
        if (data is InviteClubInfo club) selectedId = club.id;
        else if (index < listInfo.Count) selectedId = listInfo[index].id;
        if (confirmButton is not null) confirmButton.interactable = true;
    }

    public void OnConfirmButtonClicked()
    {
        if (_confirmed || selectedId.Length == 0) return;
        _confirmed = true;
        var levels = LevelManager.Instance;
        // A saved invitation may name a club the table no longer has, or the save may fail: either way the season
        // keeps no club, in memory as on disk, and the dialog stays, confirmable again, instead of closing over a
        // season without a club.
        if (!levels.SetPlayerClubIdAtLevelIndex(levelIndex, selectedId) && levels.GetPlayerClubIdAtLevelIndex(levelIndex).Length == 0)
        {
            _confirmed = false;
            CareerChoice.SayRefused();
            return;
        }
        ClosePanel();
    }
}

/// <summary>
/// One invitation: the club's name and kit, its country's name and flag, a tag when it is the current or the
/// previous club, the finger of the first choice, and a marker while it needs a network that is not there.
/// Selected, it grows to <see cref="itemScale"/>.
/// </summary>
public sealed class SelectClubListItem : ListViewItemBase
{
    public TextMultipleLanguages? clubName;
    public TextMultipleLanguages? countryName;
    public TextMultipleLanguages? clubNameCopy;
    public TextMultipleLanguages? countryNameCopy;
    public Image? clubUniform;
    public Image? clubCountry;
    public SceneObject? selectionBox;
    public SceneObject? lastClubTag;
    public SceneObject? preLastClubTag;
    public SceneObject? internectNode;
    public Transform? itemRoot;
    public SelectClubView? view;
    public Vector3 itemScale = new(1.2f, 1.2f, 1f);
    public float itemScaleTime = 1f;
    public SceneObject? fingerGuide;
    public int fingerShowIndex = 1;
    public InviteClubInfo club;

    public override void OnSetData(object? data)
    {
        if (data is not InviteClubInfo info) return;
        club = info;
        string last = sharedData is { Length: > 0 } && sharedData[0] is string l ? l : string.Empty;
        string prelast = sharedData is { Length: > 1 } && sharedData[1] is string p ? p : string.Empty;
        var row = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(club.id);
        if (row is null) Log.Error($"SelectClubListItem: invitation \"{club.id}\" has no team row; its name and kit stay empty");
        else
        {
            clubName?.SetText(row.name);
            clubNameCopy?.SetText(row.name);
            if (clubUniform is not null && !string.IsNullOrEmpty(row.unifromIcon)) clubUniform.SetSprite(row.unifromIcon);
            var country = row.GetClubCountry();
            if (country is null) Log.Error($"SelectClubListItem: club \"{club.id}\" is listed by no country; its country stays empty");
            else
            {
                countryName?.SetText(country.country);
                countryNameCopy?.SetText(country.country);
                if (clubCountry is not null && !string.IsNullOrEmpty(country.flag)) clubCountry.SetSprite(country.flag);
            }
        }
        lastClubTag?.SetActive(club.id == last);
        preLastClubTag?.SetActive(last != prelast && club.id == prelast);
        UpdateGuide();
        CheckScaleData();
        UpdateInternetState();
    }

    public override void OnListCellSelect(int selected) => selectionBox?.SetActive(selected == index);

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!club.needInternect || KelvoraSDK.Instance.IsNetworkConnected())
        {
            base.OnPointerClick(eventData);
            return;
        }
        UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
    }

    public void UpdateGuide() => fingerGuide?.SetActive(view is not null && view.ShowGuide && index == fingerShowIndex);

    /// <summary>The scale at once, without a tween: enlarged when this is the enlarged item of the view.</summary>
    public void CheckScaleData()
    {
        if (itemRoot is null) return;
        Tweens.Kill(itemRoot);
        itemRoot.localScale = view is not null && index == view.LastScaledIndex ? itemScale : Vector3.One;
    }

    public void UpdateInternetState()
    {
        if (internectNode is null) return;
        bool show = club.needInternect && view is not null && !view.online;
        if (internectNode.activeSelf != show) internectNode.SetActive(show);
    }

    protected override void OnUpdate() => UpdateInternetState();

    public void DoScale() => DoTargetScale(itemScale);

    public void ResetScale() => DoTargetScale(Vector3.One);

    public void DoTargetScale(Vector3 scale)
    {
        if (itemRoot is null) return;
        Tweens.Kill(itemRoot);
        itemRoot.TweenScale(scale, itemScaleTime);
    }
}
