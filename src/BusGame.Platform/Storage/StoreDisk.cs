namespace BusGame.Platform;

/// <summary>What reading the store's file found: nothing, its bytes, or why it was not read.</summary>
public readonly record struct StoreRead(byte[]? Bytes, string? Refusal)
{
    public static StoreRead Missing => default;
    public bool IsMissing => Bytes == null && Refusal == null;
}

/// <summary>
/// The file operations of the preference store. The store's file may be a link to a file elsewhere (a player
/// who keeps the save on another disk): it is read through the link and written beside its target, so the
/// link stays. Anything but a regular file is refused unopened. Tests derive from this to make a disk fail.
/// </summary>
public class StoreDisk
{
    public static StoreDisk Real { get; } = new();

    /// <summary>The file's bytes when it is a regular file (or a link to one) of at most <paramref name="limit"/> bytes.</summary>
    /// <param name="what">What the file is, as a refusal names it ("saved game", "replay").</param>
    public virtual StoreRead Read(string path, int limit, string what = "saved game")
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return StoreRead.Missing;
        if (kind == FileKind.Link)
        {
            var target = FileKinds.Of(path, follow: true);
            if (target != FileKind.Regular)
                return new StoreRead(null, target == FileKind.Missing ? "a link to a file that does not exist" : "a link to " + FileKinds.Describe(target));
        }
        else if (kind != FileKind.Regular)
        {
            return new StoreRead(null, FileKinds.Describe(kind));
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (fs.CanSeek && fs.Length > limit) return new StoreRead(null, TooLarge(fs.Length, limit, what));
        // Read no further than the limit: a file that grows while it is read, or never ends, stops here.
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, limit + 1L - ms.Length))) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > limit) return new StoreRead(null, TooLarge(null, limit, what));
        }
        return new StoreRead(ms.ToArray(), null);
    }

    private static string TooLarge(long? size, int limit, string what)
    {
        var most = limit >= 1024 * 1024 ? $"{limit / 1024 / 1024} MB" : $"{limit / 1024} KB";
        return size is { } s ? $"{s / 1024.0 / 1024.0:0.#} MB, larger than any {what} (at most {most})" : $"larger than any {what} (at most {most})";
    }

    /// <summary>Write through a temporary file beside the target, flushed to the device, then renamed over it: a crash or a full disk leaves the old file whole.</summary>
    public void Write(string path, byte[] bytes)
    {
        var target = WriteTarget(path);
        var tmp = target + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) OwnerOnly.CreateFolder(dir);
            WriteTemporary(tmp, bytes);
            Replace(tmp, target);
            // The rename is in the folder: on disk only once the folder is, so a power cut now keeps the new file.
            if (!string.IsNullOrEmpty(dir)) FileKinds.SyncFolder(dir);
        }
        catch
        {
            // A part-written temporary file only takes space on a disk that is already full.
            try { File.Delete(tmp); }
            catch (Exception) { }
            throw;
        }
    }

    /// <summary>Where a write lands: the final target of a link, else the path itself.</summary>
    public static string WriteTarget(string path)
    {
        if (FileKinds.Of(path) != FileKind.Link) return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    protected virtual void WriteTemporary(string tmp, byte[] bytes)
    {
        // Made for its owner alone: a saved game or a replay is nobody else's to read.
        // A fresh file, never one left there (or a link someone put in its place): written only by this save.
        if (FileKinds.Of(tmp) != FileKind.Missing) File.Delete(tmp);
        using var fs = new FileStream(tmp, OwnerOnly.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None));
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    protected virtual void Replace(string tmp, string target) => File.Move(tmp, target, overwrite: true);

    /// <summary>The path is a symbolic link (not what it leads to).</summary>
    public virtual bool IsLink(string path) => FileKinds.Of(path) == FileKind.Link;

    /// <summary>Anything at the path: a file, a folder, a pipe, a link even when it leads nowhere.</summary>
    public virtual bool Exists(string path) => FileKinds.Of(path) != FileKind.Missing;

    /// <summary>Rename the entry itself (a folder, a pipe, a link: never what a link leads to).</summary>
    public virtual void MoveAside(string path, string aside)
    {
        if (FileKinds.TryRename(path, aside)) return;
        if (FileKinds.Of(path) == FileKind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
    }

    /// <summary>Copy the file's bytes (through a link) to a new file.</summary>
    public virtual void CopyAside(string path, string aside) => File.Copy(path, aside, overwrite: false);
}
