namespace Kickline.Platform;

/// <summary>How a queued clip waits: for every playing clip to end (the only kind the legacy component is asked for).</summary>
public enum QueueMode { CompleteOthers = 0, PlayNow = 2 }

// Queued play: clips that start one after another, each when nothing else plays. Playing or stopping a clip
// outright drops the queue; the queue keeps its room, so queueing the same few clips again allocates nothing.
public sealed partial class Animation
{
    private readonly List<AnimationState> _queue = new(4);

    /// <summary>Clips waiting their turn, in order.</summary>
    public int queuedCount => _queue.Count;

    /// <summary>
    /// Plays the named clip once every clip now playing (and every clip queued before it) has ended; at once
    /// when nothing plays. None (and nothing queued) when there is no such clip.
    /// </summary>
    public AnimationState? PlayQueued(string animation, QueueMode queue = QueueMode.CompleteOthers)
    {
        var state = Find(animation);
        if (state is null || !isActiveAndEnabled) return null;
        if (queue == QueueMode.PlayNow)
        {
            Start(state);
            return state;
        }
        _queue.Add(state);
        StartQueuedWhenIdle();
        return state;
    }

    // The next queued clip starts in the frame the last playing one ends, and advances from the next.
    private void StartQueuedWhenIdle()
    {
        if (_queue.Count == 0 || isPlaying) return;
        var next = _queue[0];
        _queue.RemoveAt(0);
        Start(next);
    }
}
