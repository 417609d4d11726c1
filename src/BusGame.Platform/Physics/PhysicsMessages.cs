namespace BusGame.Platform;

/// <summary>The physics library's own messages reach the game's log: information and warnings the file, errors the terminal too.</summary>
public static class PhysicsMessages
{
    /// <summary>Send the library's messages to the log (one listener for the process: the library's is a static one).</summary>
    public static void SendTo(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Jitter2.Logger.Listener = (level, message) =>
        {
            var line = $"Physics library {level.ToString().ToLowerInvariant()}: {message}";
            if (level == Jitter2.Logger.LogLevel.Error) log.Line(line);
            else log.Trace(line);
        };
    }
}
