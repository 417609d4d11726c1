using BusGame.Platform;

namespace BusGame;

/// <summary>The sound sources of a playing scene; their volumes come from the stored factors, read at each call.</summary>
public sealed class GameplaySoundController : SoundController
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
        base.OnStart();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Engine.GetSystem<AudioSystem>().LevelHeld = false;
    }

    // The pause menu (or a full-screen ad) over the level: its effects and voices stop and none starts under it;
    // the radio and the weather go on, as the world behind the menu does.
    protected override void OnUpdate() => Engine.GetSystem<AudioSystem>().LevelHeld = LevelIsHeld();

    // The off-road pause stops game time at once, its panel follows a moment later: time standing still holds too.
    public static bool LevelIsHeld() => ReplayHook.Paused() || AdsHandler.FullScreenAdUp
        || instance is { Object.IsDestroyed: false } c && c.Time.TimeScale <= 0f;

    protected override IEnumerable<(SoundSource? Source, float Factor)> EffectSources() => new (SoundSource?, float)[]
    {
        (click, 1f), (engineStart, 1f), (win, 0.8f), (fail, 1f), (scream, 1f), (randomSound, 1f),
        (coinsCollection, 1f), (cutSceneEngine, 0.4f), (levelStart, 1f),
    };

    protected override IEnumerable<(SoundSource? Source, float Factor)> MusicSources() => new (SoundSource?, float)[] { (bgMusic, 0.4f) };

    public override void OnSoundVolumeChange()
    {
        base.OnSoundVolumeChange();
        if (!Modes.IsOffroadScene(BusGame.Prefs.SelectedMode.Get(Prefs)))
        {
            GameplayManager.instance?.UnMuteInGame();
            return;
        }
        // The off-road scene has no GameplayManager to unmute; its bus and horn follow the effects volume all
        // the same, so the slider at 0 silences them there too.
        BusSounds.SetVolume(Engine, OffRoadManager.instance?.spawnedBus, horn, StoredVolumes.Effects(Prefs));
    }
}

/// <summary>
/// On a cut-scene camera: while it is on, the bus's engine (switched off for the cut-scene) idles on the sound
/// controller's <c>cutSceneEngine</c>; it falls silent when a result menu's backdrop comes up.
/// </summary>
public sealed class CutSceneEngineSound : Script
{
    private static SoundSource? Source => GameplaySoundController.instance?.cutSceneEngine;

    protected override void OnEnable()
    {
        var source = Source;
        if (source == null || source.IsPlaying) return;
        source.Loop = true;
        source.Play();
    }

    protected override void OnUpdate()
    {
        if (GameplayManager.instance?.BG is { ActiveInHierarchy: true }) Source?.Stop();
    }

    protected override void OnDisable() => Source?.Stop();
}
