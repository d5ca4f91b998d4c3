using System.Collections;
using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

// The shows around play: the level's timelines loaded when the match is set up, and one timeline played on
// the scene's director with the match's own camera, ball and players bound to its tracks, the interlude mask
// around it and the user's skip.
public partial class BasicMatchHandler
{
    /// <summary>Where timelines are loaded from: this folder, then the part of a name before its first '#'.</summary>
    public const string CutSceneFolder = "CutScene/";

    /// <summary>The goal timelines' name before the drawn variant's number.</summary>
    public const string CongratulationName = "Congratulation";

    /// <summary>Entrance timelines, one per name of the row (an empty slot for a name that loads nothing).</summary>
    public TimelineAsset?[] cutsceneEntrances = Array.Empty<TimelineAsset?>();

    /// <summary>Time-end timelines, one per name of the row.</summary>
    public TimelineAsset?[] cutsceneTimeEnds = Array.Empty<TimelineAsset?>();

    /// <summary>Per level piece, its pre-piece timelines (at least one slot each).</summary>
    public TimelineAsset?[][] cutscenePrePiece = Array.Empty<TimelineAsset?[]>();

    /// <summary>Exit timelines, one per name of the row.</summary>
    public TimelineAsset?[] cutsceneExits = Array.Empty<TimelineAsset?>();

    /// <summary>Per level piece, its goal timeline.</summary>
    public TimelineAsset?[] cutsceneCongratulation = Array.Empty<TimelineAsset?>();

    partial void PreloadTimelines()
    {
        var row = levelConfig;
        int pieces = levelProtoConfig?.LevelPieces.Count ?? 0;
        cutsceneEntrances = LoadAll(row?.cutsceneEntrances);
        cutsceneTimeEnds = LoadAll(row?.cutsceneTimeEnd);
        cutscenePrePiece = new TimelineAsset?[pieces][];
        for (int i = 0; i < pieces; i++) cutscenePrePiece[i] = LoadAll(PrePieceNames(i));
        cutsceneExits = LoadAll(row?.cutsceneExits);
        int variants = ConfigManager.Instance.globalConfig.timeLineParams?.congratulationPlayableCount ?? 1;
        cutsceneCongratulation = new TimelineAsset?[pieces];
        for (int i = 0; i < pieces; i++)
            cutsceneCongratulation[i] = GetTimeLineAssets(CongratulationName + SharedRandom.Range(1, Math.Max(1, variants) + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The names of a piece's pre-piece show: its entry of the row split at '&amp;'; one empty name without an entry.</summary>
    public string[] PrePieceNames(int piece)
    {
        var entries = levelConfig?.cutscenePrePieces;
        string text = entries is not null && piece < entries.Length ? entries[piece] ?? string.Empty : string.Empty;
        return text.Split('&');
    }

    private TimelineAsset?[] LoadAll(string[]? names)
    {
        if (names is null || names.Length == 0) return Array.Empty<TimelineAsset?>();
        var assets = new TimelineAsset?[names.Length];
        for (int i = 0; i < names.Length; i++) assets[i] = GetTimeLineAssets(names[i]);
        return assets;
    }

    /// <summary>
    /// The timeline a name loads: the resource under <see cref="CutSceneFolder"/> named by the part before the
    /// first '#'. None for an empty name, and for a name with no such resource (logged: it plays as an empty show).
    /// </summary>
    public TimelineAsset? GetTimeLineAssets(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int flags = path.IndexOf('#');
        string name = flags < 0 ? path : path[..flags];
        if (name.Length == 0) return null;
        if (!Resources.IsSafeRelativePath(name))
        {
            Log.Error($"Level {levelId}: \"{TableMaps.Shown(name)}\" is not a timeline name");
            return null;
        }
        var asset = Resources.Load<TimelineAsset>(CutSceneFolder + name);
        if (asset is null) Log.Warning($"Level {levelId}: no timeline {CutSceneFolder}{name}; it plays as an empty show");
        return asset;
    }

    /// <summary>
    /// Plays one timeline of a stage with the match's camera, ball and players bound to its tracks (the scorer
    /// of the last goal in the shooter's part), then the caller's bindings over them. The start and the end
    /// are announced; without a timeline both at once, and nothing is played or faded.
    /// </summary>
    public IEnumerator StartCutScene(CutSceneStage cutSceneStage, TimelineAsset? res, IReadOnlyDictionary<string, object>? bindingMap, float fadeInTime, float fadeOutTime)
    {
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayStart, cutSceneStage, res);
        if (res is null)
        {
            EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, cutSceneStage, res);
            yield break;
        }
        var render = MatchPresentation.render;
        var camera = (MatchPresentation.cameraDirector as MatchCameraDirector)?.TimeLineCamera;
        var teams = render as MatchRender;
        var map = CutSceneBindings.Build(res, lastShotPlayerIndex, camera?.transform, render?.ball, (left, n) =>
        {
            var side = left ? teams?.leftTeams : teams?.rightTeams;
            if (side is null || (uint)n >= (uint)side.Length) return null;
            var player = side[n];
            return player is not null && EngineObject.IsAlive(player) ? player.transform : null;
        });
        if (bindingMap is not null)
            foreach (var pair in bindingMap) map[pair.Key] = pair.Value;
        yield return StartCutScene(fadeInTime, fadeOutTime, res, director => TimeLineHelper.SetMapBindings(director, map));
        EventDispatcher.Dispatch(ELevelEvent.TimeLinePlayEnd, cutSceneStage, res);
    }

    /// <summary>
    /// Plays a timeline on the scene's director from a covered screen, uncovering over
    /// <paramref name="fadeInTime"/> and covering again over <paramref name="fadeOutTime"/> before its end. A
    /// skip asked meanwhile stops it within <paramref name="fadeOutTime"/> (covering first); either way it ends
    /// at its final pose.
    /// </summary>
    public IEnumerator StartCutScene(float fadeInTime, float fadeOutTime, TimelineAsset res, Action<TimelineDirector> actionSetBinding)
    {
        var director = CutSceneManager.Instance.playableDirector!;
        director.playableAsset = res;
        director.ClearGenericBindings();
        actionSetBinding(director);
        director.time = 0;
        director.Play();
        var mask = interludeMask;
        mask?.FadeOut(0f);
        mask?.FadeIn(fadeInTime);

        bool fadeOutPending = fadeOutTime > 0;
        double stopTime = director.duration;
        skip = false;
        while (true)
        {
            if (skip)
            {
                skip = false;
                stopTime = Math.Min(director.duration - fadeOutTime, director.time + fadeOutTime);
            }
            if (fadeOutPending && director.time + fadeOutTime >= stopTime)
            {
                interludeMask?.FadeOut(fadeOutTime);
                fadeOutPending = false;
            }
            if (director.state != PlayState.Playing || director.time >= stopTime) break;
            yield return null;
        }
        director.time = director.duration;
        director.Evaluate();
        director.Stop();
    }
}
