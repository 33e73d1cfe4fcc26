/*
 * Turns the event lines of game runs into balance figures per level. Read goes through one run's
 * lines in order and files each event under a LevelStats that RunStats.At makes on first use; it
 * remembers the last race and home level, so the lines must stay in the order they were logged.
 * Markdown then adds the runs together level by level, while Chart draws each run on its own. The
 * small readers at the end turn a missing or wrongly typed field into null, 0 or false, so one odd
 * field does not stop a report.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gritwheel.Balance;

/// <summary>What one level cost and paid in one run (one report file).</summary>
public sealed class LevelStats
{
    public int Level;
    /// <summary>
    /// Each finish raises Finishes and exactly one of the two mission counts, so those two add up
    /// to it.
    /// </summary>
    public int Races, Finishes, MissionsNotMet, MissionsMetFinishes;
    public readonly SortedDictionary<string, int> Failures = new(StringComparer.Ordinal);
    /// <summary>Per mission type: races in which it was met, races in which it was asked.</summary>
    public readonly SortedDictionary<string, (int met, int asked)> Missions = new(StringComparer.Ordinal);
    public int CoinsEarned, GemsEarned, CoinsSpent, GemsSpent;
    public readonly SortedDictionary<string, int> Bought = new(StringComparer.Ordinal);
    public double RaceTime;
    /// <summary>
    /// BestRank starts at int.MaxValue, which means that no finish with a rank has been seen. It
    /// lets Math.Min work from the first rank on, and Markdown prints it as a dash.
    /// </summary>
    public int TimedRaces, RankSum, BestRank = int.MaxValue;
    /// <summary>Coins in the save at the first home after the level was left (or the last home on it).</summary>
    public int? CoinsHeld;
}

/// <summary>One report file read: the levels it rode and a few figures of the whole run.</summary>
public sealed class RunStats
{
    public string Name = "";
    public readonly SortedDictionary<int, LevelStats> Levels = new();
    /// <summary>
    /// BadLines counts lines that are not valid JSON or not an object. The last-home figures stay 0
    /// until a home event is read.
    /// </summary>
    public int Errors, Races, LastHomeCoins, LastHomeLevel, BadLines;
    /// <summary>The highest level finished with all its missions done.</summary>
    public int FurthestDone;
    /// <summary>
    /// Holds the first five texts at most, while Errors counts them all.
    /// </summary>
    public readonly List<string> ErrorTexts = new();

    /// <summary>
    /// Adds the level when it is new, so any event filed under a level, even a lone purchase, gives
    /// that level a row in the table.
    /// </summary>
    public LevelStats At(int level)
    {
        if (!Levels.TryGetValue(level, out var s)) Levels[level] = s = new LevelStats { Level = level };
        return s;
    }
}

/// <summary>Reads the game's report lines (one JSON object a line) into per-level figures, and writes the table.</summary>
public static class BalanceReport
{
    public static RunStats Read(string name, IEnumerable<string> lines)
    {
        var run = new RunStats { Name = name };
        // Level 0 stands for none yet: no race started, no home seen.
        int raceLevel = 0, homeLevel = 0;
        foreach (var line in lines)
        {
            // Blank lines are passed over without counting as bad.
            if (string.IsNullOrWhiteSpace(line)) continue;
            JsonElement e;
            try { e = JsonDocument.Parse(line).RootElement; }
            catch (JsonException) { run.BadLines++; continue; }
            if (e.ValueKind != JsonValueKind.Object) { run.BadLines++; continue; }
            // A line with no event name, or with one not listed here, changes nothing.
            switch (Str(e, "event"))
            {
                case "home":
                {
                    // The old level gets the coins of the previous home event, so this has to run
                    // before LastHomeCoins is overwritten. With homes at level 1 with 120 coins,
                    // level 1 with 300 and level 2 with 310, level 1 ends up with 300.
                    int level = Int(e, "level"), coins = Int(e, "coins");
                    // Leaving a level: the coins held at that moment belong to the level left.
                    if (homeLevel > 0 && level != homeLevel) run.At(homeLevel).CoinsHeld = run.LastHomeCoins;
                    homeLevel = level;
                    run.LastHomeCoins = coins;
                    run.LastHomeLevel = level;
                    break;
                }
                case "race_start":
                    raceLevel = Int(e, "level");
                    run.At(raceLevel).Races++;
                    run.Races++;
                    break;
                case "finish":
                {
                    var s = run.At(LevelOf(e, raceLevel));
                    s.Finishes++;
                    bool done = Bool(e, "missions_done");
                    // Taking the maximum keeps an easy level ridden again later from lowering the
                    // furthest one.
                    if (done) { s.MissionsMetFinishes++; run.FurthestDone = Math.Max(run.FurthestDone, s.Level); }
                    else s.MissionsNotMet++;
                    s.RaceTime += Dbl(e, "race_time");
                    s.TimedRaces++;
                    int rank = Int(e, "rank");
                    s.RankSum += rank;
                    // A missing rank reads as 0 and must not become the best.
                    if (rank > 0) s.BestRank = Math.Min(s.BestRank, rank);
                    CountMissions(s, Str(e, "missions"));
                    break;
                }
                case "failed":
                {
                    var s = run.At(LevelOf(e, raceLevel));
                    string cause = Str(e, "cause") ?? "unknown";
                    s.Failures[cause] = s.Failures.GetValueOrDefault(cause) + 1;
                    CountMissions(s, Str(e, "missions"));
                    break;
                }
                case "collect":
                {
                    // Rewards go to the level of the last race started. The event's own level is
                    // used only when no race has begun.
                    var s = run.At(raceLevel > 0 ? raceLevel : Int(e, "level"));
                    s.CoinsEarned += Int(e, "coins");
                    s.GemsEarned += Int(e, "gems");
                    break;
                }
                case "buy":
                {
                    var s = run.At(Int(e, "level"));
                    int price = Int(e, "price");
                    // Any currency other than "gems", a missing one included, is counted as coins.
                    if (Str(e, "currency") == "gems") s.GemsSpent += price; else s.CoinsSpent += price;
                    string what = Str(e, "what") ?? "?";
                    s.Bought[what] = s.Bought.GetValueOrDefault(what) + 1;
                    break;
                }
                case "error":
                    run.Errors++;
                    if (run.ErrorTexts.Count < 5) run.ErrorTexts.Add(Str(e, "text") ?? "");
                    break;
            }
        }
        // The level the run ended on was never left after its last home, so its coins are filled
        // in here. A figure from an earlier departure is kept: leave level 1 with 300, come back
        // and stop there, and it remains 300.
        if (homeLevel > 0) run.At(homeLevel).CoinsHeld ??= run.LastHomeCoins;
        return run;
    }

    /// <summary>
    /// The race level is used only if the field is absent. A level that is present but not a number
    /// reads as 0.
    /// </summary>
    private static int LevelOf(JsonElement e, int raceLevel) => e.TryGetProperty("level", out _) ? Int(e, "level") : raceLevel;

    /// <summary>"Top:1/3;Box:2/3": a Top mission is met by a rank from 1 to its target, the others by reaching it.</summary>
    private static void CountMissions(LevelStats s, string? missions)
    {
        // For "Top:2/3;Box:2/3", Top is met because rank 2 lies within 1 to 3, and Box is not
        // because 2 is short of 3. Top gains (1, 1) and Box (0, 1).
        if (string.IsNullOrEmpty(missions)) return;
        foreach (var part in missions.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = part.IndexOf(':'), slash = part.IndexOf('/');
            // Skips a part with no type before the colon, with no colon, or with no slash after
            // it. This also keeps the slices below within range.
            if (colon <= 0 || slash < colon) continue;
            string type = part[..colon];
            if (!int.TryParse(part[(colon + 1)..slash], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int val) ||
                !int.TryParse(part[(slash + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int target)) continue;
            // A rank of 0 is no placing, so it does not meet a Top mission although it is below
            // the target.
            bool met = type == "Top" ? val > 0 && val <= target : val >= target;
            var (m, a) = s.Missions.GetValueOrDefault(type);
            s.Missions[type] = (m + (met ? 1 : 0), a + 1);
        }
    }

    /// <summary>The Markdown table: one summary row per run, then one row per level over all runs.</summary>
    public static string Markdown(IReadOnlyList<RunStats> runs)
    {
        var sb = new StringBuilder();
        sb.AppendLine("## Runs").AppendLine();
        sb.AppendLine("| run | races | furthest level done | errors | coins at last home | level at last home |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var r in runs)
            sb.AppendLine(Inv($"| {r.Name} | {r.Races} | {r.FurthestDone} | {r.Errors} | {r.LastHomeCoins} | {r.LastHomeLevel} |"));
        sb.AppendLine().AppendLine("## Levels (all runs together)").AppendLine();
        sb.AppendLine("| level | races | races per run | finishes | failures by cause | missions not met | missions' completion | coins earned | gems earned | coins spent | gems spent | bought | mean race s | mean rank | best rank |");
        sb.AppendLine("|---:|---:|---|---:|---|---:|---|---:|---:|---:|---:|---|---:|---:|---:|");
        // Takes the levels of all runs together, so one that a single run reached still gets a
        // row.
        var levels = runs.SelectMany(r => r.Levels.Keys).Distinct().Order();
        foreach (int lv in levels)
        {
            // Runs without this level drop out. At least one remains, since the level number came
            // from a run, so the Min further down never meets an empty list.
            var all = runs.Select(r => r.Levels.GetValueOrDefault(lv)).Where(s => s != null).Cast<LevelStats>().ToList();
            int races = all.Sum(s => s.Races), fin = all.Sum(s => s.Finishes), timed = all.Sum(s => s.TimedRaces);
            var fails = Merge(all.Select(s => s.Failures));
            var bought = Merge(all.Select(s => s.Bought));
            var missions = new SortedDictionary<string, (int met, int asked)>(StringComparer.Ordinal);
            foreach (var s in all)
                foreach (var (k, (m, a)) in s.Missions)
                {
                    var (m0, a0) = missions.GetValueOrDefault(k);
                    missions[k] = (m0 + m, a0 + a);
                }
            // Keeps one place per run, in the order of the Runs table, with a dash for a run that
            // lacks the level: "3 - 5".
            string perRun = string.Join(" ", runs.Select(r => r.Levels.TryGetValue(lv, out var s) ? s.Races.ToString(CultureInfo.InvariantCulture) : "-"));
            string failText = fails.Count == 0 ? "" : string.Join(", ", fails.Select(f => Inv($"{f.Key} {f.Value}")));
            string missionText = string.Join(", ", missions.Select(m => Inv($"{m.Key} {m.Value.met}/{m.Value.asked}")));
            string boughtText = string.Join(", ", bought.Select(b => b.Value > 1 ? Inv($"{b.Key} ×{b.Value}") : b.Key));
            // Divides the total by the number of finishes, so each finish weighs the same, not
            // each run. One finish of 60 s in one run and three totalling 240 s in another give
            // 75.0, not 70.
            double time = timed > 0 ? all.Sum(s => s.RaceTime) / timed : 0;
            // The cast keeps the fraction, which dividing two ints would cut off.
            double rank = timed > 0 ? all.Sum(s => s.RankSum) / (double)timed : 0;
            int best = all.Min(s => s.BestRank);
            sb.AppendLine(Inv($"| {lv} | {races} | {perRun} | {fin} | {failText} | {all.Sum(s => s.MissionsNotMet)} | {missionText} | {all.Sum(s => s.CoinsEarned)} | {all.Sum(s => s.GemsEarned)} | {all.Sum(s => s.CoinsSpent)} | {all.Sum(s => s.GemsSpent)} | {boughtText} | {time:0.0} | {rank:0.00} | {(best == int.MaxValue ? "-" : best.ToString(CultureInfo.InvariantCulture))} |"));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Adds counts under the same key: {crash 2} and {crash 1, time 4} become {crash 3, time 4}.
    /// The inputs are left unchanged.
    /// </summary>
    private static SortedDictionary<string, int> Merge(IEnumerable<SortedDictionary<string, int>> maps)
    {
        var m = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var d in maps)
            foreach (var (k, v) in d) m[k] = m.GetValueOrDefault(k) + v;
        return m;
    }

    /// <summary>The chart: coins held (left axis, solid) and races needed (right axis, dashed) per level, one colour per run.</summary>
    public static void Chart(IReadOnlyList<RunStats> runs, string pngPath, int width = 1400, int height = 700)
    {
        var plot = new ScottPlot.Plot();
        plot.Title("Coins held and races needed per level");
        plot.XLabel("level");
        plot.Axes.Left.Label.Text = "coins held on leaving the level";
        plot.Axes.Right.Label.Text = "races needed";
        var palette = new ScottPlot.Palettes.Category10();
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            // Picked by the run's index, so a run skipped below does not shift the colours of the
            // others.
            var colour = palette.GetColor(i);
            // Levels with purchases or homes but no race started are left out of both lines.
            var levels = r.Levels.Values.Where(s => s.Races > 0).ToList();
            if (levels.Count == 0) continue;
            double[] xs = levels.Select(s => (double)s.Level).ToArray();
            // A level with no coin figure is drawn at 0, which keeps both lines on the same x
            // values.
            var coins = plot.Add.Scatter(xs, levels.Select(s => (double)(s.CoinsHeld ?? 0)).ToArray());
            coins.Color = colour;
            coins.LineWidth = 2;
            coins.LegendText = r.Name + " coins";
            var races = plot.Add.Scatter(xs, levels.Select(s => (double)s.Races).ToArray());
            races.Color = colour;
            races.LinePattern = ScottPlot.LinePattern.Dashed;
            races.MarkerShape = ScottPlot.MarkerShape.OpenCircle;
            races.LegendText = r.Name + " races";
            // Race counts are tiny beside coin totals and would lie flat along the bottom on the
            // left axis.
            races.Axes.YAxis = plot.Axes.Right;
        }
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.SavePng(pngPath, width, height);
    }

    /// <summary>
    /// Taking a FormattableString leaves the numbers unformatted until here, so a machine set to
    /// decimal commas still writes 75.0.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string? Str(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Reads through double so that 3.0 or 1e3 is accepted too. Fractions are cut toward zero (3.9
    /// gives 3), and the clamp turns a value beyond the int range into the nearest limit before the
    /// cast.
    /// </summary>
    private static int Int(JsonElement e, string k) =>
        e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (int)Math.Clamp(d, int.MinValue, int.MaxValue) : 0;

    private static double Dbl(JsonElement e, string k) =>
        e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>
    /// Only a JSON true counts: the text "true" and the number 1 both give false.
    /// </summary>
    private static bool Bool(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.True;
}
