/*
 * Checks that a repeated trouble is written once and counted from then on, so a failure met every
 * frame cannot flood the log. LogOnce.Error writes the first time a key is met; Flush sums up the
 * repeats but keeps the key as said, whereas Forget sums up and lets it be said anew. A reset of
 * the game loop clears it all. The tests compare the log's entries with the counts held for each
 * key.
 */
namespace Gritwheel.Engine.Tests.Core;

public class LogOnceTests : EngineTest
{
    /// <summary>
    /// Counts by substring, so a summary line, which repeats the original text, is counted as well.
    /// </summary>
    private int Lines(string fragment)
    {
        int n = 0;
        foreach (var e in Logs.Entries) if (e.Text.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    // Each row: the troubles met, in order; what the log holds after them; what a flush adds.
    public static TheoryData<string, string[], string[], string[]> Storms() => new()
    {
        { "one trouble five times", new[] { "disk", "disk", "disk", "disk", "disk" },
            new[] { "disk full" }, new[] { "(again 4 more times this race) disk full" } },
        { "once only: no summary", new[] { "disk" }, new[] { "disk full" }, Array.Empty<string>() },
        { "two troubles interleaved", new[] { "disk", "net", "disk", "net", "net" },
            new[] { "disk full", "server down" },
            new[] { "(again 1 more time this race) disk full", "(again 2 more times this race) server down" } },
    };

    /// <summary>
    /// Gives each short key of the rows above the text that is logged for it.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new() { ["disk"] = "disk full", ["net"] = "server down" };

    [Theory]
    [MemberData(nameof(Storms))]
    public void A_trouble_is_said_once_then_counted_and_a_flush_sums_it_up(string what, string[] met, string[] said, string[] summary)
    {
        ExpectError("disk full");
        ExpectError("server down");
        foreach (var key in met) LogOnce.Error(key, Texts[key]);
        // The whole list is compared, so the first meetings must appear in the order they occurred
        // and no repeat may have been written.
        Assert.Equal(said, Logs.Entries.Select(e => e.Text).ToArray());

        LogOnce.Flush("this race");
        // The entries already checked are skipped, leaving what the flush added. Five meetings are
        // one line said and four repeats, hence "again 4 more times".
        Assert.True(summary.SequenceEqual(Logs.Entries.Skip(said.Length).Select(e => e.Text)), what);
        Assert.All(Logs.Entries, e => Assert.Equal(LogLevel.Error, e.Level));

        // Still said in the next race: only the count comes back, and nothing when it did not repeat.
        int before = Logs.Entries.Count;
        LogOnce.Flush("this race");
        Assert.Equal(before, Logs.Entries.Count);
        // The key still counts as said after a flush, so this writes nothing and takes the count,
        // which the flush had set back to zero, to 1.
        LogOnce.Error(met[0], Texts[met[0]]);
        Assert.Equal(before, Logs.Entries.Count);
        Assert.Equal(1, LogOnce.Repeats(met[0]));
    }

    [Fact]
    public void A_trouble_that_cleared_is_summed_up_and_said_again_when_it_returns()
    {
        ExpectError("disk full");
        LogOnce.Error("disk", "disk full");
        LogOnce.Error("disk", "disk full: the second text is not written");
        LogOnce.Forget("disk");
        // The summary uses the text of the first call; the differing text of the repeat is
        // dropped.
        Assert.Equal(1, Lines("(again 1 more time before it cleared) disk full"));
        LogOnce.Error("disk", "disk full");
        // Three lines hold "disk full": the first, the summary and the new one. Taking off the one
        // summary leaves the two times it was said.
        Assert.Equal(2, Lines("disk full") - Lines("(again"));
        Assert.Equal(0, Lines("second text"));
    }

    [Fact]
    public void Repeat_counts_only_what_was_said_and_the_loop_reset_forgets_it()
    {
        ExpectError("disk full");
        Assert.False(LogOnce.Repeat("disk")); // not said yet: the caller writes it
        Assert.True(LogOnce.Error("disk", "disk full"));
        Assert.True(LogOnce.Repeat("disk"));
        Assert.False(LogOnce.Error("disk", "disk full"));
        // One repeat came from Repeat and one from Error; the early Repeat, before anything was
        // said, did not count.
        Assert.Equal(2, LogOnce.Repeats("disk"));

        Assert.Contains("engine.logOnce", GameLoop.ResetActionNames);
        GameLoop.Reset();
        Assert.False(LogOnce.WasSaid("disk"));
        Assert.True(LogOnce.Error("disk", "disk full"));
        // One line from before the reset and one after it: the two pending repeats are dropped
        // without a summary.
        Assert.Equal(2, Lines("disk full"));
    }
}
