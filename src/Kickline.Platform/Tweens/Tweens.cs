/*
 * Keeps one static list of running tweens and feeds it frame time. A To call builds a Tweener,
 * Start lists it, and TweenDriver's OnUpdate calls Tweens.Update, which advances each listed tween
 * and delists those whose Advance returns false. A tween adopted by a Sequence leaves the list and
 * gets its time from the parent, so calls by target or id do not reach it. The lists have no
 * locks, so all calls belong on the thread that runs the frame.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// Makes and drives tweens. They advance once a frame on a host object kept across scene loads,
/// after the usual per-frame hooks; a new world (Engine.Initialize) drops them all.
/// </summary>
public static partial class Tweens
{
    /// <summary>
    /// Paused tweens stay listed, and killed ones may linger until the next Update or Kill sweep,
    /// so readers check isActive.
    /// </summary>
    private static readonly List<Tween> _active = new();
    private static readonly List<Tween> _snapshot = new();
    private static TweenDriver? _driver;

    public static int activeCount => _active.Count;

    internal static void Track(Tween t)
    {
        // Must come before the add: when the driver is gone this empties the list, and would drop
        // the new tween too.
        EnsureDriver();
        // Restart may track a tween that is still listed; a second entry would advance it twice a
        // frame.
        if (!_active.Contains(t)) _active.Add(t);
    }

    internal static void Untrack(Tween t) => _active.Remove(t);

    private static void EnsureDriver()
    {
        if (EngineObject.IsAlive(_driver)) return;
        _active.Clear(); // the world they belonged to is gone
        var host = new SceneObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(host);
        _driver = host.AddComponent<TweenDriver>();
    }

    private static T Start<T>(T t) where T : Tween
    {
        Track(t);
        // A 0-second tween sets its end value here, before the caller has it back. Completion
        // callbacks chained afterwards still run, because Advance finishes it at the next update.
        t.ApplyInstantIfEmpty();
        return t;
    }

    /// <summary>
    /// The lerp is unclamped so that overshooting eases work: 0 to 10 at 1.1 gives 11. Add and
    /// subtract let incremental loops shift the range, 0..10 and then 10..20.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new Tweener<float>(getter, setter, end, duration, static (a, b, e) => a + (b - a) * e, static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, e) => a + (b - a) * e, static (a, b) => a + b, static (a, b) => a - b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, e) => a + (b - a) * e, static (a, b) => a + b, static (a, b) => a - b));

    /// <summary>
    /// Without add and subtract, an incremental loop repeats the same range.
    /// </summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new Tweener<Color>(getter, setter, end, duration, static (a, b, e) => Color.LerpUnclamped(a, b, e)));

    /// <summary>
    /// Tracked without Start, since its duration is 0 until items are added. Fill it before the
    /// next update, which would complete a playing sequence that is still empty.
    /// </summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Track(s);
        return s;
    }

    /// <summary>
    /// One shared buffer, overwritten by each Matching call; callers copy it before running
    /// anything that may call back in here.
    /// </summary>
    private static readonly List<Tween> _matches = new();

    private static List<Tween> Matching(object target)
    {
        _matches.Clear();
        foreach (var t in _active)
            if (t.isActive && (Equals(t.target, target) || Equals(t.id, target))) _matches.Add(t);
        return _matches;
    }

    /// <summary>Kills every tween of that target (or id); with <paramref name="complete"/> they jump to their ends first.</summary>
    public static int Kill(object target, bool complete = false)
    {
        // The count returned is of the tweens matched here, including any that an earlier one's
        // callback kills first.
        var list = Matching(target).ToArray();
        foreach (var t in list) t.Kill(complete);
        _active.RemoveAll(t => !t.isActive);
        return list.Length;
    }

    public static int Play(object target) => ForEach(target, static t => t.Play());

    public static int Pause(object target) => ForEach(target, static t => t.Pause());

    /// <summary>
    /// Finds a finished tween only if its autoKill is off, since others leave the list when they
    /// end.
    /// </summary>
    public static int Restart(object target) => ForEach(target, static t => t.Restart());

    // Over a copy: what a tween's callbacks do to the tweens must not upset the walk.
    private static int ForEach(object target, Action<Tween> action)
    {
        var list = Matching(target).ToArray();
        foreach (var t in list) action(t);
        return list.Length;
    }

    /// <summary>
    /// Paused tweens do not count, but one still waiting out its delay does.
    /// </summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in _active)
            if (t.isActive && t.isPlaying && (Equals(t.target, target) || Equals(t.id, target))) return true;
        return false;
    }

    public static void KillAll()
    {
        foreach (var t in _active.ToArray()) t.Kill();
        _active.Clear();
    }

    internal static void Update()
    {
        if (_active.Count == 0) return;
        // Walks a copy because callbacks may start or kill tweens. One added meanwhile waits for
        // the next frame; one killed meanwhile returns false from Advance.
        _snapshot.AddRange(_active);
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        for (int i = 0; i < _snapshot.Count; i++)
        {
            var t = _snapshot[i];
            bool keep;
            // Tween callbacks and setters catch their own exceptions; a throwing getter lands here
            // and ends only its own tween.
            try { keep = t.Advance(dt, udt); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                t.Kill();
                keep = false;
            }
            if (!keep) _active.Remove(t);
        }
        // AddRange appends, so leftovers would advance twice in the next frame.
        _snapshot.Clear();
    }
}

[ExecutionOrder(900)]
internal sealed class TweenDriver : Behaviour
{
    protected override void OnUpdate() => Tweens.Update();
}

/// <summary>Tweens of the usual properties; each is targeted at the object it moves, so it can be killed by it.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The getter runs when the tween begins, after any delay, so the move starts from the position
    /// held then. Once the transform is destroyed the setter does nothing, but the tween runs on
    /// and still completes. The cast holds because SetTarget returns the same tween.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => t.position, v => { if (!t.IsDestroyed) t.position = v; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => t.localPosition, v => { if (!t.IsDestroyed) t.localPosition = v; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        (Tweener<Vector3>)Tweens.To(() => t.localScale, v => { if (!t.IsDestroyed) t.localScale = v; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        (Tweener<Vector2>)Tweens.To(() => r.anchoredPosition, v => { if (!r.IsDestroyed) r.anchoredPosition = v; }, end, duration).SetTarget(r);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        (Tweener<Color>)Tweens.To(() => g.color, v => { if (!g.IsDestroyed) g.color = v; }, end, duration).SetTarget(g);

    /// <summary>
    /// Reads the colour afresh at each step and replaces only alpha, so red, green and blue changes
    /// made meanwhile survive.
    /// </summary>
    public static Tweener<float> TweenFade(this Graphic g, float end, float duration) =>
        (Tweener<float>)Tweens.To(() => g.color.a, a => { if (g.IsDestroyed) return; var c = g.color; c.a = a; g.color = c; }, end, duration).SetTarget(g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float end, float duration) =>
        (Tweener<float>)Tweens.To(() => g.alpha, a => { if (!g.IsDestroyed) g.alpha = a; }, end, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image i, float end, float duration) =>
        (Tweener<float>)Tweens.To(() => i.fillAmount, a => { if (!i.IsDestroyed) i.fillAmount = a; }, end, duration).SetTarget(i);
}
