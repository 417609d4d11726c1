using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// The settings screen: a card with a tab for each page (game, controls, graphics, accessibility) and the page
/// of the chosen tab below. Each page is built by its own builder into its own node.
/// </summary>
public static class SettingsScreen
{
    public static readonly string[] TabNames = { "GAME", "CONTROLS", "GRAPHICS", "ACCESSIBILITY" };
    public static readonly string[] PageNames = { "GamePage", "ControlsPage", "GraphicsPage", "AccessibilityPage" };
    private static readonly string[] TabObjects = { "GameTab", "ControlsTab", "GraphicsTab", "AccessibilityTab" };

    /// <summary>Height of a page, reference pixels; its width is <see cref="PageWidth"/>.</summary>
    public const float PageWidth = 1500, PageHeight = 720;

    /// <summary>Compact (an enlarged interface), a page is this large: the card's width, below the corner banner.</summary>
    public const float CompactPageWidth = 1222, CompactPageHeight = 470;

    // Compact tabs: their left edges and widths, left of the corner banner.
    private static readonly (float X, float W)[] CompactTabs = { (0, 236), (242, 236), (484, 236), (726, 236) };

    public static SceneObject Build(SceneObject canvas, UIManager m)
    {
        var p = Ui.Screen(canvas, "SettingsMenu", Theme.BackdropDim);
        var card = Ui.Compact(Ui.Card(p, "Card", Box.Center(1600, 940, 0, 40), "SETTINGS"), Box.Center(1270, 668, 0, 28));
        Ui.BackButton(card, Box.TopLeft(16, 8, 80, 80), m.SettingsMenuBackButton);

        var tabs = card.Add<SettingsTabs>();
        var row = Ui.Compact(Ui.Node(card, "Tabs", Box.TopLeft(50, 108, 1168, 72)), Box.TopLeft(24, 104, 960, 72));
        var pages = new SceneObject[TabNames.Length];
        for (var i = 0; i < TabNames.Length; i++)
        {
            var index = i;
            // The tabs keep left of the corner where the menu's banner sits, at any window size.
            var b = Ui.Compact(Ui.Button(row, TabObjects[i], TabNames[i], Box.TopLeft(i * 296, 0, 280, 72), () => tabs.Show(index, click: true), ButtonStyle.Neutral, null, 28),
                Box.TopLeft(CompactTabs[i].X, 0, CompactTabs[i].W, 72));
            b.Object.Add<ToggleLook>(t =>
            {
                t.face = b.Object.FindDescendant("Face")!.Get<Image>()!;
                t.isOn = () => tabs.Current == index;
                t.onColor = Theme.AccentDark;
                t.offColor = ButtonStyle.Neutral.Face;
            });
            tabs.tabs.Add(b);
            pages[i] = Ui.Compact(Ui.Node(card, PageNames[i], Box.TopLeft(50, 196, PageWidth, PageHeight)), Box.TopLeft(24, 188, CompactPageWidth, CompactPageHeight));
        }
        Ui.Label(card, "TabKeys", "PAGES: Q / E, LB / RB", Box.TopLeft(112, 28, 300, 40), 22, Theme.TextMuted, TextAlign.Left);
        Ui.Label(card, "Version", $"VERSION {GameBuild.Version}", Box.TopLeft(112, 64, 300, 30), 18, Theme.TextMuted, TextAlign.Left);

        SettingsGamePage.Build(pages[0], m);
        SettingsControlsPage.Build(pages[1], m);
        SettingsGraphicsPage.Build(pages[2], m);
        SettingsAccessibilityPage.Build(pages[3], m);
        tabs.pages.AddRange(pages);
        for (var i = 1; i < pages.Length; i++) pages[i].SetActive(false);
        return p;
    }

    /// <summary>A page's heading, at its top left.</summary>
    public static TextLabel Heading(SceneObject page, string name, string text, Box box) =>
        Ui.Label(page, name, text, box, 34, Theme.Accent, TextAlign.Left, bold: true);
}

/// <summary>
/// Switches the settings pages: a click on a tab, Q / E or the gamepad's bumpers while the screen is up. The
/// page stays chosen while the menu scene lasts; the keyboard's focus follows to the tab of the new page.
/// </summary>
public sealed class SettingsTabs : Script
{
    public readonly List<Button> tabs = new();
    public readonly List<SceneObject> pages = new();

    public int Current { get; private set; }

    public void Show(int index, bool click = false)
    {
        if (index < 0 || index >= pages.Count) return;
        if (click) UISoundController.instance?.PlayClick();
        Current = index;
        for (var i = 0; i < pages.Count; i++)
            if (pages[i].ActiveSelf != (i == index)) pages[i].SetActive(i == index);
    }

    protected override void OnUpdate()
    {
        if (tabs.Count == 0) return;
        var ui = Engine.GetSystem<UISystem>();
        // Only while the player could click the tabs (the screen is up, nothing covers it).
        if (ui.IsEditingText || !ui.CanReach(tabs[Current])) return;
        var step = 0;
        if (Input.WasPressed(Key.Q) || Input.WasPadPressed(PadButton.LeftBumper)) step = -1;
        else if (Input.WasPressed(Key.E) || Input.WasPadPressed(PadButton.RightBumper)) step = 1;
        if (step == 0) return;
        var next = (Current + step + pages.Count) % pages.Count;
        Show(next, click: true);
        if (ui.FocusVisible) ui.Focus(tabs[next]);
    }
}
