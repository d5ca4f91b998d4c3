using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Gives one footballer model its look. For now only what the models' other parts lean on: the body renderers
/// that show the body texture, and the two steps that prepare and redraw the look, which do nothing yet.
/// </summary>
public class PlayerRenderer : Behaviour
{
    /// <summary>The skinned meshes that show the composed body texture, in the model's order.</summary>
    public List<SkinnedMeshRenderer> bodyRenderer = new();

    /// <summary>Makes the body texture when there is none yet, for a look shown outside a match.</summary>
    public virtual void InitRefreshPreview() { }

    /// <summary>Applies the look record to the model.</summary>
    public virtual void RefreshRender() { }
}
