using BusGame.Platform;

namespace BusGame.Desktop;

/// <summary>
/// The game's switches plus the window's own <c>--demo</c> (the renderer's test town), which is taken out
/// before the shared parser sees the rest.
/// </summary>
internal sealed record DesktopOptions(CommandLineOptions Common, bool Shadows, bool Demo)
{
    public const string WindowUsage =
        """
          --demo               show the renderer's test town (build index 900; 901 rain, 902 storm)
        """;

    public int Width => Common.Width ?? 1280;
    public int Height => Common.Height ?? 720;

    public static DesktopOptions Parse(string[] args)
    {
        var rest = new List<string>();
        var demo = false;
        foreach (var a in args)
        {
            if (a == "--demo") demo = true;
            else rest.Add(a);
        }
        var common = CommandLine.Parse(rest.ToArray());
        return new DesktopOptions(common, !common.NoShadows, demo);
    }
}
