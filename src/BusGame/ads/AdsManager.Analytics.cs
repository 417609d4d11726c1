using BusGame.Platform;

namespace BusGame;

// Analytics: the service's dependency check, the events, and the remote-value defaults table.
public sealed partial class AdsManager
{
    /// <summary>Name to default value of every remote value, once the service reported itself available; empty before.</summary>
    public IReadOnlyDictionary<string, object> RemoteDefaults => _remoteDefaults;
    private readonly Dictionary<string, object> _remoteDefaults = new();

    /// <summary>Starts the dependency check (off the main loop) and returns; the answer comes back on the main loop.</summary>
    public void InitializeAnalytics()
    {
        var service = Engine.Analytics;
        if (service == null) return;
        service.CheckAndFixDependenciesAsync().ContinueOnMainLoop(this, status =>
        {
            _dependencyStatus = status;
            if (status != DependencyStatus.Available) return;
            service.SetAnalyticsCollectionEnabled(true);
            BuildRemoteDefaults();
        });
    }

    private void BuildRemoteDefaults()
    {
        _remoteDefaults.Clear();
        // Names are meant to be unique across the lists; a repeated one keeps its last default.
        if (!_isArrayNullOrEmpty(_FloatValues))
            foreach (var v in _FloatValues!) _remoteDefaults[v.Name] = v.defaultValue;
        if (!_isArrayNullOrEmpty(_StringValues))
            foreach (var v in _StringValues!) _remoteDefaults[v.Name] = v.defaultValue;
        if (!_isArrayNullOrEmpty(_BoleanValues))
            foreach (var v in _BoleanValues!) _remoteDefaults[v.Name] = v.defaultValue;
    }

    /// <summary>
    /// Passes the event on once the service is available, unless the player has switched analytics off in the
    /// settings; before the check has answered, and for good when it answered "unavailable", the event is dropped.
    /// </summary>
    public void LogEvent(string _logevent)
    {
        if (_dependencyStatus != DependencyStatus.Available) return;
        if (!AnalyticsSetting.IsOn(Prefs)) return;
        // Statistics are a side channel: whatever the service does, the caller's level, cut-scene or payment goes on.
        try { Engine.Analytics?.LogEvent(_logevent); }
        catch (Exception e) { Log.Line($"Analytics event '{_logevent}' was dropped: {e.GetType().Name}: {e.Message}"); }
    }

    public static bool _isArrayNullOrEmpty(StringValues[]? list) => list == null || list.Length == 0;
    public static bool _isArrayNullOrEmpty(FloatValues[]? list) => list == null || list.Length == 0;
    public static bool _isArrayNullOrEmpty(BoleanValues[]? list) => list == null || list.Length == 0;
}

/// <summary>The player's choice in the settings: whether play statistics are written to the analytics file.</summary>
public static class AnalyticsSetting
{
    public static bool IsOn(IPreferenceStore store) => Prefs.Analytics.Get(store) != 0;
    public static void Set(IPreferenceStore store, bool on) => Prefs.Analytics.Set(store, on ? 1 : 0);
}
