namespace Kickline.Platform;

/// <summary>What a light is: a cone, a sun (parallel rays along its forward, from no place), a bulb or a panel.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
    Area = 3,
}

/// <summary>
/// A light on its object, shining along the object's forward (+z). Nothing is lit here; the light is the
/// data that shadows and effects read: its kind, colour and strength.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>
    /// Fills <paramref name="results"/> with the lights of that kind that shine now (enabled, on an active
    /// object), in the order they were made, and answers how many. The list is reused, so a caller that asks
    /// every frame allocates nothing.
    /// </summary>
    public static int GetLights(LightType type, List<Light> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Light light && Shines(light, type)) results.Add(light);
        return results.Count;
    }

    /// <summary>The first light of that kind that shines now, in the order they were made; none when there is none.</summary>
    public static Light? FindFirst(LightType type)
    {
        var all = Engine.AllComponents();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Light light && Shines(light, type)) return light;
        return null;
    }

    private static bool Shines(Light light, LightType type) =>
        light.type == type && IsAlive(light) && light.isActiveAndEnabled;
}
