using BusGame.Platform;

namespace BusGame;

/// <summary>The menu's sound sources; their volumes follow the stored factors, read at each call.</summary>
public sealed class UISoundController : SoundController
{
    public static UISoundController? instance;

    public SoundSource BGMusic = null!;
    public SoundSource click = null!;

    /// <summary>The menu music plays a little under the effects.</summary>
    public const float MusicFactor = 0.6f;

    protected override void OnStart()
    {
        instance = this;
        base.OnStart();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override IEnumerable<(SoundSource? Source, float Factor)> EffectSources() => new (SoundSource?, float)[] { (click, 1f) };

    protected override IEnumerable<(SoundSource? Source, float Factor)> MusicSources() => new (SoundSource?, float)[] { (BGMusic, MusicFactor) };

    public void PlayClick() => click?.Play();
}
