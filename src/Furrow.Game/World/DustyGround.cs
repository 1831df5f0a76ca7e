using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.World;

/// <summary>
/// Where a world or level has loose ground that wheels throw up as dust — dirt and gravel roads and tracks,
/// yards, fields' soil, sandy patches — with the colour of that dust. It sits on the world's or level's root
/// object, so it counts only while that is shown. Looks only: nothing in the game's rules reads it.
/// </summary>
public sealed class DustyGround : Component
{
    private readonly List<(WorldBuilder.KeepClear Where, Color Colour)> _areas = new();

    /// <summary>Loose ground along a line (a track's centre and half its width).</summary>
    public void Line(IReadOnlyList<Vector2> centre, float half, Color dust) => Of(dust).Line(centre, half);

    /// <summary>Loose ground over a box.</summary>
    public void Box(Pose pose, Vector2 size, Color dust) => Of(dust).Box(pose, size);

    /// <summary>The ground of one colour of dust (the pieces of a colour are looked up together).</summary>
    private WorldBuilder.KeepClear Of(Color dust)
    {
        foreach (var (where, colour) in _areas)
            if (colour == dust) return where;
        var area = new WorldBuilder.KeepClear();
        _areas.Add((area, dust));
        return area;
    }

    /// <summary>The colour of the dust at a point of the world, or null where the ground there is not loose.</summary>
    public Color? DustAt(Vector2 p)
    {
        foreach (var (where, colour) in _areas)
            if (where.Distance(p, 1f) <= 0) return colour;
        return null;
    }
}
