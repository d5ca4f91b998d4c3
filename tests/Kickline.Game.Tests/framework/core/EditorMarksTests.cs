using System.Reflection;

namespace Kickline.Game.Tests.framework;

public sealed class EditorMarksTests
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The inspector label of every swipe setting: what the setting means, so that whoever tunes the asset reads it there.
    public static TheoryData<string, string> SwipeSettingLabels => new()
    {
        { "halfRangeAngle", "half-angle limit of the aiming rotation, degrees" },
        { "dragSensitive", "aiming rotation per screen width of drag, degrees" },
        { "minLength", "shortest swipe, metres" },
        { "kickDragStartRange", "distance from the ball within which a drag starts a kick, metres" },
        { "maxPowerFactory", "factor of the longest kick" },
        { "guideEndMinDistanceToTarget", "least viewport distance between a guided swipe's end and its target" },
        { "guideFingerToLineMinDinstance", "least distance between the finger and the guide line while guiding" },
        { "passSideCalculate", "pass spin; {0} swipe offset, {1} swipe length, {2} distance to goal" },
        { "passStrengthFactory", "pass strength; {0} spin result, {1} swipe length, {2} distance to goal" },
        { "passHeightDistanceCalculate", "pass height; {0} swipe length, {1} distance to goal, {2} height at the goal face, {3} ball height" },
        { "passSideRotateDirCalculate", "direction offset caused by spin; {0} spin result, {1} strength result, {2} swipe length, {3} distance to goal" },
        { "shotSideCalculate", "as passSideCalculate, for shots" },
        { "shotStrengthFactory", "as passStrengthFactory, for shots" },
        { "shotHeightDistanceCalculate", "as passHeightDistanceCalculate, for shots" },
        { "shotSideRotateDirCalculate", "as passSideRotateDirCalculate, for shots" },
        { "distanceWithPlayerForForecePassWhenShot", "distance to a team-mate within which the player counts as near him" },
        { "distanceToGoalXForForeceShotWhenPass", "goal distance that turns a pass into a shot" },
        { "distanceToGoalZForForeceShotWhenPass", "sideways goal distance that turns a pass into a shot" },
        { "distanceMinWithGoalForForeceShotWhenPass", "least goal distance that turns a pass into a shot" },
        { "trophyActivityContinuousShotCheckDelay", "delay of the shot check in the continuous-shot trophy mode, seconds" },
    };

    private static string? LabelOf(Type type, string field) =>
        (type.GetField(field, Fields) ?? throw new MissingFieldException(type.Name, field)).GetCustomAttribute<AttributeDisplayName>()?.label;

    [Theory]
    [MemberData(nameof(SwipeSettingLabels))]
    public void Each_swipe_setting_carries_its_own_label(string field, string label)
    {
        Assert.Equal(label, LabelOf(typeof(TouchBallHandler.TouchBallHandleConfig), field));
    }

    [Fact]
    public void Labels_are_on_the_twenty_swipe_settings_and_the_ab_switch_and_nowhere_else()
    {
        var labelled = new List<string>();
        foreach (var type in typeof(AttributeDisplayName).Assembly.GetTypes())
            foreach (var field in type.GetFields(Fields))
                if (field.IsDefined(typeof(AttributeDisplayName), false))
                    labelled.Add(type.Name + "." + field.Name);

        var expected = new List<string> { "ABTestConfig.testAB" };
        foreach (var row in SwipeSettingLabels) expected.Add("TouchBallHandleConfig." + row[0]);
        Assert.Equal(expected.Order(StringComparer.Ordinal), labelled.Order(StringComparer.Ordinal));
        // Beside the twenty tuning fields the record carries only the stored pass-to-stop table and its two switches.
        var unlabelled = new List<string>();
        foreach (var field in typeof(TouchBallHandler.TouchBallHandleConfig).GetFields(Fields))
            if (!field.IsDefined(typeof(AttributeDisplayName), false)) unlabelled.Add(field.Name);
        Assert.Equal(new[] { "preCaclulatedDesiredLengthToStopLength", "preCaclulatedDesiredLengthToStopLengthValue_load", "preCaclulatedDesiredLengthToStopLengthValue_print" },
            unlabelled.Order(StringComparer.Ordinal));
        Assert.Equal("the A/B switch. -1: the remote configuration decides; 0: variant A (the normal assets); any other value: variant B",
            LabelOf(typeof(ABTestConfig), "testAB"));
    }

    [Theory]
    [InlineData(typeof(GlobalConfig.ApplicationSetting), "buildVersionDate")]
    [InlineData(typeof(QuaternionTest), "t_normalized")]
    public void Values_the_game_writes_itself_are_shown_read_only(Type type, string field)
    {
        Assert.True(type.GetField(field, Fields)!.IsDefined(typeof(ReadOnlyAttribute), false));
    }
}
