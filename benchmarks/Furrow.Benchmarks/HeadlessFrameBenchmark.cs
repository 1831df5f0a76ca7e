/*
 * Measures time and allocations of one engine step on a yard built once, which successive calls
 * keep advancing.
 */
using BenchmarkDotNet.Attributes;

namespace Furrow.Benchmarks;

/// <summary>One headless frame of <see cref="BusyYard"/> (target: under 1 ms).</summary>
[MemoryDiagnoser]
public class HeadlessFrameBenchmark
{
    private Engine.Engine _engine = null!;

    [GlobalSetup]
    public void Setup() => _engine = BusyYard.Create();

    /// <summary>
    /// The fixed 1/60 s step keeps simulated time independent of measured speed.
    /// </summary>
    [Benchmark(Description = "headless frame: 1,000 objects, 900 trigger tiles, a moving vehicle")]
    public void Frame() => _engine.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
