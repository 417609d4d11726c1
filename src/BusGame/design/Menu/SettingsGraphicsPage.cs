using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The settings' graphics page: full screen or window, the window's size, shadows, quality and the frame cap. The
/// window takes a change at its next frame; a choice a command-line switch overrules this run says so beside it.
/// </summary>
public static class SettingsGraphicsPage
{
    public static readonly string[] QualityNames = { "AUTO", "LOW", "MEDIUM", "HIGH" };

    public static void Build(SceneObject page, UIManager m)
    {
        SettingsRows.Heading(page, "GRAPHICS");
        PlayerOptions O() => m.Engine.GetSystem<PlayerOptions>();
        var rows = new SettingsRows(page, O);
        rows.Chooser("Display", "DISPLAY", Prefs.Fullscreen.Key, () => O().Graphics.Fullscreen ? "FULL SCREEN" : "WINDOW", _ => O().Toggle(Prefs.Fullscreen));
        rows.Chooser("WindowSize", "WINDOW SIZE", Prefs.WindowWidth.Key, () => SizeText(O().Graphics), d => O().NextWindowSize(d));
        rows.Toggle("Shadows", "SHADOWS", Prefs.Shadows, () => O().Graphics.Shadows);
        rows.Chooser("Quality", "QUALITY", Prefs.Quality.Key, () => QualityNames[O().Graphics.Quality], d => O().Next(Prefs.Quality, d),
            "AUTO lets the game lower the 3D view's detail when frames run slow.");
        rows.Chooser("FrameCap", "FRAME RATE", Prefs.FrameCap.Key, () => CapText(O().Graphics.FrameCap), d => O().Next(Prefs.FrameCap, d),
            "VSYNC follows the display; NO CAP draws as fast as it can.");
        // Compact, the rows take the page; each row's own hint still says when a switch overrules it.
        Ui.Only(Ui.Label(page, "Hint", "Changes show at once. A command-line switch wins for the run it is given to.", Box.TopLeft(0, 660, 1500, 40), 22, Theme.TextMuted, TextAlign.Left).Object, compact: false);
    }

    private static string SizeText(GraphicsChoice g) =>
        g.Width.ToString(CultureInfo.InvariantCulture) + " x " + g.Height.ToString(CultureInfo.InvariantCulture);

    private static string CapText(int cap) => cap switch
    {
        GraphicsChoice.VSync => "VSYNC",
        GraphicsChoice.NoCap => "NO CAP",
        _ => cap.ToString(CultureInfo.InvariantCulture) + " FPS",
    };
}
