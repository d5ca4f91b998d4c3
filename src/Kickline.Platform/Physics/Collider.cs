namespace Kickline.Platform;

/// <summary>The shape of a scene object that rays and contacts can hit.</summary>
public abstract class Collider : Component
{
}
