namespace BusGame.Platform;

/// <summary>What a timed sequence waits for: <c>yield return Wait.Game(1.5f)</c>, <c>Wait.Real(2)</c>, or <c>null</c> for the next frame.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool real)
    {
        Seconds = seconds;
        IsReal = real;
    }

    public float Seconds { get; }
    public bool IsReal { get; }

    /// <summary>Wait in game time: stands still while the time scale is 0.</summary>
    public static Wait Game(float seconds) => new(seconds, false);

    /// <summary>Wait in real time, whatever the time scale.</summary>
    public static Wait Real(float seconds) => new(seconds, true);

    public override string ToString() => IsReal ? $"real {Seconds}s" : $"game {Seconds}s";
}

/// <summary>
/// A running timed sequence. It belongs to a component and stops when that component's object is
/// deactivated or destroyed, or when its scene ends. It is resumed at one point of the frame, after the
/// per-frame steps; a wait always lasts at least until the next frame.
/// </summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait?> routine, string name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; internal set; } = true;
    internal IEnumerator<Wait?> Routine { get; }
    internal long StartFrame;
    internal double WakeAt;
    internal bool WakeReal;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!InStep) DisposeRoutine();
    }

    // True while the routine's own code runs: it cannot be disposed from inside itself.
    internal bool InStep;

    internal void DisposeRoutine()
    {
        // A finally block of the routine may throw; that must not escape into whoever stopped it.
        try { Routine.Dispose(); }
        catch (Exception e) { Owner.Object?.Engine.ReportError(Owner, "sequence " + Name + " stop", e); }
    }

    public override string ToString() => Name;
}

/// <summary>A call of an operation after a game-time delay; <see cref="Cancel"/> drops it.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action action, double due, string name)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Name = name;
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool IsPending { get; internal set; } = true;
    internal Action Action { get; }
    internal double Due { get; }

    public void Cancel() => IsPending = false;
}

/// <summary>Runs the timed sequences and delayed calls of the engine.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _sequences = new();
    private readonly List<DelayedCall> _delayed = new();

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int RunningCount => _sequences.Count(s => s.IsRunning);
    public IEnumerable<Sequence> Running => _sequences.Where(s => s.IsRunning);

    internal Sequence Start(Component owner, IEnumerator<Wait?> routine, string name)
    {
        var seq = new Sequence(owner, routine, ShortName(name));
        if (owner.Destroyed || owner.Object == null || !owner.Object.ActiveInHierarchy)
        {
            _engine.Log.Line($"Sequence {seq.Name} not started: {owner} is inactive.");
            seq.IsRunning = false;
            return seq;
        }
        _sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    internal DelayedCall Delay(Component owner, Action action, float delay, string name)
    {
        var call = new DelayedCall(owner, action, _engine.Time.GameClock + Math.Max(0f, delay), ShortName(name));
        _delayed.Add(call);
        return call;
    }

    // By index: a stopped routine's finally block may start another sequence.
    internal void StopOwnedBy(Component owner)
    {
        for (var i = 0; i < _sequences.Count; i++)
            if (_sequences[i].Owner == owner) _sequences[i].Stop();
    }

    internal void StopOnObject(SceneObject o)
    {
        for (var i = 0; i < _sequences.Count; i++)
            if (_sequences[i].IsRunning && _sequences[i].Owner.Object == o) _sequences[i].Stop();
    }

    internal void CancelDelayedOf(Component owner)
    {
        foreach (var d in _delayed)
            if (d.Owner == owner) d.IsPending = false;
    }

    /// <summary>Resume the sequences whose waits are over, then run the due delayed calls.</summary>
    internal void Tick()
    {
        var time = _engine.Time;
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning) continue;
            if (time.FrameCount <= s.StartFrame) continue;
            var now = s.WakeReal ? time.RealClock : time.GameClock;
            if (now + 1e-7 < s.WakeAt) continue;
            Advance(s);
        }
        _sequences.RemoveAll(static s => !s.IsRunning);

        count = _delayed.Count;
        for (var i = 0; i < count; i++)
        {
            var d = _delayed[i];
            if (!d.IsPending) continue;
            if (d.Owner.Destroyed) { d.IsPending = false; continue; }
            if (time.GameClock + 1e-7 < d.Due) continue;
            d.IsPending = false;
            try { d.Action(); }
            catch (Exception e) { _engine.ReportError(d.Owner, "delayed call " + d.Name, e); }
        }
        if (count > 0) _delayed.RemoveAll(static d => !d.IsPending);
    }

    internal void Clear()
    {
        foreach (var s in _sequences) s.Stop();
        _sequences.Clear();
        _delayed.Clear();
    }

    private void Advance(Sequence s)
    {
        bool more;
        s.InStep = true;
        try { more = s.Routine.MoveNext(); }
        catch (Exception e)
        {
            _engine.ReportError(s.Owner, "sequence " + s.Name, e);
            more = false;
        }
        finally { s.InStep = false; }
        if (!more || !s.IsRunning)
        {
            // Stopped from inside its own step (its object was deactivated), or finished.
            s.IsRunning = false;
            s.DisposeRoutine();
            return;
        }
        var time = _engine.Time;
        s.StartFrame = time.FrameCount;
        var wait = s.Routine.Current;
        if (wait is { } w)
        {
            s.WakeReal = w.IsReal;
            s.WakeAt = (w.IsReal ? time.RealClock : time.GameClock) + Math.Max(0f, w.Seconds);
        }
        else
        {
            s.WakeReal = false;
            s.WakeAt = double.MinValue;
        }
    }

    private static string ShortName(string expression)
    {
        // "EngineStarting()" -> "EngineStarting"
        var p = expression.IndexOf('(');
        var name = p > 0 ? expression[..p] : expression;
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }
}
