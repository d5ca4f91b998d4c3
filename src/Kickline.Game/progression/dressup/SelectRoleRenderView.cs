using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The dress-up screen: a row of menus (hair style, hair colour, shoes, ball, ball trail) and a list of the
/// owned items of the menu chosen, over an off-screen preview of the player through its own camera, which
/// glides to a framing per menu. A choice writes the profile at once and draws the preview and the user's
/// head again, once per frame however many choices the frame saw. While it is open the menu music plays the
/// dress-up clip.
/// </summary>
[UIPanel("SelectRoleRenderView", "Dialog")]
public class SelectRoleRenderView : UIPanel
{
    public const string MenuHairStyle = "-1";
    public const string MenuHairColor = "-2";
    public const string NoColor = "none";

    public RadioButtonGroup? menuGroup;
    public ListViewBase? itemList;
    public SceneObject? itemView;
    public SceneObject? closeBtnDefault;
    public SceneObject? closeBtnSub;
    public string hideMenuAniName = string.Empty;
    public string showMenuAniName = string.Empty;
    public Animation? menuGroupAnimation;
    public AnimationClip? menuGroupHideClip;
    public AnimationClip? menuGroupShowClip;
    public bool waitRefreshRender;
    public Camera? mainCamera;

    /// <summary>The rows the list shows now.</summary>
    public List<ItemConfigsData> listed { get; } = new();

    /// <summary>How many times the preview was drawn again (one per frame with choices).</summary>
    public int refreshCount { get; private set; }

    private int _menu = -1;
    private string _menuParam = string.Empty;

    public int menuIndex => _menu;

    protected override void OnCreate()
    {
        base.OnCreate();
        menuGroupAnimation = menuGroup?.GetComponent<Animation>();
        menuGroupHideClip = hideMenuAniName.Length == 0 ? null : menuGroupAnimation?.GetClip(hideMenuAniName);
        menuGroupShowClip = showMenuAniName.Length == 0 ? null : menuGroupAnimation?.GetClip(showMenuAniName);
        menuGroup?.selectEvent.AddListener(OnMenuSelect);
        itemList?.cellSelectHandler.AddListener(OnListItemSelect);
    }

    private static ItemConfigs? Items => ConfigManager.Instance.GetConfigs<ItemConfigs>();

    public override void OnOpen()
    {
        if (ConfigManager.Instance.globalConfig?.debugSetting.allUnlock == true) UnlockAll();
        mainCamera ??= Camera.main;
        if (mainCamera is not null) mainCamera.enabled = false;
        var rig = Preview;
        if (rig?.bodyCamera is not null) rig.bodyCamera.enabled = true;
        base.OnOpen();
        rig?.ResetBodyCameraPos(-1, false);
        rig?.SetPlayerAnimatorChange(-1);
        SelectMenu(-1);
    }

    /// <summary>
    /// Every owned cosmetic (hair, shoes, ball, trail) raised to at least one; a higher count stays. One saved
    /// change of the inventory: when the save cannot take it, nothing of it stays in memory for a later write.
    /// </summary>
    public static void UnlockAll()
    {
        var items = Items;
        if (items is null) return;
        var inventory = ItemManager.Instance;
        if (!SavedChange.Apply("the dress-up's unlock of every look", () =>
            {
                foreach (var row in items.dataArray)
                    if (row.itemType is ItemConfigs.TypeHair or ItemConfigs.TypeShoe or ItemConfigs.TypeBall or ItemConfigs.TypeBallTrail
                        && inventory.GetItemCount(row.id) < 1)
                        inventory.SetItemCount(row.id, 1, true);
            }, inventory.items))
            Log.Error("SelectRoleRenderView: the unlock of every look could not be saved; nothing is unlocked");
    }

    public override void OnClose()
    {
        base.OnClose();
        if (EngineObject.IsAlive(mainCamera)) mainCamera!.enabled = true;
        if (Preview?.bodyCamera is { } camera && EngineObject.IsAlive(camera)) camera.enabled = false;
    }

    /// <summary>Back: from a menu to the menu row; from the menu row, closed.</summary>
    public override void OnButtonBackClicked()
    {
        if (_menu != -1) SelectMenu(-1);
        else ClosePanel();
    }

    private static SelectRoleViewModelRenderPrefab? Preview =>
        SelectRoleViewModelRenderInfo.Instance.prefabInstance is { } p && EngineObject.IsAlive(p) ? p : null;

    private void SelectMenu(int index)
    {
        if (menuGroup is not null && menuGroup.radioButtons.Length > 0) menuGroup.OnRadioButtonSelect(index);
        else OnMenuSelect(index, index < 0 ? string.Empty : _menuParam);
    }

    public void OnMenuSelect(int index, string param)
    {
        var rig = Preview;
        rig?.ResetBodyCameraPos(index, true);
        rig?.SetPlayerAnimatorChange(index);
        closeBtnDefault?.SetActive(index == -1);
        closeBtnSub?.SetActive(index != -1);
        if (menuGroupAnimation is not null)
        {
            if (index != -1 && _menu == -1 && menuGroupHideClip is not null) menuGroupAnimation.Play(menuGroupHideClip.name);
            if (index == -1 && _menu != -1 && menuGroupShowClip is not null) menuGroupAnimation.Play(menuGroupShowClip.name);
        }
        _menu = index;
        _menuParam = param ?? string.Empty;
        listed.Clear();
        if (index == -1)
        {
            itemView?.SetActive(false);
            return;
        }
        itemView?.SetActive(true);
        Fill(_menuParam, listed);
        if (itemList is not null) itemList.SetData(listed, null);
        UpdateDefaultSelection();
    }

    /// <summary>The rows a menu lists, in its order.</summary>
    public static void Fill(string param, List<ItemConfigsData> into)
    {
        into.Clear();
        var items = Items;
        if (items is null) return;
        var profile = PlayerManager.Instance;
        switch (param)
        {
            case MenuHairStyle:
            {
                string? race = null;
                var members = ConfigManager.Instance.GetConfigs<TeamMemberConfigs>();
                if (members is not null)
                    foreach (var m in members.dataArray)
                        if (m.skin == profile.playerSkin) { race = m.race; break; }
                if (race is null) return; // a skin without a preset row has no styles
                foreach (var row in items.dataArray)
                    if (row.itemType == ItemConfigs.TypeHairStyle && Array.IndexOf(row.exten2, race) >= 0 && row.exten1.Length > 0 && HaveHair(row.exten1[0]))
                        into.Add(row);
                return;
            }
            case MenuHairColor:
            {
                var current = HairRow(profile.playerHair);
                if (current is null || current.exten1.Length == 0) return;
                string style = current.exten1[0];
                foreach (var row in items.dataArray)
                    if (row.itemType == ItemConfigs.TypeHairColor && row.exten1.Length > 0 && row.exten1[0] != NoColor && HaveHairColor(style, row.exten1[0]))
                        into.Add(row);
                return;
            }
            default:
            {
                if (!int.TryParse(param, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int type)) return;
                var inventory = ItemManager.Instance;
                foreach (var row in items.dataArray)
                    if (row.itemType == type && inventory.GetItemCount(row.id) > 0) into.Add(row);
                // Fewest first; equal counts keep table order (a stable sort).
                var ordered = into.Select((row, i) => (row, i, count: inventory.GetItemCount(row.id)))
                    .OrderBy(x => x.count).ThenBy(x => x.i).Select(x => x.row).ToList();
                into.Clear();
                into.AddRange(ordered);
                return;
            }
        }
    }

    private static ItemConfigsData? HairRow(string? id) =>
        string.IsNullOrEmpty(id) ? null : Items?.id.GetValueOrDefault(id) is { itemType: ItemConfigs.TypeHair } row ? row : null;

    public static bool HaveHair(string hairId)
    {
        var items = Items;
        if (items is null) return false;
        foreach (var row in items.dataArray)
            if (row.itemType == ItemConfigs.TypeHair && row.exten1.Length > 0 && row.exten1[0] == hairId && ItemManager.Instance.HaveItem(row.id)) return true;
        return false;
    }

    public static bool HaveHairColor(string hairId, string hairColorId)
    {
        var items = Items;
        if (items is null) return false;
        foreach (var row in items.dataArray)
            if (row.itemType == ItemConfigs.TypeHair && row.exten1.Length > 1 && row.exten1[0] == hairId && row.exten1[1] == hairColorId
                && ItemManager.Instance.HaveItem(row.id)) return true;
        return false;
    }

    /// <summary>Selects the listed row that the profile wears now (its shoe, ball, trail, hair colour or style); none when none matches.</summary>
    public void UpdateDefaultSelection()
    {
        if (itemList is null) return;
        var profile = PlayerManager.Instance;
        var current = HairRow(profile.playerHair);
        for (int i = 0; i < listed.Count; i++)
        {
            var row = listed[i];
            string? wanted = row.itemType switch
            {
                ItemConfigs.TypeShoe => profile.playerShoe,
                ItemConfigs.TypeBall => profile.playerBall,
                ItemConfigs.TypeBallTrail => profile.playerBallTrail,
                ItemConfigs.TypeHairColor => current is { exten1.Length: > 1 } ? current.exten1[1] : null,
                ItemConfigs.TypeHairStyle => current is { exten1.Length: > 0 } ? current.exten1[0] : null,
                _ => null,
            };
            if (wanted is not null && row.exten1.Length > 0 && row.exten1[0] == wanted)
            {
                itemList.InitSelectIndex(i);
                return;
            }
        }
        itemList.InitSelectIndex(-1);
    }

    /// <summary>
    /// A click on a listed item: the profile wears it. False when the save could not take it: the profile is then
    /// as it was, in memory as on disk, so that neither the list nor the next match shows a look a later start
    /// does not have.
    /// </summary>
    public static bool Wear(ItemConfigsData row)
    {
        if (SavedChange.Apply("the look chosen in the dress-up", () => WearNow(row), PlayerManager.Instance.playerData)) return true;
        Log.Error($"SelectRoleRenderView: \"{row.id}\" could not be saved; the look stays as it was");
        return false;
    }

    private static void WearNow(ItemConfigsData row)
    {
        var profile = PlayerManager.Instance;
        if (row.exten1.Length == 0) return;
        string value = row.exten1[0];
        switch (row.itemType)
        {
            case ItemConfigs.TypeShoe: profile.playerShoe = value; break;
            case ItemConfigs.TypeBall: profile.playerBall = value; break;
            case ItemConfigs.TypeBallTrail: profile.playerBallTrail = value; break;
            case ItemConfigs.TypeHairStyle: WearStyle(value); break;
            case ItemConfigs.TypeHairColor: WearColor(value); break;
        }
    }

    private static void WearStyle(string style)
    {
        var profile = PlayerManager.Instance;
        var items = Items;
        if (items is null) return;
        // The colour last worn with this style, when it is still owned; else the first owned colour, remembered.
        if (profile.preferedHairColorMap.TryGetValue(style, out var colour) && HaveHairColor(style, colour))
        {
            var row = FirstHair(style, colour);
            if (row is not null)
            {
                profile.playerHair = row.id;
                return;
            }
        }
        foreach (var row in items.dataArray)
        {
            if (row.itemType != ItemConfigs.TypeHair || row.exten1.Length < 2 || row.exten1[0] != style || !ItemManager.Instance.HaveItem(row.id)) continue;
            profile.preferedHairColorMap[style] = row.exten1[1];
            profile.playerHair = row.id;
            return;
        }
    }

    private static void WearColor(string colour)
    {
        var profile = PlayerManager.Instance;
        var current = HairRow(profile.playerHair);
        if (current is null || current.exten1.Length == 0) return;
        string style = current.exten1[0];
        var row = FirstHair(style, colour);
        if (row is null) return; // a hair without a row changes nothing
        profile.preferedHairColorMap[style] = colour;
        profile.playerHair = row.id;
    }

    private static ItemConfigsData? FirstHair(string style, string colour)
    {
        var items = Items;
        if (items is null) return null;
        foreach (var row in items.dataArray)
            if (row.itemType == ItemConfigs.TypeHair && row.exten1.Length > 1 && row.exten1[0] == style && row.exten1[1] == colour) return row;
        return null;
    }

    public void OnListItemSelect(int index, object? cell)
    {
        if (waitRefreshRender) return;
        waitRefreshRender = true;
        StartRoutine(DelayRefreshRender());
    }

    public IEnumerator DelayRefreshRender()
    {
        yield return new WaitForFrameEnd();
        waitRefreshRender = false;
        refreshCount++;
        Preview?.PlayerChangeUpdate();
        if (RoleHeadModelRenderInfo.HaveInstance) RoleHeadModelRenderInfo.Instance.prefabInstance?.PlayerChangeUpdate();
    }
}

/// <summary>One item of the dress-up list: its icon and the selection frame; a click wears it.</summary>
public sealed class SelectRoleRenderListItem : ListViewItemBase
{
    public Image? icon;
    public SceneObject? unselectedBox;
    public SceneObject? selectionBox;
    public SceneObject? selectionMark;
    public SceneObject? unlockBox;
    public SceneObject? lockBox;
    public ItemConfigsData? itemConfigsData;

    public override void OnSetData(object? data)
    {
        itemConfigsData = data as ItemConfigsData;
        if (icon is not null && itemConfigsData is not null && itemConfigsData.itemIcon.Length > 0) icon.SetSprite(itemConfigsData.itemIcon);
        lockBox?.SetActive(false);
        unlockBox?.SetActive(true);
        OnListCellSelect(listView?.selectIndex ?? -1);
    }

    public override void OnListCellSelect(int selected)
    {
        bool on = selected == index;
        selectionMark?.SetActive(on);
        selectionBox?.SetActive(on);
        unselectedBox?.SetActive(!on);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // Worn first, so that the selection's refresh at the end of the frame draws the new look; a look that
        // could not be saved is not worn, and the list keeps showing the one that is.
        if (itemConfigsData is not null && !SelectRoleRenderView.Wear(itemConfigsData)) return;
        base.OnPointerClick(eventData);
    }
}
