namespace Kickline.LevelTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("LevelTool: nothing to run yet.");
        return 0;
    }
}
