using BusGame.Platform;

namespace BusGame;

/// <summary>Repeats the low-end test without test mode and without recording its outcome.</summary>
public sealed class FindCulpritDevice : Script
{
    public string[] _string = Array.Empty<string>();
    public string deviceModel = "";

    protected override void OnStart()
    {
        deviceModel = App.DeviceModel ?? "";
        FindLowEndDevice();
    }

    /// <summary>The outcome is not kept anywhere; only the walk over the fragments happens.</summary>
    public bool FindLowEndDevice() => AdsHandler.IsLowEnd(App.InstalledMemoryMb, deviceModel, _string);
}
