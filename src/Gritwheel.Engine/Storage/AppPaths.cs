namespace Gritwheel.Engine;

/// <summary>Where the game keeps its save and settings: $XDG_DATA_HOME/Gritwheel, ~/.local/share/Gritwheel, or --data-dir.</summary>
public static class AppPaths
{
    private static string? _override;
    private static string? _resolved;

    public static string DataDir
    {
        get
        {
            if (_resolved != null) return _resolved;
            var dir = _override ?? Default();
            Directory.CreateDirectory(dir);
            _resolved = dir;
            SweepStaleTemporaries(dir);
            return dir;
        }
    }

    /// <summary>
    /// Makes sure the data folder exists; false with a one-line reason when it cannot be made
    /// (a file in the way, no permission, a bad path). Start-up calls this before anything else reads it.
    /// </summary>
    public static bool TryEnsureDataDir(out string error)
    {
        error = "";
        try
        {
            _ = DataDir;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            var dir = _override ?? SafeDefault();
            error = $"the data folder {dir} cannot be created: {e.Message}";
            return false;
        }
    }

    private static string SafeDefault()
    {
        try { return Default(); }
        catch (Exception e) when (e is ArgumentException or System.Security.SecurityException) { return "(unknown)"; }
    }

    /// <summary>Name of the one temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TemporaryFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + ".tmp");

    /// <summary>
    /// Writes killed part-way leave their temporary file behind; older builds named one per process id
    /// (".name.1234.tmp"). Nothing can still be writing them when the folder is first opened, so they go.
    /// </summary>
    internal static int SweepStaleTemporaries(string dir)
    {
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, ".*.tmp"))
            {
                var name = Path.GetFileName(file);
                if (!IsOurTemporary(name)) continue;
                try { System.IO.File.Delete(file); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by interrupted writes in {dir}.");
        return removed;
    }

    // ".name.tmp" (this build) or ".name.<process id>.tmp" (older builds); the folder is the game's own.
    private static bool IsOurTemporary(string name) =>
        name.Length > 5 && name[0] == '.' && name.EndsWith(".tmp", StringComparison.Ordinal);

    public static void Override(string? dir)
    {
        _override = string.IsNullOrWhiteSpace(dir) ? null : Path.GetFullPath(dir);
        _resolved = null;
    }

    private static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Gritwheel");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "Gritwheel");
    }

    /// <summary>A file in the data folder.</summary>
    public static string File(string fileName) => Path.Combine(DataDir, fileName);

    /// <summary>Writes via a temporary file in the same folder, flushed, then renamed over the target.</summary>
    public static void WriteAtomic(string path, byte[] data, bool ownerOnly = false) => WriteAtomic(path, data, ownerOnly, null);

    /// <summary>
    /// As <see cref="WriteAtomic(string, byte[], bool)"/>; when <paramref name="keepPreviousAs"/> is given and
    /// the target exists, the file being replaced is kept under that name in the same step.
    /// </summary>
    public static void WriteAtomic(string path, byte[] data, bool ownerOnly, string? keepPreviousAs)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // One fixed name per target: an interrupted write is overwritten by the next one instead of piling up.
        var tmp = TemporaryFor(path);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            if (keepPreviousAs != null && System.IO.File.Exists(path))
                System.IO.File.Replace(tmp, path, keepPreviousAs, ignoreMetadataErrors: true);
            else
                System.IO.File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { System.IO.File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves an unreadable file aside ("name.bad-&lt;time&gt;") so nothing overwrites it; returns the new path.</summary>
    public static string? KeepDamaged(string path)
    {
        try
        {
            if (!System.IO.File.Exists(path)) return null;
            var target = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
            int n = 1;
            while (System.IO.File.Exists(target)) target = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + n++;
            System.IO.File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the damaged file {path}: {e.Message}");
            return null;
        }
    }
}
