namespace BusGame.Platform;

/// <summary>Where the game keeps what it writes: the preference store, logs, analytics.</summary>
public static class DataFolder
{
    public const string AppFolderName = "BusGame";

    /// <summary>The folder chosen, or why none could be (then <see cref="Path"/> is null). <see cref="Local"/> is where
    /// the logs and the replays go: the same folder except on Windows, where they stay on this machine.</summary>
    public readonly record struct Choice(string? Path, string? Problem)
    {
        public string? Local { get; init; } = Path;
    }

    /// <summary>
    /// The default folder. Windows: the saved game in %APPDATA%\BusGame (it roams with the profile), the logs and
    /// replays in %LOCALAPPDATA%\BusGame. macOS: ~/Library/Application Support/BusGame. Elsewhere $XDG_DATA_HOME/BusGame,
    /// else HOME/.local/share/BusGame, with the home folder from the account database when HOME is not set.
    /// Relative paths are ignored (the base-directory rules say so), so the folder never depends on where the game was
    /// started. A folder an earlier build kept (macOS: the XDG one; Windows: logs and replays beside the saved game)
    /// is used while it holds the game's files and the new place does not exist.
    /// </summary>
    public static Choice Choose() =>
        OperatingSystem.IsWindows()
            ? ChooseWindows(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), Directory.Exists)
            : OperatingSystem.IsMacOS()
                ? ChooseMac(Environment.GetEnvironmentVariable, AccountHome.OfCurrentUser, Directory.Exists)
                : Choose(Environment.GetEnvironmentVariable, AccountHome.OfCurrentUser);

    /// <summary>The default folder; throws when there is none (<see cref="Choose()"/> says why).</summary>
    public static string Default() => Choose() is { Path: { } path } ? path : throw new InvalidOperationException(Choose().Problem);

    /// <summary>The rule on a system other than Windows and macOS, with the environment and the account database given.</summary>
    public static Choice Choose(Func<string, string?> environment, Func<string?> accountHome)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(accountHome);
        var xdg = environment("XDG_DATA_HOME");
        if (IsAbsolute(xdg)) return new Choice(Path.Combine(xdg!, AppFolderName), null);
        var home = Home(environment, accountHome, out var problem);
        return home == null ? new Choice(null, problem) : new Choice(Path.Combine(home, ".local", "share", AppFolderName), null);
    }

    /// <summary>The rule on macOS; <paramref name="exists"/> says whether a folder is there.</summary>
    public static Choice ChooseMac(Func<string, string?> environment, Func<string?> accountHome, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        var home = Home(environment, accountHome, out var problem);
        if (home == null) return new Choice(null, problem);
        var folder = Path.Combine(home, "Library", "Application Support", AppFolderName);
        if (!exists(folder) && Choose(environment, accountHome) is { Path: { } before } && exists(before)) return new Choice(before, null);
        return new Choice(folder, null);
    }

    /// <summary>The rule on Windows, with %APPDATA% and %LOCALAPPDATA% given.</summary>
    public static Choice ChooseWindows(string appData, string localAppData, Func<string, bool> exists)
    {
        ArgumentNullException.ThrowIfNull(exists);
        if (!IsAbsolute(appData)) return new Choice(null, "No folder for the saved game: %APPDATA% is not set. Start the game with --data-dir DIR.");
        var folder = Path.Combine(appData, AppFolderName);
        if (!IsAbsolute(localAppData)) return new Choice(folder, null);
        var local = Path.Combine(localAppData, AppFolderName);
        // Logs and replays an earlier build kept beside the saved game stay found there.
        var before = exists(Path.Combine(folder, "replays")) || exists(Path.Combine(folder, "logs"));
        return new Choice(folder, null) { Local = !exists(local) && before ? folder : local };
    }

    private static string? Home(Func<string, string?> environment, Func<string?> accountHome, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(accountHome);
        problem = null;
        var home = environment("HOME");
        if (IsAbsolute(home)) return home;
        home = accountHome();
        if (IsAbsolute(home)) return home;
        var why = string.IsNullOrEmpty(environment("HOME")) ? "HOME is not set" : "HOME is not an absolute path";
        problem = $"No folder for the saved game: {why} and the system's account database gives this user no home folder. Start the game with --data-dir DIR.";
        return null;
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathFullyQualified(path);

    /// <summary>
    /// The store for a data folder. The folder is made when it can be; when it cannot (a read-only or full
    /// disk, a path through a regular file) the store still reads what is there and keeps trying to save.
    /// </summary>
    public static FilePreferenceStore OpenStore(string folder, ILog log)
    {
        try { OwnerOnly.CreateFolder(folder); }
        catch (Exception) { } // the store's first save says what is wrong
        return new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.FileName), log);
    }
}
