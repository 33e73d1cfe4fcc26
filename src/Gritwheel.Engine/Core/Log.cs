namespace Gritwheel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log. Lines go to stderr and to any listeners (tests capture them).</summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Text);

    public static event Action<Entry>? Written;

    /// <summary>When false nothing is printed; listeners still receive every line.</summary>
    public static bool Echo { get; set; } = true;

    public static LogLevel MinimumEcho { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string text)
    {
        if (Echo && level >= MinimumEcho)
        {
            string tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.Error.WriteLine(tag + text);
        }
        Written?.Invoke(new Entry(level, text));
    }

    /// <summary>
    /// Collects log lines while alive; dispose to stop. Test bases use it to fail a test that logged an error
    /// it did not expect: an error counts as expected when the test named it with <see cref="Expect"/> or
    /// looked for it with <see cref="Contains(LogLevel, string)"/> / <see cref="Contains(string)"/>.
    /// </summary>
    public sealed class Capture : IDisposable
    {
        private readonly List<Entry> _entries = new();
        private readonly List<bool> _seen = new();
        private readonly List<string> _expected = new();
        private readonly object _gate = new();
        private bool _anyExpected;
        public Capture() { Written += OnWritten; }
        private void OnWritten(Entry e) { lock (_gate) { _entries.Add(e); _seen.Add(false); } }
        public IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToArray(); } }

        public bool Contains(LogLevel level, string fragment) => Mark(fragment, level);
        public bool Contains(string fragment) => Mark(fragment, null);

        /// <summary>Errors containing this text (logged before or after) do not fail the test.</summary>
        public void Expect(string fragment) { lock (_gate) _expected.Add(fragment); }

        /// <summary>Any error is allowed: for tests that feed the engine broken input on purpose.</summary>
        public void ExpectAnyErrors() { lock (_gate) _anyExpected = true; }

        /// <summary>Errors no test named or looked for.</summary>
        public IReadOnlyList<Entry> UnexpectedErrors
        {
            get
            {
                lock (_gate)
                {
                    var list = new List<Entry>();
                    if (_anyExpected) return list;
                    for (int i = 0; i < _entries.Count; i++)
                    {
                        var e = _entries[i];
                        if (e.Level != LogLevel.Error || _seen[i]) continue;
                        bool expected = false;
                        foreach (var f in _expected) if (e.Text.Contains(f, StringComparison.Ordinal)) { expected = true; break; }
                        if (!expected) list.Add(e);
                    }
                    return list;
                }
            }
        }

        /// <summary>Throws when an error was logged that the test did not expect.</summary>
        public void ThrowIfUnexpectedErrors()
        {
            var bad = UnexpectedErrors;
            if (bad.Count == 0) return;
            var text = new System.Text.StringBuilder();
            text.Append(bad.Count).Append(" unexpected error(s) in the log:");
            foreach (var e in bad) text.Append('\n').Append("  ").Append(e.Text);
            throw new UnexpectedLogErrorException(text.ToString());
        }

        private bool Mark(string fragment, LogLevel? level)
        {
            lock (_gate)
            {
                bool found = false;
                for (int i = 0; i < _entries.Count; i++)
                {
                    var e = _entries[i];
                    if ((level is null || e.Level == level) && e.Text.Contains(fragment, StringComparison.Ordinal))
                    {
                        found = true;
                        _seen[i] = true;
                    }
                }
                return found;
            }
        }

        public void Dispose() { Written -= OnWritten; }
    }
}

/// <summary>A test logged an error it did not say it expected.</summary>
public sealed class UnexpectedLogErrorException(string message) : Exception(message);
