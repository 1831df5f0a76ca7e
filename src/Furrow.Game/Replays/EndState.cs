using System.Buffers.Binary;
using System.Security.Cryptography;
using Furrow.Engine;
using Furrow.Game.Level;

namespace Furrow.Game.Replays;

/// <summary>
/// The end of a run as a short hash: the level, the tractor's and the trolley's poses (every bit of their
/// positions and rotations), whether the level was completed or failed, and the seconds it took and had
/// left. Two runs that end with the same hash ended the same way, to the last bit.
/// </summary>
public static class EndState
{
    public static string Hash(GameManager gm)
    {
        var bytes = new List<byte>(128);
        void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b.ToArray()); }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Pose(GameObject? go)
        {
            if (go is not { ActiveInHierarchy: true }) { Int(0); return; }
            Int(1);
            var t = go.Transform;
            var p = t.Position;
            var q = t.Rotation;
            Float(p.X); Float(p.Y); Float(p.Z);
            Float(q.X); Float(q.Y); Float(q.Z); Float(q.W);
        }
        Int(gm.KDCurrentLevel);
        Pose(gm.CurrentTractorObject);
        Pose(gm.KDCurrentTrolley >= 0 && gm.KDCurrentTrolley < gm.KDTrolleies.Length ? gm.KDTrolleies[gm.KDCurrentTrolley] : null);
        Int(GameManager.isLevelCompleted ? 1 : gm.isLevelFailed ? 2 : 0);
        Float(gm.LevelSecondsUsed);
        Float(gm.KDLevelTime);
        return Convert.ToHexStringLower(SHA256.HashData(bytes.ToArray()))[..16];
    }
}
