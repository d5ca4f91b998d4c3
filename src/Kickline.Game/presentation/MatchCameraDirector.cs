using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// Owns the match camera during play. This part holds the projection of a camera ray onto the pitch.
/// </summary>
public partial class MatchCameraDirector : SceneSingleton<MatchCameraDirector>
{
    /// <summary>The error line of a ray that cannot reach the ground.</summary>
    public const string NotLookingDownMessage = "相机不是俯视的";

    /// <summary>
    /// Where the ray meets the ground plane y = 0. A ray that does not point down never gets there: it is
    /// logged and answered with the zero vector.
    /// </summary>
    public Vector3 WorldRayToLandPosition(Ray ray)
    {
        Vector3 o = ray.origin, d = ray.direction;
        // Written so that a NaN direction is refused too.
        if (!(d.Y < 0f))
        {
            Log.Error(NotLookingDownMessage);
            return Vector3.Zero;
        }
        return o + d * (-o.Y / d.Y);
    }
}
