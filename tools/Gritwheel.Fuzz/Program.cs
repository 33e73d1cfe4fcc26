using System.Diagnostics;
using Gritwheel.Engine;
using Gritwheel.Fuzz;

// The long run of the readers' fuzz tests: the same targets as the test suite, many more cases.
// usage: Gritwheel.Fuzz [cases per target (default 100000)] [seed (default 20260512)] [target ...]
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
        var report = Mutator.Run(target, seed, cases);
        Console.WriteLine(report);
        foreach (var e in report.Escaped.Where(e => e.Length > 0).Take(5)) Console.WriteLine("    " + e);
        if (report.Escaped.Count > 0 || report.WronglyAccepted > 0) failures++;
    }
}
finally
{
    AppPaths.Override(null);
    try { Directory.Delete(dir, true); } catch (IOException) { }
}
Console.WriteLine($"all targets: {all.Elapsed.TotalSeconds:F1} s, {failures} target(s) with faults");
return failures == 0 ? 0 : 1;
