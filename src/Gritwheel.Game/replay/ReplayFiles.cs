using System.Globalization;
using Gritwheel.Engine;

namespace Gritwheel.Game.Replay;

/// <summary>
/// The recordings in the data folder's "replays" folder: the last <see cref="KeepLast"/> races
/// ("race-&lt;time&gt;.gwr", oldest dropped first) and the best finish of each level ("best-level-N.gwr",
/// best place, then shortest time). Written like the save, through a temporary file; a disk that refuses
/// loses the recording only, said once.
/// </summary>
public static class ReplayFiles
{
    public const string Folder = "replays";
    public const string Extension = ".gwr";
    public const int KeepLast = 10;
    private const string WriteTrouble = "replay.write";

    public static string Dir => AppPaths.File(Folder);

    public static string BestPath(uint level) => Path.Combine(Dir, "best-level-" + level.ToString(CultureInfo.InvariantCulture) + Extension);

    internal static int _serial;

    /// <summary>Writes the race and, when it is the level's best finish, the level's best; the race's file, or null.</summary>
    public static string? Keep(RaceRecording rec)
    {
        byte[] bytes;
        try { bytes = rec.ToBytes(); }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            Log.Warning("Replay: the race could not be recorded: " + e.Message);
            return null;
        }
        // A sortable name: the time, then a counter for races ending in the same millisecond.
        var name = "race-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
                   (_serial++ % 1000).ToString("000", CultureInfo.InvariantCulture) + Extension;
        var path = Path.Combine(Dir, name);
        try
        {
            AppPaths.WriteAtomic(path, bytes);
            if (rec.outcome == RaceOutcome.Finished && Better(rec, Load(BestPath(rec.level), quiet: true)))
                AppPaths.WriteAtomic(BestPath(rec.level), bytes);
            DropOld();
            LogOnce.Forget(WriteTrouble);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save is written elsewhere and on its own: only this recording is lost.
            LogOnce.Warning(WriteTrouble, "Replay: the race's recording could not be written; the save is not affected. " + e.Message);
            return null;
        }
    }

    private static bool Better(RaceRecording a, RaceRecording? best) =>
        best == null || best.outcome != RaceOutcome.Finished || a.rank < best.rank || (a.rank == best.rank && a.endTick < best.endTick);

    /// <summary>The races kept, oldest first (the best-of files are not among them).</summary>
    public static string[] Races()
    {
        try
        {
            if (!Directory.Exists(Dir)) return [];
            var files = Directory.GetFiles(Dir, "race-*" + Extension);
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static void DropOld()
    {
        var files = Races();
        for (int i = 0; i < files.Length - KeepLast; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Replay: the old recording {files[i]} could not be removed: {e.Message}"); }
        }
    }

    /// <summary>
    /// A recording this build can ride again, or null with one log line saying why not (missing, damaged,
    /// cut short, not a recording, another version or other content).
    /// </summary>
    public static RaceRecording? Load(string path, bool quiet = false)
    {
        switch (AppPaths.TryReadAll(path, RaceRecording.MaxFileBytes, out var bytes, out var error))
        {
            case AppPaths.ReadResult.Missing:
                if (!quiet) Log.Warning($"Replay: there is no recording {path}.");
                return null;
            case AppPaths.ReadResult.Denied:
            case AppPaths.ReadResult.Failed:
                if (!quiet) Log.Warning($"Replay: the recording {path} could not be read: {error}.");
                return null;
        }
        var rec = RaceRecording.FromBytes(bytes, out error);
        if (rec == null)
        {
            if (!quiet) Log.Warning($"Replay: the recording {path} is refused: {error}.");
            return null;
        }
        if (rec.gameVersion != RaceSession.gameVersion || rec.contentHash != RaceSession.contentHash)
        {
            if (!quiet)
                Log.Warning($"Replay: the recording {path} is refused: it was made by game {rec.gameVersion} on content {Short(rec.contentHash)}, " +
                            $"this is {RaceSession.gameVersion} on content {Short(RaceSession.contentHash)}; a race only rides again on the build that rode it.");
            return null;
        }
        return rec;
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash.Length == 0 ? "(none)" : hash;
}
