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
            return _resolved = dir;
        }
    }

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
    public static void WriteAtomic(string path, byte[] data, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(data);
                fs.Flush(true);
            }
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
