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

    /// <summary>Collects log lines while alive; dispose to stop.</summary>
    public sealed class Capture : IDisposable
    {
        private readonly List<Entry> _entries = new();
        private readonly object _gate = new();
        public Capture() { Written += OnWritten; }
        private void OnWritten(Entry e) { lock (_gate) _entries.Add(e); }
        public IReadOnlyList<Entry> Entries { get { lock (_gate) return _entries.ToArray(); } }
        public bool Contains(LogLevel level, string fragment) =>
            Entries.Any(e => e.Level == level && e.Text.Contains(fragment, StringComparison.Ordinal));
        public bool Contains(string fragment) => Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal));
        public void Dispose() { Written -= OnWritten; }
    }
}
