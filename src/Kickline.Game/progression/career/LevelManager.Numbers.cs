using Kickline.Platform;

namespace Kickline.Game;

// The user's shirt number along the career, and the nine-number choice that leads to it. Numbers are
// filed at their stage's position like clubs (see LevelManager.Clubs.cs); a skipped stage holds −1.
public sealed partial class LevelManager
{
    /// <summary>The number worn before the career's first number stage.</summary>
    public const int YouthPlayerNumber = 99;

    /// <summary>How many numbers a choice offers.</summary>
    public const int SelectionNumberCount = 9;

    /// <summary>How many of them a new choice opens, and how many each opening adds.</summary>
    public const int NumbersOpenedAtOnce = 3;

    /// <summary>While at least this many numbers are closed, the captain's number stays closed.</summary>
    public const int CaptainStaysClosedFrom = 6;

    public const string CaptainMissingError = "配置的号码里面没有队长号码";

    /// <summary>
    /// The user's shirt number at a level index: 99 before the first number stage, −1 while the stage's
    /// number is not chosen, else the number chosen for the stage.
    /// </summary>
    public int GetPlayerNumberAtIndex(int levelIndex)
    {
        int stage = LevelIndexToPlayerNumberIndex(levelIndex);
        if (stage < 0) return YouthPlayerNumber;
        var numbers = levelDatas.playerNumbers;
        if (numbers.Count <= stage) return -1;
        return numbers[stage] < 0 ? -1 : numbers[stage];
    }

    /// <summary>The number chosen last; 99 when none is chosen yet.</summary>
    public int GetPlayerLatestNumber()
    {
        var numbers = levelDatas.playerNumbers;
        for (int i = numbers.Count - 1; i >= 0; i--)
            if (numbers[i] >= 0) return numbers[i];
        return YouthPlayerNumber;
    }

    /// <summary>
    /// Chooses the number of the number stage of a level index. Nothing happens below index 8 or when the stage
    /// has its number; a number below 0 is refused with an error line. A new choice drops the open flags of the
    /// choice (so the next one starts afresh), saves, and then raises <see cref="ELevelDataEvent.SelectNumber"/>.
    /// True when the number was stored; false, with the record as it was and no event, when it could not be saved.
    /// </summary>
    public bool SetPlayerNumberAtIndex(int levelIndex, int number)
    {
        int stage = LevelIndexToPlayerNumberIndex(levelIndex);
        if (stage < 0) return false;
        if (number < 0)
        {
            Log.Error($"SetPlayerNumberAtIndex: {number} is no shirt number; nothing is chosen for level index {levelIndex}");
            return false;
        }
        var record = levelDatas;
        var numbers = record.playerNumbers;
        if (numbers.Count > stage && numbers[stage] >= 0) return false;
        bool saved = SaveLevelChange($"the shirt number of level index {levelIndex}", () =>
        {
            while (numbers.Count <= stage) numbers.Add(-1);
            numbers[stage] = number;
            record.selectionUnlockNumbers.Clear();
            SaveLevelDatas();
        });
        if (saved) SavedChange.Announce(ELevelDataEvent.SelectNumber, levelIndex, number);
        return saved;
    }

    /// <summary>
    /// Prepares the number choice once: the first nine candidates in a shuffled order with three open, never
    /// the captain's. A prepared choice comes back unchanged. Fewer than nine candidates: an error line and an
    /// empty answer. Answers the open flags by display position. A new choice that could not be saved is not
    /// offered: the record is as it was and the answer empty.
    /// </summary>
    public List<bool> InitCheckSelectionUnlockNumbers(IReadOnlyList<int> nums, int captinNumber) =>
        InitCheckSelectionUnlockNumbers(nums, captinNumber, out _);

    /// <inheritdoc cref="InitCheckSelectionUnlockNumbers(IReadOnlyList{int}, int)"/>
    public List<bool> InitCheckSelectionUnlockNumbers(IReadOnlyList<int> nums, int captinNumber, out bool notSaved)
    {
        notSaved = false;
        var record = levelDatas;
        var flags = record.selectionUnlockNumbers;
        if (flags.Count > 0)
        {
            if (flags.Count == SelectionNumberCount && record.selectionNumbers.Count == SelectionNumberCount) return flags;
            // A damaged save: flags without their nine numbers cannot be shown, so the choice is made anew.
            Log.Warning($"InitCheckSelectionUnlockNumbers: the saved choice has {flags.Count} flags for {record.selectionNumbers.Count} numbers; it is prepared again");
        }
        if (nums is null || nums.Count < SelectionNumberCount)
        {
            Log.Error($"InitCheckSelectionUnlockNumbers: {nums?.Count ?? 0} candidate numbers, {SelectionNumberCount} are needed; no choice is prepared");
            return new List<bool>();
        }
        bool saved = SaveLevelChange("the number choice prepared", () =>
        {
            flags.Clear();
            var shown = record.selectionNumbers;
            shown.Clear();
            bool haveCaptain = false;
            for (int k = 0; k < SelectionNumberCount; k++)
            {
                flags.Add(false);
                shown.Add(nums[k]);
                haveCaptain |= nums[k] == captinNumber;
            }
            if (!haveCaptain) Log.Error(CaptainMissingError);
            for (int k = 0; k < SelectionNumberCount; k++)
            {
                int a = SharedRandom.Range(0, SelectionNumberCount);
                int b = SharedRandom.Range(0, SelectionNumberCount);
                (shown[a], shown[b]) = (shown[b], shown[a]);
            }
            int captain = shown.IndexOf(captinNumber);
            var free = new List<int>(SelectionNumberCount);
            for (int k = 0; k < SelectionNumberCount; k++)
                if (k != captain) free.Add(k);
            OpenRandom(flags, free, NumbersOpenedAtOnce);
            SaveLevelDatas();
        });
        if (saved) return flags;
        // Shown unsaved, the nine would be shuffled and opened anew after a restart.
        Log.Error("InitCheckSelectionUnlockNumbers: the number choice could not be saved; none is offered");
        notSaved = true;
        return new List<bool>();
    }

    /// <summary>The shirt-number slots a number choice offers: slots 2 to 10 (not the keeper's nor the next one).</summary>
    public const int FirstOfferedNumberSlot = 2;

    /// <summary>
    /// What the number choice at a level index offers: the shirt numbers of slots 2 to 10 of the user's team
    /// in the level after it (id = index + 1), and that team's captain number and id. Empty, with an error
    /// line, when the tables cannot tell.
    /// </summary>
    public static int[] GetNumberChoiceCandidates(int levelIndex, out int captinNumber, out string teamId)
    {
        captinNumber = -1;
        teamId = string.Empty;
        var row = LevelTable(nameof(GetNumberChoiceCandidates))?.GetById(levelIndex + 1);
        var teams = ConfigManager.Instance.GetConfigs<TeamConfigs>();
        teamId = row?.GetTeamLeft() ?? string.Empty;
        if (row is null || teams is null || !teams.id.TryGetValue(teamId, out var team) || team?.teamMemberNumbers is null)
        {
            Log.Error($"GetNumberChoiceCandidates: no team with shirt numbers for the level after index {levelIndex}; nothing to offer");
            return Array.Empty<int>();
        }
        captinNumber = team.captinNumber;
        var numbers = team.teamMemberNumbers;
        int count = Math.Max(0, Math.Min(SelectionNumberCount, numbers.Length - FirstOfferedNumberSlot));
        var offered = new int[count];
        Array.Copy(numbers, FirstOfferedNumberSlot, offered, 0, count);
        return offered;
    }

    /// <summary>The offered numbers in display order (the record's own list).</summary>
    public List<int> GetSelectionNumberDisplay() => levelDatas.selectionNumbers;

    /// <summary>
    /// Opens more numbers of a prepared choice: the card at <paramref name="position"/> and two more, or three
    /// when the position is −1 (a position outside 0..8 counts as −1). The captain's number stays closed while
    /// six or more are closed. Fewer open when fewer are closed. Answers the open flags; when the opening could
    /// not be saved, none is opened, in memory as on disk.
    /// </summary>
    public List<bool> UnlockSelectionNumbersOnce(IReadOnlyList<int> nums, int captinNumber, int position) =>
        UnlockSelectionNumbersOnce(nums, captinNumber, position, out _);

    /// <inheritdoc cref="UnlockSelectionNumbersOnce(IReadOnlyList{int}, int, int)"/>
    public List<bool> UnlockSelectionNumbersOnce(IReadOnlyList<int> nums, int captinNumber, int position, out bool notSaved)
    {
        notSaved = false;
        var record = levelDatas;
        var flags = record.selectionUnlockNumbers;
        if (flags.Count == 0) return flags;
        int captain = record.selectionNumbers.IndexOf(captinNumber);
        var locked = new List<int>(flags.Count);
        for (int k = 0; k < flags.Count; k++)
            if (!flags[k]) locked.Add(k);
        if (locked.Count >= CaptainStaysClosedFrom) locked.Remove(captain);
        if (position < 0 || position >= flags.Count) position = -1;
        int more = NumbersOpenedAtOnce;
        bool saved = SaveLevelChange("numbers of the number choice opened", () =>
        {
            if (position >= 0)
            {
                flags[position] = true;
                locked.Remove(position);
                more--;
            }
            OpenRandom(flags, locked, more);
            SaveLevelDatas();
        });
        if (!saved)
        {
            Log.Error("UnlockSelectionNumbersOnce: the opened numbers could not be saved; none is opened");
            notSaved = true;
        }
        return flags;
    }

    /// <summary>Drops the open flags of the number choice; saves. False, the flags as they were, when it could not be saved.</summary>
    public bool ClearSelectionUnlockNumbers()
    {
        var record = levelDatas;
        return SaveLevelChange("the number choice dropped", () =>
        {
            record.selectionUnlockNumbers.Clear();
            SaveLevelDatas();
        });
    }

    // Opens up to count positions drawn uniformly from the candidates, each taken out once opened.
    private static void OpenRandom(List<bool> flags, List<int> candidates, int count)
    {
        for (int n = 0; n < count && candidates.Count > 0; n++)
        {
            int pick = SharedRandom.Range(0, candidates.Count);
            flags[candidates[pick]] = true;
            candidates.RemoveAt(pick);
        }
    }
}
