using Kickline.Platform;

namespace Kickline.Game;

/// <summary>Counts the stadium flags of the scene so that their loops start spread evenly.</summary>
public sealed class FlagAniManager : SceneSingleton<FlagAniManager>
{
    public int flagCount;
}

/// <summary>A stadium flag: its loop starts at its own share of the phase, 0, 1/N, 2/N, ...</summary>
public sealed class FlagAniStartAtRandom : Behaviour
{
    public Animator? animator;
    public int flagIndex;

    protected override void OnCreate()
    {
        animator = GetComponent<Animator>() ?? sceneObject.AddComponent<Animator>();
        var manager = FlagAniManager.Instance;
        flagIndex = manager.flagCount;
        manager.flagCount++;
    }

    protected override void OnStart()
    {
        int count = FlagAniManager.Instance.flagCount;
        animator?.Play(0, 0, count > 0 ? (float)flagIndex / count : 0f);
    }
}
