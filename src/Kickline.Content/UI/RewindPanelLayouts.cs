using System.Numerics;
using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Content.UI;

/// <summary>The second-chance dialogs of a match: the rewind offer after a lost ball and the more-time offer of the timed matches.</summary>
public static class RewindPanelLayouts
{
    /// <summary>The remote switch of the rewind dialog's video button.</summary>
    public const string RewindVideoSwitch = "rewind_video";

    /// <summary>The remote switch of the more-time dialog's video button.</summary>
    public const string MoreTimeVideoSwitch = "more_time_video";

    public static readonly Color VideoColor = new(0.9f, 0.45f, 0.1f);
    public static readonly Color BarBack = new(0.08f, 0.1f, 0.16f);

    public static void Register()
    {
        Resources.RegisterPrefab(UILayouts.PathOf<RewindHandlePanel>(), BuildRewindHandlePanel);
        Resources.RegisterPrefab(UILayouts.PathOf<MatchMoreTimeView>(), BuildMatchMoreTimeView);
    }

    // A dialog over the match: a dimmer that takes the touches meant for the pitch, and a framed window.
    private static T Dialog<T>(string name, Vector2 windowSize, out SceneObject root, out SceneObject window) where T : UIPanel, new()
    {
        root = UIBuild.Root(name);
        root.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<T>();
        panel.panelGroup = UIPanelGroup.Dialog;
        panel.backHandleMode = UIPanelBackHandle.Trigger;
        panel.sendOpenEvent = true;
        UIBuild.Stretch("Dimmer", root).AddImage(UILayouts.Dimmer);
        window = UIBuild.Box("Window", root, new Vector2(0, 60), windowSize);
        window.AddImage(UILayouts.DialogBackground, OrrinExten.GetSprite("dialog_frame", "DefaultAtlas"));
        return panel;
    }

    private static SceneObject RoundButton(SceneObject parent, string name, Vector2 pos, Vector2 size, Color color, string labelKey, EngineObject target, string method)
    {
        return UILayouts.LabelButton(parent, name, pos, size, color, labelKey, 36, target, method).sceneObject;
    }

    // The rewarded-video button: a film icon beside its label, and a "needs the network" line shown offline.
    internal static ButtonVideoAd VideoButton(SceneObject parent, Vector2 pos, string? remoteSwitch, string labelKey, VideoADPoint point = VideoADPoint.Rewind)
    {
        var o = UIBuild.Box("VideoButton", parent, pos, new Vector2(380, 100));
        var image = o.AddImage(VideoColor, OrrinExten.GetSprite("round_button", "DefaultAtlas"));
        var button = o.AddComponent<ButtonVideoAd>();
        button.targetGraphic = image;
        button.videoADPoint = point;
        button.videoADTag = "default";
        button.remoteSettingSwitch = remoteSwitch;
        button.hideOnSwitchOff = true;
        var online = UIBuild.Stretch("Online", o);
        UIBuild.Box("Icon", online, new Vector2(-130, 0), new Vector2(72, 54)).AddImage(Color.white, OrrinExten.GetSprite("video", "icons"), raycastTarget: false);
        UILayouts.LocalText(online, "Label", new Vector2(40, 0), new Vector2(260, 80), labelKey, 36, Color.white);
        var offline = UIBuild.Stretch("Offline", o);
        UILayouts.LocalText(offline, "Label", Vector2.Zero, new Vector2(360, 80), "ui_need_network", 28, Color.white);
        offline.SetActive(false);
        button.activeNode = online;
        button.deactiveNode = offline;
        return button;
    }

    /// <summary>
    /// The rewind offer: the question, the time bar, then by the offer the free button, the video button, or the
    /// interstitial button with its count-down; the close button (decline) under them, and the no-ad tip.
    /// </summary>
    public static SceneObject BuildRewindHandlePanel()
    {
        var panel = Dialog<RewindHandlePanel>("RewindHandlePanel", new Vector2(620, 560), out var root, out var window);
        UILayouts.LocalText(window, "Title", new Vector2(0, 200), new Vector2(560, 80), "ui_rewind_offer", 44, UILayouts.TitleColor);

        var barBack = UIBuild.Box("TimeBar", window, new Vector2(0, 120), new Vector2(520, 28));
        barBack.AddImage(BarBack, raycastTarget: false);
        var bar = UIBuild.Stretch("Fill", barBack);
        var fill = bar.AddImage(UILayouts.TitleColor, raycastTarget: false);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        var progress = bar.AddComponent<ProgressBar>();
        progress._progressBarType = ProgressBar.ProgressBarType.FillImage;
        panel.rewindWaitProgress = progress;

        panel.FreeNode = RoundButton(window, "FreeButton", new Vector2(0, 10), new Vector2(380, 100), UILayouts.ConfirmColor, "ui_rewind_free",
            panel, nameof(ConfirmUIBase.OnButtonConfirmClicked));

        var video = VideoButton(window, new Vector2(0, 10), RewindVideoSwitch, "ui_rewind");
        video.clickEvent.AddPersistentListener(panel, nameof(RewindHandlePanel.OnButtonConfirmVideoClicked));
        video.videoEvent.AddPersistentListener(panel, nameof(RewindHandlePanel.OnButtonConfirmVideoResult));
        panel.VideoNode = video.sceneObject;

        var inter = RoundButton(window, "RewardInterButton", new Vector2(0, 10), new Vector2(380, 100), VideoColor, "ui_rewind_ad_now",
            panel, nameof(RewindHandlePanel.OnButtonRewardInterClicked));
        panel.rewardInterCountDown = UILayouts.LocalText(inter, "CountDown", new Vector2(0, -80), new Vector2(380, 50), "ui_rewind_ad_count_down", 30, Color.white);
        panel.RewardInterNode = inter;

        panel.CloseNode = RoundButton(window, "CloseButton", new Vector2(0, -170), new Vector2(260, 88), UILayouts.CancelColor, "ui_restart",
            panel, nameof(ConfirmUIBase.OnButtonCancleClicked));

        var tip = UILayouts.LocalText(window, "NoAdTip", new Vector2(0, -80), new Vector2(560, 60), "video_ad_invalid", 26, Color.white);
        panel.NoAdTipNode = tip.sceneObject;
        return root;
    }

    /// <summary>The more-time offer: the question, how much a video adds, the video button, and a close button.</summary>
    public static SceneObject BuildMatchMoreTimeView()
    {
        var panel = Dialog<MatchMoreTimeView>("MatchMoreTimeView", new Vector2(620, 480), out var root, out var window);
        UILayouts.LocalText(window, "Title", new Vector2(0, 160), new Vector2(560, 80), "ui_more_time", 48, UILayouts.TitleColor);
        panel.offerText = UILayouts.LocalText(window, "Offer", new Vector2(0, 80), new Vector2(560, 60), "ui_more_time_offer", 34, Color.white);
        var video = VideoButton(window, new Vector2(0, -30), MoreTimeVideoSwitch, "ui_watch_video");
        video.videoEvent.AddPersistentListener(panel, nameof(MatchMoreTimeView.OnVideoSuccess));
        RoundButton(window, "CloseButton", new Vector2(0, -160), new Vector2(260, 88), UILayouts.CancelColor, "ui_close",
            panel, nameof(UIPanel.OnButtonBackClicked));
        return root;
    }
}
