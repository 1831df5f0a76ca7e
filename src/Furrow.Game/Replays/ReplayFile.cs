using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Furrow.Engine.Replays;

namespace Furrow.Game.Replays;

/// <summary>What a replay file says about its run.</summary>
public sealed class RunHeader
{
    public int Format { get; init; } = ReplayFile.Format;
    /// <summary>The game's version ("1.0.0"), for people; <see cref="Build"/> is what is checked.</summary>
    public string Game { get; init; } = ReplayFile.GameVersion;
    /// <summary>Which build of the game made the run (see <see cref="ReplayFile.BuildId"/>).</summary>
    public string Build { get; init; } = ReplayFile.BuildId;
    /// <summary>The seed the level's random numbers started from.</summary>
    public int Seed { get; init; }
    public int Level { get; init; }
    public int Tractor { get; init; }
    public int Trolley { get; init; }
    /// <summary>The paints chosen for the tractor and the trolley (their stored numbers), and the flag shown.</summary>
    public int TractorPaint { get; init; }
    public int TrolleyPaint { get; init; }
    public int Flag { get; init; }
    public bool Completed { get; init; }
    /// <summary>Seconds the level's countdown ran: the time the run took.</summary>
    public float Seconds { get; init; }
    /// <summary>The hash of the end state (<see cref="EndState"/>): the vehicles' poses, the result and the time.</summary>
    public string EndHash { get; init; } = "";
    public int Frames { get; init; }
    /// <summary>The player's key and pad bindings then (one line).</summary>
    public string Bindings { get; init; } = "";
    /// <summary>The on-screen control set then.</summary>
    public string ControlMode { get; init; } = "";
    /// <summary>Every stored setting the run looked at, as it was when the run started.</summary>
    public IReadOnlyDictionary<string, StoredValue> Settings { get; init; } = new Dictionary<string, StoredValue>();

    public string TimeText => ReplayFile.FormatSeconds(Seconds);
}

/// <summary>A replay file read back.</summary>
public sealed record Replay(RunHeader Header, InputRecording Recording, GhostTrack Ghost);

/// <summary>
/// A replay file that cannot be played; <see cref="Exception.Message"/> is one line saying why, with the
/// details a developer wants (the builds' ids); <see cref="Reason"/> is the line without them, for a player.
/// </summary>
public sealed class ReplayRefusedException(string reason, string? detail = null) : Exception(detail == null ? reason : $"{reason} ({detail})")
{
    public string Reason { get; } = reason;
}

/// <summary>
/// The replay file: a fixed head, then the body (Deflate-compressed when it is larger than
/// <see cref="CompressAbove"/> bytes) holding the run's header as JSON, its input recording and its ghost
/// track. The layout is described in the README ("Replays"); <see cref="Format"/> goes up whenever it changes.
/// </summary>
public static class ReplayFile
{
    public const int Format = 1;
    public const string Extension = ".replay";
    public const int CompressAbove = 4096;
    /// <summary>A replay file larger than this is not one of ours.</summary>
    public const int MaxFileBytes = 64 << 20;
    private const int HeadBytes = 48;
    private static ReadOnlySpan<byte> Magic => "FURROWRP"u8;

    /// <summary>The game's version number.</summary>
    public static string GameVersion { get; } = ReadVersion();

    /// <summary>
    /// Which build this is: a hash of the engine's and the game's compiled code and of the physics library's
    /// version. Builds from the same sources give the same id; any change to the code gives another, and a
    /// run recorded by another build is refused (its frames need not come out the same here).
    /// </summary>
    public static string BuildId { get; } = MakeBuildId();

    public static byte[] Write(RunHeader header, InputRecording recording, GhostTrack ghost)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            var json = Encoding.UTF8.GetBytes(HeaderJson(header).ToJsonString());
            w.Write(json.Length);
            w.Write(json);
            recording.Write(w);
            ghost.Write(w);
        }
        var raw = body.ToArray();
        var compress = raw.Length > CompressAbove;
        byte[] stored;
        if (compress)
        {
            var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
            stored = packed.ToArray();
        }
        else stored = raw;

        var file = new byte[HeadBytes + stored.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), Format);
        file[10] = (byte)(compress ? 1 : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)stored.Length);
        SHA256.HashData(stored, file.AsSpan(16, 32));
        stored.CopyTo(file, HeadBytes);
        return file;
    }

    /// <summary>Reads a replay file; <see cref="ReplayRefusedException"/> says in one line why it cannot be played.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeadBytes || !file[..8].SequenceEqual(Magic))
            throw new ReplayRefusedException(file.Length < 8 ? "it is too short to be a replay" : "it is not a Furrow replay");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (format > Format) throw new ReplayRefusedException($"it was made by a newer version of Furrow (replay format {format}; this version reads {Format})");
        if (format < 1) throw new ReplayRefusedException($"its replay format ({format}) is unknown");
        var flags = file[10];
        var length = BinaryPrimitives.ReadUInt32LittleEndian(file[12..]);
        if (length != file.Length - HeadBytes) throw new ReplayRefusedException(length > file.Length - HeadBytes ? "it is cut short (truncated)" : "it is damaged (it has bytes past its end)");
        var stored = file[HeadBytes..];
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(stored, sum);
        if (!sum.SequenceEqual(file.Slice(16, 32))) throw new ReplayRefusedException("it is damaged (its checksum does not match)");

        byte[] raw;
        try
        {
            if ((flags & 1) != 0)
            {
                using var z = new DeflateStream(new MemoryStream(stored.ToArray()), CompressionMode.Decompress);
                var output = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                while ((n = z.Read(buffer)) > 0)
                {
                    output.Write(buffer, 0, n);
                    if (output.Length > MaxFileBytes * 4L) throw new ReplayRefusedException("it is damaged (it unpacks to too much)");
                }
                raw = output.ToArray();
            }
            else raw = stored.ToArray();
        }
        catch (InvalidDataException) { throw new ReplayRefusedException("it is damaged (it does not unpack)"); }

        try
        {
            using var r = new BinaryReader(new MemoryStream(raw), Encoding.UTF8);
            var jsonLength = r.ReadInt32();
            if (jsonLength < 2 || jsonLength > raw.Length - 4) throw new InvalidDataException("its header has a wrong length");
            var header = ParseHeader(r.ReadBytes(jsonLength));
            if (header.Build != BuildId)
                throw new ReplayRefusedException("it was recorded by another build of Furrow", $"{header.Game}, build {header.Build}; this is {GameVersion}, build {BuildId}");
            var recording = InputRecording.Read(r);
            var ghost = GhostTrack.Read(r);
            if (recording.Frames.Count != header.Frames) throw new InvalidDataException($"it holds {recording.Frames.Count} frames, its header says {header.Frames}");
            return new Replay(header, recording, ghost);
        }
        catch (InvalidDataException e) { throw new ReplayRefusedException("it is damaged (" + e.Message + ")"); }
        catch (EndOfStreamException) { throw new ReplayRefusedException("it is damaged (it ends too soon)"); }
    }

    /// <summary>Reads the file at <paramref name="path"/>; a missing or unreadable file is refused the same way.</summary>
    public static Replay Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefusedException("there is no such file");
            if (info.Length > MaxFileBytes) throw new ReplayRefusedException($"it is too large to be a replay ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException("it cannot be read (" + e.Message + ")");
        }
        return Read(bytes);
    }

    /// <summary>"1:23.45": minutes, seconds and hundredths (hundredths cut, not rounded, so a shown best is never better than it was).</summary>
    public static string FormatSeconds(float seconds)
    {
        var hundredths = (long)Math.Floor(Math.Max(0, seconds) * 100 + 1e-3);
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    // ---- header ---------------------------------------------------------------------------------

    private static JsonObject HeaderJson(RunHeader h)
    {
        var settings = new JsonObject();
        foreach (var (key, v) in h.Settings.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            settings[key] = v.Type switch
            {
                StoredValue.Int => new JsonObject { ["int"] = (int)v.Value! },
                StoredValue.Float => new JsonObject { ["float"] = (float)v.Value! },
                StoredValue.Text => new JsonObject { ["string"] = (string)v.Value! },
                _ => new JsonObject(),
            };
        }
        return new JsonObject
        {
            ["format"] = h.Format,
            ["game"] = h.Game,
            ["build"] = h.Build,
            ["seed"] = h.Seed,
            ["level"] = h.Level,
            ["tractor"] = h.Tractor,
            ["trolley"] = h.Trolley,
            ["tractorPaint"] = h.TractorPaint,
            ["trolleyPaint"] = h.TrolleyPaint,
            ["flag"] = h.Flag,
            ["completed"] = h.Completed,
            ["seconds"] = h.Seconds,
            ["endHash"] = h.EndHash,
            ["frames"] = h.Frames,
            ["bindings"] = h.Bindings,
            ["controlMode"] = h.ControlMode,
            ["settings"] = settings,
        };
    }

    private static RunHeader ParseHeader(byte[] json)
    {
        JsonObject o;
        try { o = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("its header is not a JSON object"); }
        catch (JsonException e) { throw new InvalidDataException("its header is not JSON: " + e.Message); }
        // The build is looked at before anything else: another build's header may say other things.
        var build = Str(o, "build");
        var settings = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        if (o["settings"] is JsonObject s)
        {
            foreach (var (key, node) in s)
            {
                if (node is not JsonObject v) throw new InvalidDataException($"setting {key} is not an object");
                settings[key] = v.Count == 0 ? StoredValue.Absent
                    : v["int"] is { } i ? new StoredValue(StoredValue.Int, i.GetValue<int>())
                    : v["float"] is { } f ? new StoredValue(StoredValue.Float, f.GetValue<float>())
                    : v["string"] is { } t ? new StoredValue(StoredValue.Text, t.GetValue<string>())
                    : throw new InvalidDataException($"setting {key} has no known type");
            }
        }
        try
        {
            var header = new RunHeader
            {
                Format = Int(o, "format"),
                Game = Str(o, "game"),
                Build = build,
                Seed = Int(o, "seed"),
                Level = Int(o, "level"),
                Tractor = Int(o, "tractor"),
                Trolley = Int(o, "trolley"),
                TractorPaint = Int(o, "tractorPaint"),
                TrolleyPaint = Int(o, "trolleyPaint"),
                Flag = Int(o, "flag"),
                Completed = o["completed"]?.GetValue<bool>() ?? throw Missing("completed"),
                Seconds = o["seconds"]?.GetValue<float>() ?? throw Missing("seconds"),
                EndHash = Str(o, "endHash"),
                Frames = Int(o, "frames"),
                Bindings = Str(o, "bindings"),
                ControlMode = Str(o, "controlMode"),
                Settings = settings,
            };
            if (!float.IsFinite(header.Seconds) || header.Seconds < 0) throw new InvalidDataException($"its time is {header.Seconds}");
            return header;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("its header has a value of the wrong kind");
        }
    }

    private static InvalidDataException Missing(string name) => new($"its header has no \"{name}\"");
    private static int Int(JsonObject o, string name) => o[name]?.GetValue<int>() ?? throw Missing(name);
    private static string Str(JsonObject o, string name) => o[name]?.GetValue<string>() ?? throw Missing(name);

    private static string ReadVersion()
    {
        var text = typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }

    private static string MakeBuildId()
    {
        var text = string.Join('|',
            typeof(ReplayFile).Assembly.ManifestModule.ModuleVersionId,
            typeof(InputRecording).Assembly.ManifestModule.ModuleVersionId,
            typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly.GetName().Version);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
    }
}
