/*
 * Sets volumes on the manager singleton and reads them back on real music and sound sources, on
 * the listener and in the saved record. Setting a volume reaches the existing sources at once,
 * each source scaling it by a fraction of its own. Reading a volume goes through the record, where
 * a value outside 0 to 1 may lie.
 */
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>The volume settings, their record and the sources that follow them.</summary>
public sealed class VolumeTests : WorldFixture
{
    [Fact]
    public void MusicAt0ThenAt1KeepsTheFractionsAndTheRecordIsReRead()
    {
        var manager = GameVolumnManager.Instance;
        var fading = new SceneObject("MusicA").AddComponent<MusicAudioSource>();
        var full = new SceneObject("MusicB").AddComponent<MusicAudioSource>();
        var effects = new SceneObject("Fx").AddComponent<SoundAudioSource>();
        Frames(1);
        fading.musicVolumnFactory = 0.25f;
        Assert.Equal(0.25f, fading.audioSource!.volume);

        // At 0 the output loses the fraction: 0.25 × 0 = 0. Its return at 1 shows that the source
        // keeps 0.25 apart from the volume it plays at.
        manager.volumnMusic = 0f;
        Assert.Equal((0f, 0f, 1f), (fading.audioSource.volume, full.audioSource!.volume, effects.audioSource!.volume));
        manager.volumnMusic = 1f;
        Assert.Equal((0.25f, 1f), (fading.audioSource.volume, full.audioSource.volume));
        manager.volumnSound = 0f;
        Assert.Equal(0f, effects.audioSource.volume);

        // A fresh manager reads what the last one saved.
        EngineObject.DestroyImmediate(manager);
        Assert.Equal(0f, GameVolumnManager.Instance.volumnSound);
        Assert.Equal(1f, GameVolumnManager.Instance.volumnMusic);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void StoredVolumesAreClampedWhenRead(float stored, float read)
    {
        var manager = GameVolumnManager.Instance;
        // Written straight into the record, past the setters, so the clamping seen below comes
        // from the getters. NaN reads as full volume.
        manager.soundSettingDataAccess.saveData.volumnMusic = stored;
        manager.soundSettingDataAccess.saveData.volumnSound = stored;
        Assert.Equal((read, read), (manager.volumnMusic, manager.volumnSound));
    }

    [Fact]
    public void TheMasterVolumeIsTheProductOfTheScales()
    {
        var manager = GameVolumnManager.Instance;
        manager.SetLoadingVolumnScale(0.5f);
        manager.SetSettingVolumnScale(0.5f);
        // 0.5 × 0.5 = 0.25, while one scale replacing the other would leave 0.5.
        Assert.Equal(0.25f, manager.GetVolumnScale());
        Assert.Equal(0.25f, AudioListener.volume);
    }
}
