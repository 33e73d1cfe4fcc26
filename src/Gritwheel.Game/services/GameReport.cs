/*
 * Appends game events to a text file as one JSON object per line. Open attaches the writer and
 * subscribes to the log, so error entries become events too, while Close undoes both. An event
 * starts in Begin, which fills one shared buffer with the common fields; Line.Add appends further
 * fields and Line.End writes the buffer out. Since the buffer is shared, just one line can be
 * under construction at a time, and a Begin that returned a line must be followed by End before
 * another event is accepted.
 */
using System.Globalization;
using System.Text;
using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>
/// The tester's record of a run: one JSON object per line for each event a tester needs
/// (loading, home, race_start, crash, knockout, finish, failed, collect, screen, error).
/// Closed or never opened, every call is a cheap no-op, so the game reports unconditionally.
/// </summary>
public static class GameReport
{
    private static StreamWriter? _out;
    private static readonly StringBuilder _line = new(256);
    /// <summary>
    /// True from Begin until End. An error logged meanwhile, say by a value's ToString, comes back
    /// through OnLog and is dropped rather than overwriting the half-built line.
    /// </summary>
    private static bool _writing;

    public static bool isOpen => _out != null;

    /// <summary>Starts appending to <paramref name="path"/>; returns false (and logs) when the file cannot be opened.</summary>
    public static bool Open(string path)
    {
        // Closing first also removes the log handler, so reopening can't subscribe it twice and
        // record each error twice.
        Close();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Readers may open the file during the run, no byte-order mark precedes the first
            // brace, and AutoFlush hands each line on as it is written.
            _out = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _out = null;
            Log.Error($"The report file {path} cannot be opened: {e.Message}");
            return false;
        }
        Log.Written += OnLog;
        return true;
    }

    public static void Close()
    {
        if (_out == null) return;
        Log.Written -= OnLog;
        try { _out.Dispose(); } catch (IOException) { }
        _out = null;
    }

    private static void OnLog(Log.Entry e)
    {
        if (e.Level == LogLevel.Error) Event("error", "text", LogSecrets.Scrub(e.Text));
    }

    public static void Event(string kind) => Begin(kind)?.End();

    public static void Event(string kind, string k1, object? v1) => Begin(kind)?.Add(k1, v1).End();

    public static void Event(string kind, string k1, object? v1, string k2, object? v2) =>
        Begin(kind)?.Add(k1, v1).Add(k2, v2).End();

    public static void Event(string kind, string k1, object? v1, string k2, object? v2, string k3, object? v3) =>
        Begin(kind)?.Add(k1, v1).Add(k2, v2).Add(k3, v3).End();

    /// <summary>A line with any number of fields: <c>GameReport.Begin("finish")?.Add("rank", 1).End()</c>.</summary>
    public static Line? Begin(string kind)
    {
        // Null makes a caller's "?." chain stop, so the arguments of a chained Add aren't even
        // evaluated.
        if (_out == null || _writing) return null;
        _writing = true;
        _line.Clear();
        _line.Append("{\"event\":");
        AppendString(_line, kind);
        _line.Append(",\"frame\":").Append(Time.frameCount.ToString(CultureInfo.InvariantCulture));
        _line.Append(",\"time\":").Append(Time.realtimeSinceStartup.ToString("0.###", CultureInfo.InvariantCulture));
        // Every line names the build, so lines from runs of different builds appended to one file stay apart.
        _line.Append(",\"version\":");
        AppendString(_line, BuildInfo.Version);
        return Line.instance;
    }

    public sealed class Line
    {
        /// <summary>
        /// One instance serves every event because the text lives in the shared buffer, not here.
        /// </summary>
        internal static readonly Line instance = new();

        public Line Add(string key, object? value)
        {
            _line.Append(',');
            AppendString(_line, key);
            _line.Append(':');
            AppendValue(_line, value);
            return this;
        }

        public void End()
        {
            _line.Append('}');
            try { _out?.WriteLine(_line.ToString()); }
            catch (IOException e)
            {
                // A failed write ends reporting: the writer and handler are detached before the
                // warning is logged, and disposing may fail again on the same file, so that
                // exception is swallowed.
                var o = _out;
                _out = null;
                Log.Written -= OnLog;
                try { o?.Dispose(); } catch (IOException) { }
                Log.Warning($"The report stopped: {e.Message}");
            }
            finally { _writing = false; }
        }
    }

    private static void AppendValue(StringBuilder sb, object? value)
    {
        // Float and double are IFormattable too, so their cases must come first to get the
        // rounding and the non-finite check.
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: AppendString(sb, s); break;
            case float f: AppendNumber(sb, f); break;
            case double d: AppendNumber(sb, d); break;
            case IFormattable n: sb.Append(n.ToString(null, CultureInfo.InvariantCulture)); break;
            default: AppendString(sb, value.ToString() ?? ""); break;
        }
    }

    private static void AppendNumber(StringBuilder sb, double d)
    {
        // Keeps up to four decimals: 1.23456 becomes 1.2346 and 2.0 becomes 2. JSON has no NaN or
        // infinity, hence null.
        if (double.IsFinite(d)) sb.Append(d.ToString("0.####", CultureInfo.InvariantCulture));
        else sb.Append("null");
    }

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
