namespace Strikeclock;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Strikeclock: the game window is not built yet.");
        return 0;
    }
}
