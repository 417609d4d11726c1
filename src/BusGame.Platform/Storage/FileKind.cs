using System.Runtime.InteropServices;

namespace BusGame.Platform;

/// <summary>What a path names, told without opening it: opening a named pipe waits for a writer that never comes.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Pipe, Device, Socket, Other }

internal static unsafe partial class FileKinds
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const int Enoent = 2, Enotdir = 20;

    [LibraryImport("libc.so.6", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc.so.6", EntryPoint = "rename", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameEntry(string from, string to);

    [LibraryImport("libc.so.6", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenEntry(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseEntry(int fd);

    private const int OpenReadOnlyDirectory = 0x10000; // O_RDONLY | O_DIRECTORY

    private static bool _noStatx;
    private static bool _noFolderSync;

    /// <summary>Flush a folder's entries (a rename in it) to the device; false where the system cannot (nothing else to do then).</summary>
    public static bool SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() || _noFolderSync) return false;
        try
        {
            var fd = OpenEntry(folder, OpenReadOnlyDirectory);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { CloseEntry(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noFolderSync = true;
            return false;
        }
    }

    /// <summary>Rename the entry itself, whatever it is; false when this system has no such call.</summary>
    public static bool TryRename(string from, string to)
    {
        if (!OperatingSystem.IsLinux() || _noStatx) return false;
        try
        {
            if (RenameEntry(from, to) == 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return false;
        }
        throw new IOException($"{from} cannot be renamed (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>The kind of the entry itself (a link is <see cref="FileKind.Link"/>) or, with <paramref name="follow"/>, of what it leads to.</summary>
    public static FileKind Of(string path, bool follow = false)
    {
        if (OperatingSystem.IsLinux() && !_noStatx)
        {
            try { return ByStatx(path, follow); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noStatx = true; }
        }
        return ByFileInfo(path, follow);
    }

    private static FileKind ByStatx(string path, bool follow)
    {
        // struct statx is laid out the same on every Linux architecture: stx_mode is the u16 at byte 28.
        var buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return FileKind.Missing;
            throw new IOException($"{path} cannot be examined (error {errno})");
        }
        var mode = *(ushort*)(buffer + 28) & 0xF000;
        return mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Pipe,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
    }

    private static FileKind ByFileInfo(string path, bool follow)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            if (!follow) return FileKind.Link;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.Exists) return FileKind.Missing;
            info = target;
        }
        if (Directory.Exists(info.FullName)) return FileKind.Directory;
        return File.Exists(info.FullName) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>How a log line names a kind that is not a file.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Pipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        FileKind.Missing => "missing",
        _ => "not a regular file",
    };
}
