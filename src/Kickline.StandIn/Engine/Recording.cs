namespace Kickline.StandIn.Engine;

/// <summary>One message as it went out during play, kept so that a replay can send it again.</summary>
internal struct ReplayEvent
{
    /// <summary>Index of the recorded frame the message belongs to.</summary>
    public int Frame;
    public int Module;
    public int A;
    public int B;
    public int C;
    public int D;
    public float Power;
    public float X;
    public float Y;
    public float Z;
}

/// <summary>A kept clip: the state before one user kick, the frames up to the next user kick, and their messages.</summary>
internal sealed class ReviewClip
{
    public required int Kicker { get; init; }
    /// <summary>Frame 0 is the state at the kick; each step plays the next.</summary>
    public required SimState[] Frames { get; init; }
    /// <summary>Ordered by frame; <see cref="ReplayEvent.Frame"/> indexes <see cref="Frames"/>.</summary>
    public required ReplayEvent[] Events { get; init; }
}

/// <summary>
/// The frames of the piece being played, with the messages of each frame and the user kicks that cut them
/// into clips. Everything is allocated once; when a piece outlasts the capacity, later frames are not kept.
/// </summary>
internal sealed class PieceRecording
{
    private readonly SimState[] _frames = new SimState[Tuning.FrameCapacity];
    private readonly ReplayEvent[] _events = new ReplayEvent[Tuning.EventCapacity];
    private readonly int[] _kickMarkers = new int[Tuning.KickCapacity];
    private readonly int[] _kickers = new int[Tuning.KickCapacity];
    private readonly SimState[] _kickStates = new SimState[Tuning.KickCapacity];
    private int _frameCount;
    private int _eventCount;
    private int _kickCount;

    public int FrameCount => _frameCount;
    public int KickCount => _kickCount;

    public ref readonly SimState Frame(int index) => ref _frames[index];

    public void Clear()
    {
        _frameCount = 0;
        _eventCount = 0;
        _kickCount = 0;
    }

    public void Append(in SimState state)
    {
        if (_frameCount < _frames.Length) _frames[_frameCount++] = state;
    }

    /// <summary>Adds a message to the frame <paramref name="frame"/>; messages past the capacity are not kept.</summary>
    public void AddEvent(int frame, in ReplayEvent e)
    {
        if (_eventCount >= _events.Length || frame >= _frames.Length) return;
        ref var slot = ref _events[_eventCount++];
        slot = e;
        slot.Frame = frame;
    }

    /// <summary>Marks a user kick: its clip starts with <paramref name="atKick"/> and runs from the next frame.</summary>
    public void AddKick(int kicker, in SimState atKick)
    {
        if (_kickCount >= _kickMarkers.Length) return;
        _kickMarkers[_kickCount] = _frameCount;
        _kickers[_kickCount] = kicker;
        _kickStates[_kickCount] = atKick;
        _kickCount++;
    }

    /// <summary>Forgets every frame from <paramref name="frame"/> on, with their messages and kicks.</summary>
    public void TruncateTo(int frame)
    {
        if (frame < 0) frame = 0;
        if (_frameCount > frame) _frameCount = frame;
        while (_eventCount > 0 && _events[_eventCount - 1].Frame >= frame) _eventCount--;
        while (_kickCount > 0 && _kickMarkers[_kickCount - 1] >= frame) _kickCount--;
    }

    /// <summary>
    /// The piece cut at each user kick. A clip that holds the goal is carried on with its last frame until
    /// <see cref="Tuning.GoalTailFrames"/> frames follow the goal.
    /// </summary>
    public void CutClips(List<ReviewClip> into)
    {
        for (int k = 0; k < _kickCount; k++)
        {
            int start = Math.Min(_kickMarkers[k], _frameCount);
            int end = k + 1 < _kickCount ? Math.Min(_kickMarkers[k + 1], _frameCount) : _frameCount;
            if (end < start) end = start;

            int goalAt = -1;
            int eventsInClip = 0;
            for (int e = 0; e < _eventCount; e++)
            {
                int f = _events[e].Frame;
                if (f < start || f >= end) continue;
                eventsInClip++;
                if (_events[e].Module == Modules.Scored && goalAt < 0) goalAt = f - start + 1;
            }

            int length = 1 + end - start;
            if (goalAt >= 0 && length - 1 - goalAt < Tuning.GoalTailFrames) length = goalAt + 1 + Tuning.GoalTailFrames;

            var frames = new SimState[length];
            frames[0] = _kickStates[k];
            for (int f = start; f < end; f++) frames[1 + f - start] = _frames[f];
            for (int f = 1 + end - start; f < length; f++) frames[f] = frames[f - 1];

            var events = new ReplayEvent[eventsInClip];
            int n = 0;
            for (int e = 0; e < _eventCount; e++)
            {
                int f = _events[e].Frame;
                if (f < start || f >= end) continue;
                events[n] = _events[e];
                events[n].Frame = f - start + 1;
                n++;
            }
            into.Add(new ReviewClip { Kicker = _kickers[k], Frames = frames, Events = events });
        }
    }
}
