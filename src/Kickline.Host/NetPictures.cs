using System.Globalization;
using System.Numerics;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// With a pictures folder, "play" pictures the right goal's net when the ball hits it and 5, 15 and 60 frames
/// later (<c>net-FRAME.png</c>: back and side views over the faint rest shape), for the cloth net and for the
/// older deformer alike. A hit is the frame in which the engine's net flag (the render buffer's last float)
/// goes up after it has been down for <see cref="StillFrames"/> frames. The net's own movement is no hit: it
/// also springs back when a piece's reset or a replayed clip takes the ball out of it. The first frame of a
/// net (a new pitch) only takes the flag as it stands. It reads the nets and changes nothing.
/// </summary>
public sealed class NetPictures
{
    /// <summary>Frames after a hit that are pictured, the hit's own first.</summary>
    public static readonly int[] After = { 0, 5, 15, 60 };

    /// <summary>How many frames the net flag must have been down before it counts as a new hit when it goes up.</summary>
    public const int StillFrames = 30;

    private readonly string _folder;
    private readonly Action<string> _line;
    private Vector3[] _last = Array.Empty<Vector3>();
    private object? _netSeen;
    private bool _touching;
    private int _downFor;
    private int _hitFrame = -1;
    private int _next;

    public NetPictures(string folder, Action<string> line)
    {
        _folder = folder;
        _line = line;
    }

    /// <summary>A picture could not be written; no more are taken.</summary>
    public bool failed => PictureFiles.Failed;

    /// <summary>After each frame: looks at the net, and pictures it at a hit and the frames after it.</summary>
    public void AfterFrame()
    {
        if (failed || Current() is not { } net)
        {
            _last = Array.Empty<Vector3>();
            _netSeen = null;
            return;
        }
        float moved = MaxMove(_last, net.Now);
        if (_last.Length != net.Now.Length) _last = new Vector3[net.Now.Length];
        Array.Copy(net.Now, _last, net.Now.Length);

        bool touching = NativeMatchEngine.BallTouchesNet();
        if (!ReferenceEquals(_netSeen, net.Owner))
        {
            // A net seen for the first time: the buffer may still hold the last frame of the match before.
            _netSeen = net.Owner;
            _touching = touching;
            _downFor = touching ? 0 : StillFrames;
            return;
        }
        bool hit = touching && !_touching && _downFor >= StillFrames;
        _downFor = touching ? 0 : _downFor + 1;
        _touching = touching;
        if (_hitFrame < 0 && hit)
        {
            _hitFrame = Time.frameCount;
            _next = 0;
        }
        if (_hitFrame < 0 || Time.frameCount - _hitFrame != After[_next]) return;

        int after = After[_next];
        string file = Path.Combine(_folder, string.Create(CultureInfo.InvariantCulture, $"net-{Time.frameCount:D6}.png"));
        string caption = string.Create(CultureInfo.InvariantCulture, $"{net.Kind} frame {Time.frameCount}, {after} after the hit");
        // Drawn and encoded on a picture worker, from copies: the net moves on while it waits.
        var (rest, now, triangles, ball) = ((Vector3[])net.Rest.Clone(), (Vector3[])net.Now.Clone(), (int[])net.Triangles.Clone(), net.Ball);
        if (PictureFiles.Write(file, () => NetPicture.Render(rest, now, triangles, ball, caption,
            static (g, text, at) => PitchPicture.Digits.Draw(g, text, at, 14f, SKColors.White, centred: false)), _line))
            _line(string.Create(CultureInfo.InvariantCulture, $"net picture {file} ({net.Kind}, {after} frame(s) after the hit: out of its rest shape by {MaxMove(net.Rest, net.Now):0.000}, moved {moved:0.000} since the frame before)"));
        if (++_next == After.Length) _hitFrame = -1;
    }

    private static float MaxMove(Vector3[] before, Vector3[] now)
    {
        if (before.Length != now.Length) return 0f;
        float max = 0f;
        for (int i = 0; i < now.Length; i++) max = MathF.Max(max, Vector3.Distance(before[i], now[i]));
        return max;
    }

    private readonly record struct Net(object Owner, string Kind, Vector3[] Rest, Vector3[] Now, int[] Triangles, Vector3? Ball);

    // The right goal's net of the pitch now loaded: the cloth the handler keeps awake, else the older deformer.
    private static Net? Current()
    {
        if (BallTouchNetHandler.HaveInstance && BallTouchNetHandler.Instance.rightNet is { } cloth && EngineObject.IsAlive(cloth)
            && cloth.mesh is { } mesh && cloth.meshVertices.Length > 0)
        {
            var rest = NetPicture.RestShape(cloth);
            var now = mesh.vertices;
            if (now.Length != rest.Length) return null;
            return new Net(cloth, "cloth net", rest, now, cloth.meshTriangles.ToArray(), Vector3.Transform(cloth.ballSource(), cloth.InverseTransformMatrix));
        }
        if (GoalNetUpdater.HaveInstance && GoalNetUpdater.Instance is { rightNet: { } filter } old && EngineObject.IsAlive(filter)
            && filter.sharedMesh is { } oldMesh)
        {
            if (!old.isInitedNet) return null;
            var now = (Vector3[])old.nettingMeshes.Clone();
            if (now.Length != old.nettingMeshesSrc.Length || now.Length == 0) return null;
            return new Net(old, "older net", old.nettingMeshesSrc, now, oldMesh.triangles, filter.transform.InverseTransformPoint(old.ballSource()));
        }
        return null;
    }
}
