using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The rows of a settings page: a name on the left, its chooser or switch in the middle, and on the right a hint,
/// or the switch that overrules the choice this run. Compact (an enlarged interface), the rows close up under the
/// page's tab (the page's own heading goes) and the hints take the narrower right-hand side; they stay one column,
/// so up and down walk them all while left and right change the choice.
/// </summary>
public sealed class SettingsRows
{
    public const float RowHeight = 110, ControlX = 560, ControlWidth = 400, HintX = 1000;
    private const float CompactPitch = 94, CompactControlX = 310, CompactControlWidth = 340, CompactHintX = 670;

    private readonly SceneObject _page;
    private readonly Func<PlayerOptions> _options;
    private int _row;

    public SettingsRows(SceneObject page, Func<PlayerOptions> options)
    {
        _page = page;
        _options = options;
    }

    private float Y => 80 + _row * RowHeight;
    private float CY => _row * CompactPitch;

    /// <summary>A page's heading, shown in the regular arrangement only (compact, the lit tab says which page it is).</summary>
    public static void Heading(SceneObject page, string text) =>
        Ui.Only(SettingsScreen.Heading(page, "Title", text, Box.TopLeft(0, 0, 600, 50)).Object, compact: false);

    private void Caption(string name, string caption) =>
        Ui.Compact(Ui.Label(_page, name + "Label", caption, Box.TopLeft(0, Y + 10, ControlX - 20, 70), 30, Theme.Text, TextAlign.Left, bold: true), Box.TopLeft(0, CY + 10, CompactControlX - 12, 70));

    private static Box CompactControl(float y) => Box.TopLeft(CompactControlX, y, CompactControlWidth, 90);

    public Button Chooser(string name, string caption, string? key, Func<string> text, Action<int> step, string? hint = null)
    {
        Caption(name, caption);
        var b = Ui.Compact(Ui.Chooser(_page, name + "Button", Box.TopLeft(ControlX, Y, ControlWidth, 90), text, step), CompactControl(CY));
        Hint(name, key, hint);
        _row++;
        return b;
    }

    public Button Toggle(string name, string caption, ChoicePref pref, Func<bool> isOn, string? hint = null)
    {
        Caption(name, caption);
        var b = Ui.Toggle(_page, name + "Button", Box.TopLeft(ControlX, Y, ControlWidth, 90), isOn, () =>
        {
            UISoundController.instance?.PlayClick();
            _options().Toggle(pref);
        });
        Ui.Compact(b, CompactControl(CY));
        Hint(name, pref.Key, hint);
        _row++;
        return b;
    }

    private void Hint(string name, string? key, string? hint)
    {
        var label = Ui.Compact(Ui.Label(_page, name + "Hint", hint ?? "", Box.TopLeft(HintX, Y + 4, 1500 - HintX, 82), 22, Theme.TextMuted, TextAlign.Left), Box.TopLeft(CompactHintX, CY + 4, SettingsScreen.CompactPageWidth - CompactHintX, 82));
        if (key == null) return;
        var options = _options;
        label.Object.Add<LiveText>(t =>
        {
            t.label = label;
            t.text = () => options().Overruled.TryGetValue(key, out var by) ? $"Set by {by} for this run; your choice applies from the next." : hint ?? "";
        });
    }
}
