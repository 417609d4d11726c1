namespace BusGame.Platform;

/// <summary>
/// Plays a recorded run back: when its scene loads, the seed and the clocks are put where they stood, and every
/// frame then takes the recorded frame time, input and drive command instead of the devices'. A run of another
/// game version, or of a level whose design changed since, is refused with one log line before a frame plays.
/// Add it to a fresh engine whose store holds <see cref="ReplayFile.Prefs"/>, then load <see cref="ReplayFile.SceneIndex"/>.
/// </summary>
public sealed class ReplayPlayer : EngineSystem, IFrameTap
{
    private readonly string _gameVersion;
    private bool _loaded;
    private int _nextAd;

    public ReplayPlayer(ReplayFile file, string gameVersion)
    {
        File = file;
        _gameVersion = gameVersion;
    }

    public ReplayFile File { get; }
    /// <summary>Why the run is not played; null while it plays or played.</summary>
    public string? Refusal { get; private set; }
    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }
    public bool Finished => Refusal != null || Frame >= File.Frames.Count;
    /// <summary>Seconds of the run played so far.</summary>
    public double Seconds { get; private set; }

    /// <summary>A watched video's reward is paid again at the frame it was paid in the run (with which reward it was); the game pays it.</summary>
    public event Action<int>? AdRewardReplayed;

    protected internal override void OnAdded()
    {
        var why = Mismatch(File, _gameVersion, GameBuild.Source, GameBuild.Arithmetic);
        if (why != null)
        {
            Refuse(why);
            return;
        }
        Engine.Scenes.Loading += OnLoading;
        Engine.Scenes.Loaded += OnLoaded;
        // The run's ads are the ones it met, when it met them: the network shows none of its own.
        if (Engine.Ads is LocalAdNetwork ads) ads.PlaysRecorded = true;
    }

    private void OnLoading(SceneDefinition def)
    {
        if (_loaded || Refusal != null || def.BuildIndex != File.SceneIndex) return;
        Engine.Random.Reseed(File.Seed);
        Engine.Time.Restore(File.GameClock, File.RealClock, File.FrameCount, File.TimeScale);
    }

    private void OnLoaded(Scene scene)
    {
        if (_loaded || Refusal != null || scene.BuildIndex != File.SceneIndex) return;
        _loaded = true;
        var built = SceneFingerprint.Of(scene);
        if (built != File.Fingerprint)
        {
            Refuse("the level has changed since it was recorded");
            return;
        }
        Engine.FrameTap = this;
    }

    /// <summary>
    /// Why a run recorded as <paramref name="file"/> says would not drive the same here, or null. The same sources
    /// play a run exactly in a native and a JIT build alike, as long as the maths rounds the same way: a processor
    /// that fuses multiply-adds (the JIT with AVX2) lands a level's objects a last bit apart from one that does not.
    /// </summary>
    public static string? Mismatch(ReplayFile file, string version, string build, string arithmetic)
    {
        if (file.GameVersion != version) return $"it was recorded by version {file.GameVersion} of the game, this is {version}";
        if (file.Build.Length == 0) return "it was recorded by an earlier build of the game, which did not note its build";
        if (file.Build != build) return $"it was recorded by another build of version {version} (build {file.Build}, this is {build}), whose code may drive it otherwise";
        if (file.Arithmetic != arithmetic)
            return $"it was recorded where the maths rounds as \"{file.Arithmetic}\" (a {file.Runtime} build), here it rounds as \"{arithmetic}\", so the bus would not drive the same";
        return null;
    }

    private void Refuse(string why)
    {
        Refusal = why;
        Engine.Log.Line($"Replay of {File.SceneName} (mode {File.Mode}, level {File.Level + 1}) refused: {why}.");
        if (Engine.FrameTap == this) Engine.FrameTap = null;
    }

    float IFrameTap.OnFrameStart(float realSeconds)
    {
        if (Finished) return 0f; // the run is over: the game stands still on its last frame
        PlayAds(Frame);
        var f = File.Frames[Frame++];
        Engine.Input.Apply(f.Input);
        f.Drive.ApplyTo(Engine.GetSystem<DriveInput>());
        Seconds += f.FrameTime;
        return f.FrameTime;
    }

    /// <summary>The ad moments that stood at the start of this frame: an ad comes on or goes, a reward is paid.</summary>
    private void PlayAds(int frame)
    {
        var ads = Engine.Ads as LocalAdNetwork;
        for (; _nextAd < File.AdEvents.Count && File.AdEvents[_nextAd].Frame <= frame; _nextAd++)
        {
            var e = File.AdEvents[_nextAd];
            switch (e.Kind)
            {
                case ReplayAdKind.Shown: ads?.ShowRecorded(e.Format, e.Seconds); break;
                case ReplayAdKind.Closed: ads?.CloseRecorded(); break; // when the replayed input has not closed it already
                case ReplayAdKind.Reward: AdRewardReplayed?.Invoke(e.Value); break;
            }
        }
    }

    /// <summary>Where the run's bus stood <paramref name="seconds"/> of game time after the level began (between recorded poses); null past the end or without poses.</summary>
    public static Pose? PoseAt(ReplayFile file, float seconds)
    {
        var times = file.PoseTimes;
        if (file.Poses.Count == 0 || times.Count != file.Poses.Count || seconds > times[^1]) return null;
        var j = times.BinarySearch(seconds);
        if (j >= 0) return file.Poses[j];
        j = ~j;
        if (j == 0) return file.Poses[0];
        var i = j - 1;
        var span = times[j] - times[i];
        var t = span > 0 ? Math.Clamp((seconds - times[i]) / span, 0f, 1f) : 1f;
        var a = file.Poses[i];
        var b = file.Poses[j];
        return new Pose(System.Numerics.Vector3.Lerp(a.Position, b.Position, t), System.Numerics.Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
