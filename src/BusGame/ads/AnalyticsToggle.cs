using BusGame.Platform;

namespace BusGame;

/// <summary>
/// The settings' switch for play statistics: shows the stored choice on its button and flips it when pressed.
/// Off means no event reaches the analytics file from then on.
/// </summary>
public sealed class AnalyticsToggle : Script
{
    public const string OnText = "STATISTICS: ON";
    public const string OffText = "STATISTICS: OFF";

    public TextLabel? label;

    public bool IsOn => AnalyticsSetting.IsOn(Prefs);

    public void Toggle()
    {
        UISoundController.instance?.PlayClick();
        AnalyticsSetting.Set(Prefs, !IsOn);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (label != null) label.Text = IsOn ? OnText : OffText;
    }
}
