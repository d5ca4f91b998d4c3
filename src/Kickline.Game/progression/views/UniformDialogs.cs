using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The kit of the player's national team, shown once per installation when the national-team levels come.</summary>
[UIPanel("CountryTeamUniformView", "Dialog")]
public sealed class CountryTeamUniformView : UIPanel
{
    public const string ShownKey = "haveShowCountryTeamSuitView";

    public Image? suitImg;
    public Image? countryImg;
    public TextMultipleLanguages? countryText;

    public static bool haveShowCountryTeamSuitView
    {
        get => Prefs.GetInt(ShownKey) == 1;
        set => Prefs.SetInt(ShownKey, value ? 1 : 0);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        // Written on opening: a dialog closed by any means has been seen.
        haveShowCountryTeamSuitView = true;
        var country = PlayerManager.Instance.playerCountryConfigs;
        if (country is null)
        {
            Log.Error("CountryTeamUniformView: the player has no country row; the dialog stays empty");
            return;
        }
        countryText?.SetText(country.country);
        if (countryImg is not null && !string.IsNullOrEmpty(country.flag)) countryImg.SetSprite(country.flag);
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(country.countryTeam);
        if (team is null) Log.Error($"CountryTeamUniformView: no team row \"{country.countryTeam}\" for the national team; no kit shown");
        else if (suitImg is not null && !string.IsNullOrEmpty(team.unifromIcon)) suitImg.SetSprite(team.unifromIcon);
    }
}

/// <summary>
/// The player in the coming level's kit with the number just chosen; it closes itself after a set time and
/// announces its closing, which the map's uniform node waits for.
/// </summary>
[UIPanel("DisplayPlayerNumberView", "Dialog")]
public sealed class DisplayPlayerNumberView : UIPanel
{
    public enum Event
    {
        OnClose = 0,
    }

    /// <summary>The two models of the show: the kit with the number, and the player wearing it; either may be absent.</summary>
    public PlayerRenderer? suitRenderer;
    public PlayerRenderer? roleRenderer;

    public float delayClosePanel = 2f;
    public bool showEnd;
    private bool _closeSent;

    /// <summary>The kit and the number the show dresses its models in (the kit empty when the level names no team).</summary>
    public string shownKit { get; private set; } = string.Empty;
    public int shownNumber { get; private set; } = -1;

    public override void OnOpen()
    {
        base.OnOpen();
        showEnd = false;
        _closeSent = false;
        var levels = LevelManager.Instance;
        int index = levels.GetLatestedLevelIndex();
        var row = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(index < 0 ? 1 : index + 1);
        var team = row is null ? null : ConfigManager.Instance.GetConfigs<TeamConfigs>()?.GetById(row.GetTeamLeft());
        if (team is null) Log.Error($"DisplayPlayerNumberView: no team for level {(index < 0 ? 1 : index + 1)}; the player is shown without a kit");
        shownKit = team?.uniform ?? string.Empty;
        shownNumber = levels.GetPlayerLatestNumber();
        // The player's own look ("-1") in the coming kit with the chosen number, as the match will dress him; no armband.
        Dress(suitRenderer);
        Dress(roleRenderer);
        StartRoutine(CloseLater());
    }

    private void Dress(PlayerRenderer? renderer)
    {
        if (renderer is null || !EngineObject.IsAlive(renderer)) return;
        renderer.ApplyToRenderData("-1", shownKit, shownNumber, string.Empty);
        renderer.RefreshRender();
    }

    private IEnumerator CloseLater()
    {
        yield return new WaitSeconds(delayClosePanel);
        ClosePanel();
    }

    public void OnShowEnd() => showEnd = true;

    public override void OnButtonBackClicked()
    {
        if (showEnd) base.OnButtonBackClicked();
    }

    public override void OnClose()
    {
        base.OnClose();
        if (_closeSent) return;
        _closeSent = true;
        EventDispatcher.Dispatch(Event.OnClose);
    }
}

/// <summary>On the number display's layout: its show clip's last event lets the dialog be closed.</summary>
public sealed class DisplayPlayerNumberAnimationHandler : Behaviour
{
    public void OnShowEnd() => sceneObject.GetComponent<DisplayPlayerNumberView>()?.OnShowEnd();
}

/// <summary>
/// The treasure box of a passed level: one cosmetic item the player lacks and that suits the player's look,
/// shown, then granted when the box's opening reaches its reward moment, but only online; offline the box
/// stands still with a notice until the connection returns. Open parameter [0], when given, is the level id.
/// </summary>
[UIPanel("LevelTreasureBoxView", "Dialog")]
public sealed class LevelTreasureBoxView : TitledDialog
{
    public const int HairType = 100;
    public const int FirstDrawnType = 100;
    public const int LastDrawnType = 104;
    public const int HairStyleType = -1;
    public const string HairNodePath = "PlayerRender/HairPrefab/UI_Node";
    public const string HairPrefabPath = "PlayerRender/HairPrefab/";
    public const string HairMaterialPath = "PlayerRender/HairMaterial/";
    public const string OpenClip = "open";

    public Image? icon;
    public Transform? prefabParent;
    /// <summary>The box; its clip "open" is the opening, with the reward moment as its event.</summary>
    public Animation? boxAnimator;
    public SceneObject? connectionNode;
    public SceneObject? closeTreasureButton;
    public float buttonShowDelayTime = 1f;
    public float fingerInitShowDelayTime = 1f;
    public SceneObject? fingerBagLocation;
    public SceneObject? fingerButtonLocation;
    public GuideAnimation? fingerGuide;
    public string guidePrePlayedAni = "FingerClick_start";
    public bool isFirstOpen;
    public ItemConfigsData? item;

    private bool _granted;
    private bool _opening;

    /// <summary>The level whose chest this is; 0 when the dialog was given none.</summary>
    public int levelId => args.Length > 0 && args[0] is int id ? id : 0;

    public override void OnOpen()
    {
        base.OnOpen();
        _granted = false;
        _opening = false;
        connectionNode?.SetActive(false);
        item = GetRandomItem();
        if (item is null)
        {
            // Nothing left that suits: the chest still counts and is taken.
            bool saved = Grant(null);
            ClosePanel();
            if (!saved) SayNotSaved();
            return;
        }
        if (PlayerManager.Instance.openedTreasureCount == 0)
        {
            string? first = ConfigManager.Instance.globalConfig?.itemSetting.firstTreasureBoxItem?.item;
            var row = string.IsNullOrEmpty(first) ? null : ConfigManager.Instance.GetConfigs<ItemConfigs>()?.GetById(first);
            if (row is null) Log.Error($"LevelTreasureBoxView: no item row \"{first}\" for the first box; the drawn item \"{item.id}\" is given");
            else item = row;
        }
        if (icon is not null && !string.IsNullOrEmpty(item.itemIcon)) icon.SetSprite(item.itemIcon);
        ShowModel(item);
        if (fingerGuide is not null)
        {
            fingerGuide.GuideActive = true;
            fingerGuide.CloseGuide();
            fingerGuide.AddPrePlayAnimation(guidePrePlayedAni);
            fingerGuide.PlayGuide(fingerGuide.Index, 1, fingerInitShowDelayTime);
        }
    }

    /// <summary>One item the player lacks, of the drawn types; hair only when its style suits the player's race. None when nothing is left.</summary>
    public ItemConfigsData? GetRandomItem()
    {
        var items = ConfigManager.Instance.GetConfigs<ItemConfigs>();
        if (items is null) return null;
        string? race = PlayerRace();
        var candidates = new List<ItemConfigsData>();
        foreach (var r in items.dataArray)
        {
            if (r.itemType < FirstDrawnType || r.itemType > LastDrawnType) continue;
            if (ItemManager.Instance.GetItemCount(r.id) >= 1) continue;
            if (r.itemType == HairType && !HairSuits(items, r, race)) continue;
            candidates.Add(r);
        }
        return candidates.Count == 0 ? null : candidates[SharedRandom.Range(0, candidates.Count)];
    }

    private static string? PlayerRace()
    {
        string? skin = PlayerManager.Instance.playerSkin;
        var members = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();
        if (members is not null && !string.IsNullOrEmpty(skin))
            foreach (var m in members.dataArray)
                if (m.skin == skin) return m.race;
        return null;
    }

    // A hair item suits when the first hair-style row of its style lists the player's race.
    private static bool HairSuits(ItemConfigs items, ItemConfigsData hair, string? race)
    {
        if (hair.exten1.Length == 0 || race is null) return false;
        foreach (var h in items.dataArray)
        {
            if (h.itemType != HairStyleType || h.exten1.Length == 0 || h.exten1[0] != hair.exten1[0]) continue;
            return Array.IndexOf(h.exten2, race) >= 0;
        }
        return false;
    }

    private void ShowModel(ItemConfigsData shown)
    {
        if (prefabParent is null) return;
        SceneObject? made;
        if (shown.itemType == HairType)
        {
            if (shown.exten1.Length == 0) return;
            made = UIBuild.Instantiate(HairNodePath, prefabParent);
            var container = made?.GetComponent<UIHairContainer>();
            if (made is null || container?.hairNode is null)
            {
                Log.Warning($"LevelTreasureBoxView: no hair display \"{HairNodePath}\"; the hair is not shown");
                if (made is not null) EngineObject.Destroy(made);
                return;
            }
            var hair = UIBuild.Instantiate(HairPrefabPath + shown.exten1[0], container.hairNode);
            var material = Resources.Load<Material>(HairMaterialPath + string.Join("_", shown.exten1));
            if (hair is not null && material is not null)
                foreach (var r in hair.GetComponentsInChildren<Renderer>(true)) r.sharedMaterial = material;
        }
        else
        {
            made = string.IsNullOrEmpty(shown.uiShowPrefab) ? null : UIBuild.Instantiate(shown.uiShowPrefab, prefabParent);
            if (made is null) return;
        }
        SetLayer(made.transform, prefabParent.sceneObject.layer);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The tap on the box: it opens, and the finger moves on to the close button.</summary>
    public void OnOpenBox()
    {
        if (_opening || item is null) return;
        _opening = true;
        boxAnimator?.Play(OpenClip);
        fingerGuide?.PlayGuide(fingerGuide.Index, 1, buttonShowDelayTime);
    }

    /// <summary>The opening's reward moment: granted online, else held with the notice until the device is online.</summary>
    public void OnCheckInternectConnection()
    {
        if (_granted) return;
        if (KelvoraSDK.Instance.IsNetworkConnected())
        {
            AddReward();
            return;
        }
        connectionNode?.SetActive(true);
        SetBoxSpeed(0f);
        StartRoutine(WaitConnection());
    }

    public System.Collections.IEnumerator WaitConnection()
    {
        while (!KelvoraSDK.Instance.IsNetworkConnected()) yield return null;
        SetBoxSpeed(1f);
        connectionNode?.SetActive(false);
        AddReward();
    }

    private void SetBoxSpeed(float speed)
    {
        var state = boxAnimator?[OpenClip];
        if (state is not null) state.speed = speed;
    }

    /// <summary>
    /// Grants the item once per opening, counts the box and takes the level's chest. When that cannot be saved
    /// nothing of it is given, the player is told, and the box can be tapped open again.
    /// </summary>
    public void AddReward()
    {
        if (_granted || item is null) return;
        if (Grant(item))
        {
            _granted = true;
            return;
        }
        _opening = false;
        boxAnimator?.Stop(OpenClip);
        // Back on the box, which is to be opened again, not on the close button the tap sent it to (a move
        // still waiting is dropped); the next tap sends it on to the button again.
        fingerGuide?.PlayGuide(0, 0, buttonShowDelayTime);
        SayNotSaved();
    }

    /// <summary>The text key of the tip shown when a chest's reward could not be saved.</summary>
    public const string NotSavedTextKey = "treasure_not_saved";

    private static void SayNotSaved() => UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, NotSavedTextKey);

    // The item (none when nothing is left to give), the box count and the chest taken: one change of the save,
    // all of it or none, in memory as on disk, so that a chest is never given twice nor taken without its item.
    private bool Grant(ItemConfigsData? reward)
    {
        var items = ItemManager.Instance;
        var player = PlayerManager.Instance;
        var levels = LevelManager.Instance;
        bool saved = SavedChange.Apply($"the chest of level {levelId}", () =>
        {
            if (reward is not null) items.AddItemCount(reward.id, 1, false, true);
            player.OnOpenNewBox();
            if (levelId != 0) levels.SetGetTreasure(levelId);
        }, items.items, player.playerData, levels.levelDatas);
        if (saved) SavedChange.Announce(ItemEvent.TreasureOpen);
        return saved;
    }
}

/// <summary>On the box's animated object: the opening's event reaches the dialog's reward moment.</summary>
public sealed class TreasureBoxAnimationEvent : Behaviour
{
    public LevelTreasureBoxView? TreasureBoxView;

    public void OnCheckInternectConnection() => TreasureBoxView?.OnCheckInternectConnection();
}

/// <summary>On the hair display template: where the hair model goes.</summary>
public sealed class UIHairContainer : Behaviour
{
    public Transform? hairNode;
}
