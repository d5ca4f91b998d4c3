using System.Numerics;

namespace Kickline.Game;

/// <summary>
/// The cloth net's point masses as parallel arrays, one entry per node, so that the step walks flat memory
/// instead of chasing one object per node. Filled while the net is built; fixed in size afterwards.
/// </summary>
public sealed class NetNodes
{
    public int Count { get; private set; }
    public GoalNetSub.Side[] side = Array.Empty<GoalNetSub.Side>();
    public Vector3[] position = Array.Empty<Vector3>();
    public Vector3[] nextPosition = Array.Empty<Vector3>();
    public Vector3[] original = Array.Empty<Vector3>();
    public Vector3[] force = Array.Empty<Vector3>();
    public Vector3[] velocity = Array.Empty<Vector3>();
    public float[] mass = Array.Empty<float>();

    /// <summary>0 marks a node pinned to the frame or the ground.</summary>
    public float[] invMass = Array.Empty<float>();

    public void Clear() => Count = 0;

    /// <summary>Appends a still node at its rest position and answers its index.</summary>
    public int Add(GoalNetSub.Side createdBy, Vector3 at, float nodeMass, float inverseMass)
    {
        if (Count == position.Length) Grow(Math.Max(16, Count * 2));
        int i = Count++;
        side[i] = createdBy;
        position[i] = nextPosition[i] = original[i] = at;
        force[i] = velocity[i] = Vector3.Zero;
        mass[i] = nodeMass;
        invMass[i] = inverseMass;
        return i;
    }

    /// <summary>Every node back at its rest position, still.</summary>
    public void RestAll()
    {
        for (int i = 0; i < Count; i++) Rest(i);
    }

    public void Rest(int i)
    {
        position[i] = nextPosition[i] = original[i];
        velocity[i] = Vector3.Zero;
        force[i] = Vector3.Zero;
    }

    private void Grow(int capacity)
    {
        Array.Resize(ref side, capacity);
        Array.Resize(ref position, capacity);
        Array.Resize(ref nextPosition, capacity);
        Array.Resize(ref original, capacity);
        Array.Resize(ref force, capacity);
        Array.Resize(ref velocity, capacity);
        Array.Resize(ref mass, capacity);
        Array.Resize(ref invMass, capacity);
    }
}

/// <summary>
/// One point mass of the cloth net, seen through the net's node arrays. <see cref="invMass"/> 0 marks a node
/// pinned to the frame or the ground; masses are set when the net is built and stay.
/// </summary>
public sealed class NetVertex
{
    private readonly NetNodes _nodes;

    /// <summary>The node's place in the net's arrays.</summary>
    public readonly int index;

    public NetVertex(NetNodes nodes, int index)
    {
        _nodes = nodes;
        this.index = index;
    }

    /// <summary>The side whose lattice made the node.</summary>
    public GoalNetSub.Side side => _nodes.side[index];

    public Vector3 position
    {
        get => _nodes.position[index];
        set => _nodes.position[index] = value;
    }

    public Vector3 nextPosition
    {
        get => _nodes.nextPosition[index];
        set => _nodes.nextPosition[index] = value;
    }

    /// <summary>The rest position.</summary>
    public Vector3 original => _nodes.original[index];

    public Vector3 force
    {
        get => _nodes.force[index];
        set => _nodes.force[index] = value;
    }

    public Vector3 velocity
    {
        get => _nodes.velocity[index];
        set => _nodes.velocity[index] = value;
    }

    public float mass => _nodes.mass[index];

    public float invMass => _nodes.invMass[index];

    /// <summary>Back at the rest position, still.</summary>
    public void Rest() => _nodes.Rest(index);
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
