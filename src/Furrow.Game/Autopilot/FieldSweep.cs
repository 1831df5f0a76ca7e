using System.Numerics;
using Furrow.Game.Content.Campaign;

namespace Furrow.Game.Autopilot;

/// <summary>
/// Plans the work of a field: lanes up and down it, one tool's width apart, centred on the tile columns the
/// tool covers, visited in an order that keeps every turn wide enough for the tractor (lanes next to each
/// other are far too close to turn between, so the sweep goes up one and down another a few lanes over, and
/// comes back for the ones it skipped). Each lane runs past both ends of the field far enough for the tool
/// to clear the last tiles, and the turns happen on the headlands.
/// </summary>
public static class FieldSweep
{
    /// <summary>Closest two lanes may be for the turn between them, metres.</summary>
    public const float MinTurnSpacing = 9f;

    /// <summary>Columns a tool of <paramref name="toolWidth"/> metres surely covers when centred on a column (1 for a ray).</summary>
    public static int ColumnsCovered(float toolWidth, float tileSize, float tileBox)
    {
        if (toolWidth <= 0) return 1;
        // A column j tiles over is reached when the tool's edge passes the near side of its tile box, with some
        // room for steering error.
        var reach = toolWidth / 2 + tileBox / 2 - 0.3f;
        var side = (int)MathF.Floor(reach / tileSize);
        return 1 + 2 * Math.Max(0, side);
    }

    /// <summary>The lanes' X, left to right: one per <paramref name="columnsPerLane"/> columns, the last reaching the far edge.</summary>
    public static List<float> LaneCentres(FieldSpec field, int columnsPerLane)
    {
        var k = Math.Max(1, columnsPerLane);
        var lanes = new List<float>();
        var mid = (k - 1) / 2;
        int c;
        for (c = mid; c < field.Columns; c += k) lanes.Add(field.ColumnX(c));
        // Columns left over on the right get a lane of their own.
        var lastCovered = (c - k) + (k - 1 - mid);
        if (lastCovered < field.Columns - 1) lanes.Add(field.ColumnX(Math.Max(0, field.Columns - 1 - mid)));
        return lanes;
    }

    /// <summary>
    /// The order the lanes are driven in (indices): as many lanes as can be strung together with every turn at
    /// least <paramref name="minSpacing"/> wide, found by a short search; lanes that cannot be reached that
    /// way are left out (the field is won well before every tile is worked).
    /// </summary>
    public static List<int> Order(int laneCount, float laneSpacing, float minSpacing = MinTurnSpacing)
    {
        var gap = Math.Max(1, (int)MathF.Ceiling(minSpacing / MathF.Max(0.1f, laneSpacing) - 1e-3f));
        var best = new List<int>();
        var path = new List<int>();
        var used = new bool[laneCount];
        var budget = 50_000;

        void Search()
        {
            if (path.Count > best.Count) best = new List<int>(path);
            if (best.Count == laneCount || --budget <= 0) return;
            var last = path[^1];
            // Nearest turn first: the narrowest allowed turns make the shortest headland runs.
            foreach (var next in Enumerable.Range(0, laneCount).Where(i => !used[i] && Math.Abs(i - last) >= gap).OrderBy(i => Math.Abs(i - last)).ThenBy(i => i))
            {
                used[next] = true; path.Add(next);
                Search();
                path.RemoveAt(path.Count - 1); used[next] = false;
                if (best.Count == laneCount || budget <= 0) return;
            }
        }

        for (var first = 0; first < laneCount && best.Count < laneCount && budget > 0; first++)
        {
            used[first] = true; path.Add(first);
            Search();
            path.Clear(); used[first] = false;
        }
        return best;
    }

    /// <summary>
    /// The whole sweep as one path for the tractor's origin, starting with the first lane going up (+Z).
    /// <paramref name="overrun"/> is how far past each end of the field a lane runs.
    /// </summary>
    public static Vector2[] Plan(FieldSpec field, int columnsPerLane, float overrun, out int laneCount)
    {
        var lanes = LaneCentres(field, columnsPerLane);
        laneCount = lanes.Count;
        var spacing = lanes.Count > 1 ? lanes[1] - lanes[0] : field.TileSize * columnsPerLane;
        var order = Order(lanes.Count, spacing);
        var bottom = field.Bottom - overrun;
        var top = field.Top + overrun;
        var control = new List<Vector2>();
        var up = true;
        for (var n = 0; n < order.Count; n++)
        {
            var x = lanes[order[n]];
            var (from, to) = up ? (bottom, top) : (top, bottom);
            if (n > 0)
            {
                // The turn out on the headland from the last lane's end to this lane's start.
                var px = lanes[order[n - 1]];
                // Out twice the turn's radius and across: the rounding then makes a half circle.
                var depth = 2 * TurnRadius(MathF.Abs(x - px));
                var beyond = up ? from - depth : from + depth;
                control.Add(new Vector2(px, beyond));
                control.Add(new Vector2(x, beyond));
            }
            control.Add(new Vector2(x, from));
            control.Add(new Vector2(x, to));
            up = !up;
        }
        // Round the headland corners (each as round as its legs allow, at most the widest turn); lanes stay straight.
        var rounded = Geo.Smooth(control, TurnRadius(float.MaxValue), 1f);
        return Geo.Resample(rounded, 1.5f);
    }

    /// <summary>Radius of the headland turn between two lanes this far apart.</summary>
    public static float TurnRadius(float width) => Math.Clamp(width / 2, 3.5f, 6f);

}
