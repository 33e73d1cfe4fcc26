using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Race;

/// <summary>The race missions as the race display and the finish screen show them, on the real main scene and level 1.</summary>
public sealed class MissionDisplayTests : StartupTest
{
    private static void Until(string step, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            if (done()) return;
            GameLoop.Step(1f / 60f);
        }
        Assert.Fail($"{step} did not happen within {seconds} s");
    }

    private static string Title(Task t) => GameText.Display(t._data!.GetTitle());

    [Fact]
    public void Chinese_chosen_at_home_shows_on_the_race_display_and_the_finish_counts_the_rank_mission()
    {
        Home();
        var player = BikePlayer.inst!;
        var top = Array.Find(player._gameMission, t => t?._data?._type == _eTaskType.Top);
        Assert.NotNull(top); // level 1 asks for a top-3 finish

        Game.settings.SetLanguage(_eLanguage.Zh);
        Game.race.StartGame();
        uiGameLayerTouch.inst!.Throttle();
        Until("the race display", () => Game._gameUI!.activeInHierarchy, 5f);
        Frames(1);
        int slot = Array.IndexOf(player._gameMission, top);
        Assert.Equal(Title(top!) + " (0/1)", Game.race._txtGameMission[slot].text);
        Assert.Contains("前三", Game.race._txtGameMission[slot].text);

        // A shield for the ride, then set down just before the line: the player crosses it first.
        player.AddStatus(50110);
        Frames(30);
        var finish = FinishLine.inst!.transform.position;
        var bike = player._bikeCtrl!;
        bike.SetPosition(new Vector3(bike.transform.position.X, bike.transform.position.Y, finish.Z - 25f));
        Until("crossing the finish line", () => player.finished, 20f);
        Assert.InRange(player._rank, 1, 3);
        Until("the finish screen", () => Game._finishUI!.activeSelf, 5f);
        Assert.Equal(Title(top!) + " (1/1)", Game.results._txtFinishMission[slot].text);
    }
}
