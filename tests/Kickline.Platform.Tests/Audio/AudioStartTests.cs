/*
 * Checks that AudioSource.started is raised for each sound that really starts, and that the master
 * volume is clamped and applied to what is heard. The event is static, so the class subscribes in
 * its constructor, collects every start in _starts and unsubscribes in Dispose.
 */
using Kickline.Tests;

namespace Kickline.Platform.Tests;

/// <summary>The master volume and the notification of each sound start.</summary>
public sealed class AudioStartTests : WorldFixture
{
    private readonly List<(AudioSource Source, AudioPlayRecord Record)> _starts = new();

    public AudioStartTests() => AudioSource.started += OnStarted;

    private void OnStarted(AudioSource source, AudioPlayRecord record) => _starts.Add((source, record));

    /// <summary>
    /// xUnit makes a new instance for each test, so a handler left on the static event would keep
    /// earlier instances alive and still recording.
    /// </summary>
    public override void Dispose()
    {
        AudioSource.started -= OnStarted;
        base.Dispose();
    }

    [Fact]
    public void EveryPlayAndOneShotIsAnnouncedWithItsSource()
    {
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        var tune = new AudioClip("tune", 10f);
        var kick = new AudioClip("kick", 0.3f);
        source.volume = 0.5f;
        source.clip = tune;
        source.Play();
        // The record carries the source's volume times the one-shot's own: 0.5 * 0.5 = 0.25. The
        // two calls after it have no clip to play and must announce nothing, which keeps the count
        // at 2.
        source.PlayOneShot(kick, 0.5f);
        source.PlayOneShot(null);
        source.clip = null;
        source.Play();

        Assert.Equal(2, _starts.Count);
        Assert.Same(source, _starts[0].Source);
        Assert.Equal((tune, false, 0.5f), (_starts[0].Record.Clip, _starts[0].Record.OneShot, _starts[0].Record.Volume));
        Assert.Equal((kick, true, 0.25f), (_starts[1].Record.Clip, _starts[1].Record.OneShot, _starts[1].Record.Volume));
    }

    [Fact]
    public void AFailingListenerIsLoggedAndThePlayStands()
    {
        Action<AudioSource, AudioPlayRecord> bad = (_, _) => throw new InvalidOperationException("listener broke");
        // Static like the subscription above, so the finally block removes it even when an
        // assertion fails; otherwise later tests would log its exception.
        AudioSource.started += bad;
        try
        {
            var source = new SceneObject("Fx").AddComponent<AudioSource>();
            source.clip = new AudioClip("x", 1f);
            source.Play();
            Assert.True(source.isPlaying);
            Assert.True(HasLog(LogType.Exception, "listener broke"));
        }
        finally
        {
            AudioSource.started -= bad;
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void MasterVolumeIsClampedAndScalesWhatIsHeard(float set, float expected)
    {
        var source = new SceneObject("Fx").AddComponent<AudioSource>();
        source.volume = 0.5f;
        AudioListener.volume = set;
        Assert.Equal(expected, AudioListener.volume);
        // Audible volume is the source's volume times the clamped master: 0.25 for 0.5, 0 for -1,
        // and 0.5 for both 2 and NaN, which count as full volume. Muting gives 0 whatever the
        // master is.
        Assert.Equal(0.5f * expected, source.audibleVolume, 6);
        source.mute = true;
        Assert.Equal(0f, source.audibleVolume);
    }
}
