namespace BusGame.Platform;

/// <summary>What the analytics service's dependency check found: available, or why not.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The analytics service SDK. The dependency check runs off the main loop; the caller attaches its
/// continuation with <see cref="MainLoopContinuation.ContinueOnMainLoop{T}"/>. Collection starts switched off.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Check (and fix what it can of) what the service needs; finishes on another thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    /// <summary>Log an event by name only. Dropped while collection is off.</summary>
    void LogEvent(string name);
}

/// <summary>
/// Work handed to the main loop from other threads: run in the frame's input phase, before any script step.
/// </summary>
public sealed class MainLoopQueue : EngineSystem
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public override int Order => -300;

    /// <summary>Actions waiting for the next frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    protected internal override void BeforeUpdate()
    {
        // Only what was there when the frame began: a posted action that posts again waits for the next frame.
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Engine.Log.Line($"Error in work delivered to the main loop: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

public static class MainLoopContinuation
{
    /// <summary>
    /// When the task finishes with a result, run the continuation on the main loop of the owner's engine, in the
    /// next frame's input phase (never after the owner is destroyed). A task that fails or is cancelled runs nothing: it ended without a result.
    /// Call on the main loop.
    /// </summary>
    public static void ContinueOnMainLoop<T>(this Task<T> task, Component owner, Action<T> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(owner);
        var queue = owner.Engine.GetSystem<MainLoopQueue>();
        var log = owner.Log;
        task.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) queue.Post(() =>
            {
                if (!owner.Destroyed) continuation(t.Result);
            });
            else log.Line($"A background check ended without a result: {t.Exception?.GetBaseException().Message ?? "cancelled"}.");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
