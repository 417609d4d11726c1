using BusGame.Platform;
using Raylib_cs;

namespace BusGame.Desktop;

/// <summary>The device services of the window: everything from the inner services, plus a gamepad rumble for vibration.</summary>
internal sealed class DesktopAppServices : IAppServices
{
    private readonly IAppServices _inner;

    public DesktopAppServices(IAppServices inner) => _inner = inner;

    public bool QuitRequested => _inner.QuitRequested;
    public NetworkReachability Reachability => _inner.Reachability;
    public string DeviceModel => _inner.DeviceModel;
    public int InstalledMemoryMb => _inner.InstalledMemoryMb;
    public void Quit() => _inner.Quit();
    public bool OpenUrl(string url) => _inner.OpenUrl(url);
    public string? LoadConfig(string resourcePath) => _inner.LoadConfig(resourcePath);

    public void Vibrate()
    {
        _inner.Vibrate();
        // A short rumble on the first gamepad; the desktop library may ignore it.
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.8f, 0.8f, 0.3f);
    }
}
