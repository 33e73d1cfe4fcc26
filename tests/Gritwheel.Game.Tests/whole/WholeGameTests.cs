using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Data;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// The whole game without hands, headless: an empty data folder, start-up, the pilot rides level 1 to its
/// end, collects, and the home screen comes back; the report and the save on disk tell what happened.
/// </summary>
public sealed class WholeGameTests : StartupTest
{
    private readonly string _report;

    public WholeGameTests()
    {
        _report = Path.Combine(DataDir, "report.jsonl");
        Assert.True(GameReport.Open(_report));
    }

    public override void Dispose()
    {
        GameReport.Close();
        base.Dispose();
    }

    private List<JsonElement> ReadReport() => ReportFile.Read(_report);

    private static string Kind(JsonElement e) => ReportFile.Kind(e);

    /// <summary>Steps until the report holds a "home" line after a finish or a failure; fails with the last events.</summary>
    private List<JsonElement> RideUntilHomeAgain(int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            GameLoop.Step(Dt);
            if (i % 60 != 0) continue;
            var events = ReadReport();
            int end = events.FindIndex(e => Kind(e) is "finish" or "failed");
            if (end >= 0 && events.FindIndex(end, e => Kind(e) == "home") > end && StartupFixture.AtHome()) return events;
        }
        var last = ReadReport();
        var tail = string.Join("\n", last.Skip(Math.Max(0, last.Count - 12)).Select(e => e.GetRawText()));
        Assert.Fail($"no race end and home within {maxFrames} frames; the report ends:\n{tail}");
        return last;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Pilot_RacesLevelOne_CollectsAndComesHome_TheSaveOnDiskHoldsTheCoins(int seed)
    {
        Engine.Random.InitState(seed);
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
        pilot.shop = false; // what the race paid stays in the save to be counted
        LoadMain();
        var events = RideUntilHomeAgain(60 * 150);

        Assert.Equal("home", Kind(events.First(e => Kind(e) is "home" or "race_start")));
        var start = events.First(e => Kind(e) == "race_start");
        Assert.Equal(1, start.GetProperty("level").GetInt32());
        var end = events.First(e => Kind(e) is "finish" or "failed");
        var collect = events.First(e => Kind(e) == "collect");
        var home = events.Last(e => Kind(e) == "home");
        Assert.DoesNotContain(events, e => Kind(e) == "error");

        bool finished = Kind(end) == "finish";
        Assert.Equal(finished ? 2 : 1, home.GetProperty("level").GetInt32());
        int coins = collect.GetProperty("coins").GetInt32();
        Assert.True(coins > 0, "a race ridden to its end pays something");
        Assert.Equal(coins, home.GetProperty("coins").GetInt32());
        if (finished)
        {
            Assert.InRange(end.GetProperty("rank").GetInt32(), 1, end.GetProperty("riders").GetInt32());
            Assert.True(end.GetProperty("coins").GetInt32() > 0, "the pilot picks coins up on the way");
        }

        // What the next start would read: the save file itself.
        var saved = UserData.Load();
        Assert.Equal(coins, saved._coin.data);
        Assert.Equal((uint)(finished ? 2 : 1), saved._curLevel.data);
        // The pilot pressed the result screen's own button, not a handler.
        Assert.Equal(finished ? 1 : 0, AutoPilot.inst!.racesFinished);
    }

    [Fact]
    public void Pilot_OnALevelWhoseMissionWantsBoxes_SmashesThemAndMovesOn()
    {
        // Level 2 asks for three smashed boxes besides a top-three place; a pilot that only steers round
        // boxes finishes it for ever without the level moving on.
        var u = UserData.Load();
        u._curLevel.data = 2;
        Assert.True(u.Save());
        Engine.Random.InitState(1);
        AutoPilot.Create().maxRaces = 1;
        LoadMain();
        var events = RideUntilHomeAgain(60 * 150);

        Assert.Equal(2, events.First(e => Kind(e) == "race_start").GetProperty("level").GetInt32());
        Assert.Equal("finish", Kind(events.First(e => Kind(e) is "finish" or "failed")));
        Assert.Equal(3, events.Last(e => Kind(e) == "home").GetProperty("level").GetInt32());
    }

    [Fact]
    public void Pilot_OnTheBoardLevel_PlansThroughTheRowsAndTakesFourBoardsInARace()
    {
        // Level 17 asks for four boost boards in one race; its boards lie in lanes that deadly rows close further
        // on, so a line held for the whole stretch ahead passes them by (none of 1417 races took four).
        var u = UserData.Load();
        u._curLevel.data = 17;
        Assert.True(u.Save());
        Engine.Random.InitState(1);
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 3;
        LoadMain();
        int best = 0;
        for (int i = 0; i < 60 * 600 && best < 4 && !(pilot.racesFinished + pilot.racesFailed >= 3 && StartupFixture.AtHome()); i++)
        {
            GameLoop.Step(Dt);
            if (i % 60 != 0) continue;
            foreach (var e in ReadReport().Where(e => Kind(e) is "finish" or "failed"))
            {
                var m = System.Text.RegularExpressions.Regex.Match(e.GetProperty("missions").GetString() ?? "", @"SpeedBoard:(\d+)/");
                if (m.Success) best = Math.Max(best, int.Parse(m.Groups[1].Value));
            }
        }
        Assert.True(best >= 4, $"at most {best} boards in a race");
    }

    [Fact]
    public void Pilot_WithAFrameBudget_StartsNoRaceItCannotFinish_AndTheRunEndsAtHome()
    {
        Engine.Random.InitState(1);
        var pilot = AutoPilot.Create();
        LoadMain();
        for (int i = 0; i < 60 * 150 && pilot.racesFinished + pilot.racesFailed == 0; i++) GameLoop.Step(Dt);
        // Less left than the race just ridden took: home it stays.
        pilot.stopFrame = Time.frameCount + 1500;
        RideUntilHomeAgain(60 * 30);
        for (int i = 0; i < 600; i++) GameLoop.Step(Dt);
        Assert.Equal(1, pilot.racesStarted);
        Assert.True(StartupFixture.AtHome());
        // Time enough: off again.
        pilot.stopFrame = Time.frameCount + 100_000;
        for (int i = 0; i < 600 && pilot.racesStarted < 2; i++) GameLoop.Step(Dt);
        Assert.Equal(2, pilot.racesStarted);
        Assert.True(Logs.Contains(LogLevel.Info, "staying home"));
    }

    [Fact]
    public void Pilot_OnAChineseFirstRun_AgreesToTheNoticeAndRaces()
    {
        DataManager._language = _eLanguage.Zh; // the first run's privacy notice shows for Chinese players
        Engine.Random.InitState(1);
        AutoPilot.Create().maxRaces = 1;
        LoadMain();
        var events = RideUntilHomeAgain(60 * 150);

        Assert.Contains(events, e => Kind(e) == "screen" && e.GetProperty("name").GetString() == "PrivacyUI");
        Assert.Contains(events, e => Kind(e) == "race_start");
        Assert.DoesNotContain(events, e => Kind(e) == "error");
    }

    [Fact]
    public void Pilot_WithAGoalLevel_StopsAtHomeOnceItIsDoneWithItsMissions_AndBuysOnlyWhatItCanPay()
    {
        // Level 1 asks for a top-three place and 40 coins; with the goal of level 1 the run ends at home after
        // the finish that met both, and no second race starts.
        Engine.Random.InitState(1);
        var pilot = AutoPilot.Create();
        pilot.untilLevel = 1;
        LoadMain();
        for (int i = 0; i < 60 * 300 && !Application.isQuitting; i++) GameLoop.Step(Dt);
        Assert.True(Application.isQuitting, "the run did not end at the goal");
        Assert.True(pilot.goalReached);
        Assert.True(StartupFixture.AtHome());

        var events = ReadReport();
        var finishes = events.Where(e => Kind(e) == "finish").ToList();
        Assert.NotEmpty(finishes);
        var last = finishes[^1];
        Assert.Equal(1, last.GetProperty("level").GetInt32());
        Assert.True(last.GetProperty("missions_done").GetBoolean());
        Assert.Contains("Coins:40/40", last.GetProperty("missions").GetString());
        Assert.Equal(finishes.Count, events.Count(e => Kind(e) == "race_start"));
        Assert.True(Logs.Contains(LogLevel.Info, "the run ends at home"));

        // Every purchase was paid from what the save held: the coins after it are what was there less the price.
        int held = 0;
        foreach (var e in events)
        {
            if (Kind(e) == "home") held = e.GetProperty("coins").GetInt32();
            if (Kind(e) != "buy") continue;
            Assert.Equal("coins", e.GetProperty("currency").GetString());
            Assert.Equal(held - e.GetProperty("price").GetInt32(), e.GetProperty("coins").GetInt32());
            Assert.True(e.GetProperty("coins").GetInt32() >= 0);
            held = e.GetProperty("coins").GetInt32();
        }
        Assert.Contains(events, e => Kind(e) == "buy");
        Assert.DoesNotContain(events, e => Kind(e) == "error");
    }
}
