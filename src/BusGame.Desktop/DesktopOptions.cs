using System.Globalization;
using BusGame.Platform;

namespace BusGame.Desktop;

/// <summary>
/// The game's switches plus the window's own (<c>--demo</c>, the renderer's test town; <c>--autopilot</c>; a
/// picture sequence with <c>--shots DIR --every N</c>), which are taken out before the shared parser sees the rest.
/// </summary>
internal sealed record DesktopOptions(CommandLineOptions Common, bool Shadows, bool Demo)
{
    public const string WindowUsage =
        """
          --demo               show the renderer's test town (build index 900; 901 rain, 902 storm; 910 the icon)
          --autopilot          in the driving scene, start the engine and drive the level's route by itself
          --shots DIR          save a picture every few frames into DIR (frame-numbered PNG files)
          --every N            with --shots: every N frames (default 60)
          --skip-draw          with --shots or --screenshot: draw only the frames whose picture is saved
          --open SCREEN        once the main menu shows, open one of its screens: garage or settings
        """;

    public const int DefaultEvery = 60;

    public bool Autopilot { get; init; }
    /// <summary>Folder of the picture sequence; null = none.</summary>
    public string? ShotsDir { get; init; }
    public int Every { get; init; } = DefaultEvery;
    /// <summary>Draw only the frames a picture is taken of: a picture run reaches a level's end in the time its game steps take.</summary>
    public bool SkipDraw { get; init; }
    /// <summary>The menu screen to open once the main menu shows (<see cref="MenuScreenOpener"/>); null = none.</summary>
    public string? OpenScreen { get; init; }

    public int Width => Common.Width ?? 1280;
    public int Height => Common.Height ?? 720;

    /// <summary>Frames run with a fixed frame time, so pictures do not depend on the machine's speed.</summary>
    public bool FixedStep => Common.ScreenshotPath != null || ShotsDir != null;

    public static DesktopOptions Parse(string[] args)
    {
        var rest = new List<string>();
        var demo = false;
        var autopilot = false;
        var skipDraw = false;
        string? shots = null;
        string? open = null;
        int? every = null;
        string? error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i] ?? "";
            var eq = a.IndexOf('=');
            var name = a.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? a[..eq] : a;
            string? inline = name.Length < a.Length ? a[(eq + 1)..] : null;
            switch (name)
            {
                case "--demo":
                case "--autopilot":
                case "--skip-draw":
                    if (inline != null) { error ??= $"{name} takes no value."; break; }
                    if (name == "--demo") demo = true;
                    else if (name == "--autopilot") autopilot = true;
                    else skipDraw = true;
                    break;
                case "--shots":
                case "--every":
                case "--open":
                    {
                        var value = inline;
                        if (value == null && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                        if (string.IsNullOrWhiteSpace(value)) { error ??= $"{name} needs a value."; break; }
                        if (name == "--shots") shots = value;
                        else if (name == "--open") open = value;
                        else if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1) every = n;
                        else error ??= $"--every needs a whole number of frames from 1 up, not \"{value}\".";
                        break;
                    }
                default:
                    rest.Add(a);
                    break;
            }
        }
        if (every != null && shots == null) error ??= "--every goes with --shots DIR.";
        var common = CommandLine.Parse(rest.ToArray());
        if (skipDraw && shots == null && common.ScreenshotPath == null) error ??= "--skip-draw goes with --shots DIR or --screenshot FILE.";
        if (error != null && common.Error == null && !common.ShowHelp && !common.ShowVersion) common = common with { Error = error };
        return new DesktopOptions(common, !common.NoShadows, demo)
        {
            Autopilot = autopilot,
            ShotsDir = shots,
            Every = every ?? DefaultEvery,
            SkipDraw = skipDraw,
            OpenScreen = open,
        };
    }

    /// <summary>Frames drawn just before each picture with <see cref="SkipDraw"/>, so what is drawn every few frames (the mini-map) is fresh in it.</summary>
    public const int DrawnBeforePicture = 4;

    /// <summary>Whether frame <paramref name="frame"/> (counted from 1) is drawn in a run of <paramref name="frameLimit"/> frames.</summary>
    public bool Draws(int frame, int frameLimit)
    {
        if (!SkipDraw) return true;
        if (frameLimit - frame < DrawnBeforePicture) return true;
        return ShotsDir != null && (Every - frame % Every) % Every < DrawnBeforePicture;
    }

    /// <summary>The picture of frame <paramref name="frame"/> (counted from 1) in a sequence, or null when that frame takes none.</summary>
    public string? ShotPath(int frame) =>
        ShotsDir != null && frame > 0 && frame % Every == 0
            ? Path.Combine(ShotsDir, $"frame-{frame.ToString("D6", CultureInfo.InvariantCulture)}.png")
            : null;
}
