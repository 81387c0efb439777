/*
 * Runs one chosen parser over its seeds and then over mutated inputs, and records the inputs that
 * make it misbehave. Main reads the options, loads the seeds and loops: it writes the input to
 * disk, runs the target, sorts the outcome and clears the start time. A watchdog thread shares
 * only the current input and its start time with that loop and ends the process when one input
 * takes too long. The exit code is 0 for no faults, 1 for faults, 2 for a usage or seed problem
 * and 3 for a hang.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Zorv.Platform;

namespace Fuzz;

/// <summary>
/// Mutation fuzzer for the parsers of outside input.
/// dotnet run -c Release --project fuzz -- TARGET [--count N] [--seconds S] [--seed N] [--corpus DIR] [--max-bytes N] [--hang SECONDS]
/// dotnet run -c Release --project fuzz -- --list
/// An input that throws an exception the parser does not document, or runs longer than the hang
/// limit, is written to fuzz/findings/ with the exception. The input being run is kept in
/// findings/TARGET.current, so an input that crashes the process is there afterwards.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--list" or "-h" or "--help")
        {
            Console.WriteLine("usage: fuzz TARGET [--count N] [--seconds S] [--seed N] [--corpus DIR] [--max-bytes N] [--hang SECONDS]");
            foreach (var t in Targets.All) Console.WriteLine($"  {t.Name,-12} {t.About}");
            // Asking for the list is a success, but giving no target is a usage error.
            return args.Length == 0 ? 2 : 0;
        }
        var target = Targets.All.FirstOrDefault(t => t.Name == args[0]);
        if (target == null)
        {
            Console.Error.WriteLine($"unknown target '{args[0]}' (--list lists them)");
            return 2;
        }
        long count = 100_000;
        // With no --seconds the time limit is infinite, so only the count ends the run.
        double seconds = double.PositiveInfinity, hang = 10;
        int seed = 1, maxBytes = 64 * 1024;
        string? corpus = null;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--count": count = long.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--corpus": corpus = v; break;
                case "--max-bytes": maxBytes = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--hang": hang = double.Parse(v, CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string content = Targets.ContentRoot();
        // Files are sorted by ordinal path because the mutator picks seeds by index: another order
        // would give other inputs for the same seed number.
        var seeds = (corpus != null ? Directory.EnumerateFiles(corpus, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes) : target.Seeds(content)).ToList();
        if (seeds.Count == 0)
        {
            Console.Error.WriteLine($"no seeds for '{target.Name}' under {content} (the built content comes from ./run.sh or ./test.sh)");
            return 2;
        }
        // The findings folder sits beside the content folder: for content at /w/content it is
        // /w/fuzz/findings.
        string findings = Path.Combine(Path.GetDirectoryName(content)!, "fuzz", "findings");
        Directory.CreateDirectory(findings);
        string current = Path.Combine(findings, target.Name + ".current");
        if (File.Exists(current))
            Console.WriteLine($"note: {current} is left from a run that did not end: its input may crash the process");

        EngineLog.ConsoleEnabled = false;   // the parsers' error lines are their documented answers
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        var mutator = new Mutator(seeds, target.Dictionary, seed, maxBytes);
        var clock = Stopwatch.StartNew();
        long started = 0;   // Stopwatch ticks when the current input started, 0 between inputs
        byte[] input = [];
        // A second thread is needed because a parser stuck on the main thread never returns to the
        // loop. Being a background thread, it does not keep the process alive once Main returns.
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                // Polling four times a second means a 10 s limit is noticed roughly a quarter of a
                // second late at worst.
                Thread.Sleep(250);
                long s = Volatile.Read(ref started);
                if (s != 0 && Stopwatch.GetElapsedTime(s).TotalSeconds > hang)
                {
                    string file = Save(findings, target.Name, "hang", Volatile.Read(ref input), $"no answer within {hang} s");
                    Console.WriteLine($"HANG: the input runs longer than {hang} s: {file}");
                    // Ends the process from this thread, so the summary is not printed and the
                    // .current file remains.
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();

        long n = 0, accepted = 0, seedsAccepted = 0;
        // Both limits are checked only between inputs; a slow input is left to the watchdog.
        for (; n < count && clock.Elapsed.TotalSeconds < seconds; n++)
        {
            // Seeds run first, unchanged and not cut to --max-bytes. With 50 seeds, inputs 0 to 49
            // are the seeds and input 50 is the first mutated one.
            byte[] data = n < seeds.Count ? seeds[(int)n] : mutator.Next();
            // Written before the run, because a crash such as a stack overflow kills the process
            // without reaching any catch block.
            File.WriteAllBytes(current, data);
            // Stored before the start time, so a watchdog that sees the new time also sees this
            // input and not the one before.
            Volatile.Write(ref input, data);
            Volatile.Write(ref started, Stopwatch.GetTimestamp());
            try
            {
                if (target.Run(data))
                {
                    accepted++;
                    if (n < seeds.Count) seedsAccepted++;
                }
            }
            catch (Exception e) when (!target.Documented(e))
            {
                // One file per kind of fault (exception type and throwing method).
                string kind = e.GetType().Name + " at " + (e.TargetSite?.DeclaringType?.Name + "." + e.TargetSite?.Name);
                // When the kind is new, seen is 0 and the input is saved; later inputs of that
                // kind only raise the count.
                if (!faults.TryGetValue(kind, out int seen))
                {
                    string file = Save(findings, target.Name, "fault", data, e.ToString());
                    Console.WriteLine($"FAULT: {kind}: {e.Message}\n  input: {file}");
                }
                faults[kind] = seen + 1;
            }
            catch
            {
                // the parser's documented answer to bad input
            }
            // Reached after success, fault and documented refusal alike; without it the watchdog
            // would also time the work between inputs.
            Volatile.Write(ref started, 0);
            if (n > 0 && n % 20_000 == 0)
                Console.WriteLine($"{n} inputs, {clock.Elapsed.TotalSeconds:F0} s, {faults.Values.Sum()} faults");
        }
        // Only a run that leaves the loop normally gets here, which is why a leftover file
        // triggers the note at the next start.
        File.Delete(current);
        Targets.RemoveScratch();
        Console.WriteLine($"{target.Name}: {n} inputs in {clock.Elapsed.TotalSeconds:F1} s, seed {seed}, {seeds.Count} seeds ({seedsAccepted} read as good); {accepted} inputs read as good; {faults.Count} kinds of fault ({faults.Values.Sum()} inputs)");
        foreach (var (kind, times) in faults) Console.WriteLine($"  {times,8} x {kind}");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Writes the input as .bin and the reason as .txt, and returns the .bin path. The name
    /// contains the first 12 hex digits of the input's SHA-256, so saving the same bytes again for
    /// the same target and outcome overwrites the same pair instead of adding files.
    /// </summary>
    private static string Save(string folder, string target, string what, byte[] data, string why)
    {
        string name = $"{target}-{what}-{Convert.ToHexStringLower(SHA256.HashData(data))[..12]}";
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), data);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), why + "\n");
        return Path.Combine(folder, name + ".bin");
    }
}
