using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Binds a director's output tracks by their stream names.</summary>
public static class TimeLineHelper
{
    /// <summary>Every output track of the director's timeline whose stream name is a key of the map is bound to the mapped object.</summary>
    public static void SetMapBindings(TimelineDirector director, IReadOnlyDictionary<string, object> map)
    {
        var asset = director.playableAsset;
        if (asset is null) return;
        var tracks = asset.outputs;
        for (int i = 0; i < tracks.Count; i++)
            if (map.TryGetValue(tracks[i].streamName, out var bound)) director.SetGenericBinding(tracks[i], bound);
    }

    /// <summary>Every output track whose stream name the getter answers with an object is bound to it.</summary>
    public static void SetMapBindings(TimelineDirector director, Func<string, object?> getter)
    {
        var asset = director.playableAsset;
        if (asset is null) return;
        var tracks = asset.outputs;
        for (int i = 0; i < tracks.Count; i++)
            if (getter(tracks[i].streamName) is { } bound) director.SetGenericBinding(tracks[i], bound);
    }
}
