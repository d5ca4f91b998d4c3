using Kickline.Platform;

namespace Kickline.Game;

/// <summary>The match scene's image effects: the analog glitch that marks a rewind, off until the rewind asks for it.</summary>
public sealed class PostProcessManager : SceneSingleton<PostProcessManager>
{
    /// <summary>The glitch pass on the match camera.</summary>
    public AnalogGlitch? analogGlitch;

    protected override void OnStart() => SetGlitch(false);

    public void StartRewindEffect() => SetGlitch(true);

    public void StopRewindEffect() => SetGlitch(false);

    private void SetGlitch(bool on)
    {
        if (EngineObject.IsAlive(analogGlitch)) analogGlitch!.enabled = on;
        else if (on) Log.Warning("PostProcessManager: no analog glitch on the match camera; the rewind shows without it");
    }
}
