namespace Kickline.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kickline host: nothing to run yet.");
        return 0;
    }
}
