using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Shows the look preset on a model's renderer as soon as the model starts.</summary>
public sealed class InitRenderOnStart : Behaviour
{
    protected override void OnStart()
    {
        var renderer = GetComponent<PlayerRenderer>();
        if (renderer is null)
        {
            Log.Warning($"InitRenderOnStart on {name}: no PlayerRenderer beside it; nothing to show");
            return;
        }
        renderer.InitRefreshPreview();
        renderer.RefreshRender();
    }
}
