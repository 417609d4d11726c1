namespace BusGame.Platform;

/// <summary>What happened with a full-screen ad in a recorded run.</summary>
public enum ReplayAdKind : byte
{
    /// <summary>An ad covered the screen from this frame on (<see cref="ReplayAdEvent.Format"/>, <see cref="ReplayAdEvent.Seconds"/>).</summary>
    Shown,
    /// <summary>From this frame on no ad covered the screen.</summary>
    Closed,
    /// <summary>A watched video's reward was paid in this frame (<see cref="ReplayAdEvent.Value"/>: the reward asked for).</summary>
    Reward,
}

/// <summary>
/// One ad moment of a run, by the frame (counted from 0) at whose start it stood. An ad's coming and going and its
/// reward hang on the ad network's own timing, which no recorded input repeats, so a run keeps them and its
/// playback puts them back instead of asking the network.
/// </summary>
public readonly record struct ReplayAdEvent(int Frame, ReplayAdKind Kind, AdFormat Format = AdFormat.Interstitial, float Seconds = 0f, int Value = 0);

/// <summary>The ad moments in the file: a count, then each as frame steps from the one before.</summary>
internal static class ReplayAdCodec
{
    public static void Write(BinaryWriter w, IReadOnlyList<ReplayAdEvent> events)
    {
        w.Write7BitEncodedInt(events.Count);
        var last = 0;
        foreach (var e in events)
        {
            w.Write7BitEncodedInt(Math.Max(0, e.Frame - last));
            last = Math.Max(last, e.Frame);
            w.Write((byte)e.Kind);
            w.Write((byte)e.Format);
            w.Write(e.Seconds);
            w.Write(e.Value);
        }
    }

    public static void Read(BinaryReader r, List<ReplayAdEvent> events)
    {
        var n = r.ReadCount(1 << 20, leastBytesEach: 11);
        var frame = 0;
        for (var i = 0; i < n; i++)
        {
            frame += r.Read7BitEncodedInt();
            var kind = (ReplayAdKind)r.ReadByte();
            var format = (AdFormat)r.ReadByte();
            if (kind > ReplayAdKind.Reward || format > AdFormat.Rewarded) throw new InvalidDataException($"an ad moment of unknown kind {(int)kind}/{(int)format}");
            var seconds = r.ReadSingle();
            events.Add(new ReplayAdEvent(frame, kind, format, float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f, r.ReadInt32()));
        }
    }
}
