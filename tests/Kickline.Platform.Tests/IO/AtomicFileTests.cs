/*
 * Checks that an atomic write leaves either the whole new content or the old one, and that its
 * temporary file is gone afterwards. Paths are built under the fixture's Root. The naming tests
 * catch a real temporary name during a write, then reject names that come close to its form.
 */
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
        // Counts the files in the folder, so a temporary left by either write would fail here.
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

    [Fact]
    public void TheTemporaryNameOfAWriteIsRecognisedForItsTargetOnly()
    {
        string? temporary = null;
        AtomicFile.WriteAllText(Path.Combine(Root, "prefs.json"), "x");
        // The callback runs during the write, which is the moment to catch a name that is gone
        // once the call returns.
        AtomicFile.WriteAllBytes(Path.Combine(Root, "prefs.json"), [1], (t, _) => temporary = Path.GetFileName(t));

        Assert.True(AtomicFile.IsTemporaryName(temporary!));
        Assert.True(AtomicFile.IsTemporaryName(temporary!, "prefs.json"));
        // A prefix of the real target name, so a loose prefix match would fail here.
        Assert.False(AtomicFile.IsTemporaryName(temporary!, "prefs.jso"));
        Assert.False(AtomicFile.IsTemporaryName(temporary!, "levelDatas"));
    }

    /// <summary>
    /// In order: the target itself, no hex part, an empty target name, uppercase digits, 31 digits
    /// instead of 32, and another ending.
    /// </summary>
    [Theory]
    [InlineData("prefs.json")]
    [InlineData(".prefs.json.tmp")]
    [InlineData("..0123456789abcdef0123456789abcdef.tmp")]
    [InlineData(".prefs.json.0123456789ABCDEF0123456789abcdef.tmp")]
    [InlineData(".prefs.json.0123456789abcdef0123456789abcde.tmp")]
    [InlineData(".prefs.json.0123456789abcdef0123456789abcdef.bak")]
    public void OtherNamesAreNotTemporaryFiles(string name) => Assert.False(AtomicFile.IsTemporaryName(name));
}
