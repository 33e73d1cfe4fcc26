using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Replay;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// "Watch replay" pressed on the finish screen with the hands: the race is paid once, ridden again in the
/// running game to the same end, and the game goes home on the player's own save, unchanged by the replay,
/// whether the replay is watched to its end or left with the back key.
/// </summary>
public sealed class WatchReplayTests : StartupTest
{
    public override void Dispose()
    {
        Input.SetMouseButton(0, false);
        base.Dispose();
    }

    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(Dt);
    }

    private static void Until(Func<bool> what, float seconds, string why)
    {
        for (int i = 0; i < seconds * 60 && !what(); i++) Step();
        Assert.True(what(), why);
    }

    private static Vector2 CentreOf(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    private static void ClickAt(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>
    /// The save's progress as it is written, but for the chest's wait: that counts down with the time the game
    /// runs, a replay watched or not.
    /// </summary>
    private static string Progress(UserData save) =>
        System.Text.RegularExpressions.Regex.Replace(save.PackJsonData(), "\"_chest(WaitLeft|LocalMark)\":\"[0-9]*\"", "");

    private static bool Shown(Component? c) => c.IsAlive() && c!.gameObject.activeInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Watch_replay_rides_the_race_again_and_goes_home_on_the_same_untouched_save(bool leaveEarly)
    {
        Engine.Random.InitState(2);
        Home();
        Step(30);
        // The pilot starts the race with a click on GO and rides it; the finish screen is left to these hands.
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
        Until(() => SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame, 20f, "the pilot started the race");
        pilot.handleScreens = false;
        Until(() => Shown(Game.results._btnFinishReplay), 150f, "the pilot's race reached the finish screen with its replay button");
        Engine.Object.Destroy(pilot.gameObject);
        Step(30);
        var ridden = RaceSession.lastResult!;
        var live = StartupFixture.Save;
        Assert.Equal(1u, live._curLevel.data);
        int races = ReplayFiles.Races().Length;

        ClickAt(CentreOf(Game.results._btnFinishReplay!));
        // The button pays as Collect does, once, before the replay.
        Assert.Equal(2u, live._curLevel.data);
        var onDisk = Progress(UserData.Load());
        var inMemory = Progress(live);

        Until(() => RaceSession.replaying && SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame, 20f, "the replay's race started");
        Assert.NotSame(live, StartupFixture.Save);
        Assert.Equal(1u, StartupFixture.Save._curLevel.data); // the replay rides the race's own level
        if (leaveEarly)
        {
            Step(5 * 60);
            Hands.TapKey(KeyCode.Escape);
        }
        else
        {
            Until(() => RaceSession.replayDone, 150f, "the replay reached its race's end");
            Assert.Equal(-1, RaceSession.divergedAt);
            Assert.Equal(ridden, RaceSession.lastResult);
        }

        Until(() => StartupFixture.AtHome() && !ReplayWatch.watching, 20f, "home again after the replay");
        Assert.False(RaceSession.replaying);
        Assert.Same(live, StartupFixture.Save);
        Assert.Equal(inMemory, Progress(live));
        Assert.Equal(onDisk, Progress(UserData.Load()));
        Assert.Equal(races, ReplayFiles.Races().Length);
        Assert.False(Shown(Game.results._btnFinishReplay));
    }
}
