using BusGame.Platform;

namespace BusGame.Design;

/// <summary>The settings' graphics page.</summary>
public static class SettingsGraphicsPage
{
    public static void Build(SceneObject page, UIManager m)
    {
        SettingsScreen.Heading(page, "Title", "GRAPHICS", Box.TopLeft(0, 0, 600, 50));
    }
}
