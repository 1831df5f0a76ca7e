/*
 * Checks that ReplayFile.Read refuses each kind of unusable replay with its own one-line reason.
 * Every case but the empty and the foreign one starts from the file Valid builds. Changed edits
 * the stored bytes and leaves the checksum as it was, while Resealed unpacks the body, edits it
 * and computes a new checksum, so that reading gets past that check to the data inside.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Furrow.Engine;
using Furrow.Engine.Replays;
using Furrow.Game.Replays;
using Xunit;

namespace Furrow.Game.Tests.Replays;

/// <summary>Replay files that cannot be played are refused with one line saying why.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// Frame lengths cycle through seven values, every tenth frame sets the throttle to 0, 0.5 or 1
    /// in turn, and every fiftieth also clicks a button. The build defaults to the running one,
    /// since another would be refused.
    /// </summary>
    private static byte[] Valid(string? build = null)
    {
        var recording = new InputRecording();
        for (var i = 0; i < 3000; i++)
        {
            var f = new FrameRecord(1 / 60f + i % 7 * 0.001f);
            if (i % 10 == 0) f.Ops.Add(new FrameOp(OpKind.Action, Code: (int)InputAction.Throttle, Value: i % 3 / 2f));
            if (i % 50 == 0) f.Ops.Add(new FrameOp(OpKind.ButtonClick, ReplayPhase.Pointer, Path: "KDCanvas/SeatBeltButton"));
            recording.Frames.Add(f);
        }
        var header = new RunHeader { Level = 2, Completed = true, Seconds = 50, Frames = recording.Frames.Count, Build = build ?? ReplayFile.BuildId };
        return ReplayFile.Write(header, recording, new GhostTrack());
    }

    // The body as stored, changed and given a checksum that matches again: damage inside, not in transit.
    private static byte[] Resealed(byte[] file, Action<byte[]> change)
    {
        var f = (byte[])file.Clone();
        f[10] = 0; // stored plain, so the change lands in the data itself
        var body = Unpack(file);
        change(body);
        // The head is 48 bytes: the first 16 hold the storage flag at 10 and the body's length at
        // 12, then come 32 bytes of SHA-256. Length and hash are taken after the change, so both
        // fit the new body.
        var sealedFile = new byte[48 + body.Length];
        f.AsSpan(0, 16).CopyTo(sealedFile);
        sealedFile[10] = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(sealedFile.AsSpan(12), (uint)body.Length);
        SHA256.HashData(body, sealedFile.AsSpan(16, 32));
        body.CopyTo(sealedFile, 48);
        return sealedFile;
    }

    /// <summary>
    /// Expects a deflated body from byte 48 on, as Valid makes it; a resealed file is stored plain
    /// and would not unpack.
    /// </summary>
    private static byte[] Unpack(byte[] file)
    {
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(file, 48, file.Length - 48), System.IO.Compression.CompressionMode.Decompress);
        var o = new MemoryStream();
        z.CopyTo(o);
        return o.ToArray();
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "too short" },
        { "not ours", "not a Furrow replay" },
        { "flipped byte", "damaged (its checksum does not match)" },
        { "cut short", "cut short" },
        { "newer format", "newer version of Furrow (replay format 2" },
        { "other build", "recorded by another build of Furrow" },
        { "frame count", "damaged (it holds 3000 frames, its header says" },
        { "broken header", "damaged (its header is not JSON" },
        { "broken frames", "damaged (" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_truncated_newer_or_other_build_file_is_refused_with_one_line(string what, string says)
    {
        // The untouched file has to read first, so that a refusal below can only come from the
        // damage done to it.
        var good = Valid();
        Assert.Equal(3000, ReplayFile.Read(good).Recording.Frames.Count);
        // The format number at byte 8 lies outside the hashed body, so changing it needs no new
        // checksum. The flipped byte falls in the body and is caught by the checksum, while the
        // last three cases are resealed to reach the header and frame checks.
        var bad = what switch
        {
            "empty" => [],
            "not ours" => "PNG\r\n\x1a\n and so on, a picture not a replay, long enough for a head......"u8.ToArray(),
            "flipped byte" => Changed(good, f => f[f.Length / 2] ^= 0x40),
            "cut short" => good[..^100],
            "newer format" => Changed(good, f => f[8] = 2),
            "other build" => Valid(build: "0123456789abcdef"),
            "frame count" => Resealed(good, b => ReplaceAscii(b, "\"frames\":3000", "\"frames\":3001")),
            "broken header" => Resealed(good, b => b[4] = (byte)'x'),
            "broken frames" => Resealed(good, b => Array.Fill(b, (byte)0xFF, b.Length - 2000, 1000)),
            _ => throw new ArgumentException(what),
        };
        var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(bad));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.StartsWith(e.Reason, e.Message);
        // The player's line leaves out the builds' ids; the command line's keeps them.
        if (what == "other build") Assert.Matches(@"^it was recorded by another build of Furrow \(.+, build 0123456789abcdef; this is .+, build [0-9a-f]{16}\)$", e.Message);
    }

    /// <summary>
    /// Works on a copy, so the caller's file stays whole.
    /// </summary>
    private static byte[] Changed(byte[] file, Action<byte[]> change)
    {
        var copy = (byte[])file.Clone();
        change(copy);
        return copy;
    }

    private static void ReplaceAscii(byte[] body, string from, string to)
    {
        // Overwrites the first match in place, so both texts must be equally long, as 3000 and
        // 3001 are; otherwise the bytes after it would be overwritten or old ones left behind.
        var f = System.Text.Encoding.ASCII.GetBytes(from);
        var at = body.AsSpan().IndexOf(f);
        Assert.True(at >= 0, $"no {from} in the header");
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(body, at);
    }
}
