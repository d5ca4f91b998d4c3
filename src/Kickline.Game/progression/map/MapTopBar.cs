using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Opens a screen that needs the network, or the network notice when the device is offline.</summary>
internal static class OnlineScreen
{
    public static void Open<T>() where T : UIPanel
    {
        if (KelvoraSDK.Instance.IsNetworkConnected()) UIManager.Instance.Open<T>();
        else UIManager.Instance.OpenConfirm<TipConfirmPanel>(_ => { }, "network_error");
    }
}

/// <summary>The map's dress-up button: the dress-up screen, online only.</summary>
public sealed class ChangeRoleSuitButton : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => OnlineScreen.Open<SelectRoleRenderView>();
}

/// <summary>
/// The map's profile button with the player's star count, online only; it stays away until the career is
/// past its first eight levels. The count is read once, when the button starts.
/// </summary>
public sealed class PlayerInfoButton : Behaviour, IPointerClickHandler
{
    public Text? starTxt;

    protected override void OnStart()
    {
        UpdateView();
        if (LevelManager.Instance.GetLatestedLevelIndex() <= 7) sceneObject.SetActive(false);
    }

    public void UpdateView()
    {
        if (starTxt is not null) starTxt.text = ItemManager.Instance.GetItemCount(ItemKey.Star).ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerClick(PointerEventData eventData) => OnlineScreen.Open<PlayerInfoView>();
}

/// <summary>The map's settings button: each tap flips its menu open or shut through the animator's "open" flag.</summary>
public sealed class PlayerSettingButton : Behaviour, IPointerClickHandler
{
    public bool open;
    public Animator? ani;

    public void OnPointerClick(PointerEventData eventData)
    {
        open = !open;
        ani?.SetBool("open", open);
    }
}

/// <summary>The map's head icon: the user's own head as the scene's head rig draws it.</summary>
public sealed class PlayerHeadIcon : Behaviour
{
    public RawImage? image;

    protected override void OnStart()
    {
        if (image is null) return;
        image.texture = RoleHeadModelRenderInfo.Instance.prefabInstance?.headTexture;
    }
}

/// <summary>A locked level's node of an older map look: its id only.</summary>
public sealed class LevelNodeLockItem : Behaviour
{
    public Text? nameTxt;

    public void SetData(LevelConfigsData row)
    {
        if (nameTxt is not null) nameTxt.text = row.id.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A passed level's node of an older map look: its id and its saved stars.</summary>
public sealed class LevelNodeUnlockItem : Behaviour
{
    public Text? nameTxt;
    public SceneObject?[] starItems = Array.Empty<SceneObject?>();

    public void SetData(LevelConfigsData row)
    {
        string id = row.id.ToString(CultureInfo.InvariantCulture);
        if (nameTxt is not null) nameTxt.text = id;
        int stars = LevelManager.Instance.GetLevelStarCount(id);
        for (int k = 0; k < starItems.Length; k++) starItems[k]?.SetActive(k < stars);
    }
}
