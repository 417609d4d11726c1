using BusGame.Platform;

namespace BusGame.Desktop;

/// <summary>
/// <c>--open NAME</c>: once the main menu is up, press the button that opens one of its screens, as a player would,
/// so a picture run can show the garage (or the settings) at a fixed moment.
/// </summary>
internal sealed class MenuScreenOpener
{
    public static readonly IReadOnlyDictionary<string, Action<UIManager>> Screens = new Dictionary<string, Action<UIManager>>(StringComparer.OrdinalIgnoreCase)
    {
        ["garage"] = ui => ui.GarageButton(),
        ["settings"] = ui => ui.SettingsButton(),
    };

    private readonly Action<UIManager>? _press;
    private readonly string _name;
    private bool _done;

    /// <summary>An opener for <paramref name="name"/>; an unknown name is logged and the main menu stays.</summary>
    public MenuScreenOpener(string name, ILog? log)
    {
        _name = name;
        if (Screens.TryGetValue(name, out var press)) _press = press;
        else log?.Line($"--open: no menu screen \"{name}\" (known: {string.Join(", ", Screens.Keys)}); the main menu stays.");
    }

    /// <summary>Whether the screen has been opened (or never will be, for an unknown name).</summary>
    public bool Done => _done || _press == null;

    /// <summary>Called after each frame: opens the screen the first time the main menu shows.</summary>
    public void Update(ILog? log)
    {
        if (Done || UIManager.instance is not { } ui || ui.mainMenu == null || !ui.mainMenu.ActiveInHierarchy) return;
        _done = true;
        _press!(ui);
        log?.Trace($"Opened the {_name.ToLowerInvariant()} screen (--open).");
    }
}
