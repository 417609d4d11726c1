using BusGame.Platform;

namespace BusGame.Design;

/// <summary>
/// Keeps its canvas at the player's interface scale, so a change in the settings shows at once, and lays the
/// canvas's widgets out in the arrangement that scale takes on this window.
/// </summary>
public sealed class InterfaceScale : Script
{
    private Canvas? _canvas;
    private bool? _compact;

    /// <summary>The canvas is in its compact arrangement now.</summary>
    public bool Compact => _compact == true;

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        _canvas ??= Object.Get<Canvas>();
        if (_canvas == null) return;
        _canvas.InterfaceScale = Engine.GetSystem<PlayerOptions>().Access.InterfaceScale;
        var compact = UILayout.IsCompact(_canvas, Input.ScreenSize);
        if (compact == _compact) return;
        _compact = compact;
        foreach (var a in Object.GetAllInChildren<Arranged>(includeInactive: true)) a.Apply(compact);
    }
}
