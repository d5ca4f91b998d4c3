using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Marks a model as one of the match's players; it listens to nothing of its own.</summary>
public sealed class InGamePlayerRender : EventListenerBehaviour
{
}
