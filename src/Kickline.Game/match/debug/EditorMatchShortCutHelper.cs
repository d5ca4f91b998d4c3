using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A marker for the editor's match short-cut keys; it does nothing in play.</summary>
public sealed class EditorMatchShortCutHelper : Behaviour
{
}
