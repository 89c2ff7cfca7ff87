using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Tilehall.Bench;

/// <summary>
/// The job every suite runs on a shared, noisy machine: warm-up first, then enough iterations for a stable median,
/// with the median and the median's ratio to the suite's baseline (its floor or peer, measured in the same run)
/// shown beside BenchmarkDotNet's mean-based columns.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class StableJobAttribute : Attribute, IConfigSource
{
    public StableJobAttribute(int warmups = 3, int iterations = 15, int invocations = 0)
    {
        var job = Job.Default.WithLaunchCount(1).WithWarmupCount(warmups).WithIterationCount(iterations);
        // Suites whose one invocation is long or has side effects (an external tool, a whole process) fix the count.
        if (invocations > 0) job = job.WithStrategy(RunStrategy.Monitoring).WithInvocationCount(invocations).WithUnrollFactor(1);
        Config = ManualConfig.CreateEmpty().AddJob(job).AddColumn(StatisticColumn.Median, MedianRatioColumn.Instance);
    }

    public IConfig Config { get; }
}
