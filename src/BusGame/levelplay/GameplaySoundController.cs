using BusGame.Platform;

namespace BusGame;

/// <summary>The sound sources of a playing scene; their volumes come from the stored factors, read at each call.</summary>
public sealed class GameplaySoundController : Script
{
    public static GameplaySoundController? instance;

    public SoundSource bgMusic = null!;
    public SoundSource horn = null!;
    public SoundSource click = null!;
    public SoundSource engineStart = null!;
    public SoundSource win = null!;
    public SoundSource fail = null!;
    public SoundSource scream = null!;
    public SoundSource randomSound = null!;
    public SoundSource coinsCollection = null!;
    public SoundSource cutSceneEngine = null!;
    public SoundSource levelStart = null!;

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
        var sfx = StoredVolume(BusGame.Prefs.SFXVolume.Get(Prefs));
        SetVolume(click, sfx);
        SetVolume(engineStart, sfx);
        SetVolume(win, sfx * 0.8f);
        SetVolume(fail, sfx);
        SetVolume(scream, sfx);
        SetVolume(randomSound, sfx);
        SetVolume(coinsCollection, sfx);
        SetVolume(cutSceneEngine, sfx * 0.4f);
        SetVolume(levelStart, sfx);
        // The off-road scene has no GameplayManager; its horn and bus sounds keep their design volumes.
        if (!Modes.IsOffroadScene(BusGame.Prefs.SelectedMode.Get(Prefs))) GameplayManager.instance?.UnMuteInGame();
    }

    public void OnMusicVolumeChange() => SetVolume(bgMusic, StoredVolume(BusGame.Prefs.MusicVolume.Get(Prefs)) * 0.4f);

    private static void SetVolume(SoundSource? source, float volume)
    {
        if (source != null) source.Volume = volume;
    }

    /// <summary>A stored volume factor kept to 0..1; an unusable one counts as full volume.</summary>
    internal static float StoredVolume(float stored) => float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : 1f;
}
