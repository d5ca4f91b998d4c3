using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The match scene's cut-scene player and the record of the timelines the user has seen to their end (the
/// skip control is offered only for those). One timeline plays at a time: every show waits for its own.
/// </summary>
public sealed class CutSceneManager : SceneSingleton<CutSceneManager>
{
    /// <summary>The save key of the seen-timelines record.</summary>
    public const string SaveKey = "cutSceneData";

    /// <summary>The seen-timelines record.</summary>
    public sealed class CutSceneData
    {
        /// <summary>Names of the timeline assets the user has seen to the end.</summary>
        public List<string> playedTimelins = new();
    }

    /// <summary>The scene's timeline player; a manager placed without one makes its own.</summary>
    public TimelineDirector? playableDirector;

    public readonly StorageDataAccess<CutSceneData> cutSceneData = new(SaveKey, static () => new CutSceneData());

    protected override void OnCreate()
    {
        base.OnCreate();
        playableDirector ??= GetComponent<TimelineDirector>() ?? sceneObject.AddComponent<TimelineDirector>();
    }

    /// <summary>Whether the user has seen the timeline of that name to its end.</summary>
    public bool IsTimelinePlayed(string? name)
    {
        var played = cutSceneData.saveData.playedTimelins;
        return !string.IsNullOrEmpty(name) && played is not null && played.Contains(name);
    }

    /// <summary>
    /// Remembers that the timeline was seen to its end; saved at once, and only the first time. A mark that
    /// cannot be saved is not kept in memory either: the skip is offered only for what the save holds, and the
    /// next end of the timeline tries again.
    /// </summary>
    public void SetTimelinePlayed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        var record = cutSceneData.saveData;
        // A record read from an old save may lack the list.
        record.playedTimelins ??= new List<string>();
        if (record.playedTimelins.Contains(name)) return;
        if (!SavedChange.Apply($"the cut scene {name} seen", () =>
            {
                record.playedTimelins.Add(name);
                cutSceneData.SaveToStorage();
            }, record))
            Log.Error($"CutSceneManager: the cut scene {name} is not saved as seen; it is offered no skip until it is");
    }
}
