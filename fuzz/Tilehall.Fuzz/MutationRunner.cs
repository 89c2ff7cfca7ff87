using System.Diagnostics;

namespace Tilehall.Fuzz;

/// <summary>What a run saw: inputs tried, refusals, findings (with the input that caused each), the slowest input,
/// and the largest allocation one input caused against its size.</summary>
public sealed record FuzzReport(string Target, long Inputs, long Refusals, int SeedsRefused, IReadOnlyList<(Exception Error, byte[] Input)> Findings,
    TimeSpan Elapsed, TimeSpan SlowestInput, int SlowestInputLength, long PeakAllocation, int PeakAllocationInputLength, double PeakBytesPerInputByte)
{
    public bool Hung { get; init; }

    public override string ToString() =>
        $"{Target}: {Inputs:N0} inputs in {Elapsed.TotalSeconds:0.0} s ({Inputs / Math.Max(Elapsed.TotalSeconds, 1e-9):N0}/s), " +
        $"{Refusals:N0} refused ({SeedsRefused} seeds), {Findings.Count} findings{(Hung ? ", HUNG" : "")}; slowest input {SlowestInput.TotalMilliseconds:0.###} ms ({SlowestInputLength} B); " +
        $"peak allocation {PeakAllocation:N0} B for a {PeakAllocationInputLength} B input; at most {PeakBytesPerInputByte:N0} B allocated per input byte (inputs over 64 B)";
}

/// <summary>
/// A coverage-blind mutation fuzzer that runs in-process: every input is a seed or an earlier input changed by a few
/// random edits (bit flips, interesting bytes, inserted or deleted runs, copied blocks, splices of two seeds, lengths
/// pushed to the edges, and for text formats the target's own tokens). Deterministic for a given seed. Inputs run on their own thread; one that takes longer than
/// the hang limit ends the run as a hang (the thread is left behind, so the caller should end the process).
/// </summary>
public sealed class MutationRunner(FuzzTarget target, int seed = 1)
{
    private static readonly byte[] s_interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x3F, 0x40, (byte)'"', (byte)'{', (byte)'[', (byte)'\\', (byte)'}', (byte)']'];

    public int MaxInputLength { get; init; } = 64 * 1024;

    public TimeSpan HangLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>At most this many findings are kept (the count goes on).</summary>
    public int KeepFindings { get; init; } = 20;

    public FuzzReport Run(long inputs, TimeSpan timeLimit, Action<string>? progress = null)
    {
        FuzzReport? report = null;
        long done = 0;
        var worker = new Thread(() => report = Loop(inputs, timeLimit, ref done, progress), 16 << 20) { IsBackground = true, Name = "fuzz " + target.Name };
        worker.Start();
        long seen = -1;
        var still = Stopwatch.StartNew();
        while (!worker.Join(200))
        {
            long now = Interlocked.Read(ref done);
            if (now != seen) { seen = now; still.Restart(); }
            else if (still.Elapsed > HangLimit)
                return new FuzzReport(target.Name, now, 0, 0, [(new TimeoutException($"input {now} ran for more than {HangLimit.TotalSeconds} s"), _current ?? [])],
                    still.Elapsed, still.Elapsed, _current?.Length ?? 0, 0, 0, 0) { Hung = true };
        }
        return report!;
    }

    private volatile byte[]? _current;

    private FuzzReport Loop(long inputs, TimeSpan timeLimit, ref long done, Action<string>? progress)
    {
        var random = new Random(seed);
        var seeds = target.Seeds();
        var pool = new List<byte[]>(seeds);
        var findings = new List<(Exception, byte[])>();
        long refusals = 0, findingCount = 0, peak = 0;
        int seedsRefused = 0;
        int peakLength = 0, slowestLength = 0;
        double perByte = 0;
        var slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var lastProgress = clock.Elapsed;
        long i = 0;
        for (; i < inputs && clock.Elapsed < timeLimit; i++)
        {
            byte[] input = i < seeds.Count ? seeds[(int)i] : Mutate(random, pool, seeds);
            _current = input;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            try
            {
                target.Run(input);
            }
            catch (Exception e) when (target.IsRefusal(e))
            {
                refusals++;
                if (i < seeds.Count) seedsRefused++;
            }
            catch (Exception e)
            {
                if (findingCount++ < KeepFindings) findings.Add((e, input));
            }
            var took = Stopwatch.GetElapsedTime(started);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (took > slowest) { slowest = took; slowestLength = input.Length; }
            if (allocated > peak) { peak = allocated; peakLength = input.Length; }
            if (input.Length > 64) perByte = Math.Max(perByte, (double)allocated / input.Length);
            // Keep a few mutants around so edits can pile up; the pool stays small and changes all the time.
            if (pool.Count < 256) pool.Add(input);
            else if (random.Next(8) == 0) pool[random.Next(pool.Count)] = input;
            Interlocked.Increment(ref done);
            if (progress is not null && clock.Elapsed - lastProgress > TimeSpan.FromSeconds(30))
            {
                lastProgress = clock.Elapsed;
                progress($"{target.Name}: {i + 1:N0} inputs, {findingCount} findings");
            }
        }
        return new FuzzReport(target.Name, i, refusals, seedsRefused, findings, clock.Elapsed, slowest, slowestLength, peak, peakLength, perByte);
    }

    private byte[] Mutate(Random random, List<byte[]> pool, IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(pool[random.Next(pool.Count)]);
        int edits = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int e = 0; e < edits; e++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            var tokens = target.Tokens;
            if (tokens.Count > 0 && random.Next(3) == 0)
            {
                // A token in, either beside the byte or over a short run.
                var token = tokens[random.Next(tokens.Count)];
                if (data.Count > 0 && random.Next(2) == 0) data.RemoveRange(at, Math.Min(1 + random.Next(8), data.Count - at));
                data.InsertRange(Math.Min(at, data.Count), token);
                continue;
            }
            switch (random.Next(9))
            {
                case 0 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 1 when data.Count > 0: data[at] = s_interesting[random.Next(s_interesting.Length)]; break;
                case 2 when data.Count > 0: data[at] = (byte)random.Next(256); break;
                case 3: data.InsertRange(at, RandomRun(random, 1 + random.Next(16))); break;
                case 4 when data.Count > 1: data.RemoveRange(at, Math.Min(1 + random.Next(16), data.Count - at)); break;
                case 5 when data.Count > 1:
                {
                    int from = random.Next(data.Count), length = Math.Min(1 + random.Next(64), data.Count - from);
                    data.InsertRange(at, data.GetRange(from, length));
                    break;
                }
                case 6:
                {
                    var other = seeds[random.Next(seeds.Count)];
                    int cut = other.Length == 0 ? 0 : random.Next(other.Length);
                    data = [.. data.Take(at), .. other.Skip(cut)];
                    break;
                }
                case 7 when data.Count >= 4:
                {
                    // A 16- or 32-bit field pushed to an edge, either byte order: lengths and counts live in such fields.
                    uint value = random.Next(4) switch { 0 => 0, 1 => 0xFFFFFFFF, 2 => 0x7FFFFFFF, _ => (uint)random.Next(1 << 24) };
                    int width = random.Next(2) == 0 ? 2 : 4;
                    at = Math.Min(at, data.Count - width);
                    bool big = random.Next(2) == 0;
                    for (int b = 0; b < width; b++) data[at + b] = (byte)(value >> (8 * (big ? width - 1 - b : b)));
                    break;
                }
                default: if (data.Count > 1) data.RemoveRange(at, data.Count - at); break;
            }
            if (data.Count > MaxInputLength) data.RemoveRange(MaxInputLength, data.Count - MaxInputLength);
        }
        return [.. data];
    }

    private static byte[] RandomRun(Random random, int length)
    {
        var run = new byte[length];
        if (random.Next(2) == 0) random.NextBytes(run);
        else Array.Fill(run, s_interesting[random.Next(s_interesting.Length)]);
        return run;
    }
}
