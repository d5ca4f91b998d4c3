namespace Kickline.Platform;

/// <summary>The renderer's quality knobs that the game turns at run time.</summary>
public static class QualitySettings
{
    /// <summary>The default shadow distance, metres.</summary>
    public const float DefaultShadowDistance = 150f;

    private static float _shadowDistance = DefaultShadowDistance;

    /// <summary>How far from the camera shadows are drawn, metres; never negative (a bad value is taken as 0).</summary>
    public static float shadowDistance
    {
        get => _shadowDistance;
        set => _shadowDistance = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Back to the defaults; a new world starts with them.</summary>
    public static void Reset() => _shadowDistance = DefaultShadowDistance;
}
