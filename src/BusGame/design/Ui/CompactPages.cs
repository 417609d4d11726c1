using System.Globalization;
using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// A list that pages in its canvas's compact arrangement: a page of items at a time, the page button on either side
/// while there is a page that way, and a "PAGE 1 OF 2" line. In the regular arrangement every item shows and the page
/// buttons and the line go. A panel it sits on opens at the page of <see cref="openAt"/>'s item.
/// </summary>
public sealed class CompactPages : Script
{
    public readonly List<SceneObject> items = new();
    public int perPage = 8;
    public Button previous = null!, next = null!;
    public TextLabel? label;
    /// <summary>The item whose page a panel opens at (the highest level reached); null keeps the page.</summary>
    public Func<int>? openAt;

    private InterfaceScale? _scale;
    private MenuPanel? _panel;
    private bool _wasOn;
    private int _page;

    public int Page => _page;
    public int PageCount => Math.Max(1, (items.Count + perPage - 1) / perPage);
    public bool Paged => _scale?.Compact == true;

    protected override void OnStart()
    {
        _scale = UILayout.RootCanvas(Object)?.Object.Get<InterfaceScale>();
        _panel = Object.Get<MenuPanel>();
        Show();
    }

    public void Turn(int by)
    {
        var to = Math.Clamp(_page + by, 0, PageCount - 1);
        if (to == _page) return;
        UISoundController.instance?.PlayClick();
        _page = to;
        Show();
        // A page button that went with the turn hands the focus to the other one.
        var ui = Engine.GetSystem<UISystem>();
        if (ui.FocusVisible && ui.FocusedButton is { } f && !f.Object.ActiveSelf) ui.Focus(by > 0 ? previous : next);
    }

    protected override void OnUpdate()
    {
        var on = _panel?.IsOn != false;
        if (on && !_wasOn && openAt?.Invoke() is int at && at >= 0) _page = Math.Clamp(at / perPage, 0, PageCount - 1);
        _wasOn = on;
        Show();
    }

    private void Show()
    {
        var paged = Paged;
        for (var k = 0; k < items.Count; k++) Set(items[k], !paged || k / perPage == _page);
        Set(previous.Object, paged && _page > 0);
        Set(next.Object, paged && _page < PageCount - 1);
        if (label == null) return;
        Set(label.Object, paged);
        if (paged) label.Text = string.Create(CultureInfo.InvariantCulture, $"PAGE {_page + 1} OF {PageCount}");
    }

    private static void Set(SceneObject o, bool active)
    {
        if (o.ActiveSelf != active) o.SetActive(active);
    }
}
