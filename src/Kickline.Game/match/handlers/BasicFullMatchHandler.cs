namespace Kickline.Game;

/// <summary>The base of the handlers that play a level's pieces one after another to the end (club, country, timed and trophy matches).</summary>
public partial class BasicFullMatchHandler : BasicMatchHandler
{
    /// <summary>Whether the piece being played is won; the base: a goal that counts.</summary>
    public virtual bool CheckPieceSuccess() => IsScored;
}
