namespace BusGame.Platform;

/// <summary>
/// Records the level being played: at its start the seed, the clocks and the saved game, while it runs every
/// frame's input and frame time, and the bus's pose for a ghost. The game says when a level begins
/// (<see cref="Begin"/>, from the scene loader's <see cref="SceneLoader.Loading"/> event); the run ends when its
/// scene unloads or the game quits, and then goes to the <see cref="Library"/> (when there is one).
/// </summary>
public sealed class ReplayRecorder : EngineSystem, IFrameTap
{
    /// <summary>Steps of the recorded frame time: 1/60 s is exactly 1024 of them.</summary>
    public const float FrameTimeUnits = 61440f;

    /// <summary>Frames kept as objects before the older ones are packed (ten seconds at 60 frames a second: a pack is then short enough not to show as a slow frame).</summary>
    public const int PackEvery = 600;

    private ReplayLevel? _level;
    private ReplayFile? _file;
    private int _runs;
    private int _errorsAtStart;
    private InputFrame? _lastInput; // devices as they were the frame before: the same object while nothing changes
    private AdShowing? _lastAd; // the full-screen ad noted last
    private bool _full; // the run reached the frames a replay holds

    /// <summary>Where finished runs are kept; null keeps them in memory only (<see cref="Last"/>).</summary>
    public ReplayLibrary? Library { get; set; }

    /// <summary>Round each frame time to 1/61440 s before the game sees it (a window's frame times then pack small).</summary>
    public bool QuantizeFrameTime { get; set; }

    /// <summary>The run being recorded, or null between levels.</summary>
    public ReplayFile? Current => _file;
    /// <summary>The last run that ended.</summary>
    public ReplayFile? Last { get; private set; }
    /// <summary>Where the last run was written; null when it was not.</summary>
    public string? LastPath { get; private set; }

    protected internal override void OnAdded() => Engine.Scenes.Loaded += OnLoaded;

    /// <summary>A level is about to be built: start from a known seed and remember how everything stands.</summary>
    public void Begin(ReplayLevel level)
    {
        End();
        _lastInput = null;
        _lastAd = null;
        _full = false;
        var seed = unchecked(Engine.Random.Seed + _runs++);
        Engine.Random.Reseed(seed);
        _level = level;
        _errorsAtStart = Engine.ErrorCount;
        var t = Engine.Time;
        _file = new ReplayFile
        {
            GameVersion = level.GameVersion,
            Build = GameBuild.Source,
            Runtime = GameBuild.Kind,
            Arithmetic = GameBuild.Arithmetic,
            SceneIndex = level.SceneIndex,
            SceneName = level.SceneName,
            Mode = level.Mode,
            Level = level.Level,
            Bus = level.Bus,
            Seed = seed,
            Autopilot = level.Autopilot,
            GameClock = t.GameClock,
            RealClock = t.RealClock,
            FrameCount = t.FrameCount,
            TimeScale = t.TimeScale,
            RecordedUtc = DateTime.UtcNow,
            Prefs = Engine.Prefs is MemoryPreferenceStore m ? level.SavedGame?.Invoke(m.Snapshot) ?? m.Snapshot : new Dictionary<string, PrefValue>(),
        };
        // Room up front for the frames and poses of a pack: no list grows in the middle of a drive.
        _file.Frames.Capacity = PackEvery;
        _file.PreparePacking(seconds: 300);
        _file.Poses.Capacity = _file.PoseTimes.Capacity = PackEvery / ReplayFile.PoseEvery + 2;
        Engine.FrameTap = this;
    }

    private void OnLoaded(Scene scene)
    {
        if (_file != null && _level != null && scene.BuildIndex == _level.SceneIndex && _file.Fingerprint == 0)
            _file.Fingerprint = SceneFingerprint.Of(scene);
    }

    float IFrameTap.OnFrameStart(float realSeconds)
    {
        if (_file == null) return realSeconds;
        if (_file.RecordedFrames >= ReplayFile.MaxFrames)
        {
            if (_file.RecordedFrames == ReplayFile.MaxFrames && !_full) Engine.Log.Line($"This run is longer than a replay holds ({ReplayFile.MaxFrames} frames): its recording stops here.");
            _full = true;
            return realSeconds;
        }
        if (QuantizeFrameTime && float.IsFinite(realSeconds))
            realSeconds = MathF.Round(Math.Clamp(realSeconds, 0f, 1f) * FrameTimeUnits) / FrameTimeUnits;
        _lastInput = Engine.Input.Capture(_lastInput);
        _file.Frames.Add(new ReplayFrame(realSeconds, _lastInput, DriveFrame.Of(Engine.GetSystem<DriveInput>())));
        NoteAd();
        if (_file.Frames.Count >= PackEvery) _file.PackFrames(keep: 1);
        if ((_file.RecordedFrames - 1) % ReplayFile.PoseEvery == 0)
        {
            var t = _level!.Subject();
            _file.Poses.Add(t == null ? (_file.Poses.Count > 0 ? _file.Poses[^1] : default) : new Pose(t.Position, t.Rotation));
            _file.PoseTimes.Add((float)(Engine.Time.GameClock - _file.GameClock));
        }
        return realSeconds;
    }

    /// <summary>A full-screen ad came or went since the frame before: the frame starts with it (or without it).</summary>
    private void NoteAd()
    {
        var showing = (Engine.Ads as LocalAdNetwork)?.Showing;
        if (showing == _lastAd) return;
        _lastAd = showing;
        var frame = _file!.RecordedFrames - 1;
        _file.AdEvents.Add(showing == null
            ? new ReplayAdEvent(frame, ReplayAdKind.Closed)
            : new ReplayAdEvent(frame, ReplayAdKind.Shown, showing.Format, showing.Seconds));
    }

    /// <summary>A watched video's reward is paid in this frame (<paramref name="reward"/>: which one): the run keeps it to pay it again when played.</summary>
    public void NoteAdReward(int reward)
    {
        if (_file == null || _file.RecordedFrames == 0) return;
        _file.AdEvents.Add(new ReplayAdEvent(_file.RecordedFrames - 1, ReplayAdKind.Reward, Value: reward));
    }

    protected internal override void AfterLateUpdate()
    {
        if (_file == null || _level == null || _file.RecordedFrames == 0) return;
        if (_file.StartSeconds < 0 && _level.Started?.Invoke() == true) _file.StartSeconds = (float)(Engine.Time.GameClock - _file.GameClock);
        if (_file.Outcome != ReplayOutcome.Unfinished) return;
        var outcome = _level.Outcome();
        if (outcome == ReplayOutcome.Unfinished) return;
        _file.Outcome = outcome;
        _file.OutcomeFrame = _file.RecordedFrames - 1;
        _file.OutcomeSeconds = (float)(Engine.Time.GameClock - _file.GameClock);
    }

    protected internal override void OnSceneUnloaded(Scene scene)
    {
        // The frame that asked for the load is left out: played back, it would leave the level too.
        if (_file != null && _level != null && scene.BuildIndex == _level.SceneIndex && _file.Frames.Count > 0 && !_full) _file.Frames.RemoveAt(_file.Frames.Count - 1);
        End();
    }

    /// <summary>Opens a replay file for watching (the window host starts a viewer); null where runs cannot be watched.</summary>
    public Action<string>? Watch { get; set; }

    /// <summary>
    /// Watch the run so far (the win or fail menu's button): a copy of it goes to the library's watch file and to
    /// <see cref="Watch"/>; the recording goes on. Returns the file's path, or null (logged) when that cannot be.
    /// </summary>
    public string? WatchCurrent()
    {
        var file = _file ?? Last;
        if (file == null || Library == null || Watch == null)
        {
            Engine.Log.Line("There is no replay to watch here.");
            return null;
        }
        var copy = file.Snapshot();
        if (Engine.ErrorCount > _errorsAtStart && copy.Outcome == ReplayOutcome.Unfinished) copy.Outcome = ReplayOutcome.Error;
        var path = Library.SaveWatchCopy(copy, Engine.Log);
        if (path != null) Watch(path);
        return path;
    }

    /// <summary>End the run being recorded (the game quits, or a test has what it needs); returns it.</summary>
    public ReplayFile? End(bool crashed = false)
    {
        var file = _file;
        if (file == null) return null;
        _file = null;
        _level = null;
        file.UnpackFrames();
        if (Engine.FrameTap == this) Engine.FrameTap = null;
        var errors = Engine.ErrorCount > _errorsAtStart;
        if (crashed || errors) file.Outcome = ReplayOutcome.Error;
        Last = file;
        LastPath = null;
        if (Library != null && file.Frames.Count > 0)
        {
            LastPath = Library.Save(file, Engine.Log);
            if (LastPath != null && (crashed || errors))
                Engine.Log.Line($"This run {(crashed ? "ended in an exception" : "had an error")}; its replay is kept at {LastPath} (watch it with --replay).");
        }
        return file;
    }
}
