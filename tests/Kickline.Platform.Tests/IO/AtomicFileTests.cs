using Kickline.Tests;

namespace Kickline.Platform.Tests.IO;

public class AtomicFileTests : WorldFixture
{
    [Fact]
    public void AWriteReplacesTheWholeFileAndCreatesItsFolder()
    {
        var path = Path.Combine(Root, "deep", "er", "save.txt");
        AtomicFile.WriteAllText(path, "first version, rather long");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AFailedWriteLeavesTheOldContentAndNoTemporaryFile()
    {
        var folder = Path.Combine(Root, "blocked");
        var target = Path.Combine(folder, "save.txt");
        Directory.CreateDirectory(target); // a folder where the file should go: the final move must fail
        File.WriteAllText(Path.Combine(target, "inside.txt"), "old");

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(target, "new"));

        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(Directory.GetFiles(folder));
    }
}
