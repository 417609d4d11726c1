/*
 * Turns the command line into an exit code. Version and help requests are answered first, then
 * each check that can refuse a start runs in turn and returns 2 on failure. Only when all pass is
 * the window host built, and its Run result becomes the exit code.
 */
using BusGame.Desktop.Native;
using BusGame.Desktop.Rendering;
using BusGame.Platform;

namespace BusGame.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.Common.ShowVersion)
        {
            Console.WriteLine($"{GameBuild.Name} {GameBuild.Version} (build {GameBuild.Source}, {GameBuild.Kind})");
            return 0;
        }
        if (options.Common.ShowHelp)
        {
            Console.WriteLine(CommandLine.UsageWith(DesktopOptions.WindowUsage));
            return 0;
        }
        // Tested after version and help, so either of those still wins, with exit code 0, when an
        // error is also set.
        if (options.Common.Error != null)
        {
            Console.Error.WriteLine(options.Common.Error);
            Console.Error.WriteLine(CommandLine.UsageWith(DesktopOptions.WindowUsage));
            return 2;
        }

        // Never a folder relative to where the game was started: without a home there is no default one.
        if (options.Common.DataDir == null && DataFolder.Choose() is { Problem: { } noFolder })
        {
            ProblemBox.Show(noFolder);
            return 2;
        }

        var problem = X11.DisplayProblem();
        if (problem != null)
        {
            ProblemBox.Show($"No display found: {problem}. The game needs a graphical desktop (or xvfb-run).");
            return 2;
        }
        var graphics = GraphicsCheck.BeforeWindow();
        if (graphics != null)
        {
            ProblemBox.Show(graphics);
            return 2;
        }

        // Disposed when Run returns or throws, after the result is taken.
        using var host = new WindowHost(options);
        return host.Run();
    }
}
