using System.Globalization;

namespace BusGame.Desktop;

/// <summary>The window's switches. Unknown or malformed switches are reported and the rest still apply.</summary>
internal sealed class DesktopOptions
{
    public string? ScreenshotPath { get; set; }
    public int Frames { get; set; } = 30;
    public int? StartScene { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string? DataDir { get; set; }
    public bool Shadows { get; set; } = true;
    public bool Help { get; set; }
    public bool Demo { get; set; }
    public List<string> Problems { get; } = new();

    public const string HelpText =
        """
        Usage: BusGame.Desktop [switches]
          --screenshot FILE   draw the frames given by --frames, save the window to FILE as PNG, exit
          --frames N          frames to draw before the screenshot (default 30)
          --scene INDEX       start at this build index instead of the splash
          --windowed          start in a window (default)
          --fullscreen        start full screen (borderless)
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --data-dir DIR      keep preferences and logs in DIR
          --no-shadows        draw without sun shadows
          --demo              show the renderer's demo town instead of the game
          --help              show this text
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                o.Problems.Add($"{a} needs a value");
                return null;
            }
            int? Int(int min, int max)
            {
                var v = Next();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
                o.Problems.Add($"{a} {v}: expected a whole number from {min} to {max}");
                return null;
            }
            switch (a)
            {
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--frames": o.Frames = Int(1, 100_000) ?? o.Frames; break;
                case "--scene": o.StartScene = Int(0, 1000) ?? o.StartScene; break;
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": o.Width = Int(160, 16384) ?? o.Width; break;
                case "--height": o.Height = Int(120, 16384) ?? o.Height; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--no-shadows": o.Shadows = false; break;
                case "--demo": o.Demo = true; break;
                case "--help" or "-h" or "-?": o.Help = true; break;
                default: o.Problems.Add($"unknown switch {a}"); break;
            }
        }
        return o;
    }
}
