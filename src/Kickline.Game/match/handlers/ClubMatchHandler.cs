namespace Kickline.Game;

/// <summary>A club match (match type 1): the full match sequence with nothing of its own.</summary>
public partial class ClubMatchHandler : BasicFullMatchHandler
{
}
