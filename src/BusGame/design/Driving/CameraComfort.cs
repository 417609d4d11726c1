using BusGame.Platform;

namespace BusGame.Design.Driving;

/// <summary>Keeps the chase camera beside it steady while the player asks for reduced motion (a change applies at once).</summary>
public sealed class CameraComfort : Script
{
    private DrivingCamera? _camera;

    protected override void OnUpdate()
    {
        _camera ??= Object.Get<DrivingCamera>();
        if (_camera != null) _camera.Steady = Engine.GetSystem<PlayerOptions>().Access.ReducedMotion;
    }
}
