using System.Runtime.InteropServices;

namespace BusGame.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a shutdown, Ctrl+C, a closed terminal) ask the game to close as its
/// window's close box does, instead of ending the process at once: the frame loop ends, the run's recording is kept,
/// the saved game gets its last try and the log its closing line. The handlers run on another thread and only set a flag.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;

    public CloseSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // the default would end the process before anything is saved
                    _received ??= context.Signal.ToString();
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { } // a system without this signal
        }
    }

    /// <summary>The signal that asked the game to close; null while none has.</summary>
    public string? Received => _received;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
