using Kickline.Game;

namespace LevelMessage;

// Reading a level's pieces. A level lists its pieces by id with the score and the minute at which each
// starts; the pieces are read on first demand, at the level start, so that no file is read while play runs.
public sealed partial class LevelConfig
{
    /// <summary>
    /// The level's pieces in playing order: entry i is piece index i and comes from entry i of
    /// <see cref="LevelPieceConfigBases"/>. Read on first use and then held; reading it again answers the same
    /// list. When a piece cannot be read the list is empty and <see cref="LevelPiecesFailed"/> is true: an
    /// empty list alone is a level without pieces, so callers that can meet a broken data folder check the flag
    /// (or use <see cref="LevelConfigLoader.LoadWithPieces"/>, which answers null instead).
    /// </summary>
    public List<LevelPieceConfig> LevelPieces
    {
        get
        {
            if (HeldLevelPieces is null) ReLoadLevelPieces();
            return HeldLevelPieces!;
        }
    }

    /// <summary>True when the last read of the pieces met a piece that could not be read (each one was logged).</summary>
    public bool LevelPiecesFailed { get; private set; }

    /// <summary>
    /// Reads every listed piece again and holds the new list in place of the old. A piece id listed twice is
    /// read twice, into two pieces with their own minute and score. Either every piece is read or none is
    /// held: a partial list would shift piece indices against the engine's, which plays by index.
    /// </summary>
    public void ReLoadLevelPieces()
    {
        var pieces = new List<LevelPieceConfig>(LevelPieceConfigBases.Count);
        bool failed = false;
        for (int i = 0; i < LevelPieceConfigBases.Count; i++)
        {
            LevelPieceConfigBase entry = LevelPieceConfigBases[i];
            // Keep going after a failure so that one run names every missing piece of the level.
            LevelPieceConfig? piece = LevelConfigLoader.LoadPiece(entry.LevelPieceId, i);
            if (piece is null)
            {
                failed = true;
                continue;
            }
            piece.MatchTime = entry.MatchTime;
            piece.ScoreTeam1 = entry.ScoreTeam1;
            piece.ScoreTeam2 = entry.ScoreTeam2;
            pieces.Add(piece);
        }
        if (failed) pieces.Clear();
        HeldLevelPieces = pieces;
        LevelPiecesFailed = failed;
    }
}
