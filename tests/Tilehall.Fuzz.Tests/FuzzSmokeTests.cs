using Tilehall.Fuzz;

namespace Tilehall.Fuzz.Tests;

/// <summary>A short, deterministic run of every fuzz target (a few seconds each, under a minute in all): no input
/// may escape its reader's refusal, hang, or allocate out of proportion to its size. The long runs are the
/// fuzz project's own (README there).</summary>
public sealed class FuzzSmokeTests
{
    public static TheoryData<string> Targets => [.. FuzzTargets.All.Select(t => t.Name)];

    [Theory, MemberData(nameof(Targets))]
    public void EveryInput_IsReadOrRefused_QuicklyAndInProportion(string name)
    {
        var target = FuzzTargets.Named(name);
        var report = new MutationRunner(target, seed: 13) { HangLimit = TimeSpan.FromSeconds(20) }.Run(inputs: 60_000, timeLimit: TimeSpan.FromSeconds(5));
        Assert.False(report.Hung, report.ToString());
        Assert.True(report.Findings.Count == 0, string.Join("\n\n", report.Findings.Select(f => $"{Convert.ToHexString(f.Input)}\n{f.Error}")));
        Assert.True(report.Inputs >= target.Seeds().Count, report.ToString());
        // A reader that refuses its own seeds is never fuzzed past its first check.
        Assert.True(report.SeedsRefused == 0, report.ToString());
        // Generous bounds: what they catch is a reader that believes a length field and allocates for it.
        Assert.True(report.PeakAllocation < 8 << 20, report.ToString());
        Assert.True(report.SlowestInput < TimeSpan.FromSeconds(2), report.ToString());
    }

    [Fact]
    public void TheRunner_ReportsAReaderThatThrowsOutsideItsRefusal_WithTheInput()
    {
        var broken = new FuzzTarget
        {
            Name = "broken",
            Seeds = () => [[1, 2, 3]],
            Run = input => { if (input.Length > 3) throw new IndexOutOfRangeException("past the end"); },
            IsRefusal = e => e is FormatException,
        };
        var report = new MutationRunner(broken).Run(inputs: 2_000, timeLimit: TimeSpan.FromSeconds(10));
        Assert.NotEmpty(report.Findings);
        Assert.All(report.Findings, f => Assert.True(f.Input.Length > 3));
    }

    [Fact]
    public void TheRunner_StopsAtAnInputThatHangs()
    {
        using var stuck = new ManualResetEventSlim();
        var hanging = new FuzzTarget
        {
            Name = "hanging",
            Seeds = () => [[0]],
            Run = input => { if (input.Length > 1) stuck.Wait(); },
            IsRefusal = _ => false,
        };
        var report = new MutationRunner(hanging) { HangLimit = TimeSpan.FromMilliseconds(500) }.Run(inputs: 1_000, timeLimit: TimeSpan.FromSeconds(30));
        stuck.Set();
        Assert.True(report.Hung);
        Assert.True(report.Findings[0].Input.Length > 1);
    }
}
