using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The home screens' music: the default clip, switched for the dress-up screen and the trophy screens while
/// they are open, each switch restarting its clip from the beginning.
/// </summary>
public sealed class UIBackgroundManager : SceneSingleton<UIBackgroundManager>
{
    public AudioClip? defaultClip;
    public AudioClip? changeSuitClip;
    public AudioClip? trophyActivityClip;
    public AudioSource? audioSource;

    protected override void OnCreate()
    {
        base.OnCreate();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnStart() => Play(defaultClip);

    /// <summary>Whether a panel switches the music while it is open, and to which clip.</summary>
    public bool TryClipOf(Type? panelType, out AudioClip? clip)
    {
        clip = null;
        if (panelType is null) return false;
        if (typeof(SelectRoleRenderView).IsAssignableFrom(panelType)) clip = changeSuitClip;
        else if (typeof(TrophyActivityPanel).IsAssignableFrom(panelType) || typeof(TrophyPrepareView).IsAssignableFrom(panelType)) clip = trophyActivityClip;
        else return false;
        return true;
    }

    [Listen(UIEvent.PanelOpen)]
    public void OnPanelOpen(Type panelType)
    {
        if (TryClipOf(panelType, out var clip)) Play(clip);
    }

    [Listen(UIEvent.PanelClose)]
    public void OnPanelClose(Type panelType, UIPanelGroup group)
    {
        if (TryClipOf(panelType, out _)) Play(defaultClip);
    }

    private void Play(AudioClip? clip)
    {
        if (audioSource is null) return;
        if (clip is null)
        {
            audioSource.Stop();
            return;
        }
        audioSource.clip = clip;
        audioSource.Play();
    }
}
