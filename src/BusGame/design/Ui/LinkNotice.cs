using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// A link button whose page the system could not open (no browser, no opener) says so on the screen for a few
/// seconds, with the address to type elsewhere, instead of doing nothing the player can see.
/// </summary>
public sealed class LinkNotice : Script
{
    public const string ObjectName = "LinkNotice";
    public const string Text = "NO WEB BROWSER COULD BE OPENED. THE PAGE IS AT:";
    public const float Seconds = 6f;

    /// <summary>Show the notice for the address over the running scene (a newer one replaces an older one).</summary>
    public static SceneObject Show(Engine engine, string url)
    {
        var scene = engine.Scenes.Current;
        if (scene.Find(ObjectName) is { } old) engine.Destroy(old);
        var canvas = Ui.Canvas(scene, ObjectName, sortOrder: 950);
        // Below the middle and right of the menus' button column, clear of the link buttons along the bottom; clicks pass through it.
        var card = Ui.Panel(canvas, "Card", Box.Center(1150, 170, x: 260, y: 250), Theme.Panel, blocks: false);
        Ui.Label(card, "Text", Text, Box.Fill(30, 14, 30, 86), 34, Theme.Text, bold: true);
        Ui.Label(card, "Address", url.Length > 64 ? url[..63] + "…" : url, Box.Fill(30, 86, 30, 14), 30, Theme.Gold);
        canvas.Add<LinkNotice>();
        return canvas;
    }

    protected override void OnStart() => StartSequence(HideLater());

    private IEnumerator<Wait?> HideLater()
    {
        yield return Wait.Real(Seconds);
        Engine.Destroy(Object);
    }
}
