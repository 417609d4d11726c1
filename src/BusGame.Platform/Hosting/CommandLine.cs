using System.Globalization;

namespace BusGame.Platform;

/// <summary>What the command line asked for. <see cref="Error"/> is set (and nothing should run) when it made no sense.</summary>
public sealed record CommandLineOptions
{
    /// <summary>Folder for the store, the logs and everything else the game writes; null = the system's default.</summary>
    public string? DataDir { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Save a picture of the last frame here, then quit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Build index of the first scene (default: the splash).</summary>
    public int? Scene { get; init; }
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public int? Seed { get; init; }
    /// <summary>Draw without sun shadows (a graphics setting for slow graphics).</summary>
    public bool NoShadows { get; init; }
    /// <summary>Why the command line was refused, in one sentence; null when it was fine.</summary>
    public string? Error { get; init; }
}

/// <summary>Reads the game's switches. Never throws: a bad switch comes back as <see cref="CommandLineOptions.Error"/>.</summary>
public static class CommandLine
{
    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;

    public static string Usage { get; } = string.Join(Environment.NewLine,
        "Usage: BusGame.Desktop [switches]",
        "",
        "  --data-dir DIR       keep the saved game, the logs and everything else the game writes in DIR",
        "                       (default: $XDG_DATA_HOME/BusGame or ~/.local/share/BusGame; %APPDATA%\\BusGame on Windows)",
        "  --windowed           run in a window (the default)",
        "  --fullscreen         run full screen",
        $"  --width N            window width in pixels ({MinWidth} to {MaxSize})",
        $"  --height N           window height in pixels ({MinHeight} to {MaxSize})",
        "  --scene INDEX        start in this scene: 0 splash, 1 menu, 2 driving, 3 off-road",
        "  --seed N             seed of the game's random draws, to repeat a run",
        "  --no-shadows         draw without sun shadows (faster on slow graphics; a software renderer",
        "                       turns them off by itself when they do not fit the frame)",
        "  --frames N           quit after N frames",
        "  --screenshot FILE    save the last frame as a PNG picture in FILE, then quit",
        "  --help               show this text",
        "",
        "A switch's value may also follow an equals sign: --width=1600.");

    public static CommandLineOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new CommandLineOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? "";
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                case "-?":
                    return new CommandLineOptions { ShowHelp = true };
                case "--windowed":
                case "--fullscreen":
                    if (inline != null) return Fail($"{name} takes no value.");
                    o = name == "--windowed" ? o with { Windowed = true } : o with { Fullscreen = true };
                    continue;
                case "--no-shadows":
                    if (inline != null) return Fail($"{name} takes no value.");
                    o = o with { NoShadows = true };
                    continue;
                case "--data-dir":
                case "--screenshot":
                case "--frames":
                case "--scene":
                case "--width":
                case "--height":
                case "--seed":
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"Unknown switch '{arg}'." : $"Unexpected argument '{arg}'.");
            }

            var value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Length || args[i + 1] == null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{name} needs a value.");
                value = args[++i];
            }

            string? error;
            switch (name)
            {
                case "--data-dir":
                    error = FullPath(name, value, out var dir);
                    o = o with { DataDir = dir };
                    break;
                case "--screenshot":
                    error = FullPath(name, value, out var file);
                    if (error == null && (file!.EndsWith(Path.DirectorySeparatorChar) || file.EndsWith(Path.AltDirectorySeparatorChar)))
                        error = $"--screenshot needs a file name, not a folder: '{value}'.";
                    o = o with { ScreenshotPath = file };
                    break;
                case "--frames":
                    error = Int(name, value, 1, int.MaxValue, out var frames);
                    o = o with { Frames = frames };
                    break;
                case "--scene":
                    error = Int(name, value, 0, 1000, out var scene);
                    o = o with { Scene = scene };
                    break;
                case "--width":
                    error = Int(name, value, MinWidth, MaxSize, out var width);
                    o = o with { Width = width };
                    break;
                case "--height":
                    error = Int(name, value, MinHeight, MaxSize, out var height);
                    o = o with { Height = height };
                    break;
                default: // --seed
                    error = Int(name, value, int.MinValue, int.MaxValue, out var seed);
                    o = o with { Seed = seed };
                    break;
            }
            if (error != null) return Fail(error);
        }
        if (o.Windowed && o.Fullscreen) return Fail("--windowed and --fullscreen cannot both be given.");
        return o;
    }

    private static CommandLineOptions Fail(string error) => new() { Error = error };

    private static string? Int(string name, string text, int min, int max, out int value)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return $"{name} needs a whole number, not '{text}'.";
        if (value < min || value > max)
            return max == int.MaxValue ? $"{name} must be at least {min}, not {value}." : $"{name} must be from {min} to {max}, not {value}.";
        return null;
    }

    private static string? FullPath(string name, string text, out string? path)
    {
        path = null;
        if (string.IsNullOrWhiteSpace(text)) return $"{name} needs a path, not an empty text.";
        if (text.IndexOf('\0') >= 0) return $"{name} holds a character no path can hold.";
        try
        {
            path = Path.GetFullPath(text);
            return null;
        }
        catch (Exception e)
        {
            return $"{name} is not a usable path: '{text}' ({e.Message}).";
        }
    }
}
