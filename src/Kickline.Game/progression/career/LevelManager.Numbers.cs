namespace Kickline.Game;

// The user's shirt number along the career.
public sealed partial class LevelManager
{
    /// <summary>The number worn before the career's first number stage.</summary>
    public const int YouthPlayerNumber = 99;

    /// <summary>
    /// The user's shirt number at a level index: 99 before the first number stage, −1 while the stage's
    /// number is not chosen, else the number chosen for the stage.
    /// </summary>
    public int GetPlayerNumberAtIndex(int levelIndex)
    {
        int stage = LevelIndexToPlayerNumberIndex(levelIndex);
        if (stage < 0) return YouthPlayerNumber;
        var numbers = levelDatas.playerNumbers;
        if (numbers is null || numbers.Count <= stage) return -1;
        return numbers[stage];
    }
}
