using BusGame.Platform;

namespace BusGame;

/// <summary>The two groups a sound belongs to, each with its stored volume factor.</summary>
public enum SoundGroup { Effects, Music }

/// <summary>The stored volume factors ("SFXVolume", "MusicVolume"), read at every call.</summary>
public static class StoredVolumes
{
    /// <summary>A damaged stored factor plays at full volume rather than silencing the game.</summary>
    public static float Of(SoundGroup group, IPreferenceStore prefs) =>
        SoundVolume.Clamp(group == SoundGroup.Music ? Prefs.MusicVolume.Get(prefs) : Prefs.SFXVolume.Get(prefs), whenUnusable: 1f);

    public static float Effects(IPreferenceStore prefs) => Of(SoundGroup.Effects, prefs);
    public static float Music(IPreferenceStore prefs) => Of(SoundGroup.Music, prefs);
}

/// <summary>
/// A scene's sound controller: on scene start and at each volume change its sources take the stored factor of
/// their group times their own factor, and so does every <see cref="FollowsVolume"/> source of the scene.
/// </summary>
public abstract class SoundController : Script
{
    /// <summary>The controller's effect sources with their factor of "SFXVolume".</summary>
    protected abstract IEnumerable<(SoundSource? Source, float Factor)> EffectSources();

    /// <summary>The controller's music sources with their factor of "MusicVolume".</summary>
    protected abstract IEnumerable<(SoundSource? Source, float Factor)> MusicSources();

    protected override void OnStart()
    {
        OnSoundVolumeChange();
        OnMusicVolumeChange();
    }

    public virtual void OnSoundVolumeChange() => Apply(SoundGroup.Effects, EffectSources());

    public void OnMusicVolumeChange() => Apply(SoundGroup.Music, MusicSources());

    private void Apply(SoundGroup group, IEnumerable<(SoundSource? Source, float Factor)> sources)
    {
        var volume = StoredVolumes.Of(group, Prefs);
        foreach (var (source, factor) in sources)
            if (source != null) source.Volume = volume * factor;
        foreach (var root in Object.Scene.Roots)
            foreach (var follower in root.GetAllInChildren<FollowsVolume>(includeInactive: true))
                if (follower.Group == group) follower.Apply();
    }
}

/// <summary>
/// Beside a sound source of the scene's design (weather, explosions, thunder): its volume is <see cref="Factor"/>
/// times the stored factor of its <see cref="Group"/>, set whenever it is switched on and at each volume change.
/// </summary>
public sealed class FollowsVolume : Script
{
    public SoundGroup Group { get; set; } = SoundGroup.Effects;
    /// <summary>The source's volume at full stored volume.</summary>
    public float Factor { get; set; } = 1f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        var source = Object.Get<SoundSource>();
        if (source != null) source.Volume = StoredVolumes.Of(Group, Prefs) * Factor;
    }
}
