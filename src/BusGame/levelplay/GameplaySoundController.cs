using BusGame.Platform;

namespace BusGame;

/// <summary>The sound sources of a playing scene and their volumes from the stored factors.</summary>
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

    public void OnSoundVolumeChange() { }
    public void OnMusicVolumeChange() { }
}
