namespace Kickline.Game.Tests.Presentation.Render;

/// <summary>Both teams dressed for a level from their team rows and the user's shirt number.</summary>
public sealed class MatchRenderDressingTests : RenderFixture
{
    private static readonly int[] Numbers = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    private static TeamConfigsData Row(string id, int captain) => new()
    {
        id = id,
        uniform = id + "_kit",
        uniformGoalKeeper = id + "_keeper",
        teamMembers = Enumerable.Range(0, 11).Select(i => id + "_m" + i).ToArray(),
        teamMemberNumbers = Numbers,
        captinNumber = captain,
        captinArmband = "armband_" + id,
    };

    /// <summary>Youth levels pair team "0_0" with "0_1"; a level from index 8 on wears the number chosen for its stage.</summary>
    private void Dress(int levelId, int? chosenNumber, int captain)
    {
        UseTeams(Row("0_0", captain), Row("0_1", captain));
        var level = Level(levelId, 0);
        UseLevels(level);
        if (chosenNumber is { } n) LevelManager.Instance.levelDatas.playerNumbers.Add(n);
        Render.ResetLevelRender(level, null);
    }

    private PlayerDressing Left(int slot) => Render.leftTeams[slot]!.dressing!.Value;
    private PlayerDressing Right(int slot) => Render.rightTeams[slot]!.dressing!.Value;

    public static TheoryData<int, int?, int, int, int> Swaps => new()
    {
        // level id, number chosen, user's number, the team-mate's slot whose number it was (−1 none), the number he wears
        { 9, 4, 4, 3, 10 },
        { 9, 7, 7, 6, 10 },
        { 9, 10, 10, 9, 10 },
        { 1, 4, 99, -1, 0 },
        { 9, null, -1, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void ATeamMateWithTheUsersNumberWearsTheNumberOfSlotNine(int levelId, int? chosen, int userNumber, int swappedSlot, int swappedTo)
    {
        Dress(levelId, chosen, captain: 98);

        Assert.Equal(new PlayerDressing("-1", "0_0_kit", userNumber, ""), Left(9));
        for (int slot = 1; slot < 11; slot++)
        {
            if (slot == 9) continue;
            int expected = slot == swappedSlot ? swappedTo : Numbers[slot];
            Assert.Equal(new PlayerDressing("0_0_m" + slot, "0_0_kit", expected, ""), Left(slot));
            // The opponents keep their numbers whatever the user wears.
            Assert.Equal(new PlayerDressing("0_1_m" + slot, "0_1_kit", Numbers[slot], ""), Right(slot));
        }
        Assert.Equal(new PlayerDressing("0_0_m0", "0_0_keeper", 1, ""), Left(0));
        Assert.Equal(new PlayerDressing("0_1_m0", "0_1_keeper", 1, ""), Right(0));
    }

    public static TheoryData<int, int, int, int> Armbands => new()
    {
        // captain number, user's number, the left slot with the armband, the right slot with the armband
        { 0, 4, 0, 0 },
        // The keeper's own number is 1: only a captain number of 0 makes him the captain.
        { 1, 4, -1, -1 },
        { 6, 4, 5, 5 },
        // The user wears the captain's number, so he wears the armband; the team-mate who had it takes slot 9's.
        { 4, 4, 9, 3 },
    };

    [Theory]
    [MemberData(nameof(Armbands))]
    public void TheArmbandGoesToTheCaptainsNumberAndToTheKeeperOnlyForCaptainZero(int captain, int userNumber, int leftSlot, int rightSlot)
    {
        Dress(9, userNumber, captain);
        for (int slot = 0; slot < 11; slot++)
        {
            Assert.Equal(slot == leftSlot ? "armband_0_0" : "", Left(slot).captinArmband);
            Assert.Equal(slot == rightSlot ? "armband_0_1" : "", Right(slot).captinArmband);
        }
    }

    [Fact]
    public void ATeamRowMissingFromTheTableLeavesThatSideUndressed()
    {
        UseTeams(Row("0_0", 99));
        var level = Level(9, 0);
        UseLevels(level);
        Render.ResetLevelRender(level, null);
        Assert.NotNull(Render.leftTeams[1]!.dressing);
        Assert.All(Render.rightTeams, p => Assert.Null(p!.dressing));
    }
}
