namespace Zorv.Game;

public static class Program
{
    public const string Version = "0.1.0";

    public static int Main(string[] args)
    {
        Console.WriteLine($"Zorv client {Version}");
        return 0;
    }
}
