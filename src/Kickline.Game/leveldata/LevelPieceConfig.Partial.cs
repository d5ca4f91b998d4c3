namespace LevelMessage;

// The level file, not the piece file, knows the minute and the score at which a piece starts; they are
// copied onto each piece as the level reads its pieces. They are plain properties rather than schema
// fields, so writing, parsing, merging, equality, hashing and Clone never see them: a clone or a freshly
// parsed piece has all three at 0.
public sealed partial class LevelPieceConfig
{
    /// <summary>Match minute of this piece, from its level entry's <c>match_time</c>.</summary>
    public int MatchTime { get; set; }

    /// <summary>Goals of team 1 (the user's side) when this piece starts, from <c>score_team1</c>.</summary>
    public int ScoreTeam1 { get; set; }

    /// <summary>Goals of team 2 when this piece starts, from <c>score_team2</c>.</summary>
    public int ScoreTeam2 { get; set; }
}
