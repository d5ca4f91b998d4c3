using Kickline.Game;
using Kickline.Platform;

namespace Kickline.Host;

/// <summary>
/// A run's hold on its save folder, taken through the game's own lock before anything of the save is
/// read, and let go when the run ends (the OS lets go of it too when the process dies).
/// </summary>
internal sealed class SaveFolderOwner : IDisposable
{
    private SaveFolderOwner() { }

    /// <summary>The hold on the persistent data folder, or null after one line on <paramref name="error"/> (another run holds it, or it cannot be locked).</summary>
    public static SaveFolderOwner? Take(string verb, TextWriter error)
    {
        if (SaveFolderLock.Take(AppFolders.persistentDataPath, out string failure) == SaveFolderLockStatus.Held) return new SaveFolderOwner();
        error.WriteLine($"{verb}: {failure}");
        return null;
    }

    /// <summary>The note a viewer prints when a run holds the folder it reads.</summary>
    public static string? HeldNote(string folder) =>
        SaveFolderLock.IsHeldByAnotherRun(folder)
            ? $"a run of the game holds {folder} now: what it has not saved yet is not shown, and it may change what is"
            : null;

    public void Dispose() => SaveFolderLock.Release();
}
