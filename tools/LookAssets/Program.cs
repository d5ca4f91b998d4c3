using Kickline.Content;
using Kickline.Platform;

// Draws the look's part textures and writes them as PNGs under content/Resources (or the content folder given),
// each file replaced whole. The committed files are this program's output; a test holds them to it.
string content = args.Length > 0 ? Path.GetFullPath(args[0]) : AppFolders.FindContentRoot();
AppFolders.ContentRoot = content;
int written = 0;
foreach (var (path, texture) in LookArt.All(LookArt.SuitRows()))
{
    string file = Path.Combine(AppFolders.ResourcesPath, path + ".png");
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    AtomicFile.WriteAllBytes(file, texture.EncodeToPNG());
    Console.WriteLine($"{file}: {texture.width} × {texture.height}");
    written++;
}
Console.WriteLine($"{written} textures written");
return 0;
