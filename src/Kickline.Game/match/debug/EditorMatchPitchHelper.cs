using Kickline.Platform;

namespace Kickline.Game;

/// <summary>A marker the pitch editor places in the match scene; it does nothing in play.</summary>
public sealed class EditorMatchPitchHelper : Behaviour
{
}
