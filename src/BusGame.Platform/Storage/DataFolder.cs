namespace BusGame.Platform;

/// <summary>Where the game keeps what it writes: the preference store, logs, analytics.</summary>
public static class DataFolder
{
    public const string AppFolderName = "BusGame";

    /// <summary>The default folder: %APPDATA%\BusGame on Windows, $XDG_DATA_HOME/BusGame or ~/.local/share/BusGame elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Create the folder and check that it takes a file. Returns the reason when it does not.</summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The store for a data folder: the JSON file when the folder can be written, else memory (with a log line).
    /// </summary>
    public static IPreferenceStore OpenStore(string folder, ILog log)
    {
        var problem = Prepare(folder);
        if (problem != null)
        {
            log.Line($"Data folder {folder} cannot be written ({problem}); progress is kept in memory for this run only.");
            // Still read what is there, so a read-only profile keeps its progress.
            var path = Path.Combine(folder, FilePreferenceStore.FileName);
            if (File.Exists(path))
            {
                var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
                try { FilePreferenceStore.Parse(File.ReadAllBytes(path), values); }
                catch (Exception e) { log.Line($"Preferences file {path} cannot be read ({e.Message})."); }
                return new MemoryPreferenceStore(values);
            }
            return new MemoryPreferenceStore();
        }
        return new FilePreferenceStore(Path.Combine(folder, FilePreferenceStore.FileName), log);
    }
}
