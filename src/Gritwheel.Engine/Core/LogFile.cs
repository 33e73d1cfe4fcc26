using System.Globalization;
using System.Text;

namespace Gritwheel.Engine;

/// <summary>
/// The log a player can send in: "gritwheel.log" in the data folder, the previous run's kept as "gritwheel.log.1".
/// It listens to <see cref="Log.Written"/> like any other listener, writes each line at once (a crash keeps
/// what came before it), hides <see cref="LogSecrets"/>, and stops at <see cref="MaxBytes"/> with a last line saying so.
/// </summary>
public static class LogFile
{
    public const string FileName = "gritwheel.log";
    public const string PreviousName = FileName + ".1";
    public const long MaxBytes = 1024 * 1024;

    private const string FullNote = "The log is full; later lines are not kept.";

    private static readonly object _gate = new();
    private static readonly UTF8Encoding Utf8 = new(false);
    private static FileStream? _out;
    private static long _bytes;
    private static bool _full;

    /// <summary>The file being written, or null when none is open.</summary>
    public static string? Path { get; private set; }

    public static bool IsOpen => _out != null;

    /// <summary>
    /// Starts a new log in <paramref name="dir"/>, moving the last one to <see cref="PreviousName"/>;
    /// false (with a warning on the terminal) when the folder refuses it: the game runs on without a log file.
    /// </summary>
    public static bool Open(string dir)
    {
        Close();
        var path = System.IO.Path.Combine(dir, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(dir, PreviousName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            lock (_gate)
            {
                _out = stream;
                _bytes = 0;
                _full = false;
                Path = path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The log file {path} cannot be written: {e.Message}");
            return false;
        }
        Log.Written += OnWritten;
        WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Gritwheel {BuildInfo.Describe()}, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC"));
        return true;
    }

    public static void Close()
    {
        Log.Written -= OnWritten;
        lock (_gate)
        {
            try { _out?.Dispose(); } catch (IOException) { }
            _out = null;
            Path = null;
        }
    }

    /// <summary>A line for the file alone, for what the terminal has already been told in its own words.</summary>
    public static void Note(string text) =>
        WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {text}"));

    private static void OnWritten(Log.Entry e)
    {
        string tag = e.Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {tag}{e.Text}"));
    }

    private static void WriteLine(string text)
    {
        var bytes = Utf8.GetBytes(LogSecrets.Scrub(text) + "\n");
        lock (_gate)
        {
            if (_out == null || _full) return;
            var note = Utf8.GetBytes(FullNote + "\n");
            // Room is always kept for the note, so the file never passes its bound.
            if (_bytes + bytes.Length + note.Length > MaxBytes)
            {
                _full = true;
                bytes = note;
            }
            try
            {
                _out.Write(bytes);
                _out.Flush();
                _bytes += bytes.Length;
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the terminal still has the lines.
                _full = true;
            }
        }
    }
}
