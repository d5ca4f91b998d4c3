using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The loading panel: a progress bar and a head image that rides at the bar's end. Whoever opens it
/// hands it a progress source; the panel polls it once a frame until it is closed.
/// </summary>
[UIPanel("LoadingView", "Interlude")]
public sealed class LoadingView : UIPanel
{
    /// <summary>The load progress, 0..1; asked once a frame.</summary>
    public delegate float ProgressDelegate();

    public ProgressBar? progressBar;
    public ProgressDelegate? progressHandler;
    public Image? progressHead;

    /// <summary>The smallest fill of the head image, and half of it times the head's width shifts the head right.</summary>
    public const float DefaultHeadPercent = 0.14f;

    public float headPercent = DefaultHeadPercent;

    public LoadingView()
    {
        panelGroup = UIPanelGroup.Interlude;
        // The back key must not close the screen that covers a scene change.
        backHandleMode = UIPanelBackHandle.Block;
    }

    /// <summary>The bar's current progress, 0 while there is no bar.</summary>
    public float shownProgress => progressBar is null ? 0f : progressBar.progress;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetBar(0f);
    }

    protected override void OnUpdate()
    {
        var handler = progressHandler;
        if (handler is null) return;
        float p;
        try
        {
            p = handler();
        }
        catch (Exception)
        {
            // The bar keeps what it showed; the frame loop reports the failure itself.
            Log.Error("Load progress error");
            throw;
        }
        SetBar(p);
    }

    public override void OnClose()
    {
        base.OnClose();
        progressHandler = null;
        SetBar(0f);
    }

    /// <summary>Shows a progress at once; a debugging aid.</summary>
    public void DebugProgress(float v) => SetBar(v);

    private void SetBar(float v)
    {
        float p = v;
        if (progressBar is not null)
        {
            progressBar.progress = v;
            p = progressBar.progress;
        }
        PlaceHead(p);
    }

    /// <summary>Puts the head at the bar's end for progress p and fills it at least to <see cref="headPercent"/>.</summary>
    public void PlaceHead(float p)
    {
        if (progressHead is null || progressBar is null) return;
        var headRect = progressHead.rectTransform;
        var barRect = progressBar.rectTransform;
        float w = headRect.rect.width;
        float barWidth = barRect.rect.width;
        p = MathX.Clamp01(p);
        float share = MathX.FiniteOr(headPercent, DefaultHeadPercent);
        float x = share * w * 0.5f + barWidth * p;
        var pos = headRect.anchoredPosition;
        pos.X = x;
        headRect.anchoredPosition = pos;
        // A zero-width head has no meaningful share; it shows the minimum.
        progressHead.fillAmount = w > 0 ? Math.Max(share, x / w) : share;
    }
}
