namespace Gritwheel.Engine;

/// <summary>
/// Keeps a trouble that repeats (a full disk at every save, a server that is down at every request, a
/// broken object at every physics step) from flooding the log: the first time a trouble is met it is
/// written like any line; after that it is only counted, and <see cref="Flush"/> writes one summary line
/// per trouble that came back. The game flushes at the end of a race, the app at exit.
/// </summary>
/// <remarks>
/// A trouble is known by its key, chosen by the caller: the same key is the same trouble, whatever the
/// text says this time (a name, a path). What was said stays said until <see cref="Forget"/> (the trouble
/// is over, so its next return is news) or the loop's reset.
/// </remarks>
public static class LogOnce
{
    private sealed class Trouble(LogLevel level, string text)
    {
        public readonly LogLevel Level = level;
        public readonly string Text = text;
        /// <summary>Times it came back since it was said or last summed up.</summary>
        public int Repeats;
    }

    private static readonly Dictionary<string, Trouble> _said = new(StringComparer.Ordinal);
    // In first-said order, so summaries read in the order the troubles began.
    private static readonly List<string> _order = new();
    private static readonly object _gate = new();

    static LogOnce() => GameLoop.RegisterReset("engine.logOnce", Clear);

    public static bool Error(string key, string text) => Write(LogLevel.Error, key, text);
    public static bool Warning(string key, string text) => Write(LogLevel.Warning, key, text);

    /// <summary>Writes the line when the trouble is new, else counts it. True when it was written now.</summary>
    public static bool Write(LogLevel level, string key, string text)
    {
        lock (_gate)
        {
            if (_said.TryGetValue(key, out var known))
            {
                known.Repeats++;
                return false;
            }
            _said.Add(key, new Trouble(level, text));
            _order.Add(key);
        }
        Log.Write(level, text);
        return true;
    }

    /// <summary>
    /// Counts a trouble that was said already, without building its text: a caller on a per-step path asks
    /// this first and makes the line only when it is false.
    /// </summary>
    public static bool Repeat(string key)
    {
        lock (_gate)
        {
            if (!_said.TryGetValue(key, out var known)) return false;
            known.Repeats++;
            return true;
        }
    }

    /// <summary>Whether the trouble was said and not forgotten since.</summary>
    public static bool WasSaid(string key)
    {
        lock (_gate) return _said.ContainsKey(key);
    }

    /// <summary>Times the trouble came back since it was said or last summed up.</summary>
    public static int Repeats(string key)
    {
        lock (_gate) return _said.TryGetValue(key, out var t) ? t.Repeats : 0;
    }

    /// <summary>
    /// The trouble is over (the save was written, the server answered): its repeats are summed up now and
    /// the next time it happens it is said again.
    /// </summary>
    public static void Forget(string key)
    {
        Trouble? gone;
        lock (_gate)
        {
            if (!_said.Remove(key, out gone)) return;
            _order.Remove(key);
        }
        WriteSummary(gone, "before it cleared");
    }

    /// <summary>
    /// One line per trouble that came back since it was said or last summed up, at its own level, naming
    /// how often and when (<paramref name="span"/>, e.g. "this race"). The troubles stay said: a full disk
    /// is not news again in the next race, only its count is.
    /// </summary>
    public static void Flush(string span)
    {
        List<(Trouble trouble, int repeats)>? due = null;
        lock (_gate)
        {
            foreach (var key in _order)
            {
                var t = _said[key];
                if (t.Repeats == 0) continue;
                (due ??= new()).Add((t, t.Repeats));
                t.Repeats = 0;
            }
        }
        if (due == null) return;
        foreach (var (t, n) in due) Log.Write(t.Level, Summary(t.Text, n, span));
    }

    private static void WriteSummary(Trouble t, string span)
    {
        if (t.Repeats > 0) Log.Write(t.Level, Summary(t.Text, t.Repeats, span));
    }

    private static string Summary(string text, int repeats, string span) =>
        $"(again {repeats} more time{(repeats == 1 ? "" : "s")} {span}) {text}";

    private static void Clear()
    {
        lock (_gate)
        {
            _said.Clear();
            _order.Clear();
        }
    }
}
