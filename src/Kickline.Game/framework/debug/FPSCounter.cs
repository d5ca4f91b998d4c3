/*
 * Counts frames over half-second windows of real time, turns each count into a rate, and keeps a
 * history from which the highest and lowest are read. OnStart has to run first: it seeds that
 * history, opens the first window and builds the device lines. OnUpdate then measures on every
 * frame and calls UpdateDisplay at the pace set by updateInterval. UpdateDisplay picks colours,
 * renews the cached lines and passes them to the Show overload for the chosen text type.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// The frame-rate counter of the debug overlay: the frames of the last half second per second, the
/// average since start, the highest and lowest seen, and optionally what the device is.
/// </summary>
/// <remarks>
/// It runs every frame while shown, so the texts are rebuilt only when the value they show changes.
/// </remarks>
public sealed class FPSCounter : Behaviour
{
    /// <summary>Which of the two sets of text elements shows the numbers.</summary>
    public enum TextType
    {
        Legacy = 0,
        Rich = 1,
    }

    public enum MemorySizeUnit
    {
        GB = 0,
        MG = 1,
        KB = 2,
    }

    /// <summary>
    /// Length of a measuring window in seconds. OnUpdate doubles the frame count to get a rate, so
    /// the two have to change together.
    /// </summary>
    public const float FPSMeasurePeriod = 0.5f;

    /// <summary>The history is cut back once it holds more values than this.</summary>
    public const int HistoryLimit = 1000;

    public SceneObject? advancedTransform;
    public TextType GraphicsType = TextType.Legacy;
    public MemorySizeUnit memorySizeUnit = MemorySizeUnit.MG;

    public Text? framerateText, averageFramerateText, maxFramerateText, minFramerateText;
    public Text? osText, cpuText, gpuText, vramText, ramText, screenText;
    public RichText? framerateRichText, averageFramerateRichText, maxFramerateRichText, minFramerateRichText;
    public RichText? osRichText, cpuRichText, gpuRichText, vramRichText, ramRichText, screenRichText;

    /// <summary>Display refreshes per second.</summary>
    public float updateInterval = 10;

    public bool useDynamicColors;
    public Color highFPSColor = Color.green;
    public Color mediumFPSColor = new(1, 0.92156863f, 0.015686275f, 1);
    public Color lowFPSColor = Color.red;
    public Color staticInfoColor = Color.white;
    public bool useAdvanced;

    public float framerate;
    public int averageFramerate;
    public float maxFramerate;
    public float minFramerate;

    public string OS = string.Empty, CPU = string.Empty, GPU = string.Empty, VRAM = string.Empty, RAM = string.Empty, Screen = string.Empty;

    public Color framerateColor, avgFramerateColor, maxFramerateColor, minFramerateColor;
    public double memorySizeMulipler;
    public string memorySizeName = string.Empty;

    public int FPSAccumulator;
    public float FPSPeriod;
    public float nextUpdate;
    /// <summary>
    /// Index 0 holds the 60 from OnStart, and the rest is one rate per frame. The capacity has room
    /// for the single value over the limit that exists just before a cut.
    /// </summary>
    public readonly List<float> FPSHistory = new(HistoryLimit + 1);

    // What each text shows now, so that an unchanged value builds no new string.
    private float _shownFramerate = float.NaN, _shownMax = float.NaN, _shownMin = float.NaN;
    private int _shownAverage = int.MinValue;
    private string _framerateLine = string.Empty, _averageLine = string.Empty, _maxLine = string.Empty, _minLine = string.Empty;

    protected override void OnStart()
    {
        // Gives OnUpdate's scan a value before any rate is measured. This entry survives the cuts,
        // so maxFramerate stays at 60 or above and minFramerate at 60 or below once scanned.
        FPSHistory.Add(60);
        switch (memorySizeUnit)
        {
            case MemorySizeUnit.GB:
                memorySizeMulipler = 0.001;
                memorySizeName = "GB";
                break;
            case MemorySizeUnit.MG:
                memorySizeMulipler = 1;
                memorySizeName = "MB";
                break;
            case MemorySizeUnit.KB:
                memorySizeMulipler = 1000;
                memorySizeName = "KB";
                break;
        }
        var inv = CultureInfo.InvariantCulture;
        OS = "OS: " + RuntimeInformation.OSDescription;
        CPU = string.Format(inv, "CPU: {0} [{1}] Cores", RuntimeInformation.ProcessArchitecture, Environment.ProcessorCount);
        // Headless: no graphics device and no graphics memory.
        GPU = "GPU: none";
        VRAM = "VRAM: " + ((int)(0 * memorySizeMulipler)).ToString(inv) + memorySizeName;
        // Memory the runtime reports as available to the garbage collector, in whole units of 1024
        // * 1024 bytes. The cast below drops fractions: 16384 shows as 16 in GB and as 16384000 in
        // KB.
        long systemMegabytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        RAM = "RAM " + ((int)(systemMegabytes * memorySizeMulipler)).ToString(inv) + memorySizeName;
        Screen = string.Format(inv, "Screen: {0} x {1} [DPI: {2}]", Kickline.Platform.Screen.width, Kickline.Platform.Screen.height, Kickline.Platform.Screen.dpi);
        // Starts the first window from now. Left at 0, the deadline would already have passed and
        // the first frame would close a window.
        FPSPeriod = Time.realtimeSinceStartup + FPSMeasurePeriod;
        // Applied once, whereas UpdateDisplay reads useAdvanced at each refresh. Switching it
        // later changes whether the device texts are filled, not whether this object is active.
        advancedTransform?.SetActive(useAdvanced);
    }

    protected override void OnUpdate()
    {
        FPSAccumulator++;
        if (Time.realtimeSinceStartup > FPSPeriod)
        {
            // Two windows make a second: 30 counted frames give 60 and 31 give 62, so the rate
            // moves in steps of 2.
            framerate = FPSAccumulator * 2;
            FPSAccumulator = 0;
            // Steps on from the old deadline instead of the current time, so a window that closes
            // late does not delay the ones after it.
            FPSPeriod += FPSMeasurePeriod;
        }
        if (Time.time >= nextUpdate)
        {
            // updateInterval is a rate, so 10 means a wait of 0.1 seconds. At 0 the division gives
            // infinity and no further refresh comes.
            nextUpdate = Time.time + 1f / updateInterval;
            // Called before the average, highest and lowest are worked out below, so those three
            // appear as the previous frame left them.
            UpdateDisplay();
        }
        // Before the first frame's time has passed the average is not defined yet.
        if (Time.unscaledTime > 0) averageFramerate = (int)(Time.frameCount / Time.unscaledTime);
        // The rate is 0 until the first window closes, and recording that would hold the minimum
        // at 0.
        if (framerate > 0) FPSHistory.Add(framerate);
        // At 1001 values this removes indices 1 to 999, leaving the starting 60 and the newest
        // rate, so highest and lowest begin again from those two.
        if (FPSHistory.Count > HistoryLimit) FPSHistory.RemoveRange(1, HistoryLimit - 1);
        float max = float.MinValue, min = float.MaxValue;
        for (int i = 0; i < FPSHistory.Count; i++)
        {
            float v = FPSHistory[i];
            if (v > max) max = v;
            if (v < min) min = v;
        }
        maxFramerate = max;
        minFramerate = min;
    }

    private void UpdateDisplay()
    {
        if (useDynamicColors)
        {
            framerateColor = avgFramerateColor = maxFramerateColor = minFramerateColor = staticInfoColor;
        }
        else
        {
            framerateColor = ColourOf(framerate, framerateColor);
            maxFramerateColor = ColourOf(maxFramerate, maxFramerateColor);
            minFramerateColor = ColourOf(minFramerate, minFramerateColor);
            // The average is a whole number, so only exactly 30 falls through every test and keeps
            // its colour.
            avgFramerateColor = averageFramerate >= 60 ? highFPSColor
                : averageFramerate is >= 31 and <= 59 ? mediumFPSColor
                : averageFramerate <= 29 ? lowFPSColor
                : avgFramerateColor;
        }
        var inv = CultureInfo.InvariantCulture;
        if (framerate != _shownFramerate) { _shownFramerate = framerate; _framerateLine = "FPS: " + framerate.ToString(inv); }
        if (averageFramerate != _shownAverage) { _shownAverage = averageFramerate; _averageLine = "Average FPS: " + averageFramerate.ToString(inv); }
        if (maxFramerate != _shownMax) { _shownMax = maxFramerate; _maxLine = "Max FPS: " + maxFramerate.ToString(inv); }
        if (minFramerate != _shownMin) { _shownMin = minFramerate; _minLine = "Min FPS: " + minFramerate.ToString(inv); }
        if (GraphicsType == TextType.Legacy)
        {
            Show(framerateText, _framerateLine, framerateColor);
            Show(averageFramerateText, _averageLine, avgFramerateColor);
            Show(maxFramerateText, _maxLine, maxFramerateColor);
            Show(minFramerateText, _minLine, minFramerateColor);
            if (useAdvanced)
            {
                Show(osText, OS, staticInfoColor);
                Show(cpuText, CPU, staticInfoColor);
                Show(gpuText, GPU, staticInfoColor);
                Show(vramText, VRAM, staticInfoColor);
                Show(ramText, RAM, staticInfoColor);
                Show(screenText, Screen, staticInfoColor);
            }
        }
        else
        {
            Show(framerateRichText, _framerateLine, framerateColor);
            Show(averageFramerateRichText, _averageLine, avgFramerateColor);
            Show(maxFramerateRichText, _maxLine, maxFramerateColor);
            Show(minFramerateRichText, _minLine, minFramerateColor);
            if (useAdvanced)
            {
                Show(osRichText, OS, staticInfoColor);
                Show(cpuRichText, CPU, staticInfoColor);
                Show(gpuRichText, GPU, staticInfoColor);
                Show(vramRichText, VRAM, staticInfoColor);
                Show(ramRichText, RAM, staticInfoColor);
                Show(screenRichText, Screen, staticInfoColor);
            }
        }
    }

    // 60 and up high, above 30 and below 60 medium, below 30 low; exactly 30 keeps the colour it had.
    private Color ColourOf(float value, Color previous) =>
        value >= 60 ? highFPSColor : value > 30 ? mediumFPSColor : value < 30 ? lowFPSColor : previous;

    /// <summary>
    /// Comparing references is enough because UpdateDisplay passes the same string object until its
    /// number changes. The colour is set each time, since it can change while the line does not.
    /// </summary>
    private static void Show(Text? target, string line, Color colour)
    {
        if (target is null) return;
        if (!ReferenceEquals(target.text, line)) target.text = line;
        target.color = new Vector4(colour.r, colour.g, colour.b, colour.a);
    }

    private static void Show(RichText? target, string line, Color colour)
    {
        if (target is null) return;
        if (!ReferenceEquals(target.text, line)) target.text = line;
        target.color = new Vector4(colour.r, colour.g, colour.b, colour.a);
    }
}
