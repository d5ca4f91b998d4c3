using System.Collections;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The full-screen colour mask that the match fades over the screen between its phases (level start, shows,
/// restarts). Open from the level's set-up to its quit; its colour is whatever the last fade left. Each fade
/// replaces the one running, so a cover asked during an uncover wins at once.
/// </summary>
[UIPanel("GameInterludeMaskPanel", "Interlude")]
public sealed class GameInterludeMaskPanel : UIPanel, BasicMatchHandler.IInterludeMask
{
    /// <summary>The full-screen image whose alpha is faded.</summary>
    public Image? maskImage;

    /// <summary>The colour of the uncovered mask.</summary>
    public Color OutColor = new(0, 0, 0, 0);

    /// <summary>The colour of the covering mask.</summary>
    public Color InColor = new(0, 0, 0, 1);

    private Tween? _fade;

    // A mask this faint no longer hides the pitch.
    private const float ClearAlpha = 0.02f;

    /// <summary>Whether the mask still hides the screen: open and not yet faded all but out.</summary>
    public bool hidesScreen => sceneObject.activeInHierarchy && alpha > ClearAlpha;

    /// <summary>Covers: the alpha goes to 1 over <paramref name="duration"/> seconds (the colour stays); below 0 the mask takes <see cref="InColor"/> at once.</summary>
    public void FadeOut(float duration) => Fade(1f, InColor, duration);

    /// <summary>Uncovers: the alpha goes to 0 over <paramref name="duration"/> seconds; below 0 the mask takes <see cref="OutColor"/> at once.</summary>
    public void FadeIn(float duration) => Fade(0f, OutColor, duration);

    /// <summary>A duration that is not a number of seconds is a caller's fault.</summary>
    public void FadeIn(object duration) => throw new NotImplementedException("FadeIn takes its duration in seconds as a float");

    /// <summary>Covers, and ends once covered (at once below 0).</summary>
    public IEnumerator FadeOutWait(float duration)
    {
        FadeOut(duration);
        return WaitFade();
    }

    /// <summary>Uncovers, and ends once uncovered (at once below 0).</summary>
    public IEnumerator FadeInWait(float duration)
    {
        FadeIn(duration);
        return WaitFade();
    }

    /// <summary>The mask's alpha now.</summary>
    public float alpha => maskImage is null ? 0f : maskImage.color.a;

    private void Fade(float alphaTo, Color direct, float duration)
    {
        var image = maskImage;
        if (image is null || image.IsDestroyed) return;
        _fade?.Kill();
        _fade = null;
        if (duration < 0f)
        {
            image.color = direct;
            return;
        }
        if (duration == 0f)
        {
            var c = image.color;
            c.a = alphaTo;
            image.color = c;
            return;
        }
        _fade = image.TweenFade(alphaTo, duration).SetEase(Ease.Linear);
    }

    private IEnumerator WaitFade()
    {
        var fade = _fade;
        while (fade is not null && fade.isActive && !fade.isComplete) yield return null;
    }

    public override void OnClose()
    {
        base.OnClose();
        _fade?.Kill();
        _fade = null;
    }
}
