using BusGame.Platform;

namespace BusGame.Design;

/// <summary>Keeps its canvas at the player's interface scale, so a change in the settings shows at once.</summary>
public sealed class InterfaceScale : Script
{
    private Canvas? _canvas;

    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        _canvas ??= Object.Get<Canvas>();
        if (_canvas != null) _canvas.InterfaceScale = Engine.GetSystem<PlayerOptions>().Access.InterfaceScale;
    }
}
