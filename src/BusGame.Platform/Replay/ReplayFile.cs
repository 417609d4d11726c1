using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace BusGame.Platform;

/// <summary>How a recorded run ended.</summary>
public enum ReplayOutcome : byte { Unfinished, Won, Failed, Error }

/// <summary>
/// One recorded level run: what the level was (scene, mode, level, bus, the game's version and a fingerprint of
/// the level as built), where the clocks and the random draws stood when it began, the saved game at that
/// moment, and every frame's input; the bus's pose a few times a second for a ghost; the full-screen ads it met.
/// On disk: "BGRP", the format version, the deflated body and a checksum of all before it.
/// </summary>
public sealed class ReplayFile
{
    public const int FormatVersion = 4;
    /// <summary>Format 1 lacks <see cref="StartSeconds"/>, format 2 <see cref="AdEvents"/> and format 3 <see cref="Build"/>; they still read.</summary>
    public const int OldestFormatVersion = 1;
    public const int PoseEvery = 10;
    private static readonly byte[] Magic = "BGRP"u8.ToArray();
    private const int ChecksumBytes = 8;
    /// <summary>Far more than an hour of play: a larger file is not one of ours.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>What the body may unpack to: a file that inflates past it is refused before it fills the memory.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;
    /// <summary>Frames a run holds at most (nine hours at 60 a second); the recorder stops there too.</summary>
    public const int MaxFrames = 1 << 21;
    /// <summary>Longest text of a run (a version, a scene's name, a stored text, a frame's typed text), in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 4096;

    public string GameVersion { get; init; } = "";
    /// <summary>The digest of the sources of the build that recorded the run (<see cref="GameBuild.Source"/>); empty before format 4.</summary>
    public string Build { get; set; } = "";
    /// <summary>"native" or "jit": which kind of build recorded it (said in a refusal; the same sources play alike in both).</summary>
    public string Runtime { get; init; } = "";
    /// <summary>How the recording process rounded its vector maths (<see cref="GameBuild.Arithmetic"/>); empty before format 4.</summary>
    public string Arithmetic { get; set; } = "";
    public int SceneIndex { get; init; }
    public string SceneName { get; init; } = "";
    public int Mode { get; init; }
    public int Level { get; init; }
    public int Bus { get; init; }
    public int Seed { get; init; }
    /// <summary>The window's autopilot drove (it presses the start button in code, so watching the run needs it again).</summary>
    public bool Autopilot { get; init; }
    public ulong Fingerprint { get; set; }
    public double GameClock { get; init; }
    public double RealClock { get; init; }
    public long FrameCount { get; init; }
    public float TimeScale { get; init; } = 1f;
    public DateTime RecordedUtc { get; init; }
    public ReplayOutcome Outcome { get; set; }
    /// <summary>Game seconds from the level's start to its outcome.</summary>
    public float OutcomeSeconds { get; set; }
    /// <summary>The frame (counted from 0) in which the outcome showed; -1 when there was none.</summary>
    public int OutcomeFrame { get; set; } = -1;
    /// <summary>Game seconds from the level's start to the first frame its bus could be driven (its engine ran); -1 when not known.</summary>
    public float StartSeconds { get; set; } = -1f;
    /// <summary>Game seconds from the engine's start to the outcome: the drive itself (from the level's start when the start is not known).</summary>
    public float DriveSeconds => StartSeconds >= 0 && StartSeconds <= OutcomeSeconds ? OutcomeSeconds - StartSeconds : OutcomeSeconds;
    public IReadOnlyDictionary<string, PrefValue> Prefs { get; init; } = new Dictionary<string, PrefValue>();
    public List<ReplayFrame> Frames { get; init; } = new();

    // A long recording keeps its older frames and poses packed in the file's own codes, one pack after another in
    // a buffer made at the run's start (and doubled, seldom, when a long run outgrows it), so a free drive of an
    // hour holds a few megabytes, not an object per frame, and a frame that packs allocates nothing. Unpack before
    // reading Frames or Poses as a whole.
    private PackBuffer? _packedFrames, _packedPoses;
    private int _packedFrameCount;

    /// <summary>Frames recorded so far, packed or not.</summary>
    public int RecordedFrames => _packedFrameCount + Frames.Count;

    /// <summary>Room for about <paramref name="seconds"/> of packed frames and poses, made now rather than mid-drive.</summary>
    internal void PreparePacking(int seconds)
    {
        _packedFrames ??= new PackBuffer(Math.Clamp(seconds, 1, 3600) * 60 * 24);
        _packedPoses ??= new PackBuffer(Math.Clamp(seconds, 1, 3600) * 60 / PoseEvery * 12);
    }

    /// <summary>Packs all frames but the last <paramref name="keep"/>, and every pose but the last.</summary>
    internal void PackFrames(int keep)
    {
        PreparePacking(60);
        var n = Frames.Count - keep;
        if (n > 0)
        {
            ReplayFrameCodec.Write(_packedFrames!.Writer, Frames, 0, n);
            _packedFrameCount += n;
            Frames.RemoveRange(0, n);
        }
        var p = Math.Min(Poses.Count, PoseTimes.Count) - 1;
        if (p <= 0) return;
        PoseCodec.Write(_packedPoses!.Writer, Poses, PoseTimes, p);
        Poses.RemoveRange(0, p);
        PoseTimes.RemoveRange(0, p);
    }

    /// <summary>Brings packed frames and poses back in front of the others, so <see cref="Frames"/> and <see cref="Poses"/> hold the whole run.</summary>
    internal void UnpackFrames()
    {
        if (_packedFrames is { Length: > 0 } frames)
        {
            var all = new List<ReplayFrame>(RecordedFrames);
            frames.ReadAll(r => all.AddRange(ReplayFrameCodec.Read(r)));
            all.AddRange(Frames);
            Frames.Clear();
            Frames.AddRange(all);
            frames.Clear();
            _packedFrameCount = 0;
        }
        if (_packedPoses is not { Length: > 0 } packed) return;
        var poses = new List<Pose>();
        var times = new List<float>();
        packed.ReadAll(r => PoseCodec.Read(r, poses, times));
        poses.AddRange(Poses);
        times.AddRange(PoseTimes);
        Poses.Clear();
        Poses.AddRange(poses);
        PoseTimes.Clear();
        PoseTimes.AddRange(times);
        packed.Clear();
    }

    /// <summary>Packs written one after another into one growing buffer, read back in order.</summary>
    private sealed class PackBuffer
    {
        private readonly MemoryStream _stream;

        public PackBuffer(int capacity)
        {
            _stream = new MemoryStream(capacity);
            Writer = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        }

        public BinaryWriter Writer { get; }
        public long Length => _stream.Length;

        public void ReadAll(Action<BinaryReader> readPack)
        {
            Writer.Flush();
            using var r = new BinaryReader(new MemoryStream(_stream.GetBuffer(), 0, (int)_stream.Length, writable: false), Encoding.UTF8);
            while (r.BaseStream.Position < r.BaseStream.Length) readPack(r);
        }

        public void Clear() => _stream.SetLength(0);
    }

    /// <summary>The bus's pose every <see cref="PoseEvery"/> frames, from the first.</summary>
    public List<Pose> Poses { get; init; } = new();
    /// <summary>Game seconds from the level's start at each of <see cref="Poses"/>.</summary>
    public List<float> PoseTimes { get; init; } = new();
    /// <summary>The run's full-screen ads and their rewards, in frame order.</summary>
    public List<ReplayAdEvent> AdEvents { get; init; } = new();

    /// <summary>A copy of the run as it stands (its lists copied: the recording may go on).</summary>
    public ReplayFile Snapshot()
    {
        UnpackFrames();
        return new ReplayFile
        {
            GameVersion = GameVersion,
            Build = Build,
            Runtime = Runtime,
            Arithmetic = Arithmetic,
            SceneIndex = SceneIndex,
            SceneName = SceneName,
            Mode = Mode,
            Level = Level,
            Bus = Bus,
            Seed = Seed,
            Autopilot = Autopilot,
            Fingerprint = Fingerprint,
            GameClock = GameClock,
            RealClock = RealClock,
            FrameCount = FrameCount,
            TimeScale = TimeScale,
            RecordedUtc = RecordedUtc,
            Outcome = Outcome,
            OutcomeSeconds = OutcomeSeconds,
            OutcomeFrame = OutcomeFrame,
            StartSeconds = StartSeconds,
            Prefs = Prefs,
            Frames = new List<ReplayFrame>(Frames),
            Poses = new List<Pose>(Poses),
            PoseTimes = new List<float>(PoseTimes),
            AdEvents = new List<ReplayAdEvent>(AdEvents),
        };
    }

    /// <summary>Seconds of real time the frames cover.</summary>
    public double Seconds => Frames.Sum(f => (double)f.FrameTime);

    public byte[] ToBytes()
    {
        UnpackFrames();
        using var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
        {
            WriteHeader(w);
            ReplayFrameCodec.Write(w, Frames);
            PoseCodec.Write(w, Poses, PoseTimes);
            ReplayAdCodec.Write(w, AdEvents);
        }
        using var file = new MemoryStream();
        file.Write(Magic);
        file.Write(BitConverter.GetBytes((ushort)FormatVersion));
        file.Write(BitConverter.GetBytes((int)body.Length));
        body.Position = 0;
        body.CopyTo(file);
        file.Write(SHA256.HashData(file.ToArray()).AsSpan(0, ChecksumBytes));
        return file.ToArray();
    }

    /// <summary>
    /// The run in the bytes, or null with why it is refused (one sentence). Every count and length in the file is
    /// checked against a stated limit and against what is left of the file before anything is made for it, so a
    /// file from anywhere is read in bounded time and memory.
    /// </summary>
    public static ReplayFile? Parse(byte[] bytes, out string? refusal)
    {
        refusal = Check(bytes);
        if (refusal != null) return null;
        try
        {
            var body = Inflate(bytes, 10, bytes.Length - 10 - ChecksumBytes);
            if (body == null)
            {
                refusal = $"its content unpacks to more than {MaxBodyBytes / 1024 / 1024} MB, more than any run holds";
                return null;
            }
            using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
            var format = BitConverter.ToUInt16(bytes, 4);
            var file = ReadHeader(r, format);
            file.Frames.AddRange(ReplayFrameCodec.Read(r));
            PoseCodec.Read(r, file.Poses, file.PoseTimes);
            if (format >= 3) ReplayAdCodec.Read(r, file.AdEvents);
            return file;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or FormatException or OverflowException or DecoderFallbackException)
        {
            refusal = $"its content does not read ({e.Message})";
            return null;
        }
    }

    /// <summary>The deflated body unpacked, or null when it would pass <see cref="MaxBodyBytes"/>.</summary>
    private static byte[]? Inflate(byte[] bytes, int offset, int count)
    {
        using var z = new DeflateStream(new MemoryStream(bytes, offset, count, writable: false), CompressionMode.Decompress);
        using var body = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (body.Length + n > MaxBodyBytes) return null;
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }

    private static string? Check(byte[] bytes)
    {
        if (bytes.Length < 10 + ChecksumBytes || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return "it is not a replay of this game";
        var version = BitConverter.ToUInt16(bytes, 4);
        if (version is < OldestFormatVersion or > FormatVersion) return $"it is in replay format {version}, this game reads formats {OldestFormatVersion} to {FormatVersion}";
        var length = BitConverter.ToInt32(bytes, 6);
        if (length != bytes.Length - 10 - ChecksumBytes) return "it is cut short or has bytes added";
        var sum = SHA256.HashData(bytes.AsSpan(0, bytes.Length - ChecksumBytes));
        if (!sum.AsSpan(0, ChecksumBytes).SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes))) return "its checksum does not match (the file is damaged)";
        return null;
    }

    private void WriteHeader(BinaryWriter w)
    {
        w.WriteText(GameVersion, MaxTextBytes);
        w.Write(SceneIndex);
        w.WriteText(SceneName, MaxTextBytes);
        w.Write(Mode);
        w.Write(Level);
        w.Write(Bus);
        w.Write(Seed);
        w.Write(Autopilot);
        w.Write(Fingerprint);
        w.Write(GameClock);
        w.Write(RealClock);
        w.Write(FrameCount);
        w.Write(TimeScale);
        w.Write(RecordedUtc.Ticks);
        w.Write((byte)Outcome);
        w.Write(OutcomeSeconds);
        w.Write(OutcomeFrame);
        w.Write(StartSeconds);
        w.Write7BitEncodedInt(Prefs.Count);
        foreach (var (key, v) in Prefs.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteText(key, MaxTextBytes);
            w.Write((byte)v.Type);
            switch (v.Type)
            {
                case PrefType.Int: w.Write(v.Int); break;
                case PrefType.Float: w.Write(v.Float); break;
                default: w.WriteText(v.Text, MaxTextBytes); break;
            }
        }
        w.Write(Build);
        w.Write(Runtime);
        w.Write(Arithmetic);
    }

    private static ReplayFile ReadHeader(BinaryReader r, int format)
    {
        var version = r.ReadText(MaxTextBytes);
        int scene = r.ReadInt32();
        var sceneName = r.ReadText(MaxTextBytes);
        int mode = r.ReadInt32(), level = r.ReadInt32(), bus = r.ReadInt32(), seed = r.ReadInt32();
        var autopilot = r.ReadBoolean();
        var fingerprint = r.ReadUInt64();
        double gameClock = r.ReadDouble(), realClock = r.ReadDouble();
        var frameCount = r.ReadInt64();
        var timeScale = r.ReadSingle();
        var recorded = new DateTime(r.ReadInt64(), DateTimeKind.Utc);
        var outcome = (ReplayOutcome)r.ReadByte();
        var outcomeSeconds = r.ReadSingle();
        var outcomeFrame = r.ReadInt32();
        var startSeconds = format >= 2 ? r.ReadSingle() : -1f;
        var prefs = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        // A saved value takes at least three bytes: a key's length, one character, its kind.
        var n = r.ReadCount(100_000, leastBytesEach: 3);
        for (var i = 0; i < n; i++)
        {
            var key = r.ReadText(MaxTextBytes);
            prefs[key] = (PrefType)r.ReadByte() switch
            {
                PrefType.Int => PrefValue.Of(r.ReadInt32()),
                PrefType.Float => PrefValue.Of(r.ReadSingle()),
                PrefType.Text => PrefValue.Of(r.ReadText(MaxTextBytes)),
                var t => throw new InvalidDataException($"a saved value of unknown kind {(int)t}"),
            };
        }
        var build = format >= 4 ? r.ReadText(MaxTextBytes) : "";
        var runtime = format >= 4 ? r.ReadText(MaxTextBytes) : "";
        var arithmetic = format >= 4 ? r.ReadText(MaxTextBytes) : "";
        return new ReplayFile
        {
            GameVersion = version,
            Build = build,
            Runtime = runtime,
            Arithmetic = arithmetic,
            SceneIndex = scene,
            SceneName = sceneName,
            Mode = mode,
            Level = level,
            Bus = bus,
            Seed = seed,
            Autopilot = autopilot,
            Fingerprint = fingerprint,
            GameClock = gameClock,
            RealClock = realClock,
            FrameCount = frameCount,
            TimeScale = timeScale,
            RecordedUtc = recorded,
            Outcome = outcome,
            OutcomeSeconds = outcomeSeconds,
            OutcomeFrame = outcomeFrame,
            StartSeconds = startSeconds,
            Prefs = prefs,
        };
    }
}

/// <summary>Poses as centimetre steps from the one before and a rotation to about half a degree: enough to draw a ghost.</summary>
internal static class PoseCodec
{
    public static void Write(BinaryWriter w, IReadOnlyList<Pose> poses, IReadOnlyList<float> times) => Write(w, poses, times, poses.Count);

    /// <summary>The first <paramref name="count"/> poses.</summary>
    public static void Write(BinaryWriter w, IReadOnlyList<Pose> poses, IReadOnlyList<float> times, int count)
    {
        count = Math.Clamp(count, 0, poses.Count);
        w.Write7BitEncodedInt(count);
        var last = (X: 0L, Y: 0L, Z: 0L);
        var lastMs = 0L;
        for (var i = 0; i < count; i++)
        {
            var p = poses[i];
            var c = (X: Cm(p.Position.X), Y: Cm(p.Position.Y), Z: Cm(p.Position.Z));
            w.Write7BitEncodedInt64(ZigZag(c.X - last.X));
            w.Write7BitEncodedInt64(ZigZag(c.Y - last.Y));
            w.Write7BitEncodedInt64(ZigZag(c.Z - last.Z));
            last = c;
            var ms = i < times.Count && float.IsFinite(times[i]) ? (long)MathF.Round(times[i] * 1000f) : lastMs;
            w.Write7BitEncodedInt64(ZigZag(ms - lastMs));
            lastMs = ms;
            var q = Quaternion.Normalize(p.Rotation);
            if (q.W < 0) q = -q;
            w.Write((sbyte)MathF.Round(q.X * 127));
            w.Write((sbyte)MathF.Round(q.Y * 127));
            w.Write((sbyte)MathF.Round(q.Z * 127));
        }
    }

    public static void Read(BinaryReader r, List<Pose> poses, List<float> times)
    {
        // Four steps and three rotation bytes a pose.
        var n = r.ReadCount(1 << 22, leastBytesEach: 7);
        long x = 0, y = 0, z = 0, ms = 0;
        for (var i = 0; i < n; i++)
        {
            x += UnZigZag(r.Read7BitEncodedInt64());
            y += UnZigZag(r.Read7BitEncodedInt64());
            z += UnZigZag(r.Read7BitEncodedInt64());
            ms += UnZigZag(r.Read7BitEncodedInt64());
            float qx = r.ReadSByte() / 127f, qy = r.ReadSByte() / 127f, qz = r.ReadSByte() / 127f;
            var qw = MathF.Sqrt(MathF.Max(0, 1 - qx * qx - qy * qy - qz * qz));
            poses.Add(new Pose(new Vector3(x / 100f, y / 100f, z / 100f), Quaternion.Normalize(new Quaternion(qx, qy, qz, qw))));
            times.Add(ms / 1000f);
        }
    }

    private static long Cm(float v) => float.IsFinite(v) ? (long)MathF.Round(Math.Clamp(v, -1e7f, 1e7f) * 100f) : 0;
    private static long ZigZag(long v) => (v << 1) ^ (v >> 63);
    private static long UnZigZag(long v) => (long)((ulong)v >> 1) ^ -(v & 1);
}
