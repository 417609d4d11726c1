namespace BusGame.Platform;

/// <summary>
/// Runs the engine with no window, no sound card and no network: a fixed frame time, an in-memory store
/// (unless one is given), recorded device services and a seeded random source. Tests and benchmarks use it.
/// </summary>
public sealed partial class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    /// <param name="log">Where the lines go besides memory (a test gives a real log file); echoLog puts them on the terminal instead.</param>
    public HeadlessHost(IPreferenceStore? store = null, int seed = 12345, float frameTime = DefaultFrameTime, bool echoLog = false, ILog? log = null)
    {
        Log = new MemoryLog(log ?? (echoLog ? new DebugLog(null) : null));
        Store = store ?? new MemoryPreferenceStore();
        App = new FakeAppServices(Log);
        FrameTime = frameTime;
        AdScheduler = new ManualAdScheduler();
        Ads = new LocalAdNetwork(AdScheduler, seed);
        Engine = new Engine(new EngineServices(Store, App, Log, new GameRandom(seed)) { Ads = Ads });
    }

    /// <summary>The ad network's events wait here until a test advances it (<see cref="RunAdEvents"/>).</summary>
    public ManualAdScheduler AdScheduler { get; }
    /// <summary>The local ad network; no analytics service unless a test sets <see cref="Engine.Analytics"/>.</summary>
    public LocalAdNetwork Ads { get; }

    /// <summary>Let the ad network's own thread catch up: finish every load and deliver every event now.</summary>
    public void RunAdEvents() => AdScheduler.RunAll();

    public Engine Engine { get; }
    public MemoryLog Log { get; }
    public IPreferenceStore Store { get; }
    public FakeAppServices App { get; }
    public float FrameTime { get; set; }
    public InputState Input => Engine.Input;
    public Scene Scene => Engine.Scenes.Current;

    /// <summary>Hooks run after every frame (tests use them to watch a value frame by frame).</summary>
    public event Action? AfterFrame;

    /// <summary>Load a scene now, as the game's first scene.</summary>
    public HeadlessHost Start(int buildIndex)
    {
        Engine.Scenes.LoadNow(buildIndex);
        return this;
    }

    /// <summary>Build a throw-away scene from a builder and make it the running one.</summary>
    public HeadlessHost StartScene(Action<Scene> build, int buildIndex = 99, string name = "Test")
    {
        Engine.Scenes.Register(buildIndex, name, build);
        return Start(buildIndex);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.RunFrame(FrameTime);
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Run frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Step(Math.Max(1, frames));
    }

    /// <summary>Run frames until the condition holds; false when it does not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Hold a key down for <paramref name="seconds"/>, then release it.</summary>
    public void Hold(Key key, float seconds)
    {
        Input.SetKey(key, true);
        Run(seconds);
        Input.SetKey(key, false);
    }

    /// <summary>Press and release a key across two frames.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>Press and release a gamepad button across two frames.</summary>
    public void TapPad(PadButton button)
    {
        Input.SetPadButton(button, true);
        Step();
        Input.SetPadButton(button, false);
        Step();
    }
}
