using BusGame.Platform;

namespace BusGame.Desktop;

/// <summary>
/// Replays watched from inside the game (the REPLAYS screen, the win and fail menus' WATCH REPLAY) play in the game's
/// own window: the game's engine stands still where the run was asked for, the run plays on an engine of its own
/// with the viewer's controls, and BACK (Escape, pad B, the bar's BACK) returns to the game as it stood.
/// </summary>
internal sealed class InWindowReplays
{
    private readonly Engine _game;
    private string? _asked;

    public InWindowReplays(Engine game, ReplayRecorder recorder)
    {
        _game = game;
        // Asked for inside a frame of the game: opened once that frame is over.
        recorder.Watch = path => _asked = path;
    }

    /// <summary>The run being watched, or null while the game plays.</summary>
    public ReplayWatch? Watch { get; private set; }
    public ReplayViewer? Viewer { get; private set; }

    /// <summary>The sound output, handed to the engine that is on the screen.</summary>
    public IAudioOutput? Audio { get; init; }

    /// <summary>The engine on the screen now.</summary>
    public Engine Current => Watch?.Engine ?? _game;

    /// <summary>After a frame of the game: open the run it asked for. False (the reason on the REPLAYS screen) when it cannot be watched.</summary>
    public bool OpenAsked()
    {
        if (_asked is not { } path) return false;
        _asked = null;
        var watch = ReplayWatch.Open(_game, path, out var refusal);
        if (watch == null)
        {
            _game.FindObjectOfType<BusGame.Design.ReplayList>()?.Refused(refusal ?? "This replay cannot be watched.");
            return false;
        }
        Watch = watch;
        Viewer = new ReplayViewer(watch.Player, _game.Log);
        _game.GetSystem<AudioSystem>().Output = null;
        watch.Engine.GetSystem<AudioSystem>().Output = Audio;
        return true;
    }

    /// <summary>Leave the run: its engine ends and the game goes on from where it stood.</summary>
    public void Back()
    {
        if (Watch == null) return;
        Watch.Close();
        Watch = null;
        Viewer = null;
        _game.GetSystem<AudioSystem>().Output = Audio;
        _game.Log.Line("Back from the replay.");
    }
}
