namespace Kickline.Game;

/// <summary>A national-team match (match types 2 and 3): the full match sequence with nothing of its own.</summary>
public partial class CountryMatchHandler : BasicFullMatchHandler
{
}
