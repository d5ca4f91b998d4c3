using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A camera pose placed in the scene: its object's position and rotation, and a field of view. It draws
/// nothing; a <see cref="CameraBrain"/> shows the live one through a real camera. Among the enabled virtual
/// cameras on active objects the live one has the highest priority; among equal priorities, the one raised or
/// enabled last.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    // Enabled virtual cameras, in enabling order. Main thread only, like every scene object.
    private static readonly List<VirtualCamera> s_enabled = new();
    private static long s_lastStamp;

    private long _stamp;

    /// <summary>Higher wins.</summary>
    public int priority = 10;

    /// <summary>The vertical field of view the brain gives its camera while this one is shown, degrees.</summary>
    public float fieldOfView = 40f;

    protected override void OnEnable()
    {
        _stamp = ++s_lastStamp;
        s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Puts this camera ahead of every other of its priority, so that it is live unless one of a higher priority is enabled.</summary>
    public void MoveToTopOfPrioritySubqueue() => _stamp = ++s_lastStamp;

    /// <summary>The live virtual camera, or none when none is enabled on an active object.</summary>
    public static VirtualCamera? FindLive()
    {
        VirtualCamera? best = null;
        for (int i = s_enabled.Count - 1; i >= 0; i--)
        {
            var c = s_enabled[i];
            // A camera whose scene went away without disabling it is dropped here.
            if (!EngineObject.IsAlive(c))
            {
                s_enabled.RemoveAt(i);
                continue;
            }
            if (!c.isActiveAndEnabled) continue;
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c._stamp > best._stamp)) best = c;
        }
        return best;
    }
}

/// <summary>
/// Shows the live <see cref="VirtualCamera"/> through the camera on its own object: it cuts to the first one it
/// finds, and blends from the pose on screen to each one that becomes live after it. The blend eases in and out
/// over <see cref="blendTime"/> seconds of frame time.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    /// <summary>How long a change of live camera takes to blend, seconds; 0 cuts.</summary>
    public float blendTime = 1f;

    private VirtualCamera? _live;
    private VirtualCamera? _blendFrom;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    private float _fromFov;
    private float _blendElapsed;
    private bool _blending;

    /// <summary>The virtual camera this brain shows, or none before it has found one since it was enabled.</summary>
    public VirtualCamera? activeVirtualCamera => EngineObject.IsAlive(_live) ? _live : null;

    /// <summary>Whether a blend toward the live camera is under way.</summary>
    public bool isBlending => _blending;

    /// <summary>The camera this brain drives: rays and projections of what is on screen go through it.</summary>
    public Camera? outputCamera => GetComponent<Camera>();

    /// <summary>
    /// Whether the virtual camera is what the brain shows or blends from: the live one, or the one a running
    /// blend leaves (even when it was disabled to start that blend).
    /// </summary>
    public bool IsLiveInBlend(VirtualCamera? camera)
    {
        if (camera is null || !EngineObject.IsAlive(camera)) return false;
        if (ReferenceEquals(camera, activeVirtualCamera)) return true;
        return _blending && ReferenceEquals(camera, _blendFrom);
    }

    /// <summary>Whether any enabled brain shows or blends from the virtual camera.</summary>
    public static bool IsLiveInAnyBlend(VirtualCamera? camera)
    {
        for (int i = 0; i < s_brains.Count; i++)
            if (s_brains[i].IsLiveInBlend(camera)) return true;
        return false;
    }

    // Enabled brains, for the question above. Main thread only.
    private static readonly List<CameraBrain> s_brains = new();

    protected override void OnEnable() => s_brains.Add(this);

    protected override void OnDisable()
    {
        s_brains.Remove(this);
        _live = null;
        _blendFrom = null;
        _blending = false;
    }

    /// <summary>
    /// Takes the current live virtual camera as the one to show: the first is cut to, a later one starts a
    /// blend from the pose on screen. Runs each late update; call it after raising a camera to know the live one at once.
    /// </summary>
    public void Refresh()
    {
        if (!isActiveAndEnabled) return;
        var top = VirtualCamera.FindLive();
        if (top is null || ReferenceEquals(top, _live)) return;
        var t = transform;
        var previous = activeVirtualCamera;
        _live = top;
        if (previous is null || !(blendTime > 0f))
        {
            _blending = false;
            _blendFrom = null;
            return;
        }
        _blendFrom = previous;
        _fromPosition = t.position;
        _fromRotation = t.rotation;
        _fromFov = GetComponent<Camera>()?.fieldOfView ?? top.fieldOfView;
        _blendElapsed = 0f;
        _blending = true;
    }

    protected override void OnLateUpdate()
    {
        Refresh();
        var live = activeVirtualCamera;
        if (live is null) return;
        var target = live.transform;
        var t = transform;
        var camera = GetComponent<Camera>();
        if (_blending)
        {
            _blendElapsed += Time.deltaTime;
            float u = MathX.Clamp01(_blendElapsed / blendTime);
            float s = u * u * (3f - 2f * u);
            t.SetPositionAndRotation(Vector3.Lerp(_fromPosition, target.position, s), Quaternion.Slerp(_fromRotation, target.rotation, s));
            if (camera is not null) camera.fieldOfView = MathX.LerpUnclamped(_fromFov, live.fieldOfView, s);
            if (u >= 1f)
            {
                _blending = false;
                _blendFrom = null;
            }
            return;
        }
        t.SetPositionAndRotation(target.position, target.rotation);
        if (camera is not null) camera.fieldOfView = live.fieldOfView;
    }
}
