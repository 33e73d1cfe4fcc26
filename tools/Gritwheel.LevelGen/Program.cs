/*
 * Resolves its options against the repository, then generates, checks and writes one level at a
 * time. Main takes its default paths from FindRepoRoot and the rider ids from NpcTable, then
 * passes both the ids and each level's mission needs to Generator. A level reaches LayoutWriter
 * only after the search for a blocked row finds none. The first blocked level ends the run,
 * leaving the files of lower-numbered levels on disk. The exit code is 0 on success, 1 for an
 * empty rider table or a blocked level, and 2 for bad arguments.
 */
namespace Gritwheel.LevelGen;

/// <summary>
/// Writes the thirty level layouts (levelNN_items.xml and levelNN_brt.xml) from a seed and the difficulty
/// curve. The same seed always gives the same files.
/// usage: Gritwheel.LevelGen [--out DIR] [--seed N] [--npc FILE]
/// </summary>
public static class Program
{
    public const int DefaultSeed = 20261223;

    public static int Main(string[] args)
    {
        string? outDir = null, npcFile = null;
        int seed = DefaultSeed;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
                // The guard parses the seed, so "--seed abc" fails to match and falls through to
                // the usage text.
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
                case "--npc" when i + 1 < args.Length: npcFile = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: Gritwheel.LevelGen [--out DIR] [--seed N] [--npc FILE]");
                    return 2;
            }
        }
        var root = FindRepoRoot();
        // Only a null is filled in, so an explicit option wins; without a repository root the
        // output goes to "levels" under the current directory.
        outDir ??= root == null ? "levels" : Path.Combine(root, "src", "Gritwheel.Content", "levels");
        npcFile ??= root == null ? null : Path.Combine(root, "src", "Gritwheel.Content", "tables", "npc.csv");
        // A missing table falls back to ids 1 to 12, but a table that exists and yields no ids
        // gives an empty array, which stops the run below.
        var npcIds = npcFile != null && File.Exists(npcFile) ? NpcTable.ReadIds(File.ReadAllText(npcFile)) : Enumerable.Range(1, 12).Select(i => (uint)i).ToArray();
        if (npcIds.Length == 0)
        {
            Console.Error.WriteLine($"LevelGen: the rider table {npcFile} has no rows.");
            return 1;
        }
        Directory.CreateDirectory(outDir);
        for (int n = 1; n <= Generator.LevelCount; n++)
        {
            var level = Generator.Generate(n, seed, npcIds, Needs(root, n));
            // Must stay ahead of both writes, so that a blocked level leaves neither of its files
            // changed.
            var problem = Generator.FindBlockedRow(level);
            if (problem != null)
            {
                Console.Error.WriteLine($"LevelGen: level {n} has no way through at z = {problem}; not written.");
                return 1;
            }
            File.WriteAllText(Path.Combine(outDir, $"level{n:00}_items.xml"), LayoutWriter.Write($"Level{n:00}Items", level.Items));
            File.WriteAllText(Path.Combine(outDir, $"level{n:00}_brt.xml"), LayoutWriter.Write($"Level{n:00}Brt", level.Tunnels));
            Console.WriteLine($"level {n:00}: {level.Length,5:0} m, {level.Items.Count,4} objects, {level.Tunnels.Count} tunnels, {level.TrafficCount,3} cars, riders {string.Join(",", level.RiderIds)}");
        }
        return 0;
    }

    /// <summary>The missions' needs of level n from the shipped tables, or null without them.</summary>
    public static MissionNeeds? Needs(string? root, int n)
    {
        // Reads the repository's own tables, so --npc changes the rider ids passed to the
        // generator but not these needs.
        if (root == null) return null;
        string dir = Path.Combine(root, "src", "Gritwheel.Content", "tables");
        string level = Path.Combine(dir, "level.csv"), task = Path.Combine(dir, "task.csv"), npc = Path.Combine(dir, "npc.csv");
        if (!File.Exists(level) || !File.Exists(task) || !File.Exists(npc)) return null;
        return MissionNeeds.Read(n, File.ReadAllText(level), File.ReadAllText(task), File.ReadAllText(npc));
    }

    /// <summary>
    /// Climbs from the program's directory first, then from the current one, and returns the
    /// nearest folder holding Gritwheel.slnx; null once both climbs pass the top of the file
    /// system.
    /// </summary>
    public static string? FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gritwheel.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Gritwheel.slnx"))) return d.FullName;
        return null;
    }
}

/// <summary>The rider ids of the plain "@npc" table source (first column, header skipped).</summary>
public static class NpcTable
{
    public static uint[] ReadIds(string csv)
    {
        var ids = new List<uint>();
        // CRLF is replaced before a lone CR; the other order would turn each CRLF into two line
        // breaks.
        var lines = csv.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var cell = lines[i].Split(',')[0].Trim();
            // Blank lines, text and 0 are dropped here; duplicates and the table's order are kept.
            if (uint.TryParse(cell, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0) ids.Add(id);
        }
        return ids.ToArray();
    }
}
