using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kickline.Platform;

/// <summary>
/// Copies a live object tree, as a layout's hidden template is copied for each list cell. Every
/// component gets a copy of its fields: references to objects inside the tree point at their
/// copies, references outside it (and shared assets such as sprites and clips) stay as they are,
/// arrays, lists, maps and [Serializable] data are copied, and so is a component's own run-time state
/// (<see cref="CopiedWithItsComponentAttribute"/>); events keep their layout calls (re-aimed) but not the
/// listeners added at run time. An object met twice in one tree is copied once, so two fields that held one
/// object hold one copy. The copy's hooks run once it is complete.
/// </summary>
public static class ObjectCloner
{
    private static readonly HashSet<Type> _kernelBases = new()
    {
        typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(EventListenerBehaviour), typeof(object),
    };

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();
    private static readonly ConcurrentDictionary<Type, bool> _plainStruct = new();

    /// <summary>Copies <paramref name="original"/> and everything below it under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        Engine.CheckMainThread(nameof(Instantiate));
        if (original is null || original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = new SceneObject(original.name + "(Clone)");
        root.SetActive(false);
        CopyPlacement(original, root);
        map[original] = root;
        map[original.transform] = root.transform;
        var pairs = new List<(Component From, Component To)>();
        AddComponents(original, root, map, pairs);
        BuildChildren(original, root, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        var originalRect = original.GetComponent<RectTransform>();
        var rootRect = root.GetComponent<RectTransform>();
        var anchored = originalRect?.anchoredPosition3D;
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays);
        if (!worldPositionStays && rootRect is not null && anchored.HasValue) rootRect.anchoredPosition3D = anchored.Value;
        else if (worldPositionStays)
        {
            root.transform.position = original.transform.position;
            root.transform.rotation = original.transform.rotation;
        }
        root.SetActive(original.activeSelf);
        return root;
    }

    /// <summary>Copies the object that a component sits on and answers the copy's component of the same place.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.sceneObject, parent);
        var list = original.sceneObject.GetComponents<T>();
        int index = list.IndexOf(original);
        var copies = copy.GetComponents<T>();
        return copies[Math.Max(0, index)];
    }

    private static void CopyPlacement(SceneObject from, SceneObject to)
    {
        to.layer = from.layer;
        to.tag = from.tag;
        to.transform.localPosition = from.transform.localPosition;
        to.transform.localRotation = from.transform.localRotation;
        to.transform.localScale = from.transform.localScale;
    }

    private static void BuildChildren(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var t = from.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).sceneObject;
            if (child.IsDestroyed) continue;
            var copy = new SceneObject(child.name, to.transform);
            copy.SetActive(child.activeSelf);
            CopyPlacement(child, copy);
            map[child] = copy;
            map[child.transform] = copy.transform;
            AddComponents(child, copy, map, pairs);
            BuildChildren(child, copy, map, pairs);
        }
    }

    private static void AddComponents(SceneObject from, SceneObject to, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var comps = from.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed) continue;
            var copy = to.AddComponent(c.GetType());
            if (copy is Behaviour cb && c is Behaviour ob && !ob.enabled) cb.enabled = false;
            map[c] = copy;
            pairs.Add((c, copy));
        }
    }

    internal static FieldInfo[] FieldsOf(Type type) => _fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && !_kernelBases.Contains(c); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, CopyValue(v, map, 0));
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        if (v is null) return null;
        if (depth > 32) return v;
        switch (v)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return v;
            case EngineEventBase ev:
                return ev.CloneFor(o => map.TryGetValue(o, out var m) ? (EngineObject)m : o);
            case Delegate:
                return null;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsArray)
        {
            var src = (Array)v;
            var dst = Array.CreateInstance(type.GetElementType()!, src.Length);
            for (int i = 0; i < src.Length; i++) dst.SetValue(CopyValue(src.GetValue(i), map, depth + 1), i);
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var dst = (IList)Activator.CreateInstance(type)!;
            foreach (var item in src) dst.Add(CopyValue(item, map, depth + 1));
            return dst;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            // With the original's key comparer: a map by name that ignores case must go on doing so.
            var src = (IDictionary)v;
            var dst = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(v))!;
            foreach (DictionaryEntry entry in src) dst[CopyValue(entry.Key, map, depth + 1)!] = CopyValue(entry.Value, map, depth + 1);
            return dst;
        }
        if (type.IsValueType)
        {
            if (IsPlainStruct(type)) return v;
            object boxed = v; // boxing made a copy
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(boxed, CopyValue(f.GetValue(boxed), map, depth + 1));
            return boxed;
        }
        if ((type.IsDefined(typeof(SerializableAttribute), false) || type.IsDefined(typeof(CopiedWithItsComponentAttribute), false)) && !type.IsAbstract)
        {
            // One copy per object: a clip's state sits both in the clips and in the queue of what plays next.
            if (map.TryGetValue(v, out var done)) return done;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[v] = copy;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v; // an asset or another shared object
    }

    private static bool IsPlainStruct(Type t) => _plainStruct.GetOrAdd(t, static type =>
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum) continue;
            if (ft.IsValueType && ft != type && IsPlainStruct(ft)) continue;
            return false;
        }
        return true;
    });
}

/// <summary>
/// Marks a class whose objects are the run-time state of the one component that holds them (a clip's time and
/// play flag, an animator layer's place): a copy of the component (<see cref="ObjectCloner"/>) gets copies of
/// its own. Any other object that is not layout data is taken for a shared asset, so without the mark every
/// copy of a template would play, and advance, one state.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopiedWithItsComponentAttribute : Attribute
{
}
