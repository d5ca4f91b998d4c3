namespace Kickline.Game;

/// <summary>The game's analytics events; they all end in the SDK facade.</summary>
public sealed class EventTarckManager : PersistentSingleton<EventTarckManager>
{
    public void Init() { }

    public void SendTrackEvent(string trackKey, string? trackAction) => KelvoraSDK.Instance.TrackEvent(trackKey, trackAction);
}
