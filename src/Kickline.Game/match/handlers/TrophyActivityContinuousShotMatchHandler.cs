namespace Kickline.Game;

/// <summary>The continuous-shot trophy match (match type 5): served balls are shot one after another against the clock; a goal does not end play.</summary>
public partial class TrophyActivityContinuousShotMatchHandler : TimeLimitedMatchHandler
{
}
