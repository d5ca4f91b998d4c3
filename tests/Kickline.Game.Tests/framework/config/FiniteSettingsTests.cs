using System.Globalization;
using System.Reflection;
using System.Text.Json.Nodes;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.framework;

/// <summary>
/// Every number of the settings and guide assets, given as no finite number (1e39 reads as infinity, the named
/// literals as themselves): it keeps its built-in default, with one line naming it, whether the asset reads
/// whole or value by value.
/// </summary>
public sealed class FiniteSettingsTests : WorldFixture
{
    // What a number that is not finite is written as in the asset, taken in turn.
    private static readonly JsonNode?[] NotFinite = [JsonValue.Create(1e39), JsonValue.Create("NaN"), JsonValue.Create(-1e39), JsonValue.Create("Infinity")];

    /// <summary>The float and double fields reachable from a record, as dotted paths of its stored names.</summary>
    private static IEnumerable<string> NumberPaths(Type type, string prefix = "")
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute), false)) continue;
            var t = field.FieldType;
            // The check walks records and lists of records; a list of bare numbers would pass it by unseen.
            Assert.False(t == typeof(float[]) || t == typeof(double[]), $"{prefix}{field.Name} is a list of numbers, which the finite check does not walk");
            if (t == typeof(float) || t == typeof(double)) yield return prefix + field.Name;
            else if (!t.IsPrimitive && !t.IsEnum && !t.IsArray && t != typeof(string) && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null))
                foreach (var inner in NumberPaths(t, prefix + field.Name + ".")) yield return inner;
        }
    }

    // Each number in both reads, written each time as the next of the ways a number can be no finite one.
    public static TheoryData<string, bool, int> GlobalNumbers()
    {
        var data = new TheoryData<string, bool, int>();
        int turn = 0;
        foreach (var path in NumberPaths(typeof(GlobalConfig)))
        {
            data.Add(path, false, turn++ % NotFinite.Length);
            data.Add(path, true, turn++ % NotFinite.Length);
        }
        return data;
    }

    private static object? ValueAt(object record, string path)
    {
        object? value = record;
        foreach (var name in path.Split('.')) value = value!.GetType().GetField(name)!.GetValue(value);
        return value;
    }

    private static JsonObject AssetWith(string path, JsonNode? value)
    {
        var root = new JsonObject();
        var names = path.Split('.');
        var at = root;
        for (int i = 0; i < names.Length - 1; i++)
        {
            var next = new JsonObject();
            at[names[i]] = next;
            at = next;
        }
        at[names[^1]] = value;
        return root;
    }

    private string Ship(string name, string json)
    {
        var content = Path.Combine(Root, "content");
        var configs = Path.Combine(content, "Resources", "Configs");
        Directory.CreateDirectory(configs);
        AppFolders.UseRoot(Root, content);
        File.WriteAllText(Path.Combine(configs, name + ".json"), json);
        return "Configs/" + name;
    }

    private int LinesNaming(string path) => Logged.Count(l => l.Type == LogType.Error && l.Message.Contains(path + " ", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(GlobalNumbers))]
    public void A_global_setting_that_is_not_finite_keeps_its_built_in_default_with_one_line(string path, bool valueByValue, int turn)
    {
        var asset = AssetWith(path, NotFinite[turn]!.DeepClone());
        // A mistyped value elsewhere makes the asset's reader refuse it whole, so that it is read value by value.
        if (valueByValue) asset["rateUsConfigs"] = new JsonObject { ["rate4IntevalDays"] = "three" };
        Ship("GlobalConfig", asset.ToJsonString());

        var config = ConfigManager.Instance.globalConfig;

        Assert.True(ConfigManager.Instance.globalConfigFromAsset);
        Assert.Equal(ValueAt(new GlobalConfig(), path), ValueAt(config, path));
        Assert.Equal(1, LinesNaming(path));
        Assert.Equal(valueByValue, HasLog(LogType.Error, "rateUsConfigs.rate4IntevalDays does not read"));
    }

    [Fact]
    public void The_sweep_reaches_the_numbers_that_stop_play()
    {
        var paths = NumberPaths(typeof(GlobalConfig)).ToHashSet();
        Assert.Superset(
            new HashSet<string>
            {
                "touchBallHandleConfig.halfRangeAngle", "touchBallHandleConfig.trophyActivityContinuousShotCheckDelay",
                "cameraFollowParams.touchShotHandleTargetHeight", "cameraFollowParams.touchHandleAvaibleDistance",
                "levelGlobalConfigs.DelayOnBallOut", "levelGlobalConfigs.tcs_ServeBallForce.min", "trophyPassToPointConfigs.fadeInDuration",
            },
            paths);
    }

    public static TheoryData<string> GuideNumbers()
    {
        var data = new TheoryData<string>();
        foreach (var path in NumberPaths(typeof(GuideConfigGroupAction))) data.Add(path);
        return data;
    }

    [Theory]
    [MemberData(nameof(GuideNumbers))]
    public void A_guide_row_number_that_is_not_finite_keeps_its_built_in_default_with_one_line(string field)
    {
        var row = new JsonObject { ["actionType"] = "WaitSecond", [field] = 1e39 };
        var good = new JsonObject { ["actionType"] = "WaitSecond", [field] = 2.5 };
        var asset = new JsonObject
        {
            ["guideConfigGroups"] = new JsonArray(new JsonObject { ["guideGroupUid"] = "g", ["configGroupActions"] = new JsonArray(good, row) }),
        };
        string resource = Ship("GuideConfig", asset.ToJsonString());

        var guide = Resources.Load<GuideConfig>(resource)!;

        var actions = guide.guideConfigGroups[0].configGroupActions;
        Assert.Equal(ValueAt(new GuideConfigGroupAction(), field), ValueAt(actions[1], field));
        Assert.Equal(Convert.ChangeType(2.5, ValueAt(actions[0], field)!.GetType(), CultureInfo.InvariantCulture), ValueAt(actions[0], field));
        string path = $"guideConfigGroups[0].configGroupActions[1].{field}";
        Assert.Equal(1, LinesNaming(path));
        Assert.True(HasLog(LogType.Error, $"The guide asset \"Configs/GuideConfig\": {path} is not finite (Infinity); it keeps its built-in default 0"));
    }
}
