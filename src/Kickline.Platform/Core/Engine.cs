namespace Kickline.Platform;

/// <summary>
/// The frame loop and the registry of live components. One <see cref="Frame"/> runs, in order:
/// started hooks of behaviours new since the last frame, per-frame hooks by execution order, routines,
/// after-all hooks, the immediate-mode GUI pass, end-of-frame routines, deferred destroys. The thread that calls
/// <see cref="Initialize"/> is the main thread.
/// </summary>
public static class Engine
{
    private static readonly List<Component> _components = new();     // creation order
    private static readonly List<Behaviour> _behaviours = new();      // creation order
    // Snapshots in execution order, rebuilt when behaviours come or go: every behaviour not yet
    // started, and those with a per-frame or after-all hook.
    private static Behaviour[] _ordered = new Behaviour[64];
    private static int _orderedCount;
    private static Behaviour[] _unstarted = new Behaviour[64];
    private static int _unstartedCount;
    private static Behaviour[] _updaters = new Behaviour[64];
    private static int _updaterCount;
    private static Behaviour[] _lateUpdaters = new Behaviour[64];
    private static int _lateUpdaterCount;
    private static Behaviour[] _guiDrawers = new Behaviour[64];
    private static int _guiDrawerCount;
    private static bool _orderDirty = true;
    private static long _nextCreation;
    private static readonly List<TrailRenderer> _trails = new();
    private static readonly List<EngineObject> _pendingDestroy = new();
    private static readonly List<EngineObject> _destroyBatch = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static bool _quitting;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>Raised at the start of each frame, before any hook; the platform's own services use it.</summary>
    public static event Action? FrameStarted;

    /// <summary>Resets the whole world: destroys everything, empties the scenes, installs the clock.</summary>
    public static void Initialize(IFrameClock? clock = null)
    {
        // The old world's jobs are run out and their threads stopped before its objects are marked gone.
        JobWorkers.Stop();
        _mainThreadId = Environment.CurrentManagedThreadId;
        // Every object of the old world reads as gone, the scene objects as well as their components.
        foreach (var c in _components.ToArray())
        {
            c.MarkDestroyed();
            if (c is Transform t) t.sceneObject.MarkDestroyed();
        }
        ActivationSuspended = 0;
        _components.Clear();
        _behaviours.Clear();
        _trails.Clear();
        Array.Clear(_ordered);
        Array.Clear(_unstarted);
        Array.Clear(_updaters);
        Array.Clear(_lateUpdaters);
        Array.Clear(_guiDrawers);
        _orderedCount = _unstartedCount = _updaterCount = _lateUpdaterCount = _guiDrawerCount = 0;
        _orderDirty = true;
        _pendingDestroy.Clear();
        _quitting = false;
        FrameStarted = null;
        Routines.Reset();
        Scenes.Reset();
        GUI.Reset();
        AudioListener.Reset();
        QualitySettings.Reset();
        Time.SetClock(clock ?? new ManualClock());
    }

    /// <summary>Names the offending call when scene objects are touched off the main thread.</summary>
    public static void CheckMainThread(string call)
    {
        if (!IsMainThread)
            throw new InvalidOperationException($"{call} can only be called from the main thread");
    }

    internal static IReadOnlyList<Component> AllComponents() => _components;

    internal static void RegisterComponent(Component c)
    {
        c.CreationIndex = _nextCreation++;
        _components.Add(c);
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _orderDirty = true;
        }
        else if (c is TrailRenderer trail) _trails.Add(trail);
    }

    /// <summary>Runs the created hook (once) and, when enabled, the enable hook of a component on an active object.</summary>
    internal static void Activate(Component c)
    {
        if (c.IsDestroyed || ActivationSuspended > 0) return;
        if (c is not Behaviour b) return;
        if (!b.Created)
        {
            b.Created = true;
            Guard(b, static x => x.EngineCreate(), "OnCreate");
            if (b.IsDestroyed || !b.sceneObject.activeInHierarchy) return;
        }
        if (b.enabled) TryEnable(b);
    }

    internal static void TryEnable(Behaviour b)
    {
        if (b.IsEnabledState || !b.enabled || b.IsDestroyed || ActivationSuspended > 0 || !b.sceneObject.activeInHierarchy) return;
        if (!b.Created)
        {
            Activate(b);
            return;
        }
        b.IsEnabledState = true;
        Guard(b, static x => x.EngineEnable(), "OnEnable");
    }

    internal static void TryDisable(Behaviour b)
    {
        if (!b.IsEnabledState) return;
        b.IsEnabledState = false;
        Guard(b, static x => x.EngineDisable(), "OnDisable");
    }

    internal static void HierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        if (ActivationSuspended > 0) return;
        // The object whose flag changed is walked whatever its own flag now says (it is the one that
        // was just switched off); below it, children that are off themselves were not active before
        // and are not now, so their subtrees are left alone.
        WalkComponents(obj, nowActive);
        var children = obj.transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) Walk(children[i].sceneObject, nowActive);
    }

    /// <summary>
    /// While above zero, new components and newly active objects run no hooks; the caller activates
    /// the finished tree itself. Used to build a prefab instance that ends up under an inactive parent.
    /// </summary>
    internal static int ActivationSuspended;

    private static void Walk(SceneObject obj, bool nowActive)
    {
        if (!obj.activeSelf) return;
        WalkComponents(obj, nowActive);
        var children = obj.transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++) Walk(children[i].sceneObject, nowActive);
    }

    private static void WalkComponents(SceneObject obj, bool nowActive)
    {
        var comps = obj.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not Behaviour b) continue;
            if (nowActive) Activate(b);
            else
            {
                Routines.StopAll(b);
                TryDisable(b);
            }
        }
    }

    private static void Guard(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception ex)
        {
            Log.Error($"{what} of {c.GetType().Name} on {c.name} failed: {ex.Message}");
            Log.Exception(ex);
            // Out of descriptors, memory or threads, the component is not broken: the run is to stop.
            SystemShortage.NoteIf(ex, $"{what} of {c.GetType().Name} failed");
        }
    }

    internal static void QueueDestroy(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        CheckMainThread("Destroy");
        if (!_pendingDestroy.Contains(obj!)) _pendingDestroy.Add(obj!);
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        CheckMainThread("DestroyImmediate");
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: DestroyObject(t.sceneObject); break;
            case Component c: DestroyComponent(c, true); break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        // Children go first so that a parent's destroyed hook still sees a consistent (emptied) subtree.
        var children = so.transform.ChildrenInternal;
        while (children.Count > 0)
        {
            var child = children[^1];
            DestroyObject(child.sceneObject);
            RemoveReference(children, child);
        }
        var comps = so.ComponentsInternal;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], false);
        so.transform.DetachForDestroy();
        so.MarkDestroyed();
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            TryDisable(b);
            if (b.Created) Guard(b, static x => x.EngineDestroy(), "OnDestroy");
            RemoveReference(_behaviours, b);
            _orderDirty = true;
        }
        if (c is TrailRenderer trail) RemoveReference(_trails, trail);
        c.MarkDestroyed();
        RemoveReference(_components, c);
        if (detach) c.sceneObject.RemoveComponentInternal(c);
    }

    /// <summary>
    /// Removes that very item. List.Remove would go by Equals, and a destroyed engine object equals
    /// every other destroyed one.
    /// </summary>
    internal static bool RemoveReference<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    private static void RebuildOrder()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        _orderedCount = _behaviours.Count;
        if (_ordered.Length < _orderedCount) _ordered = new Behaviour[Math.Max(_orderedCount, _ordered.Length * 2)];
        _behaviours.CopyTo(_ordered);
        Array.Clear(_ordered, _orderedCount, _ordered.Length - _orderedCount);
        Array.Sort(_ordered, 0, _orderedCount, BehaviourOrder.Instance);
        Fit(ref _unstarted);
        Fit(ref _updaters);
        Fit(ref _lateUpdaters);
        Fit(ref _guiDrawers);
        _unstartedCount = _updaterCount = _lateUpdaterCount = _guiDrawerCount = 0;
        for (int i = 0; i < _orderedCount; i++)
        {
            var b = _ordered[i];
            if (!b.Started) _unstarted[_unstartedCount++] = b;
            if (b.HasUpdate) _updaters[_updaterCount++] = b;
            if (b.HasLateUpdate) _lateUpdaters[_lateUpdaterCount++] = b;
            if (b.HasGui) _guiDrawers[_guiDrawerCount++] = b;
        }
        Array.Clear(_unstarted, _unstartedCount, _unstarted.Length - _unstartedCount);
        Array.Clear(_updaters, _updaterCount, _updaters.Length - _updaterCount);
        Array.Clear(_lateUpdaters, _lateUpdaterCount, _lateUpdaters.Length - _lateUpdaterCount);
        Array.Clear(_guiDrawers, _guiDrawerCount, _guiDrawers.Length - _guiDrawerCount);
    }

    private static void Fit(ref Behaviour[] array)
    {
        if (array.Length < _orderedCount) array = new Behaviour[_ordered.Length];
    }

    private sealed class BehaviourOrder : IComparer<Behaviour>
    {
        public static readonly BehaviourOrder Instance = new();
        public int Compare(Behaviour? x, Behaviour? y)
        {
            int c = x!.ExecutionOrder.CompareTo(y!.ExecutionOrder);
            return c != 0 ? c : x.CreationIndex.CompareTo(y.CreationIndex);
        }
    }

    /// <summary>Runs one frame on the main thread.</summary>
    public static void Frame()
    {
        CheckMainThread(nameof(Frame));
        if (InFrame) throw new InvalidOperationException("Frame is not re-entrant");
        InFrame = true;
        try
        {
            Time.BeginFrame();
            FrameStarted?.Invoke();
            DeliverAndroidMessages();
            Scenes.AdvanceAsyncLoads();

            RebuildOrder();
            // Behaviours added during this frame are not in the snapshots: they start next frame.
            RunStarts();
            int n = _updaterCount;
            for (int i = 0; i < n; i++)
            {
                var b = _updaters[i];
                if (b.Started && b.IsEnabledState && !b.IsDestroyed)
                {
                    try { b.RunUpdate(); } catch (Exception ex) { Log.Exception(ex); }
                }
            }
            Routines.RunPhase(RoutinePhase.Frame);
            LayTrails();
            n = _lateUpdaterCount;
            for (int i = 0; i < n; i++)
            {
                var b = _lateUpdaters[i];
                if (b.Started && b.IsEnabledState && !b.IsDestroyed)
                {
                    try { b.RunLateUpdate(); } catch (Exception ex) { Log.Exception(ex); }
                }
            }
            GUI.RunPass(_guiDrawers, _guiDrawerCount);
            Routines.RunPhase(RoutinePhase.EndOfFrame);
            FlushDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    // Each trail on an active object takes the frame's point where its object now stands (the updates have
    // moved it); the after-all hooks may still clear it.
    private static void LayTrails()
    {
        for (int i = 0; i < _trails.Count; i++)
        {
            var trail = _trails[i];
            if (trail.enabled && !trail.IsDestroyed && trail.sceneObject.activeInHierarchy) trail.Lay();
        }
    }

    /// <summary>
    /// Runs the started hook of each behaviour that is enabled on an active object for the first time,
    /// and keeps those still waiting (disabled or inactive ones) for a later frame.
    /// </summary>
    private static void RunStarts()
    {
        int n = _unstartedCount;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && b.IsEnabledState && b.isActiveAndEnabled)
            {
                b.Started = true;
                try { b.RunStart(); } catch (Exception ex) { Log.Exception(ex); }
            }
        }
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var b = _unstarted[i];
            if (!b.Started && !b.IsDestroyed) _unstarted[kept++] = b;
        }
        Array.Clear(_unstarted, kept, n - kept);
        _unstartedCount = kept;
    }

    /// <summary>Destroys what was queued with <see cref="EngineObject.Destroy"/>.</summary>
    internal static void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0)
        {
            _destroyBatch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            for (int i = 0; i < _destroyBatch.Count; i++) DestroyNow(_destroyBatch[i]);
            _destroyBatch.Clear();
        }
    }

    private static void DeliverAndroidMessages()
    {
        while (AndroidBridge.TryTakePending(out var m))
        {
            var target = SceneObject.Find(m.ObjectName);
            if (target is null)
            {
                Log.Warning($"Android message for missing object {m.ObjectName}.{m.Method}");
                continue;
            }
            SendMessage(target, m.Method, m.Message);
        }
    }

    /// <summary>Calls a public or private instance method of that name taking one string (or nothing) on each behaviour of the object.</summary>
    public static bool SendMessage(SceneObject target, string method, string argument)
    {
        CheckMainThread(nameof(SendMessage));
        if (!EngineObject.IsAlive(target)) return false;
        bool delivered = false;
        var comps = target.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            var withArg = b.GetType().GetMethod(method, flags, [typeof(string)]);
            var noArg = withArg is null ? b.GetType().GetMethod(method, flags, Type.EmptyTypes) : null;
            try
            {
                if (withArg is not null) { withArg.Invoke(b, [argument]); delivered = true; }
                else if (noArg is not null) { noArg.Invoke(b, null); delivered = true; }
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
        }
        return delivered;
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public static void SetApplicationPaused(bool paused) => Broadcast(b => b.OnAppPause(paused));

    public static void SetApplicationFocus(bool focused) => Broadcast(b => b.OnAppFocus(focused));

    /// <summary>Tells every live behaviour that the application quits; runs once.</summary>
    public static void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        Broadcast(b => b.OnAppQuit());
        JobWorkers.Stop();
    }

    public static bool IsQuitting => _quitting;

    private static void Broadcast(Action<Behaviour> call)
    {
        CheckMainThread("application notification");
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsDestroyed || !b.IsEnabledState) continue;
            try { call(b); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
