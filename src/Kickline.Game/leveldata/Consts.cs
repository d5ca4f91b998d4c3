namespace Kickline.Game;

/// <summary>
/// Values shared by the level loading, the engine-message handlers and the match. Scene axes: x runs along
/// the pitch with the goal that the user attacks on x = +<see cref="pitchHalfWidth"/>, z runs across it with
/// the goal centred on z = 0, y is up. Level data stores ground positions normalised to the half pitch:
/// multiply x by <see cref="pitchHalfWidth"/> and z by <see cref="pitchHalfHeight"/>; heights are never scaled.
/// </summary>
public static class Consts
{
    /// <summary>Editor-side folder of the level files; the running game never reads it.</summary>
    public static readonly string protoAssetPath = "Assets/StreamingAssets/Proto/";

    /// <summary>Editor-side folder of animation data; the running game never reads it.</summary>
    public static readonly string aniAssetPath = "Assets/StreamingAssets/media/animations2";

    /// <summary>Level file in the read-only data folder; {0} is the level id text exactly as the level was started.</summary>
    public static readonly string levelIdString = "Proto/levels/lv{0}.pb";

    /// <summary>Piece file in the read-only data folder; {0} is the piece's <c>levelPieceId</c>.</summary>
    public static readonly string levelPieceIdString = "Proto/levelPieces/piece{0}.pb";

    /// <summary>Resource path of the youth-training entry cut scene.</summary>
    public static readonly string resCutsceneYouthTrainingEnter = "CutScene/YouthTrainingEnter";

    /// <summary>Half length of the pitch along x: the x of the goal line and the scale of normalised x.</summary>
    public static readonly float pitchHalfWidth = 55f;

    /// <summary>Half width of the pitch along z: the scale of normalised z.</summary>
    public static readonly float pitchHalfHeight = 36f;

    /// <summary>Half length of the whole ground, run-off included.</summary>
    public static readonly float pitchFullHalfWidth = 60f;

    /// <summary>Half width of the whole ground, run-off included.</summary>
    public static readonly float pitchFullHalfHeight = 40f;

    /// <summary>Depth of the goal behind the goal line, in metres (the nearest float to 2.435).</summary>
    public static readonly float goalDepth = 2.435f;

    /// <summary>Height of the crossbar, in metres.</summary>
    public static readonly float goalHeight = 3.125f;

    /// <summary>Half width of the goal mouth along z, in metres (the nearest float to 4.575).</summary>
    public static readonly float goalHalfWidth = 4.575f;

    /// <summary>Seconds the match waits after a scored piece, and after each goal of a replay.</summary>
    public static readonly float scoredWaitTime = 3f;

    /// <summary>
    /// Slot of the user's own player among the left team's 11 (slot 0 is the goalkeeper). The engine's
    /// scorer and assistant slots are compared with it. Nothing writes it after start-up.
    /// </summary>
    public static int playerAtTeamIndex = 9;

    /// <summary>Levels in one career season.</summary>
    public static readonly int levelCountPerSeason = 20;
}
