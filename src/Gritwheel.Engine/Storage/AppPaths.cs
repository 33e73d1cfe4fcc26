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
            string? notice = null;
            var dir = _override ?? Default(out notice);
            if (notice != null) MakePrivateFolder(dir);
            else Directory.CreateDirectory(dir);
            if (notice != null) Log.Warning(notice);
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

    /// <summary>
    /// A folder under the shared temporary folder is made owner-only, and one found there already is used
    /// only when nobody else may enter it and it is not a link to somewhere else.
    /// </summary>
    private static void MakePrivateFolder(string dir)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir, ownerOnly);
        var info = new DirectoryInfo(dir);
        if (info.LinkTarget != null || (info.UnixFileMode & ~ownerOnly) != 0)
            throw new IOException($"{dir} is open to other users or a link; it is not used for the save");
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

    private static string Default() => Default(out _);

    private static string Default(out string? notice) =>
        ResolveDefault(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            Path.GetTempPath(), Environment.UserName, out notice);

    /// <summary>
    /// The default data folder from the environment. Without a home folder that exists the save goes to a
    /// folder of this user's own under the temporary folder, and <paramref name="notice"/> says so: a save
    /// kept there by accident is lost at the next clean-up, so the player is told where it is.
    /// </summary>
    internal static string ResolveDefault(string? xdg, string? home, string? accountHome, string temp, string user, out string? notice)
    {
        notice = null;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Gritwheel");
        // HOME wins when set; unset, the account's home folder stands in for it.
        var chosen = string.IsNullOrEmpty(home) ? accountHome : home;
        if (!string.IsNullOrEmpty(chosen) && Path.IsPathRooted(chosen) && Directory.Exists(chosen))
            return Path.Combine(chosen, ".local", "share", "Gritwheel");
        var name = string.Concat((string.IsNullOrEmpty(user) ? "player" : user).Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        var dir = Path.Combine(temp, "gritwheel-" + name);
        notice = (string.IsNullOrEmpty(home) ? "HOME is not set" : $"The home folder {home} does not exist") +
                 $"; the save and settings are kept in {dir}, which the system may clear. Use --data-dir DIR to keep them elsewhere.";
        return dir;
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

    /// <summary>What came of reading a data file.</summary>
    public enum ReadResult
    {
        Read,
        /// <summary>No such file: a first start.</summary>
        Missing,
        /// <summary>The file or its folder refuses us (another user's, or its mode): not damage, and never ours to replace.</summary>
        Denied,
        /// <summary>Too large, or the read itself failed.</summary>
        Failed,
    }

    /// <summary>
    /// Stands in for the system's permission check where it does not apply: tests that run as root, whom file
    /// modes do not stop. True for a path makes its read fail as the system would for another user.
    /// </summary>
    internal static Func<string, bool>? DenyRead;

    /// <summary>
    /// Reads a whole data file by opening it, never by asking first whether it exists: a file in a folder we
    /// may not enter looks missing to such a question, and a missing save would start a new player.
    /// </summary>
    public static ReadResult TryReadAll(string path, long maxBytes, out byte[] bytes, out string error)
    {
        bytes = [];
        error = "";
        try
        {
            if (DenyRead?.Invoke(path) == true) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = fs.Length;
            if (length > maxBytes)
            {
                error = $"the file is {length} bytes, more than the {maxBytes} it may have";
                return ReadResult.Failed;
            }
            bytes = new byte[length];
            fs.ReadExactly(bytes);
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return ReadResult.Missing; }
        catch (UnauthorizedAccessException e)
        {
            error = e.Message;
            return ReadResult.Denied;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return ReadResult.Failed;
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
