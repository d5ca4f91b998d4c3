using System.Numerics;

namespace Kickline.Game;

/// <summary>One point mass of the cloth net. <see cref="invMass"/> 0 marks a node pinned to the frame or the ground.</summary>
public sealed class NetVertex
{
    public GoalNetSub.Side side;
    public Vector3 position;
    public Vector3 nextPosition;
    public Vector3 original;
    public Vector3 force;
    public Vector3 velocity;
    public float mass = 20f;
    public float invMass = 0.05f;

    public NetVertex(GoalNetSub.Side side, Vector3 at)
    {
        this.side = side;
        position = nextPosition = original = at;
    }

    /// <summary>Back at the rest position, still.</summary>
    public void Rest()
    {
        position = nextPosition = original;
        velocity = Vector3.Zero;
        force = Vector3.Zero;
    }
}

/// <summary>Keeps two nodes of the net at their rest distance.</summary>
public sealed class DistanceConstraint
{
    public readonly NetVertex p1;
    public readonly NetVertex p2;
    public readonly float distance;

    public DistanceConstraint(NetVertex p1, NetVertex p2, float distance)
    {
        this.p1 = p1;
        this.p2 = p2;
        this.distance = distance;
    }
}
