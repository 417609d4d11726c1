using BusGame.Platform;

namespace BusGame.Tests.Platform;

/// <summary>A fresh folder under the system's temporary folder for a test's real files, deleted with them at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busgame-" + Guid.NewGuid().ToString("N"));

    /// <summary>The store's file in this folder.</summary>
    public string StorePath => System.IO.Path.Combine(Path, FilePreferenceStore.FileName);

    /// <summary>What the store has kept aside here (files, folders, links).</summary>
    public string[] Aside() => Directory.GetFileSystemEntries(Path, FilePreferenceStore.FileName + ".unreadable-*");

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
