using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    /// <summary>Silences the bus's own sounds and the horn (pause, result cut-scenes).</summary>
    public void MuteInGame() => SetBusSoundVolume(0f, 0f);

    /// <summary>Restores the bus's own sounds to "SFXVolume" and the horn to 0.8 of it.</summary>
    public void UnMuteInGame()
    {
        var sfx = StoredVolumes.Effects(Prefs);
        SetBusSoundVolume(sfx, sfx * 0.8f);
    }

    private void SetBusSoundVolume(float volume, float hornVolume)
    {
        var settings = Engine.GetSystem<VehicleSettings>();
        settings.MaxBrakeSoundVolume = volume;
        settings.MaxCrashSoundVolume = volume;
        settings.MaxGearShiftSoundVolume = volume;
        settings.MaxWindSoundVolume = volume;
        var controller = BusController;
        if (controller != null)
        {
            controller.IdleEngineSoundVolume = volume;
            controller.MaxEngineSoundVolume = volume;
            controller.MinEngineSoundVolume = volume;
            controller.HighRevOnLoadVolume = volume;
            controller.HighRevOffLoadVolume = volume;
        }
        var horn = Sound?.horn;
        if (horn != null) horn.Volume = hornVolume;
    }
}
