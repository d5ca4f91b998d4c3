/*
 * Tests that an AudioSource limits its list of past plays while the static started event still
 * fires for each one.
 */
namespace Kickline.Platform.Tests.UI;

public class AudioHistoryTests : UITest
{
    [Fact]
    public void ASourceKeepsOnlyItsLatestPlaysAndStillAnnouncesEveryStart()
    {
        var src = new SceneObject("s").AddComponent<AudioSource>();
        int announced = 0;
        // The event speaks for all sources, so others are filtered out.
        Action<AudioSource, AudioPlayRecord> count = (s, _) => { if (s == src) announced++; };
        AudioSource.started += count;
        try
        {
            Frames(1);
            for (int i = 0; i < AudioSource.PlayedKept + 6; i++) src.PlayOneShot(new AudioClip("c" + i, 0.1f));
        }
        finally { AudioSource.started -= count; }
        Assert.Equal(AudioSource.PlayedKept + 6, announced);
        Assert.Equal(AudioSource.PlayedKept, src.played.Count);
        // Six plays over the limit push out c0 to c5.
        Assert.Equal(("c6", "c" + (AudioSource.PlayedKept + 5)), (src.played[0].Clip.name, src.played[^1].Clip.name));
    }
}
