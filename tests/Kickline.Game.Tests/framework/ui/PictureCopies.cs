namespace Kickline.Game.Tests.framework.ui;

/// <summary>Copies of the pictures a test draws, left for a look by eye when KICKLINE_PICTURE_DIR names a folder.</summary>
public static class PictureCopies
{
    public static void Keep(string name, byte[] png)
    {
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), png);
    }
}
