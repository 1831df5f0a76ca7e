using System.Numerics;
using Furrow.Game.Content.Campaign;
using Xunit;

namespace Furrow.Game.Tests.Campaign;

public class KeepClearTests
{
    /// <summary>
    /// The cells only decide which pieces a point is tested against: every answer must be the one testing
    /// every line and box gives, or the worlds' trees would move. Lines of one point, long lines crossing
    /// many cells, turned boxes, points on cell edges and far outside, radius 0 up to the largest asked.
    /// </summary>
    [Fact]
    public void Answers_as_testing_every_line_and_box_does()
    {
        var rng = new Random(7);
        float R(float range) => (float)(rng.NextDouble() - 0.5) * 2 * range;
        var lines = new List<(Vector2[] Line, float Half)>
        {
            (new[] { new Vector2(3, 4) }, 5),
            (new[] { new Vector2(-300, -10), new Vector2(300, 12) }, 6),
            (new[] { new Vector2(16, 0), new Vector2(16, 0.5f), new Vector2(32, 64) }, 0.5f),
        };
        for (var i = 0; i < 25; i++)
            lines.Add((Enumerable.Range(0, 1 + rng.Next(6)).Select(_ => new Vector2(R(200), R(200))).ToArray(), 0.5f + (float)rng.NextDouble() * 30));
        var boxes = new List<(Pose Pose, Vector2 Size)> { (new Pose(0, 0, 45), new Vector2(40, 2)), (new Pose(-16, 16, 0), new Vector2(0, 0)) };
        for (var i = 0; i < 25; i++) boxes.Add((new Pose(R(200), R(200), R(180)), new Vector2(1 + (float)rng.NextDouble() * 60, 1 + (float)rng.NextDouble() * 60)));

        var clear = new WorldBuilder.KeepClear();
        clear.Line(Array.Empty<Vector2>(), 100); // nothing to keep clear of
        foreach (var (line, half) in lines.Take(15)) clear.Line(line, half);
        foreach (var (pose, size) in boxes.Take(10)) clear.Box(pose, size);
        bool Expected(Vector2 p, float radius, int lineCount, int boxCount) =>
            lines.Take(lineCount).Any(l => Geo.DistanceToPolyline(p, l.Line) < l.Half + radius)
            || boxes.Take(boxCount).Any(b => Geo.InBox(p, b.Pose, b.Size, radius));

        var points = new List<Vector2> { new(16, 16), new(-16, 0), new(0, 0), new(1000, 1000), new(32, 64) };
        for (var i = 0; i < 4000; i++) points.Add(new Vector2(R(260), R(260)));
        var blocked = 0;
        // How far a point is from what is kept clear, as the relief asks it (at most 26 m), measured against every piece.
        float Far(Vector2 p, int lineCount, int boxCount) => lines.Take(lineCount).Select(l => MathF.Max(0, Geo.DistanceToPolyline(p, l.Line) - l.Half))
            .Concat(boxes.Take(boxCount).Select(b =>
            {
                var d = p - b.Pose.Point;
                var x = MathF.Abs(Vector2.Dot(d, Geo.Side(b.Pose.Yaw))) - b.Size.X / 2;
                var z = MathF.Abs(Vector2.Dot(d, Geo.Dir(b.Pose.Yaw))) - b.Size.Y / 2;
                return new Vector2(MathF.Max(x, 0), MathF.Max(z, 0)).Length();
            }))
            .Append(26f).Min();
        void CheckAll(int lineCount, int boxCount)
        {
            foreach (var p in points)
                Assert.True(MathF.Abs(Far(p, lineCount, boxCount) - clear.Distance(p, 26)) < 1e-3f, $"{p}: {clear.Distance(p, 26)} m, expected {Far(p, lineCount, boxCount)} m");
            foreach (var p in points)
                foreach (var radius in new[] { 0f, 1.5f, 3f, 12f })
                {
                    var expected = Expected(p, radius, lineCount, boxCount);
                    Assert.True(expected == clear.Blocks(p, radius), $"{p} radius {radius}: expected {(expected ? "blocked" : "clear")}");
                    if (expected) blocked++;
                }
        }
        CheckAll(15, 10);
        // Pieces added after the first question count too.
        foreach (var (line, half) in lines.Skip(15)) clear.Line(line, half);
        foreach (var (pose, size) in boxes.Skip(10)) clear.Box(pose, size);
        CheckAll(lines.Count, boxes.Count);
        // Both answers occur often enough for the comparison to mean something.
        Assert.InRange(blocked, 2000, points.Count * 8 - 2000);
    }
}
