using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A pinhole camera at its object's position, looking down its object's +z with its +y up (scale plays no
/// part). It maps world points to the viewport (0..1 across its part of the screen, lower left at 0, 0, and the
/// depth along its view as z) and to screen pixels, and gives the world ray through any viewport or screen
/// point, starting on the near plane.
/// </summary>
public sealed partial class Camera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private float? _aspect;
    private Rect _rect = new(0, 0, 1, 1);

    // Below this depth a point counts as lying in the camera's own plane; it maps far off the view
    // rather than to infinities or NaN.
    private const float MinDepth = 1e-7f;

    /// <summary>The vertical angle of view in degrees, (0, 180).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                Log.Error($"Camera {name}: a field of view of {value} degrees is not in (0, 180); kept {_fieldOfView}");
                return;
            }
            _fieldOfView = value;
        }
    }

    /// <summary>Distance from the camera to the plane the rays start on.</summary>
    public float nearClipPlane
    {
        get => _nearClipPlane;
        set
        {
            if (!(value > 0f) || value >= _farClipPlane)
            {
                Log.Error($"Camera {name}: a near plane at {value} must be above 0 and before the far plane at {_farClipPlane}; kept {_nearClipPlane}");
                return;
            }
            _nearClipPlane = value;
        }
    }

    public float farClipPlane
    {
        get => _farClipPlane;
        set
        {
            if (!(value > _nearClipPlane))
            {
                Log.Error($"Camera {name}: a far plane at {value} must lie beyond the near plane at {_nearClipPlane}; kept {_farClipPlane}");
                return;
            }
            _farClipPlane = value;
        }
    }

    /// <summary>Width over height. It follows the camera's part of the screen unless set; <see cref="ResetAspect"/> goes back to following.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Error($"Camera {name}: an aspect of {value} is not positive; kept {aspect}");
                return;
            }
            _aspect = value;
        }
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The camera's part of the screen in viewport units (0..1); the whole screen by default.</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x0 = MathX.Clamp01(value.xMin), y0 = MathX.Clamp01(value.yMin);
            float x1 = MathX.Clamp01(value.xMax), y1 = MathX.Clamp01(value.yMax);
            if (!(x1 > x0 && y1 > y0))
            {
                Log.Error($"Camera {name}: the viewport {value} covers nothing of the screen; kept {_rect}");
                return;
            }
            _rect = Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>The camera's part of the screen in pixels.</summary>
    public Rect pixelRect => new(_rect.x * Screen.width, _rect.y * Screen.height, _rect.width * Screen.width, _rect.height * Screen.height);

    public int pixelWidth => (int)MathF.Round(_rect.width * Screen.width);
    public int pixelHeight => (int)MathF.Round(_rect.height * Screen.height);

    private float TanHalfFov => MathF.Tan(_fieldOfView * 0.5f * MathX.Deg2Rad);

    // ---------------------------------------------------------------- world to view

    /// <summary>Viewport position of a world point: x, y in 0..1 across the view, z its depth in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var t = transform;
        Vector3 local = Vector3.Transform(position - t.position, Quaternion.Inverse(t.rotation));
        float depth = local.Z;
        float z = MathF.Abs(depth) < MinDepth ? (depth < 0f ? -MinDepth : MinDepth) : depth;
        float tan = TanHalfFov;
        return new Vector3(
            0.5f + 0.5f * local.X / (z * tan * aspect),
            0.5f + 0.5f * local.Y / (z * tan),
            depth);
    }

    /// <summary>Screen position of a world point in pixels (lower left of the screen at 0, 0); z is its depth.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    // ---------------------------------------------------------------- view to world

    /// <summary>The world point at viewport (x, y) that lies <c>z</c> in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var t = transform;
        Vector3 local = ViewDirection(position.X, position.Y) * position.Z;
        return t.position + Vector3.Transform(local, t.rotation);
    }

    /// <summary>The world point at screen pixel (x, y) that lies <c>z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3((position.X - r.x) / r.width, (position.Y - r.y) / r.height, position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.X * r.width, r.y + position.Y * r.height, position.Z);
    }

    /// <summary>The world ray through viewport (x, y), from the near plane outwards; z is ignored.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var t = transform;
        Vector3 local = ViewDirection(position.X, position.Y);
        Quaternion rotation = t.rotation;
        return new Ray(t.position + Vector3.Transform(local * _nearClipPlane, rotation), Vector3.Transform(local, rotation));
    }

    /// <summary>The world ray through screen pixel (x, y), from the near plane outwards; z is ignored.</summary>
    /// <summary>Half the height of the view in world units when the camera is orthographic; kept as data (pictures draw in perspective).</summary>
    public float orthographicSize { get; set; } = 5f;

    public bool orthographic { get; set; }

    /// <summary>The tag that marks the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order; none when there is none.</summary>
    public static Camera? main
    {
        get
        {
            var all = Engine.AllComponents();
            for (int i = 0; i < all.Count; i++)
                if (all[i] is Camera c && c.isActiveAndEnabled && IsAlive(c) && c.sceneObject.tag == MainCameraTag) return c;
            return null;
        }
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    // The camera-space direction through a viewport point, scaled to depth 1.
    private Vector3 ViewDirection(float viewportX, float viewportY)
    {
        float tan = TanHalfFov;
        return new Vector3((2f * viewportX - 1f) * tan * aspect, (2f * viewportY - 1f) * tan, 1f);
    }
}
