/*
 * Tests Animation playback, its queue and its clip events, and how an AudioSource keeps time and
 * records plays. Each test builds a scene object, starts something and steps frames of 1/60 s, so
 * lengths in seconds become exact frame counts.
 */
namespace Kickline.Platform.Tests.UI;

public class AnimationAudioTests : UITest
{
    private sealed class EventReceiver : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Found by the name in AnimationEvent.functionName, so the two must match. The frame
        /// number is added to show when the call came.
        /// </summary>
        public void Hit(string s) => Heard.Add(s + "@" + Time.frameCount);
    }

    /// <summary>
    /// The count is the length times 60, and at least one: 0.5 s gives 30, 0.1 s gives 6, and an
    /// empty clip still takes a frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.1f, 6)]
    [InlineData(0f, 1)]
    public void AClipPlaysForTheWholeFramesThatCoverItsLength(float length, int frames)
    {
        var go = new SceneObject("a");
        var ani = go.AddComponent<Animation>();
        ani.AddClip(new AnimationClip("open", length));
        Frames(1);
        Assert.True(ani.Play("open"));
        int n = 0;
        // The cap turns a clip that never ends into a wrong count instead of an endless loop.
        while (ani.isPlaying && n < 1000)
        {
            Frames(1);
            n++;
        }
        Assert.Equal(frames, n);
    }

    [Fact]
    public void AMissingClipPlaysNothing()
    {
        var ani = new SceneObject("a").AddComponent<Animation>();
        ani.AddClip(new AnimationClip("open", 1));
        Assert.False(ani.Play("close"));
        // Play without a name uses this property, here set from a lookup for a clip that was never
        // added.
        ani.clip = ani.GetClip("close");
        Assert.False(ani.Play());
        Assert.False(ani.isPlaying);
    }

    [Fact]
    public void QueuedClipsPlayOneAfterAnotherEachWhenTheOneBeforeEnds()
    {
        var ani = new SceneObject("a").AddComponent<Animation>();
        ani.playAutomatically = false;
        ani.AddClip(new AnimationClip("appear", 0.1f));
        ani.AddClip(new AnimationClip("wave", 0.05f));
        // Looping keeps this clip playing to the end of the count, so nothing follows it.
        ani.AddClip(new AnimationClip("tap", 0.5f, WrapMode.Loop));
        Frames(1);
        // Nothing plays: the first queued clip starts at once, the others wait their turn.
        Assert.NotNull(ani.PlayQueued("appear"));
        Assert.Null(ani.PlayQueued("missing"));
        ani.PlayQueued("wave");
        ani.PlayQueued("tap");
        // The first clip has already left the queue to play, and the missing one never entered it.
        Assert.Equal(2, ani.queuedCount);
        var started = new List<string>();
        string? playing = null;
        for (int f = 0; f < 20; f++)
        {
            // Read before each step, so f is the number of frames passed since the clips were
            // queued.
            string? now = ani.IsPlaying("appear") ? "appear" : ani.IsPlaying("wave") ? "wave" : ani.IsPlaying("tap") ? "tap" : null;
            if (now != playing && now is not null) started.Add($"{now}@{f}");
            playing = now;
            Frames(1);
        }
        // 0.1 s is six frames, 0.05 s three; each next clip starts in the frame the one before ends.
        Assert.Equal(new[] { "appear@0", "wave@6", "tap@9" }, started);
        Assert.Equal(0, ani.queuedCount);

        // Playing a clip outright, or stopping, drops what waits.
        ani.PlayQueued("appear");
        // The looping clip still plays, so this one has to wait.
        Assert.Equal(1, ani.queuedCount);
        ani.Play("wave");
        Assert.Equal(0, ani.queuedCount);
        ani.PlayQueued("tap");
        ani.Stop();
        // Ten frames give a clip left in the queue time to start and be noticed.
        Frames(10);
        Assert.False(ani.isPlaying);
    }

    [Fact]
    public void ClipEventsCallTheirMethodWhenTheClipPassesTheirTime()
    {
        var go = new SceneObject("a");
        var rx = go.AddComponent<EventReceiver>();
        var ani = go.AddComponent<Animation>();
        var clip = new AnimationClip("pop", 0.5f).AddEvent(new AnimationEvent { time = 0.25f, functionName = "Hit", stringParameter = "mid" });
        ani.AddClip(clip);
        float? scaleSeen = null;
        clip.sample = (o, t) => scaleSeen = t;
        Frames(1);
        ani.Play("pop");
        Frames(40);
        // The frame stepped before Play makes the fifteenth frame of the clip number 16.
        Assert.Equal(new[] { "mid@16" }, rx.Heard); // 15 frames of 1/60 s reach 0.25 s
        // Forty frames run past the clip's 0.5 s, yet the last sample is taken at its exact end.
        Assert.Equal(0.5f, scaleSeen);
    }

    [Fact]
    public void AnAudioSourceRecordsWhatItPlaysAndAdvancesByRealTime()
    {
        var src = new SceneObject("s").AddComponent<AudioSource>();
        var click = new AudioClip("click", 0.1f);
        var music = new AudioClip("music", 1f);
        Frames(1);
        src.PlayOneShot(click);
        src.PlayOneShot(click, 0.5f);
        src.clip = music;
        src.Play();
        // With game time stopped, only real time can move the sources. Seven frames are about
        // 0.117 s: past the 0.1 s clicks, well within the 1 s music.
        Time.timeScale = 0;
        Frames(7);
        Assert.Equal(0, src.oneShotsPlaying);
        Assert.True(src.isPlaying);
        Assert.Equal(7 / 60f, src.time, 3);
        Assert.Equal(new[] { ("click", true, 1f), ("click", true, 0.5f), ("music", false, 1f) },
            src.played.Select(p => (p.Clip.name, p.OneShot, p.Volume)).ToArray());
    }
}
