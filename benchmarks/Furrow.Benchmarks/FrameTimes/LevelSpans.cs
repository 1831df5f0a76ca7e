namespace Furrow.Benchmarks.FrameTimes;

/// <summary>
/// Where in each level the measured span starts: seconds of play after the level was loaded (the autopilot
/// driving with frames of 1/60 s up to there, so it is the same point of the route every run). Each is the
/// start of the 20 seconds of driving with the most triangles drawn at quality 1, from a survey of every level
/// played through (<c>frametimes --survey</c>, 2026-12-25): the full field while it is worked, the trolleys once
/// hitched, the death roads' busiest stretch. The opening cut-scenes and the end-of-level camera flight are not
/// driving and are left out (the flight over level 18's field is the heaviest moment of the game, about
/// 1.2 million triangles).
/// Keep these fixed: a before/after comparison needs the same stretch of road.
/// </summary>
internal static class LevelSpans
{
    private static readonly double[] s_from =
    [
        // 1-5: parking course, transport cow (hitched, on the road), cut grass (the field full of grass), death road, fun mode
        4, 24, 26, 4, 2,
        // 6-10: training, transport wood, cultivation (the field half worked), refuel, death road 2
        4, 14, 54, 14, 6,
        // 11-15: training, horse farm, seed field (the field mostly sown), death road 3 (the bridge), trolley driving
        4, 4, 54, 6, 24,
        // 16-20: reverse course, milk cans, watering field (the field growing), death road 4, farm house driving
        16, 12, 88, 6, 12,
        // 21-25: long drive, double trolley, collect crop (the field of ripe crop), death road 5, cement blocks
        4, 4, 22, 14, 4,
        // 26-30: reverse drive, oil drums, fodder, death road 6, horse transport
        32, 4, 44, 14, 4,
    ];

    public static double From(int level) => level >= 1 && level <= s_from.Length ? s_from[level - 1] : 0;
}
