using Kickline.Tests;

namespace Kickline.Platform.Tests;

/// <summary>A mixer track's inputs as the director's frames hand them over.</summary>
public sealed class MixerTrackTests : WorldFixture
{
    public MixerTrackTests() : base(0.1) { }

    private sealed class Recording(string name) : MixerTrack(name)
    {
        public readonly List<(object? Binding, (double W, double T, double P)[] Inputs)> Frames = new();
        public int playablesMade;

        protected override object? CreatePlayable(TimelineClip clip)
        {
            playablesMade++;
            return clip.asset;
        }

        protected override void ProcessFrame(object? binding, ReadOnlySpan<MixerInput> inputs)
        {
            var seen = new (double, double, double)[inputs.Length];
            for (int i = 0; i < inputs.Length; i++) seen[i] = (inputs[i].weight, inputs[i].time, inputs[i].previousTime);
            Frames.Add((binding, seen));
        }
    }

    [Fact]
    public void Each_frame_gives_every_input_its_weight_time_and_previous_time()
    {
        var track = new Recording("mix");
        var a = track.AddClip("a", 0, 1);
        a.easeOutDuration = 0.5;
        var b = track.AddClip("b", 0.5, 1);
        b.clipIn = 2;
        var bound = new object();
        var director = new SceneObject("d").AddComponent<TimelineDirector>();
        director.playableAsset = new TimelineAsset("t", 2).Add(track);
        director.SetGenericBinding(track, bound);
        director.Play();
        Frames(8);

        Assert.All(track.Frames, f => Assert.Same(bound, f.Binding));
        Assert.Equal(2, track.playablesMade); // once per input, not per frame
        var first = track.Frames[0].Inputs;
        Assert.Equal((1, 0, 0), (first[0].W, first[0].T, first[0].P)); // the first frame's previous time is its own
        Assert.Equal((0, 2, 2), (first[1].W, first[1].T, first[1].P)); // b has not begun: weight 0, held at its clip-in
        Assert.Equal(0.7, director.time, 6);                           // the frame of Play does not advance
        var at = track.Frames[^1].Inputs;
        Assert.Equal(0.6, at[0].W, 5);                                 // a's ease-out: 0.3 s from its end, of 0.5
        Assert.Equal((0.7, 0.6), (Math.Round(at[0].T, 5), Math.Round(at[0].P, 5)));
        Assert.Equal((1, 2.2, 2.1), (at[1].W, Math.Round(at[1].T, 5), Math.Round(at[1].P, 5)));
        Assert.Equal(1.5, track.length);
    }
}
