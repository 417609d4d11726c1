/*
 * Packs a run's frames into a byte stream and reads them back, each frame holding its frame time,
 * its device input and its drive command. The writer compares each frame with the one before and
 * stores a mask of the changed parts followed by their values, or adds the frame to a count of
 * unchanged ones. The reader keeps a current frame, patches it with each mask it meets and repeats
 * it for each count. Nothing in the stream names or measures a part, so the mask bits and the
 * order of values must be the same in writer and reader. Counts and texts are checked against
 * limits before memory is taken for them.
 */
using System.Numerics;
using System.Text;

namespace BusGame.Platform;

/// <summary>The drive command the bus's physics read at the start of a frame (the devices' or a driver's in code).</summary>
public readonly record struct DriveFrame(bool External, bool Handbrake, float Throttle, float Brake, float Steer, float SteerKeys)
{
    /// <summary>
    /// The arguments go by position and four of them are floats, so a swapped pair would still
    /// compile and play back wrongly.
    /// </summary>
    public static DriveFrame Of(DriveInput d) => new(d.External, d.Handbrake, d.Throttle, d.Brake, d.Steer, d.SteerKeys);

    /// <summary>
    /// Overwrites all six values, so nothing of the frame before is left. The player calls it after
    /// the recorded input is applied, and the recorded command then stands.
    /// </summary>
    public void ApplyTo(DriveInput d)
    {
        d.External = External;
        d.Handbrake = Handbrake;
        d.Throttle = Throttle;
        d.Brake = Brake;
        d.Steer = Steer;
        d.SteerKeys = SteerKeys;
    }
}

/// <summary>Everything a frame of a recorded run took from outside the game: its frame time, the devices and the drive command.</summary>
public readonly record struct ReplayFrame(float FrameTime, InputFrame Input, DriveFrame Drive);

/// <summary>
/// Frames as deltas: each frame writes only the parts that changed since the one before, and a stretch of
/// frames that changed nothing is one count. A player holding a key for a minute costs a few bytes.
/// </summary>
internal static class ReplayFrameCodec
{
    /// <summary>
    /// These bits are stored in the stream: changing a value makes existing replays read wrongly. A
    /// new part needs a new bit here, a wider mask in Changed, and a matching place in both
    /// WriteParts and ReadParts.
    /// </summary>
    [Flags]
    private enum Part
    {
        FrameTime = 1, KeysDown = 2, KeysPressed = 4, PointerPosition = 8, PointerDown = 16, PointerEvents = 32,
        Scroll = 64, Typed = 128, Pasted = 256, Gamepad = 512, PadDown = 1024, Screen = 2048, Drive = 4096,
    }

    public static void Write(BinaryWriter w, IReadOnlyList<ReplayFrame> frames) => Write(w, frames, 0, frames.Count);

    /// <summary><paramref name="count"/> frames from <paramref name="start"/> (by index: a recording packs without allocating).</summary>
    public static void Write(BinaryWriter w, IReadOnlyList<ReplayFrame> frames, int start, int count)
    {
        // The start is clamped first because the room left for the count depends on it: with 10
        // frames, start 8 and count 5 give 2 frames.
        start = Math.Clamp(start, 0, frames.Count);
        count = Math.Clamp(count, 0, frames.Count - start);
        w.Write7BitEncodedInt(count);
        // With no previous frame the first one is written whole, so each written stretch can be
        // read without the frames that came before it.
        ReplayFrame? prev = null;
        var run = 0;
        for (var k = start; k < start + count; k++)
        {
            var f = frames[k];
            var parts = Changed(prev, f);
            // An unchanged frame writes nothing yet; it only lengthens the pending run.
            if (parts == 0) { run++; prev = f; continue; }
            // The pending run has to go out before the changed frame, since the reader repeats
            // whatever frame it holds at that point. The low bit tells the two heads apart: a run
            // of 5 is written as 11, a mask with only FrameTime as 2.
            if (run > 0) w.Write7BitEncodedInt(run << 1 | 1);
            run = 0;
            w.Write7BitEncodedInt((int)parts << 1);
            WriteParts(w, parts, f);
            prev = f;
        }
        // Frames unchanged up to the end have no later change to push them out.
        if (run > 0) w.Write7BitEncodedInt(run << 1 | 1);
    }

    public static List<ReplayFrame> Read(BinaryReader r)
    {
        // A stretch of unchanged frames is one byte, so the count is held to the limit, not to the file's size.
        var count = r.ReadCount(ReplayFile.MaxFrames, leastBytesEach: 0);
        // The list starts with room for at most 65536 frames, so a large count in the file takes
        // no more memory until frames are really read.
        var frames = new List<ReplayFrame>(Math.Min(count, 1 << 16));
        var cur = new ReplayFrame(0, new InputFrame(), default);
        while (frames.Count < count)
        {
            var head = r.Read7BitEncodedInt();
            if ((head & 1) != 0)
            {
                var run = head >> 1;
                // A negative head stays negative when shifted, so it is refused here along with a
                // run of zero.
                if (run <= 0 || frames.Count + run > count) throw new InvalidDataException("a run of frames past the end");
                for (var i = 0; i < run; i++) frames.Add(cur);
                continue;
            }
            cur = ReadParts(r, (Part)(head >> 1), cur);
            frames.Add(cur);
        }
        return frames;
    }

    /// <summary>
    /// Finds which parts of b must be written, given the frame before it.
    /// </summary>
    private static Part Changed(ReplayFrame? first, ReplayFrame b)
    {
        // 0x1FFF is 8191, the sum of all thirteen bits from 1 to 4096.
        if (first is not { } a) return (Part)0x1FFF;
        var p = (Part)0;
        var x = a.Input;
        var y = b.Input;
        // Compared by bits, so a NaN equals the same NaN and does not break a run, while 0 and -0
        // count as different.
        if (BitConverter.SingleToInt32Bits(a.FrameTime) != BitConverter.SingleToInt32Bits(b.FrameTime)) p |= Part.FrameTime;
        if (x.KeysDown != y.KeysDown) p |= Part.KeysDown;
        if (x.KeysPressed != y.KeysPressed) p |= Part.KeysPressed;
        if (x.PointerPosition != y.PointerPosition) p |= Part.PointerPosition;
        if (x.PointerDown != y.PointerDown) p |= Part.PointerDown;
        // Compares the events themselves, so two separate arrays with equal contents count as
        // unchanged.
        if (!x.PointerEvents.AsSpan().SequenceEqual(y.PointerEvents)) p |= Part.PointerEvents;
        if (x.Scroll != y.Scroll) p |= Part.Scroll;
        if (x.Typed != y.Typed) p |= Part.Typed;
        if (x.Pasted != y.Pasted) p |= Part.Pasted;
        // Sticks, triggers and the connected state travel together: a change in one of them writes
        // all 25 bytes.
        if (x.GamepadConnected != y.GamepadConnected || x.LeftStick != y.LeftStick || x.RightStick != y.RightStick
            || x.LeftTrigger != y.LeftTrigger || x.RightTrigger != y.RightTrigger) p |= Part.Gamepad;
        if (x.PadDown != y.PadDown) p |= Part.PadDown;
        if (x.ScreenSize != y.ScreenSize) p |= Part.Screen;
        if (a.Drive != b.Drive) p |= Part.Drive;
        return p;
    }

    // Flags tested with '&', not HasFlag: packing runs too seldom to leave the quick JIT tier, where HasFlag boxes.
    private static void WriteParts(BinaryWriter w, Part p, ReplayFrame f)
    {
        // The order of the tests below is the layout of the bytes, and ReadParts must take them in
        // the same order.
        var i = f.Input;
        if ((p & Part.FrameTime) != 0) w.Write(f.FrameTime);
        if ((p & Part.KeysDown) != 0) { w.Write(i.KeysDown.Low); w.Write(i.KeysDown.High); }
        if ((p & Part.KeysPressed) != 0) { w.Write(i.KeysPressed.Low); w.Write(i.KeysPressed.High); }
        if ((p & Part.PointerPosition) != 0) Write(w, i.PointerPosition);
        if ((p & Part.PointerDown) != 0) w.Write(i.PointerDown);
        if ((p & Part.PointerEvents) != 0)
        {
            w.Write7BitEncodedInt(i.PointerEvents.Length);
            foreach (var e in i.PointerEvents) { Write(w, e.Position); w.Write(e.Down); }
        }
        if ((p & Part.Scroll) != 0) w.Write(i.Scroll);
        if ((p & Part.Typed) != 0) w.WriteText(i.Typed, ReplayFile.MaxTextBytes);
        if ((p & Part.Pasted) != 0) w.WriteText(i.Pasted, ReplayFile.MaxTextBytes);
        if ((p & Part.Gamepad) != 0)
        {
            w.Write(i.GamepadConnected);
            Write(w, i.LeftStick);
            Write(w, i.RightStick);
            w.Write(i.LeftTrigger);
            w.Write(i.RightTrigger);
        }
        if ((p & Part.PadDown) != 0) w.Write(i.PadDown);
        if ((p & Part.Screen) != 0) Write(w, i.ScreenSize);
        if ((p & Part.Drive) != 0)
        {
            var d = f.Drive;
            // Both switches share one byte: External adds 1 and Handbrake 2, so both together give
            // 3.
            w.Write((byte)((d.External ? 1 : 0) | (d.Handbrake ? 2 : 0)));
            w.Write(d.Throttle);
            w.Write(d.Brake);
            w.Write(d.Steer);
            w.Write(d.SteerKeys);
        }
    }

    /// <summary>
    /// Builds the next frame by reading each part whose bit is set and taking the others from the
    /// previous frame.
    /// </summary>
    private static ReplayFrame ReadParts(BinaryReader r, Part p, ReplayFrame prev)
    {
        var i = prev.Input;
        var dt = (p & Part.FrameTime) != 0 ? r.ReadSingle() : prev.FrameTime;
        // C# evaluates arguments left to right, so the first eight bytes, written from Low, become
        // the first argument.
        var keysDown = (p & Part.KeysDown) != 0 ? new KeyMask(r.ReadUInt64(), r.ReadUInt64()) : i.KeysDown;
        var keysPressed = (p & Part.KeysPressed) != 0 ? new KeyMask(r.ReadUInt64(), r.ReadUInt64()) : i.KeysPressed;
        var pointer = (p & Part.PointerPosition) != 0 ? ReadVector(r) : i.PointerPosition;
        var pointerDown = (p & Part.PointerDown) != 0 ? r.ReadBoolean() : i.PointerDown;
        // Without new events the frame shares the previous frame's array, so editing it in place
        // would change several frames.
        var events = i.PointerEvents;
        if ((p & Part.PointerEvents) != 0)
        {
            // An event is two floats and a bool, 9 bytes: a count of 100 needs at least 900 bytes
            // still unread.
            var n = r.ReadCount(1024, leastBytesEach: 9);
            events = new PointerEvent[n];
            for (var k = 0; k < n; k++) events[k] = new PointerEvent(ReadVector(r), r.ReadBoolean());
        }
        var scroll = (p & Part.Scroll) != 0 ? r.ReadSingle() : i.Scroll;
        var typed = (p & Part.Typed) != 0 ? r.ReadText(ReplayFile.MaxTextBytes) : i.Typed;
        var pasted = (p & Part.Pasted) != 0 ? r.ReadText(ReplayFile.MaxTextBytes) : i.Pasted;
        bool pad = i.GamepadConnected;
        Vector2 ls = i.LeftStick, rs = i.RightStick;
        float lt = i.LeftTrigger, rt = i.RightTrigger;
        if ((p & Part.Gamepad) != 0)
        {
            pad = r.ReadBoolean();
            ls = ReadVector(r);
            rs = ReadVector(r);
            lt = r.ReadSingle();
            rt = r.ReadSingle();
        }
        var padDown = (p & Part.PadDown) != 0 ? r.ReadUInt16() : i.PadDown;
        var screen = (p & Part.Screen) != 0 ? ReadVector(r) : i.ScreenSize;
        var drive = prev.Drive;
        if ((p & Part.Drive) != 0)
        {
            var flags = r.ReadByte();
            // The four reads run left to right and must follow the order WriteParts uses:
            // throttle, brake, steer, steer keys.
            drive = new DriveFrame((flags & 1) != 0, (flags & 2) != 0, r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        }
        var input = new InputFrame
        {
            KeysDown = keysDown,
            KeysPressed = keysPressed,
            PointerPosition = pointer,
            PointerDown = pointerDown,
            PointerEvents = events,
            Scroll = scroll,
            Typed = typed,
            Pasted = pasted,
            GamepadConnected = pad,
            LeftStick = ls,
            RightStick = rs,
            LeftTrigger = lt,
            RightTrigger = rt,
            PadDown = padDown,
            ScreenSize = screen,
        };
        return new ReplayFrame(dt, input, drive);
    }

    private static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// A count from the file, refused when it passes <paramref name="max"/> or when its items, at
    /// <paramref name="leastBytesEach"/> bytes each, could not fit in what is left of the file.
    /// </summary>
    internal static int ReadCount(this BinaryReader r, int max, int leastBytesEach)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw new InvalidDataException($"a count of {n}, more than the {max} a run holds");
        // The product is taken as a long so that it cannot overflow. With zero bytes each, or a
        // stream that cannot seek, only the maximum limits the count.
        if (leastBytesEach > 0 && r.BaseStream.CanSeek && (long)n * leastBytesEach > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"a count of {n}, more than the rest of the file holds");
        return n;
    }

    /// <summary>A text as <see cref="BinaryWriter.Write(string)"/> writes it, cut (at a whole character) to what a reader takes.</summary>
    internal static void WriteText(this BinaryWriter w, string? text, int maxBytes)
    {
        text ??= "";
        if (Encoding.UTF8.GetByteCount(text) > maxBytes)
        {
            // One UTF-16 char takes at most 3 bytes in UTF-8, so a third of the limit in chars
            // fits whatever the text is: a limit of 100 bytes keeps 33 chars, 99 bytes at most. A
            // plain ASCII text over the limit is cut just as short.
            var end = Math.Min(text.Length, maxBytes / 3);
            // A high surrogate at the cut has lost its other half, so it is dropped too.
            if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
            text = text[..end];
        }
        w.Write(text);
    }

    /// <summary>A text written by <see cref="BinaryWriter.Write(string)"/>, its length checked before it is read.</summary>
    internal static string ReadText(this BinaryReader r, int maxBytes)
    {
        // This is the length prefix that BinaryWriter puts before a string, counted in bytes and
        // not in chars.
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > maxBytes) throw new InvalidDataException($"a text of {n} bytes, more than the {maxBytes} a run holds");
        if (n == 0) return "";
        if (r.BaseStream.CanSeek && n > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException($"a text of {n} bytes past the end of the file");
        var bytes = r.ReadBytes(n);
        // ReadBytes returns fewer bytes at the end of a stream instead of throwing, which matters
        // where the stream cannot seek and the check above was skipped.
        if (bytes.Length < n) throw new EndOfStreamException($"a text of {n} bytes past the end of the file");
        return Encoding.UTF8.GetString(bytes);
    }
}
