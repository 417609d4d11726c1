using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The rows of a settings page: a name on the left, its chooser or switch in the middle, and on the right a hint,
/// or the switch that overrules the choice this run.
/// </summary>
public sealed class SettingsRows
{
    public const float RowHeight = 110, ControlX = 560, ControlWidth = 400, HintX = 1000;

    private readonly SceneObject _page;
    private readonly Func<PlayerOptions> _options;
    private int _row;

    public SettingsRows(SceneObject page, Func<PlayerOptions> options)
    {
        _page = page;
        _options = options;
    }

    private float Y => 80 + _row * RowHeight;

    public Button Chooser(string name, string caption, string? key, Func<string> text, Action<int> step, string? hint = null)
    {
        Ui.Label(_page, name + "Label", caption, Box.TopLeft(0, Y + 10, ControlX - 20, 70), 30, Theme.Text, TextAlign.Left, bold: true);
        var b = Ui.Chooser(_page, name + "Button", Box.TopLeft(ControlX, Y, ControlWidth, 90), text, step);
        Hint(name, key, hint);
        _row++;
        return b;
    }

    public Button Toggle(string name, string caption, ChoicePref pref, Func<bool> isOn, string? hint = null)
    {
        Ui.Label(_page, name + "Label", caption, Box.TopLeft(0, Y + 10, ControlX - 20, 70), 30, Theme.Text, TextAlign.Left, bold: true);
        var b = Ui.Toggle(_page, name + "Button", Box.TopLeft(ControlX, Y, ControlWidth, 90), isOn, () =>
        {
            UISoundController.instance?.PlayClick();
            _options().Toggle(pref);
        });
        Hint(name, pref.Key, hint);
        _row++;
        return b;
    }

    private void Hint(string name, string? key, string? hint)
    {
        var label = Ui.Label(_page, name + "Hint", hint ?? "", Box.TopLeft(HintX, Y + 4, 1500 - HintX, 82), 22, Theme.TextMuted, TextAlign.Left);
        if (key == null) return;
        var options = _options;
        label.Object.Add<LiveText>(t =>
        {
            t.label = label;
            t.text = () => options().Overruled.TryGetValue(key, out var by) ? $"Set by {by} for this run; your choice applies from the next." : hint ?? "";
        });
    }
}
