/*
 * Loads the icon pictures found beside the program, keeps those with the expected size and pixel
 * format, and hands them to Raylib in one call.
 */
using BusGame.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace BusGame.Desktop.Native;

/// <summary>The game's icon on its window, in the sizes desktops pick from (made by packaging/make-icons).</summary>
internal static class WindowIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    public static string PathOf(int size) => Path.Combine(AppContext.BaseDirectory, "assets", "icons", $"busgame-{size}.png");

    /// <summary>
    /// Needs an open window; missing pictures are skipped, so any subset of the sizes will do.
    /// </summary>
    public static unsafe void Set(ILog log)
    {
        var images = new List<Image>();
        try
        {
            foreach (var size in Sizes)
            {
                var path = PathOf(size);
                if (!File.Exists(path)) continue;
                var image = Raylib.LoadImage(path);
                // A 48 by 48 picture stored as busgame-32.png is dropped here, and freed at once
                // because the cleanup below covers only listed images.
                if (image.Width != size || image.Height != size || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    Raylib.UnloadImage(image);
                    continue;
                }
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Trace("No window icon: assets/icons holds none of its pictures.");
                return;
            }
            var list = images.ToArray();
            // Pinned so the array cannot move while native code reads it.
            fixed (Image* first = list) Raylib.SetWindowIcons(first, list.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
