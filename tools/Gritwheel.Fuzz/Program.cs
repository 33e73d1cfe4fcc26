/*
 * Runs the fuzz targets for many cases from the command line, or replays one kept input. Both
 * paths first point AppPaths at a temporary folder, because targets overwrite save and settings
 * files there, then register content and set the JPEG seeds before a target runs. The exit code is
 * 0 when no exception escaped and nothing was wrongly accepted, otherwise 1.
 */
using System.Diagnostics;
using Gritwheel.Engine;
using Gritwheel.Fuzz;

// The long run of the readers' fuzz tests: the same targets as the test suite, many more cases.
// usage: Gritwheel.Fuzz [cases per target (default 100000)] [seed (default 20260512)] [target ...]
//        Gritwheel.Fuzz --replay TARGET FILE   (runs one kept case and prints how it ended)
if (args.Length == 3 && args[0] == "--replay") return Replay(args[1], args[2]);
// Arguments go by position: "5000 7 zip png" runs 5000 cases with seed 7 on two targets. Text that
// is not a number gives the default but still uses up its place.
int cases = args.Length > 0 && int.TryParse(args[0], out var c) ? c : 100_000;
int seed = args.Length > 1 && int.TryParse(args[1], out var s) ? s : 20260512;
var only = args.Skip(2).ToHashSet();

var dir = Path.Combine(Path.GetTempPath(), "gritwheel-fuzz-" + Environment.ProcessId);
Directory.CreateDirectory(dir);
AppPaths.Override(dir);
Log.Echo = false;
Gritwheel.Content.ContentRegistry.RegisterAll();
FuzzTargets.JpegSeeds = JpegSeed.Make();
int failures = 0;
var all = Stopwatch.StartNew();
try
{
    foreach (var target in FuzzTargets.All)
    {
        if (only.Count > 0 && !only.Contains(target.Name)) continue;
        // Each target starts from the same seed number, so leaving others out does not change its
        // random draws.
        var report = Mutator.Run(target, seed, cases);
        Console.WriteLine(report);
        foreach (var e in report.Escaped.Where(e => e.Length > 0).Take(5)) Console.WriteLine("    " + e);
        // Keep the cases worth replaying next to where the run was started.
        for (int i = 0; i < report.WrongInputs.Count; i++)
        {
            var file = $"fuzz-{target.Name}-wrong-{i}.bin";
            File.WriteAllBytes(file, report.WrongInputs[i]);
            Console.WriteLine("    read back wrong: " + file);
        }
        if (report.SlowestInput != null) File.WriteAllBytes($"fuzz-{target.Name}-slowest.bin", report.SlowestInput);
        if (report.MostAllocatingInput != null) File.WriteAllBytes($"fuzz-{target.Name}-most-allocating.bin", report.MostAllocatingInput);
        // Counts targets, not cases; refusals are expected and do not count.
        if (report.Escaped.Count > 0 || report.WronglyAccepted > 0) failures++;
    }
}
finally
{
    AppPaths.Override(null);
    // A folder that is still in use is left behind rather than hiding the run's result.
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
Console.WriteLine($"all targets: {all.Elapsed.TotalSeconds:F1} s, {failures} target(s) with faults");
return failures == 0 ? 0 : 1;

static int Replay(string name, string file)
{
    var dir = Path.Combine(Path.GetTempPath(), "gritwheel-fuzz-" + Environment.ProcessId);
    Directory.CreateDirectory(dir);
    AppPaths.Override(dir);
    Gritwheel.Content.ContentRegistry.RegisterAll();
    FuzzTargets.JpegSeeds = JpegSeed.Make();
    try
    {
        var sw = Stopwatch.StartNew();
        // Nothing catches an exception here, so a case that throws ends the replay with its full
        // stack trace.
        var outcome = FuzzTargets.Get(name).Run(File.ReadAllBytes(file));
        Console.WriteLine($"{name} {file}: {outcome} in {sw.Elapsed.TotalMilliseconds:F1} ms");
        return outcome == Outcome.WronglyAccepted ? 1 : 0;
    }
    finally
    {
        AppPaths.Override(null);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
