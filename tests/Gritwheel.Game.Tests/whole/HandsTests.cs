using System.Text.Json;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Xunit.Abstractions;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// The whole game played with the hands, headless: from an empty data folder to home, the race started as a
/// person starts it (a tap on the road, Enter, a pad's A), the begin items' GO, the bike steered toward a held
/// side and up to speed, then the pilot riding on with the same hands to the finish, collect and home on level 2.
/// Everything goes in where a device's events arrive; nothing writes the player's input record.
/// </summary>
public sealed class HandsTests : StartupTest
{
    private readonly string _report;
    private readonly ITestOutputHelper _out;

    public HandsTests(ITestOutputHelper output)
    {
        _out = output;
        _report = Path.Combine(DataDir, "report.jsonl");
        Assert.True(GameReport.Open(_report));
    }

    public override void Dispose()
    {
        GameReport.Close();
        Input.SetMouseButton(0, false);
        Input.SetKey(KeyCode.RightArrow, false);
        Gamepads.SetConnected(0, false);
        base.Dispose();
    }

    private static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(Dt);
    }

    private static void Seconds(float s) => Step((int)MathF.Ceiling(s * 60f));

    private static void TapPad(GamepadButton b)
    {
        Gamepads.SetButton(0, b, true);
        Step();
        Gamepads.SetButton(0, b, false);
        Step();
    }

    private static void ClickAt(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>A point where a press lands on the road.</summary>
    private static Vector2 RoadPoint()
    {
        var road = uiGameLayerTouch.inst!;
        for (float y = 0.3f; y <= 0.7f; y += 0.05f)
        {
            var p = new Vector2(Screen.width * 0.5f, Screen.height * y);
            if (road.IsRoad(EventSystem.current.Raycast(p).gameObject)) return p;
        }
        Assert.Fail("no point of the screen is the road");
        return default;
    }

    private static Vector2 CentreOf(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    private static bool Up(GameObject? screen) => screen.IsAlive() && screen!.activeInHierarchy;

    private static bool Racing() => SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame && Up(Game._gameUI);

    private static void Until(Func<bool> what, float seconds, string why)
    {
        for (int i = 0; i < seconds * 60 && !what(); i++) Step();
        Assert.True(what(), why);
    }

    /// <summary>One press that starts a race from home, or presses GO on the begin items, with these hands.</summary>
    private static void Press(PilotHands hands, bool onBeginItems)
    {
        switch (hands)
        {
            case PilotHands.Keys: Hands.TapKey(KeyCode.Return); break;
            case PilotHands.Pad: TapPad(GamepadButton.South); break;
            default: ClickAt(onBeginItems ? CentreOf(Game.items._btnBeginGo!) : RoadPoint()); break;
        }
    }

    private static void HoldRight(PilotHands hands, bool held)
    {
        switch (hands)
        {
            case PilotHands.Keys: Input.SetKey(KeyCode.RightArrow, held); break;
            case PilotHands.Pad: Gamepads.SetAxis(0, GamepadAxis.LeftStickX, held ? 1f : 0f); break;
            default:
                if (held)
                {
                    var p = RoadPoint();
                    Input.SetMousePosition(p);
                    Input.SetMouseButton(0, true);
                    Step();
                    // A fifth of the screen to the right: at the default sensitivity well over a metre.
                    Input.SetMousePosition(p + new Vector2(Screen.width * 0.2f, 0));
                }
                else Input.SetMouseButton(0, false);
                break;
        }
    }

    private List<JsonElement> ReadReport() => ReportFile.Read(_report);

    private static string Kind(JsonElement e) => ReportFile.Kind(e);

    [Theory]
    [InlineData(PilotHands.Drag, "drag")]
    [InlineData(PilotHands.Keys, "keys")]
    [InlineData(PilotHands.Pad, "pad")]
    public void A_person_starts_level_one_steers_it_and_with_the_same_hands_rides_it_home_to_level_two(PilotHands hands, string device)
    {
        Engine.Random.InitState(1);
        if (hands == PilotHands.Pad) Gamepads.SetConnected(0, true, "test pad");
        Home();
        Step(30);

        // Level 1 offers its begin items at the first press; the focus starts on GO, so the second press rides.
        Press(hands, onBeginItems: false);
        Until(() => Up(Game._beginUI), 2f, "the first press on home opens the begin items");
        Step(10);
        Press(hands, onBeginItems: true);
        Until(Racing, 2f, "GO starts the race");
        var player = BikePlayer.inst!;
        var bike = player._bikeCtrl!;
        int startFrame = Time.frameCount;

        Seconds(0.5f);
        float x0 = BikePlayer.view.bikeX;
        HoldRight(hands, true);
        Seconds(0.5f);
        float x1 = BikePlayer.view.bikeX;
        HoldRight(hands, false);
        _out.WriteLine($"{device}: x {x0:0.00} -> {x1:0.00} in half a second held right");
        Assert.True(x1 > x0 + 0.5f, $"held right for half a second, the bike went from {x0} to {x1}");
        Assert.Equal(hands switch { PilotHands.Keys => SteerDevice.Keys, PilotHands.Pad => SteerDevice.Pad, _ => SteerDevice.Drag }, PlayerInput.inst.device);

        float fastest = 0f;
        while (Time.frameCount - startFrame < 180) { Step(); fastest = MathF.Max(fastest, bike.curSpeed); }
        _out.WriteLine($"{device}: {fastest:0} km/h within 3 s of the start");
        Assert.True(fastest > 100f, $"only {fastest} km/h within 3 s of the start");

        // The pilot rides on with the same hands, through the same devices.
        var pilot = AutoPilot.Create();
        pilot.hands = hands;
        pilot.maxRaces = 1;
        for (int i = 0; i < 60 * 150 && !(pilot.racesFinished + pilot.racesFailed > 0 && StartupFixture.AtHome()); i++) Step();
        Assert.True(StartupFixture.AtHome(), "home again after the race");

        var events = ReadReport();
        Assert.DoesNotContain(events, e => Kind(e) == "error");
        Assert.Equal("finish", Kind(events.First(e => Kind(e) is "finish" or "failed")));
        var rides = events.Where(e => Kind(e) == "ride").ToList();
        Assert.Contains(rides, e => e.GetProperty("input").GetString() == device);
        Assert.All(rides, e => Assert.Contains(e.GetProperty("input").GetString(), new[] { "none", device }));
        var collect = events.Last(e => Kind(e) == "collect");
        var home = events.Last(e => Kind(e) == "home");
        Assert.Equal(2, home.GetProperty("level").GetInt32());
        int coins = collect.GetProperty("total_coins").GetInt32();
        Assert.True(coins > 0, "the race paid coins");
        Assert.Equal(coins, UserData.Load()._coin.data);
        Assert.Equal(2u, UserData.Load()._curLevel.data);
    }
}
