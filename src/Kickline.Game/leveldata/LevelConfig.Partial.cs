namespace LevelMessage;

// A level owns the pieces read for it. The list is not part of the level file, so writing, merging,
// equality, hashing and Clone never see it, and a clone starts without pieces of its own.
public sealed partial class LevelConfig
{
    /// <summary>
    /// The pieces read for this level, in playing order (entry i is piece index i), or null while they
    /// have not been read yet. The level's piece loading fills it; everyone else reads the pieces through it.
    /// </summary>
    internal List<LevelPieceConfig>? HeldLevelPieces { get; set; }
}
