using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kickline.Platform;

namespace Kickline.Game;

// The kick computation: a release point becomes the power, direction (with lift) and spin radius the engine
// takes, from the four pairs of tuning formulas; and the pass that must stop at a chosen point, through the
// table of kick lengths against the engine's predicted stop distances.
public partial class TouchBallHandler
{
    /// <summary>The number format the formulas are filled with: '.' as the decimal point (the invariant one where this machine has no culture data).</summary>
    public static readonly CultureInfo us = Cultures.NamedOrInvariant("en-US");

    /// <summary>Shortest and longest kick length the pass-to-stop table is built over, metres.</summary>
    public const int PassTableFirstLength = 2, PassTableLastLength = 54;

    /// <summary>Neighbouring predictions further apart than this get a key between them.</summary>
    private const float PassTableGap = 0.5f;

    /// <summary>A new key whose prediction lies this close to its right neighbour settles the gap.</summary>
    private const float PassTableSettled = 0.1f;

    private const int PassTableMaxInsertions = 100;

    private const float Tiny = 0.00001f;

    /// <summary>The pass-to-stop table as last parsed; none before the first lookup or when the stored text does not parse.</summary>
    public preCaclulatedDesiredLengthToStopLengthClass? preCaclulatedDesiredLengthToStopLengthMap;

    /// <summary>Kick lengths (<c>k</c>) and the distances at which the engine predicts such passes stop (<c>v</c>), in the same order.</summary>
    public sealed class preCaclulatedDesiredLengthToStopLengthClass
    {
        public float[] k = Array.Empty<float>();
        public float[] v = Array.Empty<float>();
    }

    public sealed partial class TouchBallHandleConfig
    {
        /// <summary>The pass-to-stop table as JSON text: {"k": [...], "v": [...]}.</summary>
        public string preCaclulatedDesiredLengthToStopLength = "";

        /// <summary>Parse the stored table at each pass-to-stop lookup.</summary>
        public bool preCaclulatedDesiredLengthToStopLengthValue_load = true;

        /// <summary>Development switch: rebuild the table against the engine and log it for pasting into the asset.</summary>
        public bool preCaclulatedDesiredLengthToStopLengthValue_print;

        /// <summary>
        /// Checks that every kick formula parses and evaluates, with an error line for each one that does not:
        /// a stroke that needs a broken formula kicks nothing, so the fault should show when the asset loads
        /// rather than at the first kick. Answers whether all are sound.
        /// </summary>
        public bool CheckFormulas(string source)
        {
            bool ok = true;
            ok &= Check(source, nameof(passSideCalculate), passSideCalculate);
            ok &= Check(source, nameof(passStrengthFactory), passStrengthFactory);
            ok &= Check(source, nameof(passHeightDistanceCalculate), passHeightDistanceCalculate);
            ok &= Check(source, nameof(passSideRotateDirCalculate), passSideRotateDirCalculate);
            ok &= Check(source, nameof(shotSideCalculate), shotSideCalculate);
            ok &= Check(source, nameof(shotStrengthFactory), shotStrengthFactory);
            ok &= Check(source, nameof(shotHeightDistanceCalculate), shotHeightDistanceCalculate);
            ok &= Check(source, nameof(shotSideRotateDirCalculate), shotSideRotateDirCalculate);
            return ok;
        }

        // Sample values of the four placeholders a kick formula may use: side, length, distance to goal, height.
        private static bool Check(string source, string field, string template)
        {
            if (Formula.Get(template).TryEvaluate(out _, out var error, 0.25, 10, 20, 1)) return true;
            Log.Error($"{source}: touchBallHandleConfig.{field} \"{template}\" does not evaluate ({error}); strokes that need it will not kick");
            return false;
        }
    }

    private static TouchBallHandleConfig kickConfig => ConfigManager.Instance.globalConfig.touchBallHandleConfig;

    /// <summary>The ball's current height in the scene; 0 without a ball.</summary>
    private static float BallHeight()
    {
        var ball = MatchPresentation.render?.ball;
        return EngineObject.IsAlive(ball) ? ball!.position.Y : 0f;
    }

    /// <summary>
    /// The kick for a release: power, spin radius and direction (engine axes) from the configured formulas.
    /// False, with an error line and nothing to kick, when a formula does not evaluate.
    /// </summary>
    public static bool GetPassInfoCalculatedResult(bool isShot, Vector3 fromPos, Vector3 endLandPos, Vector3 endGoalPos, Vector3 dir,
        float distanceXToGoal, float sideValue, out float resultingPower, out float rotDir, out Native_Vec3 ballDirection) =>
        GetPassInfoCalculatedResult(kickConfig, BallHeight(), isShot, fromPos, endLandPos, endGoalPos, dir, distanceXToGoal, sideValue,
            out resultingPower, out rotDir, out ballDirection);

    /// <summary>The kick computation over a given configuration and ball height. <paramref name="dir"/> is not used.</summary>
    public static bool GetPassInfoCalculatedResult(TouchBallHandleConfig config, float ballHeight, bool isShot, Vector3 fromPos, Vector3 endLandPos,
        Vector3 endGoalPos, Vector3 dir, float distanceXToGoal, float sideValue, out float resultingPower, out float rotDir, out Native_Vec3 ballDirection)
    {
        resultingPower = 0f;
        rotDir = 0f;
        ballDirection = default;

        var d = new Vector3(endLandPos.X - fromPos.X, 0f, endLandPos.Z - fromPos.Z);
        float distance = d.Length();
        string kind = isShot ? "shot" : "pass";

        if (!Evaluate(kind, isShot ? config.shotSideCalculate : config.passSideCalculate, out double side, sideValue, distance, distanceXToGoal)) return false;
        if (!Evaluate(kind, isShot ? config.shotHeightDistanceCalculate : config.passHeightDistanceCalculate, out double lift,
                distance, distanceXToGoal, Math.Max(endGoalPos.Y, 0f), ballHeight)) return false;

        // A release ray that met the goal plane above the ground aims the stroke at that point, keeping its length.
        if (endGoalPos.Y > 0f)
        {
            var g = new Vector3(endGoalPos.X - fromPos.X, 0f, endGoalPos.Z - fromPos.Z);
            float gLength = g.Length();
            if (distance * gLength >= 1e-15f) d = g * (distance / gLength);
        }

        var u = Normalised(d);
        u.Y += (float)lift;
        u = Normalised(u);
        ballDirection = new Native_Vec3(u.X, u.Z, u.Y);

        if (!Evaluate(kind, isShot ? config.shotStrengthFactory : config.passStrengthFactory, out double power, side, distance, distanceXToGoal)) return false;
        if (!Evaluate(kind, isShot ? config.shotSideRotateDirCalculate : config.passSideRotateDirCalculate, out double spin,
                side, power, distance, distanceXToGoal)) return false;
        resultingPower = (float)power;
        rotDir = (float)spin;
        return true;
    }

    /// <summary>
    /// A pass from <paramref name="fromPos"/> that should come to rest at <paramref name="endLandPos"/>: the table's
    /// kick length whose predicted stop is closest to the wanted distance, fed to the pass formulas. False when
    /// the table cannot be read or a formula does not evaluate.
    /// </summary>
    public bool GetPassToStopPointValues(Vector3 fromPos, Vector3 endLandPos, out float resultingPower, out float rotDir, out Native_Vec3 ballDirection)
    {
        resultingPower = 0f;
        rotDir = 0f;
        ballDirection = default;
        var config = kickConfig;
        PreCaclulateDesiredLengthToStopLength(config);
        var table = preCaclulatedDesiredLengthToStopLengthMap;
        if (table is null || table.k.Length == 0 || table.k.Length != table.v.Length)
        {
            Log.Error("The pass-to-stop table is missing or malformed; the pass is not kicked");
            return false;
        }
        var offset = endLandPos - fromPos;
        float wanted = offset.Length();
        float length = table.k[GetClosestIndex(table.v, wanted)];
        var end = fromPos + length * Normalised(offset);
        return GetPassInfoCalculatedResult(config, BallHeight(), false, fromPos, end, Vector3.Zero, Vector3.UnitX, 0f, 0f,
            out resultingPower, out rotDir, out ballDirection);
    }

    /// <summary>Index of the entry of an ascending array closest to <paramref name="target"/>; ties go to the lower index; 0 for one entry or none.</summary>
    public static int GetClosestIndex(float[] preCalculatedDesiredLengthToStopLengthKey, float target)
    {
        var a = preCalculatedDesiredLengthToStopLengthKey;
        int hi = a.Length - 1;
        if (hi < 1) return 0;
        int lo = 0;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            if (a[mid] == target) return mid;
            if (a[mid] < target)
            {
                lo = mid + 1;
                if (lo >= hi) break;
            }
            else
            {
                if (mid <= lo)
                {
                    if (lo == 0) return 0;
                    break;
                }
                hi = mid;
            }
        }
        return Math.Abs(a[lo - 1] - target) <= Math.Abs(a[lo] - target) ? lo - 1 : lo;
    }

    /// <summary>(Re)builds the pass-to-stop table as the configuration's switches say (see <see cref="TouchBallHandleConfig"/>).</summary>
    public void PreCaclulateDesiredLengthToStopLength() => PreCaclulateDesiredLengthToStopLength(kickConfig);

    private void PreCaclulateDesiredLengthToStopLength(TouchBallHandleConfig config)
    {
        if (config.preCaclulatedDesiredLengthToStopLengthValue_print)
        {
            if (BuildPassToStopTable(config, out var keys, out var values))
            {
                Log.Info("k:" + JoinNumbers(keys));
                Log.Info("v:" + JoinNumbers(values));
            }
        }
        if (config.preCaclulatedDesiredLengthToStopLengthValue_load)
            preCaclulatedDesiredLengthToStopLengthMap = ParsePassToStopTable(config.preCaclulatedDesiredLengthToStopLength);
    }

    /// <summary>
    /// The table measured against the engine's stop prediction: every whole length from 2 to 54, with keys
    /// added between neighbours whose predictions lie too far apart. False when a pass formula fails.
    /// </summary>
    public static bool BuildPassToStopTable(TouchBallHandleConfig config, out List<float> keys, out List<float> values)
    {
        keys = new List<float>();
        values = new List<float>();
        for (int length = PassTableFirstLength; length <= PassTableLastLength; length++)
        {
            if (!Predict(config, length, out float stop)) return false;
            keys.Add(length);
            values.Add(stop);
        }
        for (int i = 1; i < keys.Count; i++)
        {
            int inserted = 0;
            while (Math.Abs(values[i] - values[i - 1]) > PassTableGap)
            {
                if (inserted >= PassTableMaxInsertions)
                {
                    Log.Warning("踢球无法到达的距离" + ((values[i - 1] + values[i]) / 2f).ToString(us));
                    break;
                }
                float key = (keys[i - 1] + keys[i]) / 2f;
                if (!Predict(config, key, out float stop)) return false;
                keys.Insert(i, key);
                values.Insert(i, stop);
                inserted++;
                if (Math.Abs(stop - values[i + 1]) <= PassTableSettled) break;
            }
        }
        return true;
    }

    private static bool Predict(TouchBallHandleConfig config, float length, out float stop)
    {
        stop = 0f;
        if (!GetPassInfoCalculatedResult(config, 0f, false, Vector3.Zero, new Vector3(length, 0f, 0f), Vector3.Zero, Vector3.UnitX, 0f, 0f,
                out float power, out _, out var direction)) return false;
        stop = NativeMatchEngine.GetPassStopLengthPrediction(direction, power);
        return true;
    }

    private static readonly JsonSerializerOptions TableJson = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>The stored table, or none with an error line when the text does not parse or its two lists differ in length.</summary>
    public static preCaclulatedDesiredLengthToStopLengthClass? ParsePassToStopTable(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("touchBallHandleConfig.preCaclulatedDesiredLengthToStopLength is empty");
            return null;
        }
        try
        {
            var table = JsonSerializer.Deserialize<preCaclulatedDesiredLengthToStopLengthClass>(json, TableJson);
            if (table is not null && table.k is not null && table.v is not null && table.k.Length == table.v.Length) return table;
            Log.Error("touchBallHandleConfig.preCaclulatedDesiredLengthToStopLength: \"k\" and \"v\" must be two lists of one length");
        }
        catch (JsonException ex)
        {
            Log.Error("touchBallHandleConfig.preCaclulatedDesiredLengthToStopLength does not parse: " + ex.Message);
        }
        return null;
    }

    private static string JoinNumbers(List<float> numbers)
    {
        var sb = new StringBuilder(numbers.Count * 9);
        for (int i = 0; i < numbers.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(numbers[i].ToString(us));
        }
        return sb.ToString();
    }

    private static bool Evaluate(string kind, string template, out double value, params double[] args)
    {
        if (Formula.Get(template).TryEvaluate(out value, out var error, args)) return true;
        Log.Error($"The {kind} formula \"{template}\" does not evaluate ({error}); the stroke kicks nothing");
        return false;
    }

    private static Vector3 Normalised(Vector3 v)
    {
        float length = v.Length();
        return length <= Tiny ? Vector3.Zero : v / length;
    }
}
