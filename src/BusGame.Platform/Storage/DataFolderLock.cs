namespace BusGame.Platform;

/// <summary>
/// One running copy per data folder: the copy that runs holds DATA/busgame.lock open with no sharing (an OS lock
/// on the file, which the system lets go when the process ends, however it ends). A second copy on the same folder
/// cannot take it and must not start: its saves would overwrite the first's progress with a stale copy.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "busgame.lock";
    private FileStream? _file;

    private DataFolderLock(string path, FileStream? file)
    {
        FilePath = path;
        _file = file;
    }

    public string FilePath { get; }
    /// <summary>False when the folder takes no lock file (a read-only or missing disk: nothing can be saved there either).</summary>
    public bool Held => _file != null;

    /// <summary>Take the folder's lock; null when another running copy holds it.</summary>
    /// <param name="problem">Why no lock file could be made, when the folder refuses one (the game then runs without it).</param>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try { OwnerOnly.CreateFolder(folder); }
        catch (Exception e)
        {
            problem = e.Message;
            return new DataFolderLock(path, null);
        }
        try
        {
            var file = new FileStream(path, OwnerOnly.Options(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0));
            try
            {
                // Who holds it, for a person who looks; the lock itself is the open file.
                file.SetLength(0);
                file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException) { } // a full disk still holds the lock
            return new DataFolderLock(path, file);
        }
        catch (IOException e) when (InUse(e))
        {
            return null;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return new DataFolderLock(path, null);
        }
    }

    // A sharing violation (the Windows code, which .NET also gives when another process holds the Unix lock).
    private static bool InUse(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    /// <summary>Add one line to the folder's log without moving it aside as a start does (the log is the running copy's).</summary>
    public static void NoteInLog(string logPath, string line)
    {
        try
        {
            if (FileKinds.Of(logPath, follow: true) != FileKind.Regular) return;
            using var fs = new FileStream(logPath, OwnerOnly.Options(FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
            fs.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)} {DebugLog.Escape(line)}\n"));
        }
        catch (Exception) { } // the line is on the terminal and in the window as well
    }

    public void Dispose()
    {
        var file = _file;
        _file = null;
        try { file?.Dispose(); }
        catch (Exception) { }
    }
}

/// <summary>The data folder is in use by another running copy of the game.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"The game is already running with the data folder {folder}: this copy closes without touching it (close the other window first, or start with --data-dir DIR).")
{
    public string Folder { get; } = folder;
}
