namespace BusGame.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bus game: the window host is being built.");
        return 0;
    }
}
