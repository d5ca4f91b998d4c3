/*
 * Uses reflection to check the attributes that mark fields for the inspector. The swipe settings
 * are listed once by stored name, and that one list drives both the check that each has a distinct
 * label and the check that labels sit on exactly the expected fields. A scan of the whole game
 * assembly supplies the actual set, so adding, removing or renaming a labelled field means
 * updating the lists here. A last test covers fields marked read-only.
 */
using System.Reflection;

namespace Kickline.Game.Tests.framework;

public sealed class EditorMarksTests
{
    /// <summary>
    /// Static and const fields are left out because only Instance is asked for. DeclaredOnly stops
    /// an inherited field from being counted again under each derived type in the assembly scan.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // The swipe settings by their stored names: whoever tunes the asset reads each one's label in the inspector.
    private static readonly string[] SwipeSettings =
    {
        "halfRangeAngle", "dragSensitive", "minLength", "kickDragStartRange", "maxPowerFactory",
        "guideEndMinDistanceToTarget", "guideFingerToLineMinDinstance",
        "passSideCalculate", "passStrengthFactory", "passHeightDistanceCalculate", "passSideRotateDirCalculate",
        "shotSideCalculate", "shotStrengthFactory", "shotHeightDistanceCalculate", "shotSideRotateDirCalculate",
        "distanceWithPlayerForForecePassWhenShot", "distanceToGoalXForForeceShotWhenPass", "distanceToGoalZForForeceShotWhenPass",
        "distanceMinWithGoalForForeceShotWhenPass", "trophyActivityContinuousShotCheckDelay",
    };

    /// <summary>
    /// Throws when the field does not exist, so a rename fails with the field's name instead of
    /// looking like a missing label. Gives null when the field exists without the attribute.
    /// </summary>
    private static string? LabelOf(Type type, string field) =>
        (type.GetField(field, Fields) ?? throw new MissingFieldException(type.Name, field)).GetCustomAttribute<AttributeDisplayName>()?.label;

    [Fact]
    public void Each_swipe_setting_carries_a_label_of_its_own()
    {
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var field in SwipeSettings)
        {
            var label = LabelOf(typeof(TouchBallHandler.TouchBallHandleConfig), field);
            Assert.False(string.IsNullOrWhiteSpace(label), field + " has no label");
            // The dictionary maps label to field, so a failed TryAdd can name the field that took
            // the label first.
            Assert.True(labels.TryAdd(label!, field), $"{field} and {(labels.TryGetValue(label!, out var other) ? other : "")} share the label \"{label}\"");
        }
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
        foreach (var field in SwipeSettings) expected.Add("TouchBallHandleConfig." + field);
        // Both sides are sorted ordinally because reflection promises no field order; comparing
        // whole sequences also catches a surplus or missing entry.
        Assert.Equal(expected.Order(StringComparer.Ordinal), labelled.Order(StringComparer.Ordinal));
        // Beside the twenty tuning fields the record carries only the stored pass-to-stop table and its two switches.
        var unlabelled = new List<string>();
        foreach (var field in typeof(TouchBallHandler.TouchBallHandleConfig).GetFields(Fields))
            if (!field.IsDefined(typeof(AttributeDisplayName), false)) unlabelled.Add(field.Name);
        Assert.Equal(new[] { "preCaclulatedDesiredLengthToStopLength", "preCaclulatedDesiredLengthToStopLengthValue_load", "preCaclulatedDesiredLengthToStopLengthValue_print" },
            unlabelled.Order(StringComparer.Ordinal));
        Assert.False(string.IsNullOrWhiteSpace(LabelOf(typeof(ABTestConfig), "testAB")));
    }

    [Theory]
    [InlineData(typeof(GlobalConfig.ApplicationSetting), "buildVersionDate")]
    [InlineData(typeof(QuaternionTest), "t_normalized")]
    public void Values_the_game_writes_itself_are_shown_read_only(Type type, string field)
    {
        Assert.True(type.GetField(field, Fields)!.IsDefined(typeof(ReadOnlyAttribute), false));
    }
}
