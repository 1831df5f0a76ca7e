using System.Numerics;
using Furrow.Game.Content.Art;

namespace Furrow.Game.Content.Campaign;

/// <summary>
/// The rise and fall of a world's grass, drawn only (the tractor's world is flat). Gentle mounds of a few
/// metres roll over the open ground and the land climbs towards the edge of the map; wherever anything stands
/// or is driven — roads, routes, yards, water, buildings, fences, the field, the starts and finishes — the
/// ground stays level, and it rises only well away from it, so nothing floats, sinks or drives through a hill.
/// </summary>
public sealed class Relief
{
    /// <summary>Height of the mounds at their tops, metres.</summary>
    public const float MoundHeight = 3.2f;
    /// <summary>How high the land climbs at the very edge of the map, metres.</summary>
    public const float RimHeight = 9f;
    /// <summary>The ground is level this close to anything kept clear, and reaches its full rise this far away.</summary>
    public const float LevelWithin = 4f, FullRiseAt = 26f;

    private readonly WorldBuilder.KeepClear _level;
    private readonly float _half;
    private readonly int _seed;

    public Relief(WorldBuilder.KeepClear level, float mapSize, int seed)
    {
        _level = level;
        _half = mapSize / 2;
        _seed = seed;
    }

    /// <summary>A world with no relief at all.</summary>
    public static Relief Flat { get; } = new(new WorldBuilder.KeepClear(), 0, 0);

    /// <summary>The ground's height at a point of the world.</summary>
    public float Height(Vector2 p)
    {
        if (_half <= 0) return 0;
        var free = _level.Distance(p, FullRiseAt);
        if (free <= LevelWithin) return 0;
        var t = (free - LevelWithin) / (FullRiseAt - LevelWithin);
        var mask = t * t * (3 - 2 * t);
        // Mounds where the noise is high, flat meadow between them.
        var n = Noise.Fbm(p.X / 90f, p.Y / 90f, _seed, 3);
        var mound = Math.Clamp((n - 0.42f) / 0.4f, 0, 1);
        mound = mound * mound * (3 - 2 * mound);
        // Towards the edge of the map the land climbs, so the world ends in low hills rather than a line.
        var edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        var rim = Math.Clamp((edge - (_half - 70)) / 70, 0, 1);
        rim *= rim;
        return mask * (mound * MoundHeight + rim * RimHeight * (0.7f + 0.6f * n));
    }
}
