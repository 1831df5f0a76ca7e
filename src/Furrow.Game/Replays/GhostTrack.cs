using System.Numerics;

namespace Furrow.Game.Replays;

/// <summary>Where a run's vehicles were at one moment of its countdown.</summary>
public readonly record struct GhostPose(float Seconds, Vector3 Tractor, float TractorYaw, bool HasTrolley, Vector3 Trolley, float TrolleyYaw);

/// <summary>
/// The path of a run's tractor and trolley against the seconds its countdown had run, a pose every
/// <see cref="Interval"/> seconds: what a ghost drives along. Between two poses it goes in a straight line
/// and turns the short way round.
/// </summary>
public sealed class GhostTrack
{
    /// <summary>Seconds of countdown between two kept poses.</summary>
    public const float Interval = 0.1f;
    /// <summary>Poses a track may hold: over two hours.</summary>
    public const int MaxPoses = 80_000;

    public List<GhostPose> Poses { get; } = new();

    public float Length => Poses.Count == 0 ? 0 : Poses[^1].Seconds;

    /// <summary>Keeps <paramref name="pose"/> when it is the first, or <see cref="Interval"/> after the last kept one, or <paramref name="force"/>.</summary>
    public void Offer(GhostPose pose, bool force = false)
    {
        if (Poses.Count >= MaxPoses) return;
        if (Poses.Count > 0)
        {
            var last = Poses[^1];
            if (pose.Seconds < last.Seconds) return;
            if (!force && pose.Seconds < last.Seconds + Interval - 1e-4f)
            {
                // Before the countdown starts the vehicles may still move (a tutorial): the first pose follows them.
                if (Poses.Count == 1 && last.Seconds <= 0 && pose.Seconds <= 0) Poses[0] = pose;
                return;
            }
            if (pose.Seconds.Equals(last.Seconds)) { Poses[^1] = pose; return; }
        }
        Poses.Add(pose);
    }

    /// <summary>The pose at <paramref name="seconds"/> of countdown (the first before it, the last after it).</summary>
    public GhostPose At(float seconds)
    {
        if (Poses.Count == 0) return default;
        if (seconds <= Poses[0].Seconds) return Poses[0];
        if (seconds >= Poses[^1].Seconds) return Poses[^1];
        int lo = 0, hi = Poses.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Poses[mid].Seconds <= seconds) lo = mid; else hi = mid;
        }
        var a = Poses[lo];
        var b = Poses[hi];
        var t = b.Seconds > a.Seconds ? (seconds - a.Seconds) / (b.Seconds - a.Seconds) : 0;
        return new GhostPose(seconds,
            Vector3.Lerp(a.Tractor, b.Tractor, t), LerpAngle(a.TractorYaw, b.TractorYaw, t),
            a.HasTrolley || b.HasTrolley,
            !a.HasTrolley ? b.Trolley : !b.HasTrolley ? a.Trolley : Vector3.Lerp(a.Trolley, b.Trolley, t),
            !a.HasTrolley ? b.TrolleyYaw : !b.HasTrolley ? a.TrolleyYaw : LerpAngle(a.TrolleyYaw, b.TrolleyYaw, t));
    }

    private static float LerpAngle(float a, float b, float t)
    {
        var d = (b - a) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return a + d * t;
    }

    public void Write(BinaryWriter w)
    {
        w.Write7BitEncodedInt(Poses.Count);
        foreach (var p in Poses)
        {
            w.Write(p.Seconds);
            Vec(w, p.Tractor);
            w.Write(p.TractorYaw);
            w.Write(p.HasTrolley);
            if (!p.HasTrolley) continue;
            Vec(w, p.Trolley);
            w.Write(p.TrolleyYaw);
        }
    }

    public static GhostTrack Read(BinaryReader r)
    {
        var track = new GhostTrack();
        var n = r.Read7BitEncodedInt();
        if (n < 0 || n > MaxPoses) throw new InvalidDataException($"the ghost holds {n} poses");
        var last = float.NegativeInfinity;
        for (var i = 0; i < n; i++)
        {
            var s = Finite(r.ReadSingle());
            if (s < last) throw new InvalidDataException("the ghost's poses go back in time");
            last = s;
            var tractor = ReadVec(r);
            var yaw = Finite(r.ReadSingle());
            var hasTrolley = r.ReadBoolean();
            var trolley = hasTrolley ? ReadVec(r) : default;
            var trolleyYaw = hasTrolley ? Finite(r.ReadSingle()) : 0;
            track.Poses.Add(new GhostPose(s, tractor, yaw, hasTrolley, trolley, trolleyYaw));
        }
        return track;
    }

    private static void Vec(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static Vector3 ReadVec(BinaryReader r) => new(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
    private static float Finite(float v) => float.IsFinite(v) && MathF.Abs(v) < 1e6f ? v : throw new InvalidDataException("the ghost holds a pose out of range");
}
