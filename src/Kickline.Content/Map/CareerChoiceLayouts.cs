using System.Numerics;
using Kickline.Content.UI;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.Map;

/// <summary>
/// The two career choice dialogs: the club invitations (a list of club cards, the selected one enlarged) and
/// the shirt-number grid (nine cards that flip open, a video button for more, the chosen card's tween).
/// </summary>
public static class CareerChoiceLayouts
{
    public static readonly Color ClubCardColor = new(0.24f, 0.3f, 0.44f);
    public static readonly Color SelectedColor = new(1f, 0.8f, 0.2f);
    public static readonly Color CurrentTagColor = new(0.2f, 0.65f, 0.3f);
    public static readonly Color PreviousTagColor = new(0.3f, 0.45f, 0.85f);
    public static readonly Color OfflineColor = new(0.8f, 0.15f, 0.15f);
    public static readonly Color CardFaceColor = new(0.93f, 0.94f, 0.97f);
    public static readonly Color CardBackColor = new(0.18f, 0.42f, 0.62f);
    public static readonly Color LockColor = new(0.1f, 0.12f, 0.18f);
    public static readonly Color CaptainColor = new(1f, 0.7f, 0.1f);
    public static readonly Color ChosenGlowColor = new(0.6f, 0.75f, 1f, 0.35f);
    public static readonly Color VideoColor = new(0.85f, 0.35f, 0.2f);
    public static readonly Color NumberColor = new(0.08f, 0.08f, 0.12f);

    public static readonly Vector2 ClubCardSize = new(520, 128);
    public static readonly Vector2 NumberCardSize = new(180, 230);
    // Round the chosen card at its full size (the chosen tween's growth times the selection's).
    public static readonly Vector2 ChosenGlowSize = new(400, 480);
    public const float FlipLength = 0.5f;
    public const float SelectLength = 0.25f;
    public const float SelectedGrowth = 1.08f;
    public const float ClubFingerScale = 0.7f;

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<SelectClubView>(), BuildSelectClubView);
        Resources.RegisterPrefab(UILayouts.PathOf<SelectNumberView>(), BuildSelectNumberView);
    }

    /// <summary>The club invitations: the title, a list of up to five club cards, confirm under them.</summary>
    public static SceneObject BuildSelectClubView()
    {
        var (root, window) = UILayouts.DialogFrame<SelectClubView>("SelectClubView", new Vector2(680, 1120));
        var view = root.GetComponent<SelectClubView>()!;
        UILayouts.LocalText(window, "Title", new Vector2(0, 495), new Vector2(620, 70), "ui_select_club", 44, UILayouts.TitleColor);
        var listObj = UIBuild.Box("ClubList", window, new Vector2(0, -5), new Vector2(620, 800));
        listObj.SetActive(false);
        listObj.AddComponent<ScrollRect>(s => s.inertia = false);
        var cell = ClubCard(listObj, view);
        var list = listObj.AddComponent<ListViewSimple>(l =>
        {
            l.itemPrefab = cell;
            l.layout = ListViewBase.Layout.Vertical;
            l.spacing = new Vector2(0, 36);
        });
        list.cellSelectHandler.AddPersistentListener(view, nameof(SelectClubView.OnClubSelectionChange));
        listObj.SetActive(true);
        view.clubList = list;
        view.confirmButton = UILayouts.DialogButton(window, "ConfirmButton", new Vector2(0, -480), UILayouts.ConfirmColor, "ui_confirm", view, nameof(SelectClubView.OnConfirmButtonClicked));
        return root;
    }

    // A club card: all of it under a root that the selection scales; the cell itself catches the press.
    private static SceneObject ClubCard(SceneObject list, SelectClubView view)
    {
        var cell = UIBuild.Box("ClubItem", list, Vector2.Zero, ClubCardSize);
        cell.AddImage(new Color(0, 0, 0, 0));
        var item = cell.AddComponent<SelectClubListItem>();
        item.view = view;
        var rootObj = UIBuild.Stretch("Root", cell);
        item.itemRoot = rootObj.transform;
        var selected = UIBuild.Stretch("Selected", rootObj);
        selected.AddImage(SelectedColor, raycastTarget: false);
        item.selectionBox = selected;
        UIBuild.Stretch("Card", rootObj, 6).AddImage(ClubCardColor, raycastTarget: false);
        item.clubUniform = UIBuild.Box("Uniform", rootObj, new Vector2(-195, 0), new Vector2(100, 100)).AddImage(Color.white, raycastTarget: false);
        // A long name shrinks to stay on its line above the country's; the tags hang over the card's top edge, clear of both.
        item.clubNameCopy = UILayouts.LocalText(rootObj, "NameShadow", new Vector2(47, 20), new Vector2(350, 46), string.Empty, 34, new Color(0, 0, 0, 0.6f));
        item.clubName = UILayouts.LocalText(rootObj, "Name", new Vector2(45, 22), new Vector2(350, 46), string.Empty, 34, Color.white);
        item.clubCountry = UIBuild.Box("Flag", rootObj, new Vector2(-95, -30), new Vector2(60, 40)).AddImage(Color.white, raycastTarget: false);
        item.countryNameCopy = UILayouts.LocalText(rootObj, "CountryShadow", new Vector2(62, -28), new Vector2(240, 40), string.Empty, 26, new Color(0, 0, 0, 0.6f));
        item.countryName = UILayouts.LocalText(rootObj, "Country", new Vector2(60, -26), new Vector2(240, 40), string.Empty, 26, UILayouts.TitleColor);
        item.lastClubTag = Tag(rootObj, "CurrentClubTag", CurrentTagColor, "ui_current_club");
        item.preLastClubTag = Tag(rootObj, "PreviousClubTag", PreviousTagColor, "ui_previous_club");
        // Hangs over the card's lower edge, as the tags hang over its upper one: on the card it covered the country.
        var offline = UIBuild.Box("Offline", rootObj, new Vector2(110, -ClubCardSize.Y / 2), new Vector2(300, 32));
        offline.AddImage(OfflineColor, raycastTarget: false);
        UILayouts.LocalText(offline, "Label", Vector2.Zero, new Vector2(292, 30), "ui_need_network", 22, Color.white);
        offline.SetActive(false);
        item.internectNode = offline;
        // Smaller than the guide's, pointing at the card's right end from below it.
        var finger = FingerArt.Draw(UIBuild.Box("Finger", rootObj, new Vector2(200, -4), Vector2.Zero), ClubFingerScale);
        var ani = finger.AddComponent<Animation>();
        var tap = new AnimationClip("FingerClick", 0.6f, WrapMode.Loop);
        tap.sample = (o, t) => o.transform.localScale = new Vector3(1f - 0.15f * MathF.Sin(MathF.PI * t / 0.6f));
        ani.clip = tap;
        ani.AddClip(tap);
        finger.SetActive(false);
        item.fingerGuide = finger;
        // The dialog opens with the first invitation selected: the finger points at that one, not at another.
        item.fingerShowIndex = 0;
        return cell;
    }

    private static SceneObject Tag(SceneObject parent, string name, Color color, string key)
    {
        var tag = UIBuild.Box(name, parent, new Vector2(185, ClubCardSize.Y / 2), new Vector2(150, 32));
        tag.AddImage(color, raycastTarget: false);
        UILayouts.LocalText(tag, "Label", Vector2.Zero, new Vector2(146, 30), key, 22, Color.white);
        tag.SetActive(false);
        return tag;
    }

    /// <summary>
    /// The number grid: the team and its captain's number above, nine cards, confirm or the more-numbers video
    /// in one place under them; over all of it the glow and the place where the chosen card comes forward, and the finger.
    /// </summary>
    public static SceneObject BuildSelectNumberView()
    {
        var (root, window) = UILayouts.DialogFrame<SelectNumberView>("SelectNumberView", new Vector2(680, 1120));
        var view = root.GetComponent<SelectNumberView>()!;
        UILayouts.LocalText(window, "Title", new Vector2(0, 495), new Vector2(620, 70), "ui_select_number", 44, UILayouts.TitleColor);
        var selection = UIBuild.Stretch("Selection", window);
        view.selectionBox = selection;
        view.teamName = UILayouts.LocalText(selection, "Team", new Vector2(-110, 420), new Vector2(380, 56), string.Empty, 34, Color.white);
        var captain = UIBuild.Box("Captain", selection, new Vector2(190, 420), new Vector2(240, 70));
        view.captinPreviewUnifrom = UIBuild.Box("Uniform", captain, new Vector2(-85, 0), new Vector2(64, 64)).AddImage(Color.white, raycastTarget: false);
        UILayouts.LocalText(captain, "Label", new Vector2(10, 0), new Vector2(120, 50), "ui_captain", 26, CaptainColor);
        view.captinPreview = UIBuild.Box("Number", captain, new Vector2(95, 0), new Vector2(60, 60)).AddText(string.Empty, 40, TextAnchor.MiddleCenter, CaptainColor);

        var listObj = UIBuild.Box("NumberList", selection, new Vector2(0, -20), new Vector2(640, 770));
        listObj.SetActive(false);
        listObj.AddComponent<ScrollRect>(s => s.inertia = false);
        var cell = NumberCard(listObj);
        var grid = listObj.AddComponent<ListViewGrid>(g =>
        {
            g.itemPrefab = cell;
            g.layout = ListViewBase.Layout.Vertical;
            g.spacing = new Vector2(20, 20);
            g.padding = new Vector2(20, 15);
        });
        grid.cellSelectHandler.AddPersistentListener(view, nameof(SelectNumberView.OnNumberSelectionChange));
        listObj.SetActive(true);
        view.numberList = grid;

        var confirm = UILayouts.DialogButton(selection, "ConfirmButton", new Vector2(0, -480), UILayouts.ConfirmColor, "ui_confirm", view, nameof(SelectNumberView.OnConfirmButtonClicked));
        confirm.sceneObject.SetActive(false);
        view.confirmButton = confirm.sceneObject;
        view.confirmBtnLocation = confirm.transform;
        var more = RewindPanelLayouts.VideoButton(selection, new Vector2(0, -480), null, "ui_unlock_more", VideoADPoint.MoreNumberSelection);
        more.videoEvent.AddPersistentListener(view, nameof(SelectNumberView.OnUnlockMoreClicked));
        view.adUnlcokMoreButton = more.sceneObject;

        // A halo just round the place the chosen card comes forward to, behind it: a light of the window's
        // own blue, so the window keeps its colour (a yellow wash over the whole of it turned it olive).
        var chosenAt = new Vector2(0, 20);
        var glow = UIBuild.Box("AnimateBox", window, chosenAt, ChosenGlowSize);
        glow.AddImage(ChosenGlowColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"), raycastTarget: false);
        view.animateBox = glow;
        view.animateItemParent = UIBuild.Box("AnimateItemParent", window, chosenAt, new Vector2(10, 10)).transform;
        view.guideAnimation = MapLayouts.FingerGuide(window);
        return root;
    }

    // A number card: the face (kit and number) and the back swap by the flip clip; the cover with its video
    // button while closed; the captain's mark; the selection frame. All under a root that the selection clips grow.
    private static SceneObject NumberCard(SceneObject list)
    {
        var cell = UIBuild.Box("NumberItem", list, Vector2.Zero, NumberCardSize);
        cell.AddImage(new Color(0, 0, 0, 0));
        var item = cell.AddComponent<SelectNumberListItem>();
        var rootObj = UIBuild.Stretch("Root", cell);
        var selected = UIBuild.Stretch("Selected", rootObj, -6);
        selected.AddImage(SelectedColor, raycastTarget: false);
        item.selectionBox = selected;
        var back = UIBuild.Stretch("Back", rootObj);
        back.AddImage(CardBackColor, raycastTarget: false);
        var face = UIBuild.Stretch("Face", rootObj);
        face.AddImage(CardFaceColor, raycastTarget: false);
        item.uniformImage = UIBuild.Box("Uniform", face, new Vector2(0, 20), new Vector2(140, 140)).AddImage(Color.white, raycastTarget: false);
        item.numberText = UIBuild.Box("Number", face, new Vector2(0, 20), new Vector2(160, 110)).AddText(string.Empty, 72, TextAnchor.MiddleCenter, NumberColor);
        var captain = UIBuild.Box("Captain", face, new Vector2(0, -85), new Vector2(150, 40));
        captain.AddImage(CaptainColor, raycastTarget: false);
        UILayouts.LocalText(captain, "Label", Vector2.Zero, new Vector2(146, 36), "ui_captain", 24, Color.white);
        item.captinBox = captain;
        item.fingerLocation = UIBuild.Box("FingerLocation", rootObj, new Vector2(30, -40), Vector2.Zero).transform;

        var cover = UIBuild.Stretch("Lock", rootObj);
        cover.AddImage(LockColor, raycastTarget: false);
        UIBuild.Box("LockMark", cover, new Vector2(0, 40), new Vector2(90, 80)).AddText("?", 72, TextAnchor.MiddleCenter, Color.white);
        var videoObj = UIBuild.Box("UnlockButton", cover, new Vector2(0, -60), new Vector2(140, 70));
        var image = videoObj.AddImage(VideoColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        var video = videoObj.AddComponent<ButtonVideoAd>();
        video.targetGraphic = image;
        video.videoADPoint = VideoADPoint.MoreNumberSelection;
        video.videoADTag = "default";
        UIBuild.Box("Icon", videoObj, Vector2.Zero, new Vector2(64, 48)).AddImage(Color.white, OrrinExten.GetSprite("video", "icons"), raycastTarget: false);
        video.videoEvent.AddPersistentListener(item, nameof(SelectNumberListItem.OnUnlockButtonClicked));
        item.unlockBtn = video;
        item.lockBox = cover;

        var ani = cell.AddComponent<Animation>();
        ani.playAutomatically = false;
        var flip = new AnimationClip(item.flipAni, FlipLength)
        {
            // The back narrows to nothing, then the face widens from nothing: a card turned over.
            sample = static (o, t) =>
            {
                float k = Math.Clamp(t / FlipLength, 0f, 1f);
                if (o.transform.FindDeep("Back") is { } b) Turn(b, 1f - 2f * k);
                if (o.transform.FindDeep("Face") is { } f) Turn(f, 2f * k - 1f);
            },
        };
        ani.AddClip(flip);
        ani.AddClip(GrowClip(item.selectAni, 1f, SelectedGrowth));
        ani.AddClip(GrowClip(item.unselectAni, SelectedGrowth, 1f));
        item.ani = ani;
        var chosen = cell.AddComponent<SelectNumberChosenTween>();
        chosen.scale = 1.5f;
        return cell;
    }

    // A side of the card at a width from 0 to 1; at none it is hidden, so nothing of it shows edge-on.
    private static void Turn(Transform side, float width)
    {
        bool shown = width > 0f;
        if (side.sceneObject.activeSelf != shown) side.sceneObject.SetActive(shown);
        side.localScale = new Vector3(MathF.Max(width, 0f), 1f, 1f);
    }

    private static AnimationClip GrowClip(string name, float from, float to) => new(name, SelectLength)
    {
        sample = (o, t) =>
        {
            if (o.transform.Find("Root") is { } r) r.localScale = new Vector3(from + (to - from) * Math.Clamp(t / SelectLength, 0f, 1f));
        },
    };
}
