using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Places a shadow receiver where the scene's sun throws a renderer onto the ground: the box of
/// <see cref="thisRenderer"/> is centred where the light ray through the centre of <see cref="sourceRenderer"/>
/// meets the plane at <see cref="_PlaneHeight"/>, with half-sizes <see cref="extents"/>. Once at start, and
/// every frame while <see cref="keepUpdate"/> is set.
/// </summary>
public sealed class ShadowBoundsCalculate : Behaviour
{
    // A light this close to level never reaches the plane in sight: the box stays where it is.
    private const float MinDownwardY = 1e-4f;

    private static Light? _directionalLight;

    public Renderer? sourceRenderer;
    public Renderer? thisRenderer;
    public Vector3 extents = Vector3.One;
    public bool keepUpdate;
    public float _PlaneHeight;

    private bool _warnedLevelLight;

    /// <summary>
    /// The scene's first directional light, found on first use and kept; a light that has gone since counts as
    /// none, and a search that finds none is made again at the next use.
    /// </summary>
    public static Light? directionalLight
    {
        get
        {
            if (!EngineObject.IsAlive(_directionalLight)) _directionalLight = Light.FindFirst(LightType.Directional);
            return _directionalLight;
        }
    }

    protected override void OnStart() => Calculate();

    protected override void OnUpdate()
    {
        if (keepUpdate) Calculate();
    }

    public void Calculate()
    {
        var light = directionalLight;
        if (light is null || !EngineObject.IsAlive(sourceRenderer) || !EngineObject.IsAlive(thisRenderer)) return;
        Vector3 c = sourceRenderer!.boundsCenter;
        Vector3 f = light.transform.forward;
        if (!(MathF.Abs(f.Y) >= MinDownwardY))
        {
            if (!_warnedLevelLight) Log.Warning($"ShadowBoundsCalculate on {name}: the light runs level (forward {f}), so its shadow meets no ground; the box is kept");
            _warnedLevelLight = true;
            return;
        }
        _warnedLevelLight = false;
        float t = (c.Y - _PlaneHeight) / f.Y;
        thisRenderer!.ResetBounds();
        thisRenderer.bounds = new Bounds(c - t * f, 2f * extents);
    }
}
