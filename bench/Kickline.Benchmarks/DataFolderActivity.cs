using Kickline.Platform;

namespace Kickline.Benchmarks;

/// <summary>The phone's host activity as the benchmarks play it: its asset manager is the data folder itself.</summary>
internal sealed class DataFolderActivity(string dataFolder) : IAndroidClass
{
    public object? CallStatic(string method, object?[] args) => method == "getAssets" ? dataFolder : null;
}
