/*
 * Checks the crash line of the report: the constructor opens a report file, the test sets crash on
 * two bikes, and Lines closes the report and reads it back as JSON.
 */
using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>The report lines the motorbikes and riders write where things happen, with the values they carry.</summary>
public sealed class RiderReportTests : RiderTest
{
    private readonly string _path;

    public RiderReportTests()
    {
        _path = Path.Combine(DataDir, "report.jsonl");
        Assert.True(GameReport.Open(_path));
    }

    public override void Dispose()
    {
        GameReport.Close();
        base.Dispose();
    }

    private JsonElement[] Lines(string kind)
    {
        // Closing comes before reading, so a test calls this after everything it wants recorded;
        // Dispose then closes the report a second time.
        GameReport.Close();
        // Clone lets the element outlive its JsonDocument, which nobody holds on to here.
        return File.ReadAllLines(_path).Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.GetProperty("event").GetString() == kind).ToArray();
    }

    [Fact]
    public void A_crash_says_whose_motorbike_it_was()
    {
        var player = Player(new Vector3(0, 0, 10));
        var npc = Npc(new Vector3(2, 0, 40));
        Begin();
        Assert.Same(player, BikePlayer.inst);

        // The order matters: the computer rider crashes first, so its line is expected at index 0.
        npc._bikeCtrl!.crash = true;
        player._bikeCtrl!.crash = true;

        var crashes = Lines("crash");
        Assert.Equal(2, crashes.Length);
        Assert.Equal(("npc0", false), (crashes[0].GetProperty("rider").GetString(), crashes[0].GetProperty("player").GetBoolean()));
        Assert.Equal(("player", true), (crashes[1].GetProperty("rider").GetString(), crashes[1].GetProperty("player").GetBoolean()));
        // The margin of 0.5 allows for movement during the frame that Begin runs.
        Assert.Equal(40f, crashes[0].GetProperty("z").GetSingle(), 0.5f);
    }
}
