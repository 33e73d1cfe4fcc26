namespace Gritwheel.Balance;

/// <summary>
/// Reads one or more game reports (the JSON lines of <c>--report</c>) and writes the balance table (Markdown)
/// and its chart (PNG): per level, races, finishes, failures, missions, coins and gems, purchases, time, rank.
/// usage: Gritwheel.Balance [--out DIR] REPORT...
/// </summary>
public static class Program
{
    public const string Usage = "usage: Gritwheel.Balance [--out DIR] REPORT.jsonl...";

    public static int Main(string[] args)
    {
        string outDir = ".";
        var files = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine(Usage); return 2; }
            else files.Add(args[i]);
        }
        if (files.Count == 0) { Console.Error.WriteLine(Usage); return 2; }
        var runs = new List<RunStats>();
        foreach (var f in files)
        {
            if (!File.Exists(f)) { Console.Error.WriteLine($"Balance: no report at {f}"); return 1; }
            var run = BalanceReport.Read(Path.GetFileNameWithoutExtension(f), File.ReadLines(f));
            if (run.BadLines > 0) Console.Error.WriteLine($"Balance: {f}: {run.BadLines} lines that are not JSON objects were skipped.");
            runs.Add(run);
        }
        Directory.CreateDirectory(outDir);
        string md = Path.Combine(outDir, "balance.md"), png = Path.Combine(outDir, "balance.png");
        File.WriteAllText(md, "# Balance\n\n![coins held and races needed per level](balance.png)\n\n" + BalanceReport.Markdown(runs));
        BalanceReport.Chart(runs, png);
        Console.WriteLine($"Wrote {md} and {png} from {runs.Count} report(s).");
        return 0;
    }
}
