using System.Globalization;

namespace BusGame.Platform;

/// <summary>What the command line asked for. <see cref="Error"/> is set (and nothing should run) when it made no sense.</summary>
public sealed record CommandLineOptions
{
    /// <summary>Folder for the store, the logs and everything else the game writes; null = the system's default.</summary>
    public string? DataDir { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Print the game's version and quit.</summary>
    public bool ShowVersion { get; init; }
    /// <summary>Save a picture of the last frame here, then quit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Build index of the first scene (default: the splash).</summary>
    public int? Scene { get; init; }
    /// <summary>
    /// Both this and Fullscreen stay false when neither switch is given; Parse refuses the pair
    /// together.
    /// </summary>
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null means the switch was not given; a number from Parse has already passed the range check.
    /// </summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>
    /// When this is null, GameServices.Create draws a random seed and logs it; any int, negative or
    /// zero included, is a valid seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>Draw without sun shadows (a graphics setting for slow graphics).</summary>
    public bool NoShadows { get; init; }
    /// <summary>A recorded run to watch instead of playing.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Speed a replay starts at: 0.5, 1 or 2.</summary>
    public float ReplaySpeed { get; init; } = 1f;
    /// <summary>Camera a replay starts with: 0 chase, 1 interior, 2 orbit.</summary>
    public int ReplayCamera { get; init; }
    /// <summary>Why the command line was refused, in one sentence; null when it was fine.</summary>
    public string? Error { get; init; }
}

/// <summary>Reads the game's switches. Never throws: a bad switch comes back as <see cref="CommandLineOptions.Error"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Both ends are inclusive. The help text and the checks in WithValue read the same constants,
    /// so a changed limit shows in both.
    /// </summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;

    /// <summary>The switches of every host.</summary>
    public static string Usage => UsageWith(null);

    /// <summary>The usage text with a host's own switches (lines of the same layout) among the others, before the closing lines.</summary>
    public static string UsageWith(string? moreSwitches)
    {
        var more = string.IsNullOrWhiteSpace(moreSwitches) ? "" : moreSwitches.TrimEnd('\r', '\n') + Environment.NewLine;
        return SwitchLines + Environment.NewLine + more + ClosingLines;
    }

    private static string SwitchLines { get; } = string.Join(Environment.NewLine,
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
        "  --replay FILE        watch a recorded run (the data folder's replays/ keeps the latest and each",
        "                       level's best): Space pauses, 1 plays at normal speed, 2 at double, 3 at half,",
        "                       C changes the camera (chase, interior, orbit: drag or arrow keys, wheel zooms)",
        "  --replay-speed S     with --replay: start at speed 0.5, 1 or 2",
        "  --replay-camera C    with --replay: start with camera chase, interior or orbit",
        "  --frames N           quit after N frames",
        "  --screenshot FILE    save the last frame as a PNG picture in FILE, then quit");

    private static string ClosingLines { get; } = string.Join(Environment.NewLine,
        "  --version            print the game's version and quit",
        "  --help               show this text",
        "",
        "A switch's value may also follow an equals sign: --width=1600. A lone -- is passed over.");

    /// <summary>
    /// The position in this array is the value stored in ReplayCamera ("interior" gives 1), so
    /// reordering the names changes what the number means.
    /// </summary>
    private static readonly string[] ReplayCameras = { "chase", "interior", "orbit" };

    /// <summary>
    /// A name listed here needs its own case in WithValue: without one it would fall to the default
    /// branch and be read as the seed.
    /// </summary>
    private static readonly HashSet<string> ValueSwitches = new(StringComparer.Ordinal)
    {
        "--data-dir", "--screenshot", "--frames", "--scene", "--width", "--height", "--seed", "--replay",
        "--replay-speed", "--replay-camera",
    };

    public static CommandLineOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new CommandLineOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? "";
            // "--" ends a launcher's own switches (dotnet run -- …, a script's "$@"): the game's follow it.
            if (arg == "--") continue;
            var (name, inline) = Split(arg);
            if (name is "--help" or "-h" or "-?") return new CommandLineOptions { ShowHelp = true };
            if (name == "--version") return new CommandLineOptions { ShowVersion = true };
            if (Flag(o, name, inline) is { } flagged)
            {
                if (flagged.Error != null) return flagged;
                o = flagged;
                continue;
            }
            if (!ValueSwitches.Contains(name))
                return Fail(arg.StartsWith('-') ? $"Unknown switch '{arg}'." : $"Unexpected argument '{arg}'.");
            var value = inline;
            if (value == null)
            {
                if (i + 1 >= args.Length || args[i + 1] == null || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return Fail($"{name} needs a value.");
                value = args[++i];
            }
            var (next, error) = WithValue(o, name, value);
            if (error != null) return Fail(error);
            o = next;
        }
        if (o.Windowed && o.Fullscreen) return Fail("--windowed and --fullscreen cannot both be given.");
        return o;
    }

    /// <summary>"--width=1600" is the switch and its value; anything else is a switch (or a stray word) alone.</summary>
    private static (string Name, string? Inline) Split(string arg)
    {
        // Only the first equals sign splits, so "--data-dir=/a=b" keeps "/a=b" as its value. The
        // position must be above 2 to leave a name after the dashes: "--=5" stays whole and is
        // refused as unknown.
        var eq = arg.IndexOf('=');
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    /// <summary>A switch without a value applied to the options; null when the name is not one.</summary>
    private static CommandLineOptions? Flag(CommandLineOptions o, string name, string? inline)
    {
        if (name is not ("--windowed" or "--fullscreen" or "--no-shadows")) return null;
        if (inline != null) return Fail($"{name} takes no value.");
        return name switch
        {
            "--windowed" => o with { Windowed = true },
            "--fullscreen" => o with { Fullscreen = true },
            _ => o with { NoShadows = true },
        };
    }

    /// <summary>A switch's value checked and applied; the error says what is wrong with it.</summary>
    private static (CommandLineOptions Options, string? Error) WithValue(CommandLineOptions o, string name, string value)
    {
        // The returned options may hold a rejected number or a null path when the error is set;
        // Parse discards them in that case.
        string? error;
        switch (name)
        {
            case "--data-dir":
                error = FullPath(name, value, out var dir);
                return (o with { DataDir = dir }, error);
            case "--screenshot":
            case "--replay":
                error = FullPath(name, value, out var file);
                // Path.GetFullPath keeps a trailing separator, so "shots/" is caught here. The
                // disk is not consulted: an existing folder named without the separator passes.
                if (error == null && (file!.EndsWith(Path.DirectorySeparatorChar) || file.EndsWith(Path.AltDirectorySeparatorChar)))
                    error = $"{name} needs a file name, not a folder: '{value}'.";
                return (name == "--replay" ? o with { ReplayPath = file } : o with { ScreenshotPath = file }, error);
            case "--frames":
                error = Int(name, value, 1, int.MaxValue, out var frames);
                return (o with { Frames = frames }, error);
            case "--scene":
                // Only the range is checked, not whether a scene is registered under that index.
                error = Int(name, value, 0, 1000, out var scene);
                return (o with { Scene = scene }, error);
            case "--width":
                error = Int(name, value, MinWidth, MaxSize, out var width);
                return (o with { Width = width }, error);
            case "--height":
                error = Int(name, value, MinHeight, MaxSize, out var height);
                return (o with { Height = height }, error);
            case "--replay-speed":
                // The text must match exactly, so "1.0" is refused. Parsing with the invariant
                // culture reads "0.5" alike on systems that write decimals with a comma.
                return value switch
                {
                    "0.5" or "1" or "2" => (o with { ReplaySpeed = float.Parse(value, CultureInfo.InvariantCulture) }, null),
                    _ => (o, $"--replay-speed is 0.5, 1 or 2, not '{value}'."),
                };
            case "--replay-camera":
                var camera = Array.IndexOf(ReplayCameras, value);
                // An unknown name gives -1, which is raised to 0 so the record never holds a
                // negative index; the error travels beside it.
                return (o with { ReplayCamera = Math.Max(camera, 0) }, camera < 0 ? $"--replay-camera is chase, interior or orbit, not '{value}'." : null);
            default: // --seed
                error = Int(name, value, int.MinValue, int.MaxValue, out var seed);
                return (o with { Seed = seed }, error);
        }
    }

    /// <summary>
    /// Starts from an empty record, so nothing from the switches accepted earlier survives a
    /// refusal.
    /// </summary>
    private static CommandLineOptions Fail(string error) => new() { Error = error };

    /// <summary>
    /// Returns null on success, otherwise the message. Only digits with an optional leading sign
    /// pass: spaces, decimals, an empty text and numbers too big for an int all fail the parse.
    /// </summary>
    private static string? Int(string name, string text, int min, int max, out int value)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return $"{name} needs a whole number, not '{text}'.";
        // An upper limit of int.MaxValue is left out of the message: "--frames 0" reports "must be
        // at least 1", while "--width 100" reports "from 320 to 16384".
        if (value < min || value > max)
            return max == int.MaxValue ? $"{name} must be at least {min}, not {value}." : $"{name} must be from {min} to {max}, not {value}.";
        return null;
    }

    /// <summary>
    /// Relative paths are resolved against the current directory at parse time, so a later change
    /// of directory does not move them. Nothing is created or opened here.
    /// </summary>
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
            // Whatever Path.GetFullPath throws becomes an ordinary refusal, with path still null.
            return $"{name} is not a usable path: '{text}' ({e.Message}).";
        }
    }
}
