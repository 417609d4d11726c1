using BusGame.Platform;

namespace BusGame;

public sealed partial class GameplayManager
{
    /// <summary>Silences the bus's own sounds and the horn (pause, result cut-scenes).</summary>
    public void MuteInGame() => BusSounds.SetVolume(Engine, spawnedBus, Sound?.horn, 0f);

    /// <summary>Restores the bus's own sounds to "SFXVolume" and the horn to 0.8 of it.</summary>
    public void UnMuteInGame() => BusSounds.SetVolume(Engine, spawnedBus, Sound?.horn, StoredVolumes.Effects(Prefs));
}

/// <summary>The volumes of a bus's own sounds (engine, brakes, crashes, gear shifts, wind) and of the horn.</summary>
public static class BusSounds
{
    public const float HornFactor = 0.8f;

    /// <summary>Every bus sound at <paramref name="volume"/>, the horn at 0.8 of it.</summary>
    public static void SetVolume(Engine engine, SceneObject? bus, SoundSource? horn, float volume)
    {
        var settings = engine.GetSystem<VehicleSettings>();
        settings.MaxBrakeSoundVolume = volume;
        settings.MaxCrashSoundVolume = volume;
        settings.MaxGearShiftSoundVolume = volume;
        settings.MaxWindSoundVolume = volume;
        var controller = bus?.GetInChildren<VehicleController>(includeInactive: true);
        if (controller != null)
        {
            controller.IdleEngineSoundVolume = volume;
            controller.MaxEngineSoundVolume = volume;
            controller.MinEngineSoundVolume = volume;
            controller.HighRevOnLoadVolume = volume;
            controller.HighRevOffLoadVolume = volume;
        }
        if (horn != null) horn.Volume = volume * HornFactor;
    }
}
