/*
 * Checks how the stored effects and music volumes reach the sound controller, the bus controller
 * and the engine-wide VehicleSettings. Volumes are put in the store through the scene options and
 * applied when the scene starts. The other tests then change them by muting and un-muting, or by
 * writing the store and telling the controller to read it again.
 */
using BusGame.Platform;
using BusGame.Tests.Game.Fixtures;

namespace BusGame.Tests.Game.Levelplay;

/// <summary>
/// The sound controller is published as a static instance, so these tests must not run beside
/// others that start scenes.
/// </summary>
[Collection("Scene")]
public sealed class SoundTests
{
    /// <summary>
    /// An unset volume counts as 1 and stored values are clamped to 0..1, so 1.5 acts as 1 and -0.5
    /// as 0. Fixed factors follow: 0.4 for music and the cut-scene engine, 0.8 for win and horn, 1
    /// for the rest. An effects volume of 0.5 thus gives 0.4 for win and 0.2 for the cut scene.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.4f, 1.0f, 0.8f, 0.4f, 0.8f, 1.0f)]
    [InlineData(0.5f, null, 0.4f, 0.5f, 0.4f, 0.2f, 0.4f, 0.5f)]
    [InlineData(0f, 0.5f, 0.2f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1.5f, -0.5f, 0f, 1f, 0.8f, 0.4f, 0.8f, 1f)]
    public void SceneStart_AppliesStoredVolumes(float? sfx, float? music, float bg, float click, float win, float cutScene, float horn, float engine)
    {
        using var s = DrivingScene.Start(new DrivingSceneOptions { SfxVolume = sfx, MusicVolume = music });
        var c = s.Sound;

        Assert.Same(c, GameplaySoundController.instance);
        Assert.Equal(bg, c.bgMusic.Volume, 4);
        Assert.Equal(click, c.click.Volume, 4);
        Assert.Equal(click, c.levelStart.Volume, 4);
        Assert.Equal(win, c.win.Volume, 4);
        Assert.Equal(cutScene, c.cutSceneEngine.Volume, 4);
        Assert.Equal(horn, c.horn.Volume, 4);
        Assert.Equal(engine, s.BusController.IdleEngineSoundVolume, 4);
        Assert.Equal(engine, s.BusController.HighRevOffLoadVolume, 4);
        Assert.Equal(engine, s.Engine.GetSystem<VehicleSettings>().MaxCrashSoundVolume, 4);
    }

    [Fact]
    public void OffroadScene_SoundVolumeChange_SetsTheHornAndBusSoundsToo_WithNoGameplayManager()
    {
        using var s = DrivingScene.Start(new DrivingSceneOptions { Mode = Modes.OffroadFree, SfxVolume = 0.5f });

        Assert.Equal(0.4f, s.Sound.horn.Volume, 4);
        Assert.Equal(0.5f, s.Sound.click.Volume, 4);
        Assert.Equal(0.5f, s.Engine.GetSystem<VehicleSettings>().MaxWindSoundVolume, 4);
    }

    [Fact]
    public void MuteThenUnMute_SilencesAndRestoresTheBusSounds()
    {
        using var s = DrivingScene.Start(new DrivingSceneOptions { SfxVolume = 0.6f });
        var settings = s.Engine.GetSystem<VehicleSettings>();

        s.Manager.MuteInGame();
        // Muting has to reach both the bus's own controller and the settings shared through the
        // engine; missing one would leave brakes or wind audible.
        Assert.All(new[] { s.BusController.IdleEngineSoundVolume, s.BusController.MaxEngineSoundVolume, s.BusController.MinEngineSoundVolume,
            s.BusController.HighRevOnLoadVolume, s.BusController.HighRevOffLoadVolume, settings.MaxBrakeSoundVolume,
            settings.MaxCrashSoundVolume, settings.MaxGearShiftSoundVolume, settings.MaxWindSoundVolume, s.Sound.horn.Volume }, v => Assert.Equal(0f, v));

        s.Manager.UnMuteInGame();
        // Un-muting goes back to the stored 0.6, not to full volume, and the horn to 0.8 * 0.6 =
        // 0.48.
        Assert.Equal(0.6f, s.BusController.MaxEngineSoundVolume, 4);
        Assert.Equal(0.6f, settings.MaxGearShiftSoundVolume, 4);
        Assert.Equal(0.48f, s.Sound.horn.Volume, 4);
    }

    [Fact]
    public void MusicVolumeChange_ReadsTheStoreAgain()
    {
        using var s = DrivingScene.Start(Modes.PickDrop);
        BusGame.Prefs.MusicVolume.Set(s.Store, 0.25f);
        // The store is written first because this call takes its value from there: 0.4 * 0.25 =
        // 0.1.
        s.Sound.OnMusicVolumeChange();

        Assert.Equal(0.1f, s.Sound.bgMusic.Volume, 4);
    }
}
