using Kickline.Content;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;
using Xunit.Abstractions;

namespace Kickline.Game.Tests;

public sealed class ContentCheckTests : StartupWorld
{
    private readonly ITestOutputHelper _out;
    public ContentCheckTests(ITestOutputHelper o)
    {
        _out = o;
        StandInModules.RegisterAll();
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        ContentRegistry.RegisterUI();
        ContentScenes.Register();
    }

    public override void Dispose()
    {
        base.Dispose();
        NativeModules.Unregister(StandInModules.EngineModule);
        NativeModules.Unregister(StandInModules.BindDllModule);
        NativeMatchEngine.ResetBindings();
        NativeLib.ResetForTests();
        StandInModules.ResetEngine();
    }

    private static void Walk(Transform t, string where, Dictionary<Type, HashSet<string>> found, List<string> bad)
    {
        foreach (var c in t.sceneObject.GetComponents<Component>())
        {
            if (!found.TryGetValue(c.GetType(), out var set)) found[c.GetType()] = set = new();
            set.Add(where);
            switch (c)
            {
                case MeshRenderer m when m.GetComponent<MeshFilter>()?.sharedMesh is null:
                    bad.Add(where + ": " + Path(t) + " MeshRenderer"); break;
                case SkinnedMeshRenderer s when s.sharedMesh is null:
                    bad.Add(where + ": " + Path(t) + " Skinned"); break;
                case TrailRenderer tr when tr.sharedMaterial is null:
                    bad.Add(where + ": " + Path(t) + " Trail"); break;
            }
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), where, found, bad);
    }

    private static string Path(Transform t) => t.parent is null ? t.sceneObject.name : Path(t.parent) + "/" + t.sceneObject.name;

    [Fact]
    public void Explore()
    {
        Scenes.LoadScene(BootScene.SceneName);
        FramesUntil(() => EngineObject.FindObjectOfType<HomeScene>() is not null, 60);
        Frames(1);
        WaitEngineThread();
        var found = new Dictionary<Type, HashSet<string>>();
        var bad = new List<string>();
        foreach (var name in Scenes.RegisteredNames())
        {
            try { Scenes.LoadScene(name); } catch (Exception ex) { _out.WriteLine("scene " + name + " threw " + ex.Message); }
            foreach (var s in Scenes.LoadedScenes)
                foreach (var r in s.Roots) Walk(r.transform, "scene " + name, found, bad);
        }
        foreach (var path in Resources.RegisteredPrefabPaths())
        {
            try
            {
                var p = Resources.Load<Prefab>(path)!;
                var o = EngineObject.Instantiate(p);
                Walk(o.transform, path, found, bad);
            }
            catch (Exception ex) { _out.WriteLine("prefab " + path + " threw " + ex.Message); }
        }
        foreach (var b in bad) _out.WriteLine("BAD " + b);
        var all = typeof(MatchManager).Assembly.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract).OrderBy(t => t.Name);
        foreach (var t in all)
            _out.WriteLine((found.ContainsKey(t) ? "FOUND " : "MISSING ") + t.FullName + (found.TryGetValue(t, out var w) ? " in " + string.Join(", ", w.Take(3)) : ""));
        foreach (var l in Logged.Where(l => l.Type is LogType.Error or LogType.Exception)) _out.WriteLine("LOG " + l.Message);
    }
}
