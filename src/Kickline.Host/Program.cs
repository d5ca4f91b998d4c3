namespace Kickline.Host;

public static class Program
{
    private const string Usage =
        "usage: kickline <verb> [options]\n" +
        "  play                 boot the game\n" +
        "  save list|show KEY   list the save records of a folder, or print one decrypted (--dir FOLDER)\n";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.Write(Usage);
            return 2;
        }
        var rest = args[1..];
        switch (args[0])
        {
            case "play":
                Console.WriteLine("Kickline: the game cannot be booted yet; nothing was played.");
                return 0;
            case "save":
                return SaveVerb.Run(rest);
            default:
                Console.Error.Write(Usage);
                return 2;
        }
    }
}
