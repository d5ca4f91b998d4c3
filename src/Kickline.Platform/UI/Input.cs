using System.Numerics;

namespace Kickline.Platform;

public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
}

/// <summary>
/// Injected input: keys and pointers from a test, a script or the host. What is injected takes
/// effect in the next frame: a key pressed between frames 4 and 5 reads as "went down" during
/// frame 5 only; pointer events reach the event system in frame 5, in the order injected.
/// The device's back key is <see cref="KeyCode.Escape"/>.
/// </summary>
public static class Input
{
    internal enum PointerKind { Down, Move, Up }

    internal readonly record struct PointerInput(PointerKind Kind, int PointerId, Vector2 Position, int Frame);

    private static readonly Dictionary<KeyCode, int> _downFrame = new();
    private static readonly Dictionary<KeyCode, int> _upFrame = new();
    private static readonly HashSet<KeyCode> _held = new();
    private static readonly List<PointerInput> _pointers = new();
    private static readonly Dictionary<int, Vector2> _pointerPositions = new();

    private static int NextFrame => Time.frameCount + 1;

    public static void InjectKeyDown(KeyCode key)
    {
        _downFrame[key] = NextFrame;
        _held.Add(key);
    }

    public static void InjectKeyUp(KeyCode key)
    {
        _upFrame[key] = NextFrame;
        _held.Remove(key);
    }

    /// <summary>A press and release: down in the next frame, up in the one after.</summary>
    public static void InjectKeyPress(KeyCode key)
    {
        _downFrame[key] = NextFrame;
        _upFrame[key] = NextFrame + 1;
    }

    /// <summary>The device's back key, pressed once.</summary>
    public static void InjectBack() => InjectKeyPress(KeyCode.Escape);

    /// <summary>True during the frame in which the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => _downFrame.TryGetValue(key, out int f) && f == Time.frameCount;

    public static bool GetKeyUp(KeyCode key) => _upFrame.TryGetValue(key, out int f) && f == Time.frameCount;

    public static bool GetKey(KeyCode key) =>
        _held.Contains(key) || (_downFrame.TryGetValue(key, out int d) && d <= Time.frameCount
                                && (!_upFrame.TryGetValue(key, out int u) || u < d || u > Time.frameCount));

    public static void InjectPointerDown(Vector2 screenPosition, int pointerId = 0) => Queue(PointerKind.Down, pointerId, screenPosition);
    public static void InjectPointerMove(Vector2 screenPosition, int pointerId = 0) => Queue(PointerKind.Move, pointerId, screenPosition);
    public static void InjectPointerUp(Vector2 screenPosition, int pointerId = 0) => Queue(PointerKind.Up, pointerId, screenPosition);

    /// <summary>A tap: down and up at one point, both in the next frame.</summary>
    public static void InjectClick(Vector2 screenPosition, int pointerId = 0)
    {
        InjectPointerDown(screenPosition, pointerId);
        InjectPointerUp(screenPosition, pointerId);
    }

    private static void Queue(PointerKind kind, int id, Vector2 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y))
        {
            Log.Error($"Pointer input refused: position {pos} is not a finite point");
            return;
        }
        _pointers.Add(new PointerInput(kind, id, pos, NextFrame));
    }

    /// <summary>Where each pointer was last seen (the mouse or the first finger is pointer 0).</summary>
    public static Vector2 mousePosition => _pointerPositions.TryGetValue(0, out var p) ? p : Vector2.Zero;

    public static int touchCount { get; private set; }

    private static readonly HashSet<int> _down = new();

    // Fingers that went down while another was held with multi-touch off: their events are dropped up to their lift.
    private static readonly HashSet<int> _ignored = new();

    /// <summary>
    /// With it off the input takes one finger at a time, as a phone does with the switch: a finger that goes
    /// down while another is held is ignored, with all its moves, until it is lifted. On by default.
    /// </summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Takes the pointer events due by this frame, in order; the event system calls it once a frame.</summary>
    internal static bool TryTakePointer(out PointerInput input)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Frame > Time.frameCount) continue;
            input = _pointers[i];
            _pointers.RemoveAt(i);
            if (SecondFinger(input))
            {
                i--;
                continue;
            }
            _pointerPositions[input.PointerId] = input.Position;
            if (input.Kind == PointerKind.Down)
            {
                _down.Add(input.PointerId);
                _pressedFrame = Time.frameCount;
            }
            else if (input.Kind == PointerKind.Up) _down.Remove(input.PointerId);
            touchCount = _down.Count;
            return true;
        }
        input = default;
        return false;
    }

    private static bool SecondFinger(in PointerInput input)
    {
        if (_ignored.Contains(input.PointerId))
        {
            if (input.Kind == PointerKind.Up) _ignored.Remove(input.PointerId);
            return true;
        }
        if (multiTouchEnabled || input.Kind != PointerKind.Down || _down.Count == 0 || _down.Contains(input.PointerId)) return false;
        _ignored.Add(input.PointerId);
        return true;
    }

    public static int pendingPointerEvents => _pointers.Count;

    // ---- Pointer pressed this frame ----

    private static int _pressedFrame = -1;

    /// <summary>Whether a pointer went down in this frame (read after the event system took the frame's input).</summary>
    public static bool pointerPressedThisFrame => _pressedFrame == Time.frameCount;

    public static void ResetForTests()
    {
        _downFrame.Clear();
        _upFrame.Clear();
        _held.Clear();
        _pointers.Clear();
        _pointerPositions.Clear();
        _down.Clear();
        _ignored.Clear();
        multiTouchEnabled = true;
        touchCount = 0;
        _pressedFrame = -1;
    }
}
