using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Snapshots of the match state that the engine cannot hold itself (the touch being answered, the camera,
/// the stars, the commentary's memory, a timed match's clock), kept in step with the engine's rewind history:
/// entry i is the engine's history entry i. The engine alone decides when an entry is recorded, restored,
/// trimmed or removed; it asks on whichever thread called into it (the engine thread during steps, the main
/// thread during a rewind).
/// </summary>
/// <remarks>
/// The participants come and go on the main thread while records are taken on the engine thread, so the
/// member list is copied on every change and a record walks the copy it started with. The snapshot list
/// changes from both threads and is only touched under its own lock; no participant is called under a lock.
/// A participant that fails is logged and skipped, so that nothing here unwinds into the engine's callback.
/// </remarks>
public static partial class StateProcesser
{
    /// <summary>A part of the match that records its own fields into snapshots and restores them.</summary>
    public interface IProcessState
    {
        /// <summary>Writes this participant's fields into the snapshot being recorded. May run on the engine thread.</summary>
        void RetriveState(ref ProcessStateStruct data);

        /// <summary>Takes this participant's fields back from a snapshot; the participant gets its own copy.</summary>
        void ApplyState(ProcessStateStruct data);
    }

    /// <summary>
    /// The participants in the order in which they joined. Any thread may add or remove; each change makes a
    /// new array, so a record that is walking the old one is never disturbed.
    /// </summary>
    public sealed class ProcessMemberList
    {
        private readonly object _gate = new();
        private IProcessState[] _members = Array.Empty<IProcessState>();

        internal ProcessMemberList() { }

        public int Count => Volatile.Read(ref _members).Length;

        public void Add(IProcessState member)
        {
            ArgumentNullException.ThrowIfNull(member);
            lock (_gate)
            {
                var old = _members;
                var next = new IProcessState[old.Length + 1];
                Array.Copy(old, next, old.Length);
                next[old.Length] = member;
                Volatile.Write(ref _members, next);
            }
        }

        /// <summary>Removes the member's first entry; false when it was not a member.</summary>
        public bool Remove(IProcessState member)
        {
            lock (_gate)
            {
                var old = _members;
                int at = Array.IndexOf(old, member);
                if (at < 0) return false;
                var next = new IProcessState[old.Length - 1];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + 1, next, at, old.Length - at - 1);
                Volatile.Write(ref _members, next);
                return true;
            }
        }

        public bool Contains(IProcessState member) => Array.IndexOf(Volatile.Read(ref _members), member) >= 0;

        /// <summary>The members as they are now; the array is never changed afterwards.</summary>
        internal IProcessState[] Current => Volatile.Read(ref _members);

        internal void Clear()
        {
            lock (_gate) Volatile.Write(ref _members, Array.Empty<IProcessState>());
        }
    }

    /// <summary>The recorded snapshots, oldest first; every access holds the list's lock.</summary>
    public sealed class ProcessStateRecords
    {
        private readonly List<ProcessStateStruct> _records = new();

        internal ProcessStateRecords() { }

        public int Count
        {
            get { lock (_records) return _records.Count; }
        }

        /// <summary>A copy of the snapshot at <paramref name="index"/>; false when there is none.</summary>
        public bool TryGet(int index, out ProcessStateStruct record)
        {
            lock (_records)
            {
                if ((uint)index < (uint)_records.Count)
                {
                    record = _records[index];
                    return true;
                }
            }
            record = default;
            return false;
        }

        internal void Add(in ProcessStateStruct record)
        {
            lock (_records) _records.Add(record);
        }

        internal bool RemoveAt(int index, out int count)
        {
            lock (_records)
            {
                count = _records.Count;
                if ((uint)index >= (uint)count) return false;
                _records.RemoveAt(index);
                return true;
            }
        }

        internal void TrimTo(int count)
        {
            lock (_records)
            {
                if (count <= 0) _records.Clear();
                else if (_records.Count > count) _records.RemoveRange(count, _records.Count - count);
            }
        }

        internal void Clear()
        {
            lock (_records) _records.Clear();
        }
    }

    /// <summary>The snapshots, oldest first. Nothing but the engine's requests changes it: not a new level, piece or scene.</summary>
    public static readonly ProcessStateRecords processStateDatas = new();

    /// <summary>The participants; each adds and removes itself as its component comes and goes.</summary>
    public static readonly ProcessMemberList processMembers = new();

    /// <summary>Records one snapshot: every participant, in joining order, writes its own fields; the result is appended.</summary>
    public static void StartRetrive()
    {
        var data = default(ProcessStateStruct);
        var members = processMembers.Current;
        for (int i = 0; i < members.Length; i++)
        {
            // A participant writes into a copy, so that one that fails half-way leaves nothing of its own behind.
            var filled = data;
            try
            {
                members[i].RetriveState(ref filled);
                data = filled;
            }
            catch (Exception ex)
            {
                Log.Error($"Snapshot record: {members[i].GetType().Name} failed and left its fields out: {ex.Message}");
            }
        }
        processStateDatas.Add(data);
    }

    /// <summary>
    /// Restores the snapshot at <paramref name="frame"/>: every participant gets its own copy of it. The entry
    /// stays, so the same moment can be restored again. An index outside the list is logged and ignored.
    /// </summary>
    public static void StartApply(int frame)
    {
        if (!processStateDatas.TryGet(frame, out var record))
        {
            Log.Error($"Snapshot restore: there is no snapshot {frame} (the list holds {processStateDatas.Count}); nothing was restored");
            return;
        }
        var members = processMembers.Current;
        for (int i = 0; i < members.Length; i++)
        {
            var copy = record;
            // The touch input keeps the message it is given and answers it; a copy of its own keeps later
            // changes to that live message out of the kept snapshot, which may be restored again.
            copy.ballTouchMessage = record.ballTouchMessage?.Clone();
            try
            {
                members[i].ApplyState(copy);
            }
            catch (Exception ex)
            {
                Log.Error($"Snapshot restore: {members[i].GetType().Name} failed to restore snapshot {frame}: {ex.Message}");
            }
        }
    }

    /// <summary>Removes the snapshot at <paramref name="index"/>; those behind it move down. An index outside the list is logged and ignored.</summary>
    public static void RemoveAt(int index)
    {
        if (!processStateDatas.RemoveAt(index, out int count))
            Log.Error($"Snapshot removal: there is no snapshot {index} (the list holds {count}); nothing was removed");
    }

    /// <summary>Keeps only the first <paramref name="count"/> snapshots; 0 or less empties the list, a count at or above its length changes nothing.</summary>
    public static void Resize(int count) => processStateDatas.TrimTo(count);

    /// <summary>Empties both lists; for tests, which share the one process.</summary>
    internal static void ResetForTests()
    {
        processStateDatas.Clear();
        processMembers.Clear();
    }
}
