using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Xunit.Abstractions;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>The real main scene: a press on the road starts the race and the held finger keeps the bike's line.</summary>
public sealed class HomeToRaceTests : StartupTest
{
    private readonly ITestOutputHelper _out;

    public HomeToRaceTests(ITestOutputHelper output) => _out = output;

    private static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(1f / 60f);
    }

    /// <summary>The pointer held down at a point of the road, fed where the mouse's events arrive.</summary>
    private static void Hold(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        GameLoop.Step(1f / 60f);
    }

    private static void Lift()
    {
        Input.SetMouseButton(0, false);
        GameLoop.Step(1f / 60f);
    }

    [Fact]
    public void A_press_on_the_road_starts_the_race_and_the_held_finger_steers_the_bike_down_the_middle()
    {
        Home();
        var touch = uiGameLayerTouch.inst!;
        var player = BikePlayer.inst!;
        Assert.NotNull(touch);
        Assert.NotNull(player);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 3f);
        Assert.True(touch.IsRoad(EventSystem.current.Raycast(centre).gameObject), "the middle of home is the road");

        Hold(centre);
        if (!SceneMgr.inst!._InGame)
        {
            // A level with begin items offers them first; a press on the road around them starts the race.
            Assert.True(touch._initBeginUI);
            Lift();
            Seconds(0.5f);
            // Beside the cards, where the road shows.
            var side = new Vector2(Screen.width * 0.04f, Screen.height / 2f);
            Assert.True(touch.IsRoad(EventSystem.current.Raycast(side).gameObject), "the road shows around the begin items");
            Hold(side);
        }
        Seconds(0.5f);
        Assert.True(SceneMgr.inst._InGame);
        Assert.True(player._bikeCtrl!.IsAccel());

        float z0 = player.transform.position.Z;
        float widest = 0f;
        for (int i = 0; i < 20 * 60 && player._hp > 0 && !player.finished; i++)
        {
            GameLoop.Step(1f / 60f);
            widest = MathF.Max(widest, MathF.Abs(player._bikeCtrl.GetX()));
        }
        float ridden = player.transform.position.Z - z0;
        _out.WriteLine($"ridden {ridden:0} m in the first 20 s, widest line {widest:0.00} m, riders {SceneMgr.inst._arrBikeNPC.Count}, health {(int)player._hp}");
        Assert.True(ridden > 150f, $"rode {ridden} m");
        Assert.True(player._bikeCtrl._controlX || player._hp <= 0);
        // Held on the press point, the bike keeps the centre line but for shoves from other bikes.
        Assert.True(widest < 4.5f, $"strayed {widest} m");
        Lift();
        Seconds(0.1f);
        Assert.False(player._bikeCtrl._controlX);
    }
}
