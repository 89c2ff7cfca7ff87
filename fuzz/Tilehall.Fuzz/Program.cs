/*
 * Command line of the fuzzer: it lists the targets, mutates inputs in-process, or hands one target
 * to AFL or libFuzzer through SharpFuzz. The two SharpFuzz commands swallow only the exceptions a
 * target counts as refusals, so others reach the driver as crashes. Exit codes are 0 for success,
 * 1 for findings, 2 for a hang and 64 for wrong usage.
 */
using Tilehall.Fuzz;

// tilehall-fuzz list
// tilehall-fuzz run TARGET|all [--inputs N] [--seconds S] [--seed N]   in-process mutation runs, a report line each
// tilehall-fuzz afl TARGET                                             one input per run from AFL (SharpFuzz)
// tilehall-fuzz libfuzzer TARGET                                       inputs from libFuzzer's driver (SharpFuzz)
string command = args.Length > 0 ? args[0] : "list";
switch (command)
{
    case "list":
        foreach (var t in FuzzTargets.All) Console.WriteLine(t.Name);
        return 0;
    // Without a target the when guard fails and the command ends up at the usage text.
    case "run" when args.Length >= 2:
    {
        long inputs = long.Parse(Option("--inputs") ?? "1000000");
        var seconds = TimeSpan.FromSeconds(double.Parse(Option("--seconds") ?? "3600", System.Globalization.CultureInfo.InvariantCulture));
        int seed = int.Parse(Option("--seed") ?? "1");
        var targets = args[1] == "all" ? FuzzTargets.All : [FuzzTargets.Named(args[1])];
        int failed = 0;
        foreach (var target in targets)
        {
            var report = new MutationRunner(target, seed).Run(inputs, seconds, line => Console.Error.WriteLine(line));
            Console.WriteLine(report);
            foreach (var (error, input) in report.Findings)
                Console.WriteLine($"  finding ({input.Length} B: {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 96)))}): {error}");
            // Counts targets, not findings. A hang returns at once with 2, so targets after it in
            // an "all" run are not tried.
            if (report.Findings.Count > 0 || report.Hung) failed++;
            if (report.Hung) return 2;   // the stuck thread cannot be stopped
        }
        return failed == 0 ? 0 : 1;
    }
    case "afl" when args.Length >= 2:
    {
        var target = FuzzTargets.Named(args[1]);
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            using var buffer = new MemoryStream();
            stream.CopyTo(buffer);
            try { target.Run(buffer.ToArray()); }
            catch (Exception e) when (target.IsRefusal(e)) { }
        });
        return 0;
    }
    case "libfuzzer" when args.Length >= 2:
    {
        var target = FuzzTargets.Named(args[1]);
        SharpFuzz.Fuzzer.LibFuzzer.Run(span =>
        {
            try { target.Run(span.ToArray()); }
            catch (Exception e) when (target.IsRefusal(e)) { }
        });
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: tilehall-fuzz list | run TARGET|all [--inputs N] [--seconds S] [--seed N] | afl TARGET | libfuzzer TARGET");
        return 64;
}

// Gives the argument after the first occurrence of name, or null when name is missing or last, in
// which case the caller's default applies.
string? Option(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
