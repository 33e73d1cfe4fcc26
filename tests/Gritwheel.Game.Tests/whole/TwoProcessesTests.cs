using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// Races in a row, ridden by separate runs of the game: every run rides them the same. Some of what a race
/// depends on is drawn anew by each process (the runtime's hash seed, say), so only separate processes
/// show it; one process riding twice would not.
/// </summary>
public sealed partial class TwoProcessesTests : GameTestBase
{
    private const int Runs = 3;

    [Fact]
    public async Task Separate_runs_ride_three_races_in_a_row_alike()
    {
        // Levels 3 to 5: traffic cars, whose parts pile up on the road when they are placed.
        var reports = await Task.WhenAll(Enumerable.Range(0, Runs).Select(i => Task.Run(() => RunGame(i))));

        var ends = reports[0].Where(l => l.Contains("\"event\":\"finish\"") || l.Contains("\"event\":\"failed\"")).ToList();
        Assert.True(ends.Count >= 2, $"the first run ended only {ends.Count} races; nothing to compare:\n{string.Join('\n', reports[0].TakeLast(5))}");
        for (int r = 1; r < Runs; r++)
        {
            int n = Math.Min(reports[0].Length, reports[r].Length);
            for (int i = 0; i < n; i++)
                Assert.True(reports[0][i] == reports[r][i], $"run {r + 1} parted from run 1 at report line {i + 1}:\n  {reports[0][i]}\n  {reports[r][i]}");
            Assert.Equal(reports[0].Length, reports[r].Length);
        }
    }

    /// <summary>The report of one headless run, without the real time each line was written at.</summary>
    private string[] RunGame(int index)
    {
        var dir = Path.Combine(DataDir, "run" + index);
        var report = Path.Combine(DataDir, "run" + index + ".jsonl");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gritwheel.dll"));
        foreach (var a in new[] { "--headless", "--bench", "--level", "3", "--races", "3", "--data-dir", dir, "--report", report }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(true);
            Assert.Fail($"run {index + 1} did not end within 5 minutes");
        }
        output.Wait();
        Assert.True(p.ExitCode == 0, $"run {index + 1} exited {p.ExitCode}: {err.Result}");
        return File.ReadAllLines(report).Select(l => RealTime().Replace(l, "")).ToArray();
    }

    [GeneratedRegex("\"time\":[^,}]*,?")]
    private static partial Regex RealTime();
}
