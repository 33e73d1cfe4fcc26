using System.Text.Json;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>The game's report as a test reads it back: one JSON object a line, read while the game may still append.</summary>
public static class ReportFile
{
    public static List<JsonElement> Read(string path)
    {
        var lines = new List<JsonElement>();
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(fs);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    /// <summary>A line's event name.</summary>
    public static string Kind(JsonElement e) => e.GetProperty("event").GetString()!;
}
