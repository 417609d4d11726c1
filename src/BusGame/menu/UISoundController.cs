using BusGame.Platform;

namespace BusGame;

/// <summary>The menu's sound sources; their volumes follow the stored factors, read at each call.</summary>
public sealed class UISoundController : Script
{
    public static UISoundController? instance;

    public SoundSource BGMusic = null!;
    public SoundSource click = null!;

    /// <summary>The menu music plays a little under the effects.</summary>
    public const float MusicFactor = 0.6f;

    protected override void OnStart()
    {
        instance = this;
        OnSoundVolumeChange();
        OnMusicVolumeChange();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnSoundVolumeChange()
    {
        if (click != null) click.Volume = Stored(BusGame.Prefs.SFXVolume.Get(Prefs));
    }

    public void OnMusicVolumeChange()
    {
        if (BGMusic != null) BGMusic.Volume = Stored(BusGame.Prefs.MusicVolume.Get(Prefs)) * MusicFactor;
    }

    public void PlayClick() => click?.Play();

    // A damaged stored factor plays at full volume rather than silencing the menu.
    private static float Stored(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
