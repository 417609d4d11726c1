namespace BusGame.Platform;

/// <summary>
/// Where the ad network's delayed work runs: load completions and events. Actions run one at a time, by due
/// time, and in the order they were scheduled when due together.
/// </summary>
public interface IAdScheduler
{
    void Schedule(TimeSpan delay, Action action);
}

/// <summary>
/// The network's own thread, as a real SDK has: a background thread that runs the actions when they are due,
/// so every ad event arrives off the main loop. An action that throws is logged and the thread goes on.
/// </summary>
public sealed class BackgroundAdScheduler : IAdScheduler, IDisposable
{
    private readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
    private readonly object _gate = new();
    private readonly Thread _thread;
    private readonly ILog _log;
    private long _seq;
    private bool _stopped;

    public BackgroundAdScheduler(ILog log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad network" };
        _thread.Start();
    }

    public void Schedule(TimeSpan delay, Action action)
    {
        var due = Environment.TickCount64 + (long)Math.Max(0, delay.TotalMilliseconds);
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(action, (due, _seq++));
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        var wait = key.Due - Environment.TickCount64;
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                    }
                    else Monitor.Wait(_gate);
                }
                action = _queue.Dequeue();
            }
            try { action(); }
            catch (Exception e) { _log.Line($"Error in an ad network event: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.Pulse(_gate);
        }
    }
}

/// <summary>
/// A scheduler the caller drives: nothing runs until <see cref="Advance"/> or <see cref="RunAll"/>, on the
/// caller's thread. Headless runs use it so ad events arrive between frames at moments a test chooses.
/// </summary>
public sealed class ManualAdScheduler : IAdScheduler
{
    private readonly PriorityQueue<Action, (double Due, long Seq)> _queue = new();
    private long _seq;

    /// <summary>Seconds this scheduler has been advanced.</summary>
    public double Now { get; private set; }

    /// <summary>Actions waiting to run.</summary>
    public int Pending => _queue.Count;

    public void Schedule(TimeSpan delay, Action action) => _queue.Enqueue(action, (Now + Math.Max(0, delay.TotalSeconds), _seq++));

    /// <summary>Move the clock on by some seconds and run what has become due, in order (also what those schedule, when due).</summary>
    public void Advance(double seconds)
    {
        Now += Math.Max(0, seconds);
        while (_queue.TryPeek(out _, out var key) && key.Due <= Now + 1e-9) _queue.Dequeue()();
    }

    /// <summary>Run everything, however far in the future, including what the actions schedule.</summary>
    public void RunAll()
    {
        while (_queue.TryPeek(out _, out var key))
        {
            if (key.Due > Now) Now = key.Due;
            _queue.Dequeue()();
        }
    }
}
