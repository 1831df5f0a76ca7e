/*
 * Holds a run as an in-memory model and converts it to and from a compact binary stream.
 * InputRecorder sets the start values, adds a FrameRecord per frame and appends answers through
 * AddAnswer, while InputPlayback restores the start and then walks the frames and answer runs in
 * order. Write and Read mirror each other: start snapshot, clock values, string table, frames,
 * answers. Nothing in the stream labels a field, so the order is the format, and a change to one
 * side needs the same change on the other. Read checks ranges as it goes and reports bad data as
 * InvalidDataException.
 */
using System.Numerics;
using System.Text;

namespace Furrow.Engine.Replays;

/// <summary>A run of equal answers to one question the game asked the world outside it.</summary>
public readonly record struct AnswerRun(bool Value, int Count);

/// <summary>
/// Everything that drove an engine from one moment on: the input state and the clock's physics remainder at
/// the start, and for every frame the real time it was given and the changes made before and during it,
/// plus the answers the game got from outside (whether an advert was on screen, whether an advert break
/// was over), in the order it asked. Played back on the same build from the same start, the engine arrives
/// at the same state: it reads no wall clock and its random numbers are seeded.
/// </summary>
public sealed class InputRecording
{
    /// <summary>Frames a recording may hold: an hour at 240 frames a second.</summary>
    public const int MaxFrames = 3600 * 240;

    /// <summary>
    /// Taken when the recorder is constructed and restored when the playback is, so keys already
    /// held at that moment carry into the first frame.
    /// </summary>
    public InputSnapshot Start { get; set; } = InputSnapshot.Idle;
    /// <summary>Game seconds the physics accumulator held at the start (the steps fall where they fell).</summary>
    public double FixedAccumulator { get; set; }
    /// <summary>
    /// Playback puts this on the engine's clock before the first frame; Read accepts 0 to 100.
    /// </summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>
    /// In play order. The recorder stops adding once MaxFrames are held, which is also the most
    /// Read accepts.
    /// </summary>
    public List<FrameRecord> Frames { get; } = new();
    /// <summary>Answers by question, run-length coded, in the order they were asked.</summary>
    public Dictionary<string, List<AnswerRun>> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>The recorded answer to a question (appended, run-length coded).</summary>
    internal void AddAnswer(string channel, bool value)
    {
        // Asked three times and told true, true, false, a channel ends up with the runs (true, 2)
        // and (false, 1). Playback uses up each run's Count before moving to the next.
        if (!Answers.TryGetValue(channel, out var runs)) Answers[channel] = runs = new();
        // AnswerRun is an immutable value, so the last run is replaced by a copy with a higher
        // count rather than changed in place.
        if (runs.Count > 0 && runs[^1].Value == value) runs[^1] = runs[^1] with { Count = runs[^1].Count + 1 };
        else runs.Add(new AnswerRun(value, 1));
    }

    // ---- binary form ------------------------------------------------------------------------------
    // Little-endian; counts and indices are 7-bit varints. Documented with the replay file in the README.

    public void Write(BinaryWriter w)
    {
        // A first pass gathers each distinct path once, in order of first use, so that a change
        // can store a small index instead of the text. The table has to precede the frames in the
        // stream because ReadOp resolves indices as it meets them.
        var strings = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in Frames)
            if (f.HasOps)
                foreach (var op in f.Ops)
                    if (op.Path != null && !index.ContainsKey(op.Path)) { index[op.Path] = strings.Count; strings.Add(op.Path); }

        WriteSnapshot(w, Start);
        w.Write(FixedAccumulator);
        w.Write(TimeScale);

        w.Write7BitEncodedInt(strings.Count);
        foreach (var s in strings) WriteString(w, s);

        w.Write7BitEncodedInt(Frames.Count);
        // A frame time is written only when it differs from the one before. NaN equals no real
        // frame time, so the first frame writes its own. Times of 0.016, 0.016, 0.02 give newDelta
        // true, false, true.
        var lastDelta = float.NaN;
        foreach (var f in Frames)
        {
            var newDelta = !f.Delta.Equals(lastDelta);
            // Bit 1 says a frame time follows, bit 2 says changes follow. A frame with neither
            // costs a single zero byte.
            var flags = (byte)((newDelta ? 1 : 0) | (f.HasOps ? 2 : 0));
            w.Write(flags);
            if (newDelta) { w.Write(f.Delta); lastDelta = f.Delta; }
            if (!f.HasOps) continue;
            w.Write7BitEncodedInt(f.Ops.Count);
            foreach (var op in f.Ops) WriteOp(w, op, index);
        }

        w.Write7BitEncodedInt(Answers.Count);
        // Sorted by name so that the bytes do not depend on the order in which the channels were
        // first asked.
        foreach (var (channel, runs) in Answers.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            WriteString(w, channel);
            w.Write7BitEncodedInt(runs.Count);
            foreach (var r in runs) { w.Write(r.Value); w.Write7BitEncodedInt(r.Count); }
        }
    }

    /// <summary>Reads <see cref="Write"/>'s form; a value out of range or a short stream is an <see cref="InvalidDataException"/>.</summary>
    public static InputRecording Read(BinaryReader r)
    {
        // Running out of bytes and a malformed varint surface as EndOfStreamException and
        // FormatException, which the catches below turn into InvalidDataException. Those thrown
        // through Bad pass straight out.
        try
        {
            // Initializers run in the order they are written, so these three reads must stay in
            // the order Write uses.
            var rec = new InputRecording
            {
                Start = ReadSnapshot(r),
                FixedAccumulator = r.ReadDouble(),
                TimeScale = r.ReadSingle(),
            };
            // The finite test is needed because NaN would pass both comparisons. The bounds
            // themselves are accepted.
            if (!double.IsFinite(rec.FixedAccumulator) || rec.FixedAccumulator < 0 || rec.FixedAccumulator > 1) throw Bad("the physics remainder is out of range");
            if (!float.IsFinite(rec.TimeScale) || rec.TimeScale < 0 || rec.TimeScale > 100) throw Bad("the time scale is out of range");

            var strings = new string[Count(r, 1 << 16, "paths")];
            for (var i = 0; i < strings.Length; i++) strings[i] = ReadString(r);

            var frames = Count(r, MaxFrames, "frames");
            // Carries the last frame time forward to frames whose flag says it is unchanged; NaN
            // means none has been read yet.
            var delta = float.NaN;
            for (var i = 0; i < frames; i++)
            {
                var flags = r.ReadByte();
                // Only the two low bits have a meaning, so a flags byte of 4 or more is rejected.
                if ((flags & ~3) != 0) throw Bad($"frame {i} has unknown flags");
                if ((flags & 1) != 0)
                {
                    delta = r.ReadSingle();
                    if (!float.IsFinite(delta) || delta < 0 || delta > 10) throw Bad($"frame {i} has a frame time of {delta}");
                }
                if (float.IsNaN(delta)) throw Bad("the first frame has no frame time");
                var frame = new FrameRecord(delta);
                if ((flags & 2) != 0)
                {
                    var ops = Count(r, 1 << 16, "changes in a frame");
                    for (var k = 0; k < ops; k++) frame.Ops.Add(ReadOp(r, strings));
                }
                rec.Frames.Add(frame);
            }

            var channels = Count(r, 64, "questions");
            for (var i = 0; i < channels; i++)
            {
                var name = ReadString(r);
                var runs = new List<AnswerRun>();
                var n = Count(r, MaxFrames * 4, "answers");
                for (var k = 0; k < n; k++)
                {
                    var value = r.ReadBoolean();
                    var count = r.Read7BitEncodedInt();
                    // A varint can decode to a negative number, hence the test for more than zero.
                    // AddAnswer starts each run at 1.
                    if (count <= 0) throw Bad("an answer is repeated no times");
                    runs.Add(new AnswerRun(value, count));
                }
                rec.Answers[name] = runs;
            }
            return rec;
        }
        catch (EndOfStreamException) { throw Bad("it ends too soon"); }
        catch (FormatException e) { throw Bad(e.Message); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// expressions and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string why) => new(why);

    /// <summary>
    /// Reads a length and checks it before the caller allocates or loops by it. The maximum itself
    /// is allowed. On a stream that cannot seek, the bytes left are unknown and only the maximum
    /// limits the count.
    /// </summary>
    private static int Count(BinaryReader r, int max, string what)
    {
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > max) throw Bad($"too many {what} ({n})");
        // Every item takes at least one byte: a count beyond what is left is damage, not a reason to allocate.
        if (r.BaseStream.CanSeek && n > r.BaseStream.Length - r.BaseStream.Position) throw Bad($"it ends too soon (for {n} {what})");
        return n;
    }

    /// <summary>
    /// The length prefix counts UTF-8 bytes, not characters: "é" is written as length 2 and two
    /// bytes.
    /// </summary>
    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    private static string ReadString(BinaryReader r)
    {
        var n = Count(r, 4096, "characters in a name");
        var bytes = r.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // shortfall is checked here.
        if (bytes.Length != n) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private static void WriteOp(BinaryWriter w, in FrameOp op, Dictionary<string, int> index)
    {
        // Kind takes the low six bits and phase the top two: ButtonClick (12) in the Pointer phase
        // (1) gives 12 + 64 = 76. The enums' numeric values are therefore part of the format, so
        // reordering members changes what stored recordings mean, and a fifth phase would not fit.
        w.Write((byte)((byte)op.Kind | ((byte)op.Phase << 6)));
        // Only the fields a kind uses are written; the others come back from ReadOp as FrameOp's
        // defaults.
        switch (op.Kind)
        {
            case OpKind.KeyDown or OpKind.KeyUp or OpKind.PadDown or OpKind.PadUp or OpKind.Focus:
                w.Write((byte)op.Code);
                break;
            case OpKind.Axis or OpKind.Action:
                w.Write((byte)op.Code);
                w.Write(op.Value);
                break;
            case OpKind.PointerDown or OpKind.PointerUp or OpKind.PointerMove:
                w.Write((byte)op.Code);
                // A pointer change may have no widget, so 0 stands for no path and table index 0
                // is stored as 1. The kinds below need a path and store the index unshifted.
                w.Write7BitEncodedInt(op.Path == null ? 0 : index[op.Path] + 1);
                w.Write(op.X);
                w.Write(op.Y);
                break;
            case OpKind.ButtonPress or OpKind.ButtonRelease or OpKind.ButtonClick:
                w.Write7BitEncodedInt(index[op.Path!]);
                break;
            case OpKind.SliderValue:
                w.Write7BitEncodedInt(index[op.Path!]);
                w.Write(op.Value);
                break;
            case OpKind.Event:
                // An event's name travels in Path and so shares the string table. Its argument is
                // the game's own number and gets four bytes, not one.
                w.Write7BitEncodedInt(index[op.Path!]);
                w.Write(op.Code);
                break;
        }
    }

    private static FrameOp ReadOp(BinaryReader r, string[] strings)
    {
        var b = r.ReadByte();
        var kind = (OpKind)(b & 0x3F);
        var phase = (ReplayPhase)(b >> 6);
        string Str(int i) => i >= 0 && i < strings.Length ? strings[i] : throw Bad($"a change names path {i} of {strings.Length}");
        float Finite(float v) => float.IsFinite(v) ? v : throw Bad($"a {kind} change holds {v}");
        // The limit is exclusive: Code(2) admits 0 and 1. Callers pass an enum's member count,
        // which relies on its values running from 0 without gaps.
        int Code(int max) { var c = r.ReadByte(); return c < max ? c : throw Bad($"a {kind} change has code {c}"); }
        switch (kind)
        {
            case OpKind.KeyDown or OpKind.KeyUp:
                return new FrameOp(kind, phase, Code(Enum.GetValues<Key>().Length));
            case OpKind.PadDown or OpKind.PadUp:
                return new FrameOp(kind, phase, Code(Enum.GetValues<PadButton>().Length));
            case OpKind.Focus:
                return new FrameOp(kind, phase, Code(2));
            case OpKind.Axis:
                return new FrameOp(kind, phase, Code(Enum.GetValues<PadAxis>().Length), Finite(r.ReadSingle()));
            case OpKind.Action:
                return new FrameOp(kind, phase, Code(Enum.GetValues<InputAction>().Length), Finite(r.ReadSingle()));
            case OpKind.PointerDown or OpKind.PointerUp or OpKind.PointerMove:
                {
                    var code = Code(2);
                    var path = r.Read7BitEncodedInt();
                    // Arguments are evaluated left to right, so X, then Y, is read here after the
                    // code and path above, as WriteOp wrote them.
                    return new FrameOp(kind, phase, code, 0, Finite(r.ReadSingle()), Finite(r.ReadSingle()), path == 0 ? null : Str(path - 1));
                }
            case OpKind.ButtonPress or OpKind.ButtonRelease or OpKind.ButtonClick:
                return new FrameOp(kind, phase, Path: Str(r.Read7BitEncodedInt()));
            case OpKind.SliderValue:
                // Named arguments are evaluated as written, not in parameter order, so the path
                // index is read before the value.
                return new FrameOp(kind, phase, Path: Str(r.Read7BitEncodedInt()), Value: Finite(r.ReadSingle()));
            case OpKind.Event:
                return new FrameOp(kind, phase, Path: Str(r.Read7BitEncodedInt()), Code: r.ReadInt32());
            // Six bits can hold kinds up to 63, so numbers with no member of OpKind end here.
            default:
                throw Bad($"unknown change {(int)kind}");
        }
    }

    private static void WriteSnapshot(BinaryWriter w, InputSnapshot s)
    {
        // Each array is a count followed by one byte per item, so these enums must keep their
        // values within 0 to 255.
        static void Bytes<T>(BinaryWriter w, T[] items) where T : Enum
        {
            w.Write7BitEncodedInt(items.Length);
            foreach (var i in items) w.Write(Convert.ToByte(i));
        }
        Bytes(w, s.Held); Bytes(w, s.Pressed); Bytes(w, s.Released);
        Bytes(w, s.PadHeld); Bytes(w, s.PadPressed); Bytes(w, s.PadReleased);
        // This frame's state is followed by the last frame's, here and for the injected actions;
        // ReadSnapshot takes them in the same order.
        foreach (var axes in new[] { s.Axes, s.AxesLastFrame })
        {
            w.Write7BitEncodedInt(axes.Length);
            foreach (var v in axes) w.Write(v);
        }
        foreach (var map in new[] { s.Injected, s.InjectedLastFrame })
        {
            w.Write7BitEncodedInt(map.Length);
            foreach (var (a, v) in map) { w.Write((byte)a); w.Write(v); }
        }
        // Focused with a pointer present and not held gives 1 + 8 = 9. Bit 8 also tells the reader
        // that two coordinates follow.
        w.Write((byte)((s.Focused ? 1 : 0) | (s.FocusLost ? 2 : 0) | (s.PointerHeld ? 4 : 0) | (s.Pointer.HasValue ? 8 : 0)));
        if (s.Pointer is { } p) { w.Write(p.X); w.Write(p.Y); }
    }

    /// <summary>
    /// The local functions each read one kind of block and reject values outside their enum or not
    /// finite, so a snapshot is built only from checked parts.
    /// </summary>
    private static InputSnapshot ReadSnapshot(BinaryReader r)
    {
        T[] Enums<T>() where T : struct, Enum
        {
            var n = Count(r, 256, "held inputs");
            var max = Enum.GetValues<T>().Length;
            var items = new T[n];
            for (var i = 0; i < n; i++)
            {
                var b = r.ReadByte();
                if (b >= max) throw Bad($"the start holds {typeof(T).Name} {b}");
                items[i] = (T)Enum.ToObject(typeof(T), b);
            }
            return items;
        }
        // Fewer axes than PadAxis has members are accepted, more are not.
        float[] Axes()
        {
            var n = Count(r, Enum.GetValues<PadAxis>().Length, "axes");
            var a = new float[n];
            for (var i = 0; i < n; i++) { a[i] = r.ReadSingle(); if (!float.IsFinite(a[i])) throw Bad("an axis at the start is not a number"); }
            return a;
        }
        KeyValuePair<InputAction, float>[] Map()
        {
            var n = Count(r, Enum.GetValues<InputAction>().Length, "pressed actions");
            var m = new KeyValuePair<InputAction, float>[n];
            for (var i = 0; i < n; i++)
            {
                var a = r.ReadByte();
                if (a >= Enum.GetValues<InputAction>().Length) throw Bad($"the start presses action {a}");
                var v = r.ReadSingle();
                if (!float.IsFinite(v)) throw Bad("an action at the start is not a number");
                m[i] = new((InputAction)a, v);
            }
            return m;
        }
        // These calls consume the stream, so their order has to match WriteSnapshot's. Swapping
        // two of the same type would still compile and would silently exchange, say, held and
        // pressed keys.
        var held = Enums<Key>(); var pressed = Enums<Key>(); var released = Enums<Key>();
        var padHeld = Enums<PadButton>(); var padPressed = Enums<PadButton>(); var padReleased = Enums<PadButton>();
        var axes = Axes(); var axesLast = Axes();
        var injected = Map(); var injectedLast = Map();
        var flags = r.ReadByte();
        // The coordinates are read only when bit 8 is set; otherwise the pointer is null, meaning
        // it has no position.
        Vector2? pointer = (flags & 8) != 0 ? new Vector2(r.ReadSingle(), r.ReadSingle()) : null;
        return new InputSnapshot(held, pressed, released, padHeld, padPressed, padReleased, axes, axesLast, injected, injectedLast,
            (flags & 1) != 0, (flags & 2) != 0, pointer, (flags & 4) != 0);
    }
}
