using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>
/// What a second copy started on a data folder in use shows instead of the game: a small window that says the game
/// is already running with that folder, until a key, a click or the close box (or half a minute) ends it.
/// </summary>
internal static class AlreadyRunningWindow
{
    private const int Width = 760, Height = 230;
    private static Font _font;

    public static void Show(string folder, int? frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, BusGame.Design.Theme.GameName);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(30);
            var limit = frames ?? 30 * 30;
            // The game's own lettering, loaded at twice its size for crisp text; the library's font when it is missing.
            var fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
            var font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 56, null, 0) : Raylib.GetFontDefault();
            if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _font = font;
            var lines = new[]
            {
                (BusGame.Design.Theme.GameName + " is already running", 28, Color.RayWhite),
                ("with the data folder", 20, Color.LightGray),
                (Fit(folder, 20, Width - 60), 20, Color.Gold),
                ("This copy closes without touching it. Close the other window first,", 18, Color.LightGray),
                ("or start this one with --data-dir DIR.", 18, Color.LightGray),
                ("Press any key to close.", 16, Color.Gray),
            };
            for (var i = 0; i < limit && !Raylib.WindowShouldClose(); i++)
            {
                if (i > 5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(24, 28, 36, 255));
                var y = 26;
                foreach (var (text, size, colour) in lines)
                {
                    var w = Raylib.MeasureTextEx(_font, text, size, 0).X;
                    Raylib.DrawTextEx(_font, text, new System.Numerics.Vector2((Width - w) / 2, y), size, 0, colour);
                    y += size + 12;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A long path keeps its end (the folder's own name), cut at the front.</summary>
    private static string Fit(string text, int size, int width)
    {
        if (Raylib.MeasureTextEx(_font, text, size, 0).X <= width) return text;
        for (var start = 1; start < text.Length; start++)
        {
            var cut = "..." + text[start..];
            if (Raylib.MeasureTextEx(_font, cut, size, 0).X <= width) return cut;
        }
        return text;
    }
}
