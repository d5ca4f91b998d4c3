/*
 * Drives an Animator holding two states through Play and frames of a manual clock, then reads the
 * result back from GetCurrentAnimatorStateInfo. Make builds the same animator for the tests that
 * need one, and expected times are normalized: elapsed seconds divided by the state's length, plus
 * the start phase. Parameters are checked apart from playback, by writing them under a name and
 * reading them under its hash, or the reverse.
 */
using Kickline.Tests;

namespace Kickline.Platform.Tests;

/// <summary>The animator's play by hash, start phase and looping, on a manual clock of 0.25 s frames.</summary>
public sealed class AnimatorTests : WorldFixture
{
    public AnimatorTests() : base(0.25) { }

    /// <summary>
    /// Gives a looping state of 2 s and a non-looping one of 1 s. Hash 0 plays wave, which is added
    /// first.
    /// </summary>
    private static Animator Make(out AnimatorState wave, out AnimatorState hold)
    {
        var animator = new SceneObject("Flag").AddComponent<Animator>();
        wave = new AnimatorState("wave", 2f);
        hold = new AnimatorState("hold", 1f, loop: false);
        animator.AddState(wave);
        animator.AddState(hold);
        return animator;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f / 3f, 1f / 3f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void HashZeroPlaysTheDefaultFromThePhaseGiven(float phase, float expected)
    {
        var animator = Make(out var wave, out _);
        // A phase above 1 is kept whole, so 1.5 means halfway through the second loop, while
        // negative and NaN phases start at 0.
        animator.Play(0, 0, phase);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(wave.nameHash, info.fullPathHash);
        Assert.Equal(expected, info.normalizedTime, 5);
    }

    [Fact]
    public void LoopsRunOnAndAStateThatDoesNotLoopHolds()
    {
        var animator = Make(out _, out var hold);
        Frames(1); // the clock's first frame has no length
        animator.Play(0, 0, 0.5f);
        Frames(4); // 1 s more of a 2 s loop
        // 0.5 + 1 s / 2 s = 1, not wrapped back to 0 at the end of the loop.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);

        animator.Play(hold.nameHash, 0, 0f);
        // 2 s of a 1 s state would read 2 if it ran on; it stays at 1.
        Frames(8);
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
    }

    [Fact]
    public void UnknownStateOrLayerChangesNothing()
    {
        var animator = Make(out var wave, out _);
        animator.Play(0, 0, 0.25f);
        // Both refused calls carry phase 0.75, so either one taking effect would show in the 0.25
        // asserted below.
        animator.Play(Animator.StringToHash("missing"), 0, 0.75f);
        animator.Play(0, 3, 0.75f);
        Assert.Equal(wave.nameHash, animator.GetCurrentAnimatorStateInfo(0).fullPathHash);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 5);
        Assert.True(HasLog(LogType.Warning, "no state"));
        Assert.True(HasLog(LogType.Warning, "no layer 3"));
    }

    [Fact]
    public void HashesAreStableAndNeverZero()
    {
        Assert.Equal(Animator.StringToHash("wave"), Animator.StringToHash("wave"));
        Assert.NotEqual(Animator.StringToHash("wave"), Animator.StringToHash("hold"));
        // Play takes 0 as the default state, so a name hashing to 0 could not be played by its
        // hash.
        Assert.NotEqual(0, Animator.StringToHash(""));
    }

    [Fact]
    public void BoolAndIntegerParametersAreKeptByNameAndHashAndReadFalseAndZeroUnset()
    {
        var animator = Make(out _, out _);
        Assert.False(animator.GetBool("sit"));
        Assert.Equal(0, animator.GetInteger("selectType"));
        animator.SetBool("sit", true);
        animator.SetInteger("selectType", -1);
        Assert.True(animator.GetBool(Animator.StringToHash("sit")));
        Assert.Equal(-1, animator.GetInteger(Animator.StringToHash("selectType")));
        animator.SetBool(Animator.StringToHash("sit"), false);
        animator.SetInteger("selectType", 3);
        Assert.False(animator.GetBool("sit"));
        Assert.Equal(3, animator.GetInteger("selectType"));
    }
}
