using System.Globalization;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Turns level and match events into the SDK's analytics events and sends those of other parts; all of them
/// end in the SDK facade. A value is "action," and the detail, or none. Main thread only.
/// </summary>
public sealed class EventTarckManager : PersistentSingleton<EventTarckManager>
{
    /// <summary>The preference that holds the highest milestone level whose one-time event was sent.</summary>
    public const string MilestonePreference = "track_level_once_latested";

    /// <summary>Levels whose first win sends an event of its own, if no higher one was sent before.</summary>
    public static readonly IReadOnlyList<int> MilestoneLevels = new[] { 10, 15, 20, 25, 30, 40, 50 };

    /// <summary>The day events cover the first month since the first start.</summary>
    public const int LastTrackedDay = 30;

    /// <summary>Start-up hook; the listeners need nothing more.</summary>
    public void Init() { }

    public void SendTrackEvent(string trackKey, string? trackAction) => KelvoraSDK.Instance.TrackEvent(trackKey, trackAction);

    private static string LevelAction(string level) => "action,level_" + level;

    private static string PieceAction(LevelConfigsData? row, int pieceIndex) =>
        LevelAction(IdOf(row) + "_" + pieceIndex.ToString(CultureInfo.InvariantCulture));

    private static string IdOf(LevelConfigsData? row) => row is null ? "" : row.id.ToString(CultureInfo.InvariantCulture);

    [Listen(ELevelEvent.LevelInit)]
    public void OnLevelInit(LevelConfigsData? row)
    {
        if (row is null)
        {
            Log.Error("EventTarckManager: a level was set up without its row; no level_start is sent");
            return;
        }
        string action = LevelAction(IdOf(row));
        SendTrackEvent("level_start", action);
        int day = PlayerManager.Instance.dayIndexFromLoginedIn;
        if (day is >= 1 and <= LastTrackedDay) SendTrackEvent("day_" + day.ToString(CultureInfo.InvariantCulture), action);
    }

    [Listen(ELevelEvent.LevelSuccess)]
    public void OnLevelSuccess(string levelId)
    {
        SendTrackEvent("level_success", LevelAction(levelId ?? ""));
        if (!int.TryParse(levelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) return;
        if (!IsMilestone(level) || level <= Prefs.GetInt(MilestonePreference, 0)) return;
        SendTrackEvent("level_" + level.ToString(CultureInfo.InvariantCulture), null);
        Prefs.SetInt(MilestonePreference, level);
    }

    private static bool IsMilestone(int level)
    {
        for (int i = 0; i < MilestoneLevels.Count; i++)
            if (MilestoneLevels[i] == level) return true;
        return false;
    }

    [Listen(EMatchEvent.AfterResetEngineLevel)]
    public void AfterResetEngineLevel(int pieceIndex, LevelConfigsData? row) => SendTrackEvent("level_piece_start", PieceAction(row, pieceIndex));

    [Listen(EMatchEvent.AfterEndEngineLevel)]
    public void AfterEndEngineLevel(int pieceIndex, LevelConfigsData? row) => SendTrackEvent("level_piece_success", PieceAction(row, pieceIndex));

    [Listen(EMatchEvent.NeedRewind)]
    public void OnNeedRewind(int pieceIndex, LevelConfigsData? row) => SendTrackEvent("level_piece_fail", PieceAction(row, pieceIndex));

    [Listen(EMatchEvent.HandleNeedRewind)]
    public void OnHandleNeedRewind(int pieceIndex, LevelConfigsData? row, bool accepted) =>
        SendTrackEvent(accepted ? "level_piece_rewind_confrim" : "level_piece_rewind_cancle", PieceAction(row, pieceIndex));
}
