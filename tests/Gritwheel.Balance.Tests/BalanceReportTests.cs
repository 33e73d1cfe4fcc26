/*
 * Parses one fixture report and checks the result at two depths: first the numbers
 * BalanceReport.Read puts into RunStats and its per-level entries, then what Markdown and Chart
 * make of them. Both tests parse the file again through Fixture, so neither sees the other's
 * objects. The expected figures are tied to the fixture's lines, so a change to that file has to
 * be matched in both tests.
 */
using Gritwheel.Balance;

namespace Gritwheel.Balance.Tests;

/// <summary>The balance tool on a small report of two levels: three races, a failure, purchases and one damaged line.</summary>
public sealed class BalanceReportTests
{
    /// <summary>
    /// The path starts at the test's output folder, so the fixture must be copied there by the
    /// build. File.ReadLines hands the lines over lazily while Read consumes them.
    /// </summary>
    private static RunStats Fixture() =>
        BalanceReport.Read("seed1", File.ReadLines(Path.Combine(AppContext.BaseDirectory, "fixtures", "two-levels.jsonl")));

    [Fact]
    public void Each_level_counts_its_races_outcomes_money_and_purchases()
    {
        var run = Fixture();
        // The damaged line is counted and the read goes on past it: the totals below still cover
        // three races.
        Assert.Equal(1, run.BadLines);
        Assert.Equal(1, run.Errors);
        Assert.Equal(3, run.Races);
        Assert.Equal(1, run.FurthestDone);
        Assert.Equal(660, run.LastHomeCoins);

        var one = run.Levels[1];
        // Of level 1's two finishes, one met its missions and one did not, so the last two numbers
        // add up to the finishes.
        Assert.Equal((2, 2, 1, 1), (one.Races, one.Finishes, one.MissionsNotMet, one.MissionsMetFinishes));
        Assert.Equal(790, one.CoinsEarned);
        Assert.Equal(1, one.GemsEarned);
        Assert.Equal(150, one.CoinsSpent);
        Assert.Equal(new[] { "SpeedLimit", "weapon 1 upgrade" }, one.Bought.Keys);
        // Rank 2 misses "top 1"; the coins were met both times.
        Assert.Equal((1, 2), one.Missions["Top"]);
        Assert.Equal((2, 2), one.Missions["Coins"]);
        Assert.Equal(33.0, one.RaceTime / one.TimedRaces, 3);
        Assert.Equal(1, one.BestRank);
        // Held when level 1 was left: the home before the first home on level 2.
        Assert.Equal(400, one.CoinsHeld);

        var two = run.Levels[2];
        Assert.Equal((1, 0), (two.Races, two.Finishes));
        Assert.Equal(1, two.Failures["crash"]);
        // A mission's pair is times met, then times tried: level 2's single race ended in a crash,
        // so Box stands at 0 of 1.
        Assert.Equal((0, 1), two.Missions["Box"]);
        Assert.Equal(20, two.CoinsEarned);
        // Nothing follows level 2, so its held coins equal the run's LastHomeCoins.
        Assert.Equal(660, two.CoinsHeld);
    }

    [Fact]
    public void The_table_has_a_row_per_run_and_per_level_and_the_chart_is_a_png()
    {
        var run = Fixture();
        string md = BalanceReport.Markdown(new[] { run });
        Assert.Contains("| seed1 | 3 | 1 | 1 | 660 | 2 |", md);
        Assert.Contains("| 1 | 2 | 2 | 2 |  | 1 | Coins 2/2, Top 1/2 | 790 | 1 | 150 | 0 | SpeedLimit, weapon 1 upgrade | 33.0 | 1.50 | 1 |", md);
        // Level 2 has no finish: its time and the number after it print as zeros rather than NaN,
        // and the last cell is a dash.
        Assert.Contains("| 2 | 1 | 1 | 0 | crash 1 | 0 | Box 0/1, Top 0/1 | 20 | 0 | 0 | 0 |  | 0.0 | 0.00 | - |", md);

        // The process id in the name keeps test processes running side by side from writing the
        // same file.
        string png = Path.Combine(Path.GetTempPath(), $"balance-test-{Environment.ProcessId}.png");
        try
        {
            BalanceReport.Chart(new[] { run, Fixture() }, png, 400, 300);
            var bytes = File.ReadAllBytes(png);
            Assert.True(bytes.Length > 1000);
            // These four bytes open the PNG signature, so the check proves the format and not just
            // that some file was written.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        finally { File.Delete(png); }
    }
}
