namespace Kickline.Game.Tests.framework;

/// <summary>
/// The save folder refusing writes as a full disk does: each record that the store moves into place from now
/// on fails in the store's own write (the first <c>count</c> of them, of one record when named), until disposed.
/// </summary>
public sealed class FailingWrites : IDisposable
{
    public FailingWrites(int count = int.MaxValue, string? record = null)
    {
        SaveStore.BeforeReplaceForTests = (_, target) =>
        {
            if (record is not null && Path.GetFileName(target) != record) return;
            if (count-- > 0) throw new IOException("No space left on device");
        };
    }

    public void Dispose() => SaveStore.BeforeReplaceForTests = null;

    /// <summary>A record as the save holds it now (a change whose journal is written counted as done), not as memory has it.</summary>
    public static T Saved<T>(string key) where T : class, new() =>
        DataManager.Instance.TryReadSaved<T>(key, out var value, out _) && value is not null ? value : new T();
}
