/*
 * Fills the accessibility page from top to bottom: each call on the shared SettingsRows takes the
 * next row, so call order is screen order. The rows hold delegates that read and change
 * PlayerOptions later, not values copied at build time.
 */
using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings' accessibility page: interface scale, reduced motion, captions, the high-contrast route and the cruise hold; each applies at once.</summary>
public static class SettingsAccessibilityPage
{
    public static void Build(SceneObject page, UIManager m)
    {
        SettingsRows.Heading(page, "ACCESSIBILITY");
        PlayerOptions O() => m.Engine.GetSystem<PlayerOptions>();
        var rows = new SettingsRows(page, O);
        // The scale is a factor, so 1.25 reads "125%". With a null key the hint stays fixed and
        // never reports a command-line override, unlike the toggles below.
        rows.Chooser("InterfaceScale", "INTERFACE SCALE", null, () => (O().Access.InterfaceScale * 100).ToString("0", CultureInfo.InvariantCulture) + "%",
            d => O().NextInterfaceScale(d), "Text and controls larger; a screen that runs out of room rearranges.");
        rows.Toggle("ReducedMotion", "REDUCED MOTION", Prefs.ReducedMotion, () => O().Access.ReducedMotion, "Soft lightning, a steadier camera, no shake.");
        rows.Toggle("Captions", "CAPTIONS", Prefs.Captions, () => O().Access.Captions, "Passengers' voices and sounds written above the dashboard.");
        rows.Toggle("HighContrast", "HIGH-CONTRAST ROUTE", Prefs.HighContrastRoute, () => O().Access.HighContrast, "A bright, edged route line and stop markers.");
        // Fifth row: compact it starts at 4 * 94 = 376 and its control ends at 466, just inside
        // the 470 page height, so another row would not fit.
        rows.Toggle("CruiseHold", "CRUISE HOLD", Prefs.CruiseHold, () => O().Access.CruiseHold,
            "Its key (K, d-pad up) holds the speed; the brake or the key again lets go.");
    }
}
