namespace Kickline.Game;

/// <summary>
/// One saved record of a manager: read on first use (or made from the default), changed in place by
/// its owner, written back when the owner says so.
/// </summary>
public sealed class StorageDataAccess<T> where T : class, new()
{
    /// <summary>Makes the record used when nothing (readable) is stored.</summary>
    public delegate T DelegateGetDefaultSaveData();

    private T? _saveData;
    private readonly string saveDataKey;
    private readonly DelegateGetDefaultSaveData? funcGetDefaultData;

    public StorageDataAccess(string saveDataKey, DelegateGetDefaultSaveData? funcGetDefaultData = null)
    {
        this.saveDataKey = saveDataKey;
        this.funcGetDefaultData = funcGetDefaultData;
    }

    public string key => saveDataKey;

    /// <summary>The record; the default one is not written until <see cref="SaveToStorage"/>.</summary>
    public T saveData
    {
        get
        {
            if (_saveData is not null) return _saveData;
            var dataManager = DataManager.Instance;
            if (dataManager.HaveItem(saveDataKey)) _saveData = dataManager.GetItem<T>(saveDataKey, false);
            _saveData ??= MakeDefault();
            return _saveData;
        }
    }

    public void SaveToStorage() => DataManager.Instance.SaveItem(saveDataKey, saveData, false);

    /// <summary>Replaces the record in memory by a new default one; the stored file is untouched.</summary>
    public void clear() => _saveData = MakeDefault();

    private T MakeDefault() => funcGetDefaultData?.Invoke() ?? new T();
}
