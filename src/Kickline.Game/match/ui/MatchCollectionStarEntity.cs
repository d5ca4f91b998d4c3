using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The component on a star resource: the resource's own settings (size, flat or round, score) and its
/// animations, and the per-frame drive of the star that owns it. Nothing runs while no match is being played
/// or the match is paused.
/// </summary>
public sealed class MatchCollectionStarEntity : Behaviour
{
    /// <summary>The star that owns this object; set when the star makes it.</summary>
    public MatchCollectionStarHandlerBase? handler;

    /// <summary>Plays the star's "idle", "remove" and "miss" clips.</summary>
    public Animation? startAni;

    /// <summary>The star's size when its level names none, metres.</summary>
    public float defaultSize = 1f;

    /// <summary>A flat star: caught only through its face.</summary>
    public bool plane;

    /// <summary>The points a catch at the very centre gives; below 1: no score.</summary>
    public int score = -1;

    /// <summary>Shows the star's score, when the resource has one.</summary>
    public Text? scoreShowText;

    /// <summary>The names of the waiting, caught and missed animations.</summary>
    public string[] starAniStr =
    {
        MatchCollectionStarHandlerBase.IdleAnimation,
        MatchCollectionStarHandlerBase.RemoveAnimation,
        MatchCollectionStarHandlerBase.MissAnimation,
    };

    protected override void OnUpdate()
    {
        var star = handler;
        if (star is null) return;
        var match = MatchManager.currentMatchHandler;
        if (match is null || match.gamePause) return;
        star.Update(Time.deltaTime);
    }
}
