namespace BusGame.Platform;

/// <summary>
/// Files and folders the game makes in the data folder are its player's alone: on Unix a file is created
/// readable and writable by its owner only (0600) and a folder 0700. Windows keeps the user profile's own rights.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Options to open a file that, when it is created, is its owner's alone.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open && access != FileAccess.Read) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Make a folder (and the missing ones above it) its owner's alone; a folder already there is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }
}
