namespace BusGame.Platform;

/// <summary>Where the game keeps what it writes: the preference store, logs, analytics.</summary>
public static class DataFolder
{
    public const string AppFolderName = "BusGame";

    /// <summary>The folder chosen, or why none could be (then <see cref="Path"/> is null).</summary>
    public readonly record struct Choice(string? Path, string? Problem);

    /// <summary>
    /// The default folder: %APPDATA%\BusGame on Windows; elsewhere $XDG_DATA_HOME/BusGame, else
    /// HOME/.local/share/BusGame, with the home folder from the account database when HOME is not set.
    /// Relative paths are ignored (the base-directory rules say so), so the folder never depends on where the game was started.
    /// </summary>
    public static Choice Choose() => OperatingSystem.IsWindows()
        ? ChooseWindows(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData))
        : Choose(Environment.GetEnvironmentVariable, AccountHome.OfCurrentUser);

    /// <summary>The default folder; throws when there is none (<see cref="Choose()"/> says why).</summary>
    public static string Default() => Choose() is { Path: { } path } ? path : throw new InvalidOperationException(Choose().Problem);

    /// <summary>The rule on a system other than Windows, with the environment and the account database given.</summary>
    public static Choice Choose(Func<string, string?> environment, Func<string?> accountHome)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(accountHome);
        var xdg = environment("XDG_DATA_HOME");
        if (IsAbsolute(xdg)) return new Choice(Path.Combine(xdg!, AppFolderName), null);
        var home = environment("HOME");
        if (!IsAbsolute(home))
        {
            home = accountHome();
            if (!IsAbsolute(home))
            {
                var why = string.IsNullOrEmpty(environment("HOME")) ? "HOME is not set" : "HOME is not an absolute path";
                return new Choice(null, $"No folder for the saved game: {why} and the system's account database gives this user no home folder. Start the game with --data-dir DIR.");
            }
        }
        return new Choice(Path.Combine(home!, ".local", "share", AppFolderName), null);
    }

    private static Choice ChooseWindows(string appData) => IsAbsolute(appData)
        ? new Choice(Path.Combine(appData, AppFolderName), null)
        : new Choice(null, "No folder for the saved game: %APPDATA% is not set. Start the game with --data-dir DIR.");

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
