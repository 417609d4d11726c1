using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings' accessibility page.</summary>
public static class SettingsAccessibilityPage
{
    public static void Build(SceneObject page, UIManager m)
    {
        SettingsScreen.Heading(page, "Title", "ACCESSIBILITY", Box.TopLeft(0, 0, 600, 50));
    }
}
