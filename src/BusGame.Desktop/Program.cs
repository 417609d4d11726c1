using BusGame.Desktop.Native;

namespace BusGame.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.HelpText);
            return 0;
        }
        foreach (var p in options.Problems) Console.Error.WriteLine($"Ignored: {p}.");

        var problem = X11.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine($"No display found: {problem}. The game needs a graphical desktop (or xvfb-run).");
            return 2;
        }

        using var host = new WindowHost(options);
        return host.Run();
    }
}
