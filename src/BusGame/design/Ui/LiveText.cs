using BusGame.Platform;

namespace BusGame.Design;

/// <summary>Keeps a label's text as its source says, every frame (a chooser's value, changed from anywhere).</summary>
public sealed class LiveText : Script
{
    public TextLabel label = null!;
    public Func<string>? text;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (label == null || text == null) return;
        try { label.Text = text(); }
        catch (Exception e) { Log.Line($"{Object.Path}: {e.GetType().Name}: {e.Message}"); }
    }
}
