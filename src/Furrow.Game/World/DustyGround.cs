using System.Numerics;
using Furrow.Engine;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.World;

/// <summary>
/// Where a world or level has loose ground that wheels throw up as dust — dirt and gravel roads and tracks,
/// yards, sandy or gravelled patches — with the colour of that dust. What lies on top decides: a dirt track
/// is dusty wherever it runs, an asphalt road or a bridge's deck never, and elsewhere the topmost patch at a
/// point (an asphalt lot over its gravel kerb, a yard over the grass). It sits on the world's or level's root
/// object, so it counts only while that is shown. Looks only: nothing in the game's rules reads it.
/// </summary>
public sealed class DustyGround : Component
{
    private readonly List<(WorldBuilder.KeepClear Where, Color Colour)> _tracks = new();
    private readonly WorldBuilder.KeepClear _sealed = new();
    private readonly List<(Pose Pose, Vector2 Size, float Height, Color? Dust)> _patches = new();

    /// <summary>A road (its centre and half its width): loose (<paramref name="dust"/> its colour) or sealed (null).</summary>
    public void Road(IReadOnlyList<Vector2> centre, float half, Color? dust)
    {
        if (dust is not { } colour) { _sealed.Line(centre, half); return; }
        foreach (var (where, c) in _tracks)
            if (c == colour) { where.Line(centre, half); return; }
        var area = new WorldBuilder.KeepClear();
        area.Line(centre, half);
        _tracks.Add((area, colour));
    }

    /// <summary>Something laid over the ground with nothing loose on it (a bridge's deck).</summary>
    public void Cover(Pose pose, Vector2 size) => _sealed.Box(pose, size);

    /// <summary>A patch of ground at a height, loose (its dust's colour) or not (null); a later one at the same height lies on top.</summary>
    public void Patch(Pose pose, Vector2 size, float height, Color? dust) => _patches.Add((pose, size, height, dust));

    /// <summary>The colour of the dust at a point of the world, or null where the ground there is not loose.</summary>
    public Color? DustAt(Vector2 p)
    {
        foreach (var (where, colour) in _tracks)
            if (where.Distance(p, 1f) <= 0) return colour;
        if (_sealed.Distance(p, 1f) <= 0) return null;
        Color? top = null;
        var highest = float.MinValue;
        foreach (var (pose, size, height, dust) in _patches)
            if (height >= highest && Geo.InBox(p, pose, size))
            {
                highest = height;
                top = dust;
            }
        return top;
    }
}
