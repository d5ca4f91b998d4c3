using System.Runtime.CompilerServices;

namespace Kickline.Platform;

/// <summary>
/// A prefab's tree read as data: built once per prefab, inactive and in no scene, with no hook run, so a
/// screen can read positions and sizes from a layout it has not placed. Never parent or activate it.
/// </summary>
public static class PrefabTemplate
{
    private static readonly ConditionalWeakTable<Prefab, SceneObject> _templates = new();

    public static SceneObject Read(Prefab prefab)
    {
        if (_templates.TryGetValue(prefab, out var built) && !built.IsDestroyed) return built;
        Engine.CheckMainThread(nameof(PrefabTemplate));
        Engine.ActivationSuspended++;
        try
        {
            built = prefab.Build();
            built.SetActive(false);
        }
        finally
        {
            Engine.ActivationSuspended--;
        }
        built.MoveToScene(null);
        _templates.AddOrUpdate(prefab, built);
        return built;
    }

    /// <summary>The template of the layout at a resource path; none when there is no such layout.</summary>
    public static SceneObject? Read(string path)
    {
        var prefab = Resources.Load<Prefab>(path);
        return prefab is null ? null : Read(prefab);
    }
}
