namespace Kickline.Game;

/// <summary>The collect-all trophy match (match type 4): catch every star of the pieces before the clock runs out.</summary>
public partial class TrophyActivityCollectAllMatchHandler : TimeLimitedMatchHandler
{
}
