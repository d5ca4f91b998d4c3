using System.Numerics;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>A world with small cloth nets whose ball the test moves; each frame waits (bounded) for the step in flight.</summary>
public abstract class NetFixture : WorldFixture
{
    protected const int StepBound = 5000;

    /// <summary>The ball every net of the test reads, scene axes.</summary>
    protected Vector3 BallAt = GoalNetUpdaterV3.NoBall;

    protected GoalNetUpdaterV3 MakeNet(Vector3Int grid, Vector3? size = null, Action<GoalNetUpdaterV3>? tune = null, string name = "Net")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshFilter>();
        var net = obj.AddComponent<GoalNetUpdaterV3>();
        net.size = size ?? new Vector3(4f, 2f, 2f);
        net.gridCount = grid;
        net.nodeMass = 1f;
        net.ballSource = () => BallAt;
        tune?.Invoke(net);
        return net;
    }

    /// <summary>Frames, each finished by waiting for the nets' steps in flight.</summary>
    protected void NetFrames(int n, params GoalNetUpdaterV3[] nets)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame();
            foreach (var net in nets) Assert.True(net.WaitForStep(StepBound), "the cloth step did not finish in time");
        }
    }

    /// <summary>Starts the nets (their first frame steps them once on the worker), waits, and keeps them from stepping in frames.</summary>
    protected void StartAsleep(params GoalNetUpdaterV3[] nets)
    {
        NetFrames(1, nets);
        foreach (var net in nets) net.inactiveFrame = 0;
    }

    protected static Vector3[] Positions(GoalNetUpdaterV3 net)
    {
        var p = new Vector3[net.netVertices.Count];
        for (int i = 0; i < p.Length; i++) p[i] = net.netVertices[i].position;
        return p;
    }
}
