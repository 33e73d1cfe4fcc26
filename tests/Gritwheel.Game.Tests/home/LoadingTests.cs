/*
 * Runs the staged load and judges it by its log lines, the save on disk and the state of the
 * loading layer. Tests that look at the middle of a run call LoadMain and step with Frames, while
 * those that need the result go on to home. StagesRun reads the stage order back from the log.
 * Some tests change static state, such as the stall limit, registered resources or the local
 * clock, and put it back in a finally block. The clock and reward rules are mostly checked by
 * direct calls, without a load.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The loading run from the main scene to the home screen, and what bad input does to it.</summary>
public sealed class LoadingTests : StartupTest
{
    /// <summary>
    /// Parses the number after the prefix, so "DoLoading:7" gives 7, and keeps log order and
    /// repeats. A line with this prefix but no integer after it makes the parse throw.
    /// </summary>
    private List<int> StagesRun() => Logs.Entries
        .Where(e => e.Text.StartsWith("DoLoading:", StringComparison.Ordinal))
        .Select(e => int.Parse(e.Text["DoLoading:".Length..], CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void A_new_player_walks_every_stage_in_order_to_home_with_a_save_on_disk()
    {
        LoadMain();
        Assert.True(uiLoadingLayer.inst!.gameObject.activeSelf);
        StartupFixture.UntilHome();

        var stages = StagesRun();
        // Distinct keeps the first sighting of each stage, so this demands 0 to FinalStage with no
        // gap while allowing repeats. The loop below checks the raw list, because a step back such
        // as 0, 1, 2, 1, 3 would vanish in Distinct.
        Assert.Equal(Enumerable.Range(0, GameLoading.FinalStage + 1), stages.Distinct());
        for (int i = 1; i < stages.Count; i++) Assert.True(stages[i] >= stages[i - 1], "stages ran out of order");
        Assert.True(File.Exists(SaveFile.FilePath));
        Assert.True(Game._money!.activeSelf);
        Assert.Equal(1u, StartupFixture.Save._curLevel.data);
        Assert.True(GameLoading._startgame && GameLoading._enterhome && GameLoading._netconfigReady);
        // The first loading frame shows 0%; the bar moves as the stages pass.
        var run = (GameLoading)uiLoadingLayer.inst!._listener!;
        Assert.True(run._finish);
        // The index names the next stage to run, so a finished run stands one past the last.
        Assert.Equal(GameLoading.FinalStage + 1, run._index);
    }

    /// <summary>
    /// Level 4 is taken as given, while 999 ends as level 1. The save is then moved to level 2 and
    /// loaded again with the option still set, and must stay at 2.
    /// </summary>
    [Theory]
    [InlineData(4, 4u)]
    [InlineData(999, 1u)]
    public void The_command_line_level_starts_the_first_run_only(int level, uint loaded)
    {
        LaunchOptions.current = new LaunchOptions { level = level };
        Home();
        Assert.Equal(loaded, StartupFixture.Save._curLevel.data);
        StartupFixture.Save._curLevel.data = 2;
        Game.StartLoading(false);
        StartupFixture.UntilHome();
        Assert.Equal(2u, StartupFixture.Save._curLevel.data);
    }

    [Fact]
    public void The_bar_and_percentage_follow_the_stage_number()
    {
        LoadMain();
        Frames(6); // stages 0..4 have run
        var layer = uiLoadingLayer.inst!;
        var run = (GameLoading)layer._listener!;
        // Progress is read before the extra frame because the layer then shows this value. With an
        // index of 5 it is 5 / 48, about 0.104, and rounding 10.4 up gives "11%".
        float p = run.GetProgress();
        Assert.Equal(run._index / 48f, p, 4);
        Frames(1);
        Assert.Equal(((int)MathF.Ceiling(p * 100)).ToString(CultureInfo.InvariantCulture) + "%", layer._progress!.text);
        Assert.Equal(p, layer._imgBar!.fillAmount, 4);
    }

    [Fact]
    public void A_second_run_of_the_process_loads_the_save_the_first_wrote()
    {
        Home();
        StartupFixture.Save._coin.data = 1234;
        StartupFixture.Save._curLevel.data = 3;
        Assert.True(StartupFixture.Save.Save());

        // Resetting the loop and the process state imitates a restart. The same DataDir is passed
        // on, so the second load finds the file written above.
        GameLoop.Reset();
        StartupFixture.ResetProcess(DataDir);
        Home();
        Assert.Equal(1234, StartupFixture.Save._coin.data);
        Assert.Equal(3u, StartupFixture.Save._curLevel.data);
    }

    [Fact]
    public void Going_home_is_a_full_reload_that_keeps_the_save_and_sends_no_start_events_again()
    {
        Home();
        var save = StartupFixture.Save;
        var firstRun = uiLoadingLayer.inst!._listener;
        Game._settingUI!.SetActive(true);
        // The count marks where the first run's log lines end, so the Skip below leaves only the
        // stages of the reload.
        int before = StagesRun().Count;

        Game.StartLoading(false);
        Assert.True(uiLoadingLayer.inst!.gameObject.activeSelf);
        Assert.NotSame(firstRun, uiLoadingLayer.inst._listener);
        Assert.False(Game._homeUI!.activeSelf);
        Assert.False(Game._settingUI.activeSelf);
        Assert.False(Game._money!.activeSelf);
        StartupFixture.UntilHome();

        // The same object must survive: the reload passes through the stages again without
        // replacing the save held in memory.
        Assert.Same(save, StartupFixture.Save);
        Assert.Equal(Enumerable.Range(0, GameLoading.FinalStage + 1), StagesRun().Skip(before).Distinct());
    }

    [Fact]
    public void CallStartLoading_waits_for_the_screens_then_reloads()
    {
        Home();
        Game.DelayStartLoading();
        // Home must still show after 6 frames and be gone after 16, which puts the delay between
        // 0.1 s and about 0.27 s.
        Frames(6); // 0.1 s
        Assert.True(Game._homeUI!.activeSelf);
        Frames(10);
        Assert.False(Game._homeUI.activeSelf);
        StartupFixture.UntilHome();
    }

    public enum Fault { MissingTable, DamagedSave, UnknownLevel, MissingSound, MissingScreen, MissingPopTemplate }

    [Theory]
    [InlineData(Fault.MissingTable, false)]
    [InlineData(Fault.DamagedSave, true)]
    [InlineData(Fault.UnknownLevel, true)]
    [InlineData(Fault.MissingSound, true)]
    [InlineData(Fault.MissingScreen, true)]
    [InlineData(Fault.MissingPopTemplate, true)]
    public void Bad_input_is_logged_once_and_never_leaves_a_silent_bar(Fault fault, bool reachesHome)
    {
        Engine.Object? hidden = null;
        string? hiddenPath = null;
        try
        {
            // These faults are laid before LoadMain because the load reads tables, saves and
            // sounds. The missing screen and the missing pop template follow it, since they take
            // away things that belong to the loaded scene.
            switch (fault)
            {
                case Fault.MissingTable:
                    hiddenPath = "status";
                    ExpectError("@status");
                    break;
                case Fault.DamagedSave:
                    File.WriteAllText(SaveFile.FilePath, "not a save at all");
                    ExpectError("Failed");
                    ExpectError("starting a new player");
                    ExpectError("could not be read");
                    break;
                case Fault.UnknownLevel:
                    ExpectError("has no row");
                    break;
                case Fault.MissingSound:
                    hiddenPath = "audio/bgm_new";
                    break;
            }
            if (hiddenPath != null)
            {
                // The object is fetched before its path is unregistered, so that the finally block
                // can register the same one again.
                hidden = Resources.Load(hiddenPath);
                Resources.Unregister(hiddenPath);
            }
            if (fault == Fault.UnknownLevel)
            {
                // A well-formed save with level 999 goes to disk first, so the load meets a
                // readable file whose level is unknown. It must still reach home, with the level
                // put back to 1.
                var save = new UserData();
                save.Init();
                save._curLevel.data = 999;
                DataManager._language = _eLanguage.En;
                save.Save();
            }

            LoadMain();
            if (fault == Fault.MissingScreen)
            {
                Engine.Object.Destroy(Game._taskUI!);
                Game._taskUI = null;
            }
            if (fault == Fault.MissingPopTemplate) Ui._popTxtTemplate = null;

            if (reachesHome)
            {
                StartupFixture.UntilHome();
                if (fault == Fault.UnknownLevel) Assert.Equal(1u, StartupFixture.Save._curLevel.data);
                if (fault == Fault.DamagedSave) Assert.Equal(0, StartupFixture.Save._coin.data);
                if (fault == Fault.MissingScreen)
                {
                    // HideUI gets a null screen twice here, yet the log may hold just one entry
                    // about it, so the message must not repeat on each call.
                    Game.ShowUI(Game._taskUI);
                    Game.HideUI(Game._taskUI);
                    Game.HideUI(null);
                    Frames(20);
                    Assert.Single(Logs.Entries, e => e.Text.Contains("HideUI: the screen is not in the scene"));
                }
                if (fault == Fault.MissingSound)
                {
                    // Asking for the missing sound again must leave exactly one entry, whether or
                    // not the load already asked for it.
                    Ui.PlayMusic("audio/bgm_new");
                    Assert.Single(Logs.Entries, e => e.Text.Contains("no sound named audio/bgm_new"));
                }
                if (fault == Fault.MissingPopTemplate)
                {
                    // A gain of coins with no template must neither break the following frames nor
                    // leave an active tip.
                    StartupFixture.Save._coin.data += 5;
                    Frames(3);
                    Assert.Equal(0, PopTipCount());
                }
                return;
            }

            // Only the missing table gets this far, as the other faults returned above. The limit
            // drops to 30 frames so that 120 frames are enough to pass it and bring up the stall
            // text.
            GameLoading.stallFrames = 30;
            Frames(120);
            var run = (GameLoading)uiLoadingLayer.inst!._listener!;
            Assert.Equal(3, run._index); // held on the table's stage, retried every frame
            Assert.True(uiLoadingLayer.inst.gameObject.activeSelf);
            Assert.Equal("@status", run._stallMessage);
            var stall = uiLoadingLayer.inst._txtStall!;
            Assert.True(stall.gameObject.activeSelf);
            Assert.Contains("@status", stall.text);
            // The stage is tried again many times during these frames, but the error may be logged
            // only once.
            Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("@status"));
        }
        finally
        {
            // Both the limit and the resource registry outlive this test, so they are restored
            // even when an assertion fails. Otherwise later loads would stall early or lack the
            // hidden resource.
            GameLoading.stallFrames = 90;
            if (hiddenPath != null && hidden != null) Resources.Register(hiddenPath, hidden);
        }
    }

    /// <summary>
    /// Counts only direct children of the Ui transform that are named "PopTip" and switched on
    /// themselves; inactive ones are passed over.
    /// </summary>
    private static int PopTipCount()
    {
        int n = 0;
        var root = Ui.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i).gameObject;
            if (c.name == "PopTip" && c.activeSelf) n++;
        }
        return n;
    }

    [Fact]
    public void A_new_version_holds_the_loading_screen_at_its_panel_until_cleared()
    {
        LoadMain();
        Frames(5);
        Network._newVersion = true;
        Network._newVersionURL = "https://example.com/new";
        var layer = uiLoadingLayer.inst!;
        // The index is read after the flag is set but before another frame runs, so the 30 frames
        // below must not advance it at all.
        int at = ((GameLoading)layer._listener!)._index;
        Frames(30);
        Assert.True(layer._newVerion!.activeSelf);
        Assert.Equal(at, ((GameLoading)layer._listener!)._index);
        // The headless backend records opened addresses, which lets the upgrade click be checked
        // without a browser. It is removed again before the load goes on.
        var backend = new HeadlessBackend();
        GameLoop.Backend = backend;
        layer.OnClickUpgrade();
        Assert.Equal(new[] { "https://example.com/new" }, backend.OpenedUrls);
        GameLoop.Backend = null;

        // Clearing the flag is enough to release the held run; no new StartLoading is needed.
        Network._newVersion = false;
        StartupFixture.UntilHome();
        Assert.False(layer._newVerion.activeSelf);
        layer.OnClickQuit();
        Assert.True(Application.isQuitting);
    }

    /// <summary>
    /// A server time of 0 stays 0 even after 5.9 s, so the clock does not count without a reply.
    /// Otherwise the fraction is cut, not rounded: 65.99 s adds 65. The day comes from integer
    /// division, so 1,700,000,000 / 86,400 gives day 19,675.
    /// </summary>
    [Theory]
    [InlineData(0u, 5.9f, 0u)]
    [InlineData(1_700_000_000u, 0f, 1_700_000_000u)]
    [InlineData(1_700_000_000u, 65.99f, 1_700_000_065u)]
    public void The_running_server_clock_adds_whole_seconds_since_the_reply(uint server, float running, uint expected)
    {
        DataManager._serverTime.data = server;
        DataManager._runningTime = running;
        Assert.Equal(expected, DataManager.GetRunningServerTime());
        Assert.Equal(server / 86400, DataManager.GetServerDay());
    }

    [Fact]
    public void The_running_clock_grows_by_real_time_even_while_the_game_is_frozen()
    {
        Home();
        float before = DataManager._runningTime;
        Time.timeScale = 0;
        // Sixty frames make one second. Scaled time would add nothing at a timeScale of 0, so the
        // growth shows that unscaled time is summed; the tolerance covers float rounding.
        Frames(60);
        Assert.Equal(before + 1f, DataManager._runningTime, 0.01f);
    }

    [Fact]
    public void Local_time_counts_the_wall_clock_as_if_it_were_UTC()
    {
        var previous = DataManager.localNow;
        try
        {
            // The same clock digits are used with a UTC label for the expected value, so the
            // result does not depend on the machine's time zone. Converting from a zone two hours
            // ahead would give 7,200 seconds less.
            DataManager.localNow = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local);
            uint expected = (uint)(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
            Assert.Equal(expected, DataManager.GetLocalTime());
            Assert.Equal(expected / 86400, DataManager.GetLocalDay());
        }
        finally { DataManager.localNow = previous; }
    }

    [Theory]
    [InlineData(20, 10, 1, false)] // last claim yesterday 20:00, now 10:00
    [InlineData(20, 12, 1, true)]  // now 12:30
    [InlineData(13, 17, 0, false)] // last claim today 13:00, now 17:00
    [InlineData(13, 18, 0, true)]  // now 18:05
    [InlineData(11, 12, 0, true)]  // claimed before noon, now past noon
    public void The_returning_player_reward_opens_at_noon_and_at_six(int lastHour, int nowHour, int daysBetween, bool due)
    {
        // The minute is 30 at hour 12 and 5 at other hours. The reward is due once noon or 18:00
        // lies between the last claim and now: 13:00 to 17:05 crosses neither, while 13:00 to
        // 18:05 crosses six.
        var now = new DateTime(2026, 5, 10, nowHour, nowHour == 12 ? 30 : 5, 0);
        var last = new DateTime(2026, 5, 10, lastHour, 0, 0).AddDays(-daysBetween);
        Assert.Equal(due, GameLoading.IsCallBackDue(now, last));
    }

    [Fact]
    public void A_trial_ride_is_cleared_in_the_saved_file_before_the_race()
    {
        var save = new UserData();
        save.Init();
        save._tryMoto.data = 2;
        save.Save();
        Home();
        Assert.Equal(0u, StartupFixture.Save._tryMoto.data);
        // Reading the file again matters, because the check above would also pass if the value had
        // been cleared only in memory.
        var reread = UserData.Load();
        Assert.Equal(0u, reread._tryMoto.data);
    }
}
