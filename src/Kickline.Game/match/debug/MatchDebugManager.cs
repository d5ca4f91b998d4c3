namespace Kickline.Game;

/// <summary>The match scene's debug hook: a scene singleton that debug tools find; it holds nothing yet.</summary>
public sealed class MatchDebugManager : SceneSingleton<MatchDebugManager>
{
}
