using BusGame.Platform;
using static BusGame.Design.Ui;

namespace BusGame.Design.Driving;

/// <summary>On the speedometer, under its unit: the speed the cruise hold keeps, while it keeps one.</summary>
public sealed class CruiseBadge : Script
{
    public TextLabel label = null!;

    public static CruiseBadge Build(SceneObject dial)
    {
        var text = Label(dial, "Cruise", "", Box.Center(170, 30, 0, 86), 22, Theme.Go, TextAlign.Center, bold: true);
        return dial.Add<CruiseBadge>(b => b.label = text);
    }

    // Asking for the hold here puts it in every playing scene that has a dashboard.
    protected override void OnStart() => Engine.GetSystem<CruiseHold>();

    protected override void OnUpdate()
    {
        var cruise = Engine.GetSystem<CruiseHold>();
        label.Text = cruise.Engaged ? $"HOLD {cruise.TargetSpeed.ToString("0", System.Globalization.CultureInfo.InvariantCulture)}" : "";
    }
}
