using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Game.Tests.framework;

/// <summary>The journal a stop left in the save folder, as a hand or another program might change it.</summary>
public static class Journals
{
    public static string Path => System.IO.Path.Combine(AppFolders.persistentDataPath, DataManager.JournalKey);

    public static void Edit(Action<SaveJournal> edit)
    {
        var store = new SaveStore(AppFolders.persistentDataPath) { encode = true };
        var journal = store.Load<SaveJournal>(DataManager.JournalKey);
        Assert.NotNull(journal);
        edit(journal);
        store.Save(DataManager.JournalKey, journal);
    }

    /// <summary>What is kept aside in the save folder's BadSaves.</summary>
    public static string[] KeptAside()
    {
        var aside = System.IO.Path.Combine(AppFolders.persistentDataPath, SaveStore.BadRecordsFolder);
        return Directory.Exists(aside) ? Directory.GetFileSystemEntries(aside) : [];
    }
}
