/*
 * Plays recorded play back to the game, either backwards as a rewind to the last user kick or
 * forwards as kept replay clips. Rewind is called repeatedly until it returns true, and keeps its
 * place in _rewindCursor between calls. PushClips cuts clips from _recording, NextClip selects one
 * and sets _replaying, and ReplayStep then advances it frame by frame and sends its events again.
 * The public calls hold _gate, and the rewind and replay flags also make KickCore ignore kicks.
 */
using Kickline.Platform;

namespace Kickline.StandIn.Engine;

internal sealed partial class MatchEngine
{
    /// <summary>
    /// One rewind step: plays the frames since the last user kick backwards, a stride per call, and on
    /// reaching that kick restores its state (the game's snapshot n-1 with it) and holds the ball there.
    /// </summary>
    public bool Rewind(int type)
    {
        lock (_gate)
        {
            if (Reentered(nameof(Rewind))) return false;
            // True tells the caller that the rewind is over, so having nothing to rewind also
            // answers true.
            if (_replaying)
            {
                _channel.Log("DidereDovar: StartRewind during a replay; nothing to rewind", LogType.Warning);
                return true;
            }
            if (!_rewinding)
            {
                if (_historyCount == 0)
                {
                    _channel.Log("DidereDovar: StartRewind with no kick to go back to", LogType.Warning);
                    return true;
                }
                // The marker is the frame count at the moment of the kick, so it is where the
                // backward run ends.
                _rewindTarget = _historyMarkers[_historyCount - 1];
                _rewindCursor = _recording.FrameCount;
                int frames = Math.Max(0, _rewindCursor - _rewindTarget);
                // Rounds the division up so that the run fits the target number of calls. For
                // example, 10 frames over 4 calls give a stride of 3: the cursor shows 7, 4 and 1,
                // and the fourth call falls below 0 and restores the kick. The minimum stride
                // shortens short rewinds further.
                _rewindStride = Math.Max(Tuning.RewindMinStride, (frames + Tuning.RewindTargetCalls - 1) / Tuning.RewindTargetCalls);
                _rewinding = true;
            }

            _rewindCursor -= _rewindStride;
            if (_rewindCursor >= _rewindTarget && _rewindCursor < _recording.FrameCount)
            {
                WriteRender(in _recording.Frame(_rewindCursor));
                return false;
            }

            // Takes the kick off the history, so the next rewind goes to the one before: from 3
            // kicks, entry is 2 and 2 remain.
            int entry = --_historyCount;
            _state = _history[entry];
            // Back at the touch: the game restarts it itself, so no touch goes out on the next step.
            _state.Phase = MatchPhase.Holding;
            // Frames after the kick are dropped, so that new play records on from the restored
            // moment.
            _recording.TruncateTo(_historyMarkers[entry]);
            _rewinding = false;
            WriteRender(in _state);
            // The game's snapshots are kept in step with _history: entry is both the index of the
            // restored state and the number of kicks left.
            _channel.SendInt(Modules.StateApply, entry);
            _channel.SendInt(Modules.StateResize, entry);
            return true;
        }
    }

    public void PushClips()
    {
        lock (_gate)
        {
            if (Reentered(nameof(PushClips))) return;
            // CutClips adds to the list already kept, so the difference in count is what this call
            // added.
            int before = _clips.Count;
            _recording.CutClips(_clips);
            _channel.Log("DidereDovar: kept " + (_clips.Count - before) + " replay clips (" + _clips.Count + " in all)");
        }
    }

    public void ClearClips()
    {
        lock (_gate)
        {
            if (Reentered(nameof(ClearClips))) return;
            _clips.Clear();
            // With -1, the next NextClip lands on index 0.
            _clipIndex = -1;
            _replaying = false;
        }
    }

    /// <summary>Loads the next kept clip (after the last, the first again) and frames its kicker.</summary>
    public void NextClip()
    {
        lock (_gate)
        {
            if (Reentered(nameof(NextClip))) return;
            if (_clips.Count == 0)
            {
                _channel.Log("DidereDovar: ApplyNextReviewClip with no kept clip", LogType.Warning);
                return;
            }
            // Drops an unfinished rewind without restoring anything; the history entry is still
            // there for a later one.
            _rewinding = false;
            _clipIndex = (_clipIndex + 1) % _clips.Count;
            _clipCursor = 0;
            _clipEvent = 0;
            _replaying = true;
            var clip = _clips[_clipIndex];
            // Frame 0 is shown here, so ReplayStep begins with frame 1. Events of frame 0 go out
            // with that first step.
            WriteRender(in clip.Frames[0]);
            _channel.SendInt(Modules.InitCamera, clip.Kicker);
        }
    }

    /// <summary>
    /// Needs a clip chosen by NextClip, since _clipIndex is used unchecked.
    /// </summary>
    private void ReplayStep()
    {
        var clip = _clips[_clipIndex];
        // On the last frame the picture is held and no events are sent; _replaying stays set until
        // ClearClips.
        if (_clipCursor + 1 >= clip.Frames.Length)
        {
            WriteRender(in clip.Frames[_clipCursor]);
            return;
        }
        _clipCursor++;
        WriteRender(in clip.Frames[_clipCursor]);
        var events = clip.Events;
        // Sends what is due up to this frame, once each. It stops at the first later event, so it
        // relies on events being in frame order.
        while (_clipEvent < events.Length && events[_clipEvent].Frame <= _clipCursor)
        {
            ref readonly var e = ref events[_clipEvent++];
            switch (e.Module)
            {
                case Modules.PlayerTouchBall:
                    _channel.SendPlayerTouch(e.A, e.B);
                    break;
                case Modules.BallHitGoalPost:
                    // Events store flags as integers, 1 for true, so they are turned back into
                    // bools here.
                    _channel.SendFrameHit(Modules.BallHitGoalPost, e.A != 0);
                    break;
                case Modules.UpdateNet:
                    _channel.SendBool(Modules.UpdateNet, e.A != 0);
                    break;
                case Modules.OnTouchBall:
                    _channel.SendOnTouch(e.A != 0, e.B, e.C, e.D, e.Power);
                    break;
                case Modules.Scored:
                    _channel.SendEmpty(Modules.Scored);
                    break;
                case Modules.TouchBallHandle:
                    // Rebuilds the touch from the fields that SendTouch recorded; the
                    // PreTouchBallHandle message sent before it in live play is not recorded.
                    var touch = new TouchStart { PlayerIndex = e.A, PlayerToIndex = e.B, X = e.X, Y = e.Y, Z = e.Z, MaxPower = e.Power };
                    _channel.SendTouchStart(Modules.TouchBallHandle, in touch);
                    break;
            }
        }
    }
}
