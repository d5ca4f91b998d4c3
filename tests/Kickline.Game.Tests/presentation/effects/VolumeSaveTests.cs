/*
 * Checks that a sound setting whose save fails leaves the game as the save has it, and that the
 * same change works once writing succeeds. The first class sets the volume on GameVolumnManager
 * and compares the saved record, the manager and a playing source. The second presses the real
 * switch in the settings screen and compares its two pictures with the saved record. Both wrap the
 * failing attempt in a FailingWrites scope, and repeat it after the scope ends.
 */
using Kickline.Game.Tests.framework;
using Kickline.Platform;
using Kickline.Tests;

namespace Kickline.Game.Tests.Presentation.Effects;

/// <summary>A volume change that cannot be saved: what the game then holds, plays and shows.</summary>
public sealed class VolumeSaveTests : WorldFixture
{
    public override void Dispose()
    {
        // The hook is static, so one left in place would act on the saves of later tests.
        SaveStore.BeforeReplaceForTests = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_that_cannot_be_saved_stays_as_the_save_has_it_and_the_sources_keep_it(bool music)
    {
        var manager = GameVolumnManager.Instance;
        var musicSource = new SceneObject("Music").AddComponent<MusicAudioSource>();
        var effects = new SceneObject("Fx").AddComponent<SoundAudioSource>();
        // One frame lets both components start before their audioSource is read.
        Frames(1);
        float Volume() => music ? manager.volumnMusic : manager.volumnSound;
        float Playing() => music ? musicSource.audioSource!.volume : effects.audioSource!.volume;

        using (new FailingWrites(record: GameVolumnManager.SaveKey))
        {
            if (music) manager.volumnMusic = 0f;
            else manager.volumnSound = 0f;
        }

        var saved = FailingWrites.Saved<GameVolumnManager.SoundSettingData>(GameVolumnManager.SaveKey);
        // The saved record is checked apart from the manager, since the value in memory could be
        // right while the stored one is not.
        Assert.Equal(1f, music ? saved.volumnMusic : saved.volumnSound);
        Assert.Equal((1f, 1f), (Volume(), Playing()));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("could not be saved", StringComparison.Ordinal));

        // Saved once it can be: the change then takes as it always does.
        if (music) manager.volumnMusic = 0f;
        else manager.volumnSound = 0f;
        saved = FailingWrites.Saved<GameVolumnManager.SoundSettingData>(GameVolumnManager.SaveKey);
        // No frame runs after the setter, so the playing source has to follow the change at once.
        Assert.Equal((0f, 0f, 0f), (music ? saved.volumnMusic : saved.volumnSound, Volume(), Playing()));
    }
}

/// <summary>The title screen's sound switch when its setting cannot be saved: what the player sees and what the save keeps.</summary>
public sealed class VolumeSwitchSaveTests : Kickline.Game.Tests.framework.ui.UIFixture
{
    public VolumeSwitchSaveTests()
    {
        // The layouts have to be registered before the test opens StartView and its settings.
        Kickline.Content.FirstRunLayouts.Register();
        Kickline.Content.HomeViewLayouts.Register();
    }

    public override void Dispose()
    {
        SaveStore.BeforeReplaceForTests = null;
        base.Dispose();
    }

    private void PressNamed(string name)
    {
        // Takes the last active match, and throws if there is none. Corners 0 and 2 lie diagonally
        // opposite, so their average is the centre of the control, where the click goes. The frame
        // afterwards lets the input be handled.
        var o = EngineObject.FindObjectsOfType<RectTransform>().Last(t => t.sceneObject.name == name && t.sceneObject.activeInHierarchy);
        var corners = new System.Numerics.Vector3[4];
        o.GetWorldCorners(corners);
        Input.InjectClick(new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        Frames(1);
    }

    [Fact]
    public void A_sound_switch_whose_setting_cannot_be_saved_shows_what_the_save_holds_and_works_once_it_can()
    {
        Manager.Open<StartView>();
        Frames(1);
        PressNamed("SettingsButton");
        Frames(1);
        var sound = EngineObject.FindObjectsOfType<SoundButton>().Single();
        Assert.True(sound.open!.activeSelf);

        using (new FailingWrites(record: GameVolumnManager.SaveKey)) PressNamed("SoundButton");
        // The open picture still shows, so the failed press did not leave the switch looking off.
        Assert.Equal((true, false), (sound.open.activeSelf, sound.close!.activeSelf));
        Assert.Equal(1f, GameVolumnManager.Instance.volumnSound);
        Assert.Equal(1f, FailingWrites.Saved<GameVolumnManager.SoundSettingData>(GameVolumnManager.SaveKey).volumnSound);

        PressNamed("SoundButton");
        Assert.Equal((false, true), (sound.open.activeSelf, sound.close.activeSelf));
        // The switch toggles, so ending at 0 also shows that the failed press left the volume on.
        // Had it been off in memory, this press would have turned it back to 1.
        Assert.Equal(0f, FailingWrites.Saved<GameVolumnManager.SoundSettingData>(GameVolumnManager.SaveKey).volumnSound);
    }
}
