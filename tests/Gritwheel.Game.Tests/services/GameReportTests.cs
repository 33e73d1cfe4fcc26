/*
 * Writes run reports through the static GameReport and reads them back as JSON, one object for
 * each line. The tests open a file in a temporary folder, add events directly or through the log,
 * close the report and then parse the result. Closing comes before reading. Because the report and
 * the log's echo switch are static, tests close the one and restore the other when they finish.
 */
using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The run report: one parseable JSON object a line, errors mirrored, silent when closed.</summary>
public sealed class GameReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-report").FullName;

    public void Dispose()
    {
        // The report must let go of its file first, since an open file can block the deletion of
        // the folder.
        GameReport.Close();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private static JsonElement[] Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void Each_event_is_one_json_line_with_its_fields_and_awkward_text_survives()
    {
        // The folder "sub" does not exist yet, so Open has to create it.
        var path = Path.Combine(_dir, "sub", "r.jsonl");
        Assert.True(GameReport.Open(path));
        GameReport.Event("home", "level", 3, "coins", 120L, "gems", 5);
        // JSON has no notation for NaN, so "bad" is expected as null and the line stays parseable.
        GameReport.Begin("finish")?.Add("rank", 1).Add("time", 61.25f).Add("ok", true).Add("bad", float.NaN).End();
        // Written unescaped, the line break would split this event over two lines and break both
        // the count and the parsing.
        GameReport.Event("screen", "name", "引号 \"quoted\"\n\\ tab\t");
        GameReport.Close();
        GameReport.Event("home", "level", 99); // closed: dropped

        var lines = Read(path);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.Equal(BuildInfo.Version, l.GetProperty("version").GetString()));
        Assert.Equal("home", lines[0].GetProperty("event").GetString());
        Assert.Equal(3, lines[0].GetProperty("level").GetInt32());
        Assert.Equal(120, lines[0].GetProperty("coins").GetInt64());
        // 61.25 is exact in binary, so the float survives the way through text to a double without
        // a rounding difference.
        Assert.Equal(61.25, lines[1].GetProperty("time").GetDouble());
        Assert.True(lines[1].GetProperty("ok").GetBoolean());
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("bad").ValueKind);
        Assert.Equal("引号 \"quoted\"\n\\ tab\t", lines[2].GetProperty("name").GetString());
    }

    [Fact]
    public void Error_lines_of_the_log_are_reported_and_a_reopened_file_is_appended()
    {
        var path = Path.Combine(_dir, "r.jsonl");
        Assert.True(GameReport.Open(path));
        GameReport.Event("loading", "stage", 1, "progress", 0.5f);
        GameReport.Close();
        Assert.True(GameReport.Open(path));
        using (new Log.Capture())
        {
            var echo = Log.Echo;
            Log.Echo = false;
            try { Log.Error("something broke"); Log.Warning("only a warning"); }
            finally { Log.Echo = echo; }
        }
        GameReport.Close();
        var lines = Read(path);
        // The first line survived the second Open, and the warning left no line of its own.
        Assert.Equal(new[] { "loading", "error" }, lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("something broke", lines[1].GetProperty("text").GetString());
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_refused_with_a_log_line()
    {
        using var log = new Log.Capture();
        var echo = Log.Echo;
        Log.Echo = false;
        try { Assert.False(GameReport.Open(_dir)); } // a folder, not a file
        finally { Log.Echo = echo; }
        Assert.False(GameReport.isOpen);
        Assert.True(log.Contains(LogLevel.Error, "report file"));
    }
}
