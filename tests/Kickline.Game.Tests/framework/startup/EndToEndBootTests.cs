/*
 * Boots the game twice over one save folder and checks that the second start takes up the save the
 * first one wrote and leaves it unchanged. Each boot runs frames until the home scene is up.
 * Restart and ResetEngine have to come between the two, and SavedRecords gives the text snapshots
 * compared at the end.
 */
using Kickline.Content;
using Kickline.Platform;
using Kickline.StandIn;
using OrrinAndroidAsset;

namespace Kickline.Game.Tests;

/// <summary>The whole boot as a phone runs it, over the stand-in engine and the shipped content.</summary>
public sealed class EndToEndBootTests : ContentWorld
{
    private HomeScene Boot() => BootToHome();

    /// <summary>
    /// Reads through a store of its own, opened with the game's password, so the snapshot does not
    /// depend on what the running managers hold.
    /// </summary>
    private static Dictionary<string, string> SavedRecords()
    {
        var store = new SaveStore { encode = true };
        store.SetPassword(SaveStoreSettings.Password);
        var records = new Dictionary<string, string>();
        foreach (var key in store.ListKeys())
        {
            Assert.True(store.TryReadText(key, out var json, out var failure), $"record {key}: {failure}");
            records[key] = json;
        }
        return records;
    }

    private List<string> Errors() =>
        Logged.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Message).ToList();

    [Fact]
    public void Boots_from_an_empty_save_folder_to_the_home_scene_and_again_from_the_save_it_wrote()
    {
        Assert.Empty(Directory.GetFileSystemEntries(AppFolders.persistentDataPath));

        var home = Boot();

        Assert.Empty(Errors());
        Assert.True(GlobalInitialization.initCompleted);
        Assert.False(MatchEngineUpdateThread.Instance.stopped);
        Assert.NotEqual(0, MatchRender.renderInfoPtr);
        Assert.True(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Assert.Equal(HomeScene.EntryChoice.FirstLevel, home.entryChoice);
        var written = SavedRecords();
        Assert.Equal("3", written[GlobalInitialization.RecordVersionKey]);
        Assert.Contains(ItemManager.SaveKey, written.Keys);
        Assert.Contains(PlayerManager.SaveKey, written.Keys);

        Restart();
        StandInModules.ResetEngine();
        // Without this the first boot's fresh-save line would still be logged and fail the check
        // below.
        Logged.Clear();
        home = Boot();

        Assert.Empty(Errors());
        Assert.True(GlobalInitialization.initCompleted);
        Assert.Contains(Logged, l => l.Message == GlobalInitialization.RecordVersionLog + "3");
        Assert.False(HasLog(LogType.Info, GlobalInitialization.FreshSaveLog));
        Assert.Equal(HomeScene.EntryChoice.FirstLevel, home.entryChoice);
        // The second start read the save and changed nothing in it.
        Assert.Equal(written, SavedRecords());
        // One entry per item id: the starting hair, ball, trail and shoes, and hair_none_none.
        Assert.Equal(5, ItemManager.Instance.items.Count);
    }
}
