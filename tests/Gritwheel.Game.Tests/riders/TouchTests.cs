/*
 * Checks how pointer, keys and gamepad become steering and race actions. Input is faked through
 * the engine's static Input and Gamepads; a frame lets uiGameLayerTouch turn it into the shared
 * PlayerInput record, from which the player's bike is driven. Messages to the race display land in
 * GameLayerProbe, where tests count them. The race is not running at first, so tests of riding set
 * _InGame themselves. Input state is static and must be let go in Dispose.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>The road input's rules: the touch drag, keys and race buttons all land in the player's input record.</summary>
public sealed class TouchTests : RiderTest
{
    /// <summary>
    /// Ids of the two level rows below, which differ in their beginitems column.
    /// </summary>
    private const uint WithItems = 1, WithoutItems = 2;
    private readonly uiGameLayerTouch _touch;
    /// <summary>
    /// One shared instance, the same one that the touch component writes and the rider reads.
    /// </summary>
    private readonly PlayerInput _in = PlayerInput.inst;
    private readonly GameObject _road;

    public TouchTests()
    {
        UseTable("level",
            "id,scene,items,brt,flag,beginitems,enditems,recommend,throwweapon,missions,hasbrt",
            "1,scene_city,a,b,0,7_1,,0,,1001,0",
            "2,scene_city,a,b,0,,,0,,1001,0");
        Assert.True(LevelData.Preload());
        // The default level has no begin items, so a first press starts the race straight away;
        // one test switches to the other level.
        Save._curLevel = WithoutItems;
        Scene._InGame = false;
        _touch = new GameObject("touch").AddComponent<uiGameLayerTouch>();
        _touch._sensitivity = 0.5f;
        _road = new GameObject("road");
        // Only presses whose raycast hits an object in this list count as presses on the road.
        _touch._roadAreas = new GameObject?[] { _road };
    }

    public override void Dispose()
    {
        // Keys, mouse button and pad live outside the test's objects, so anything still held would
        // carry over into the next test.
        Gamepads.SetConnected(0, false);
        foreach (var k in uiGameLayerTouch.LeftKeys.Concat(uiGameLayerTouch.RightKeys)) Input.SetKey(k, false);
        Input.SetMouseButton(0, false);
        base.Dispose();
    }

    /// <summary>
    /// Sets the held button and also calls the handler, as the two are separate: the handler learns
    /// where the press landed, while the button state is there for later frames to read. Without a
    /// second argument the press lands on the road.
    /// </summary>
    private void Press(float x, GameObject? on = null)
    {
        Input.SetMouseButton(0, true);
        _touch.OnPointerDown(new PointerEventData
        {
            pressPosition = new Vector2(x, 100), position = new Vector2(x, 100),
            pointerPressRaycast = new RaycastResult { gameObject = on ?? _road },
        });
    }

    /// <summary>
    /// The new position takes effect only in a frame, so one is run here.
    /// </summary>
    private void Drag(float x) { Input.SetMousePosition(new Vector2(x, 100)); Frames(1); }

    /// <summary>
    /// Runs no frame; a test that checks what the rider does after letting go has to run one.
    /// </summary>
    private void Release()
    {
        Input.SetMouseButton(0, false);
        _touch.OnPointerUp(new PointerEventData());
    }

    [Fact]
    public void On_a_level_without_begin_items_the_first_press_starts_the_race_and_steers()
    {
        var p = Player();
        Frames(1);
        Press(640);
        Drag(640 + Screen.width / 10f); // the race starts early in the next frame, where pointer presses ride
        Assert.Equal(1, GameLayer.Count(Msg.StartGame));
        Assert.True(_in.steering);
        Assert.Equal(2.5f, _in.targetX, 3);
        // The record was checked after one frame; the bike is checked after another, when the
        // rider has acted on it.
        Frames(1);
        Assert.True(p._bikeCtrl!.IsAccel());
        Assert.True(p._bikeCtrl._controlX);
        Assert.Equal(2.5f, p._bikeCtrl.xAxis, 3);
    }

    /// <summary>
    /// At sensitivity 0.5 a drag over the full screen width is worth 25 m: a tenth gives 2.5, and a
    /// quarter gives 6.25, which is cut to the road's edge at 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 2.5f)]
    [InlineData(0.25f, 5f)]   // 6.25 is beyond the road's edge
    [InlineData(-0.25f, -5f)]
    public void The_drag_distance_sets_the_line_held_within_the_road(float share, float x)
    {
        Player();
        Frames(1);
        Press(640);
        Drag(640 + Screen.width * share);
        Assert.Equal(x, _in.targetX, 3);
    }

    [Fact]
    public void On_a_level_with_begin_items_the_first_press_only_opens_the_offer()
    {
        Save._curLevel = WithItems;
        Player();
        Frames(1);
        Press(640);
        Assert.Equal(1, GameLayer.Count(Msg.OnClickShowBeginUI));
        Assert.Equal(0, GameLayer.Count(Msg.StartGame));
        // A drag under the open offer must not steer, although the button is still held.
        Drag(900);
        Assert.False(_in.steering);
        Release();
        // The second press starts the race, and the offer is not opened again.
        Press(640);
        Frames(1);
        Assert.Equal(1, GameLayer.Count(Msg.StartGame));
        Assert.Equal(1, GameLayer.Count(Msg.OnClickShowBeginUI));
    }

    [Fact]
    public void A_press_that_lands_off_the_road_is_not_a_press_on_the_road()
    {
        Player();
        Frames(1);
        // This object is not in _roadAreas, so neither the press nor the drag after it may have an
        // effect.
        var panel = new GameObject("garage panel");
        Press(640, panel);
        Drag(900);
        Assert.Empty(GameLayer.Heard);
        Assert.False(_in.steering);
        Assert.False(_touch._bPointerDown);
    }

    [Fact]
    public void A_press_during_the_race_only_steers()
    {
        Player();
        Scene._InGame = true;
        Frames(1);
        Press(640);
        Assert.Empty(GameLayer.Heard);
    }

    [Fact]
    public void Releasing_lets_go_and_the_next_drag_starts_where_the_bike_is()
    {
        var p = Player();
        Frames(1);
        Press(640);
        Drag(640);
        Release();
        Frames(1);
        Assert.False(_in.steering);
        Assert.False(p._bikeCtrl!._controlX);
        // Where the bike rode to: 2.5 m right of its start line, as the rider reports it.
        var bt = p._bikeCtrl.transform;
        bt.position = new Vector3(p._bikeCtrl.initX + 2.5f, bt.position.Y, bt.position.Z);
        // The rider publishes its place in BikePlayer.view during a frame; one decimal is compared
        // because the bike can shift in that frame.
        Frames(1);
        Assert.Equal(2.5f, BikePlayer.view.bikeX, 1);
        Release();
        // Letting go stores the bike's place as a share of the 5 m half road, here about 2.5 / 5 =
        // 0.5, and the next drag counts from there.
        Assert.Equal(BikePlayer.view.bikeX / 5f, _touch._lastX, 3);
        Press(100);
        // A twentieth of the screen adds 25 / 20 = 1.25 m to where the bike is, so the line does
        // not jump to the finger.
        Drag(100 + Screen.width / 20f);
        Assert.Equal(BikePlayer.view.bikeX + 1.25f, _in.targetX, 2);
    }

    [Fact]
    public void After_the_finish_holding_the_finger_does_not_steer()
    {
        var p = Player();
        Frames(1);
        Press(640);
        // The finish comes while the finger is still down, so the held press has to lose its
        // effect.
        p.OnFinish();
        Frames(1);
        Drag(900);
        Frames(1);
        Assert.False(_in.steering);
        Assert.False(p._bikeCtrl!._controlX);
    }

    [Theory]
    [InlineData(KeyCode.D, 0.5f, 3f)]
    [InlineData(KeyCode.RightArrow, 1f, 3f)]
    [InlineData(KeyCode.A, 0.5f, -3f)]
    [InlineData(KeyCode.LeftArrow, 0.1f, -0.6f)]
    public void Held_keys_move_the_line_at_a_pace_set_by_the_sensitivity(KeyCode key, float sensitivity, float after)
    {
        Player();
        Frames(1);
        Scene._InGame = true;
        _touch._sensitivity = sensitivity;
        // The pace is 24 m/s times the sensitivity, so 3 m takes 0.25 s at 0.5 and half that at 1.
        // For 0.6 m at 0.1 it is 0.25 / 0.2 x 0.2 = 0.25 s.
        float seconds = 0.25f / (sensitivity / 0.5f) * (MathF.Abs(after) / 3f);
        Input.SetKey(key, true);
        Seconds(seconds);
        Assert.True(_in.steering);
        // The time is rounded to whole frames, which the margin absorbs.
        Assert.InRange(_in.targetX, after - 0.45f, after + 0.45f);
        Input.SetKey(key, false);
        Frames(1);
        Assert.False(_in.steering);
    }

    [Fact]
    public void Keys_hold_the_line_at_the_road_edge()
    {
        Player();
        Scene._InGame = true;
        Frames(1);
        Input.SetKey(KeyCode.D, true);
        // At 12 m/s two seconds would carry the line to 24 m, so 5 shows that it is held at the
        // edge.
        Seconds(2f);
        Assert.Equal(5f, _in.targetX, 3);
    }

    [Theory]
    [InlineData(uiGameLayerTouch.AirStrikeKey, Msg.OnClickGameAirplane)]
    [InlineData(uiGameLayerTouch.RocketKey, Msg.OnClickGameRPG)]
    public void Race_buttons_on_keys_press_the_race_displays_buttons_during_the_race(KeyCode key, string action)
    {
        Player();
        Frames(1);
        Input.SetKey(key, true);
        // The key is held for two frames, both here and below, so a count of 1 shows that holding
        // it does not repeat the action.
        Frames(2);
        Input.SetKey(key, false);
        Assert.Equal(0, GameLayer.Count(action)); // not before the race
        Scene._InGame = true;
        Input.SetKey(key, true);
        Frames(2);
        Input.SetKey(key, false);
        Frames(1);
        Assert.Equal(1, GameLayer.Count(action));
    }

    [Fact]
    public void The_rider_follows_the_record_alone()
    {
        var p = Player();
        // Written straight into the record, with no pointer or key involved. The line of -7 lies
        // beyond the road, and the bike gets -5.
        _in.targetX = -7f;
        _in.steering = true;
        _in.accelerate = true;
        Frames(1);
        Assert.True(p._bikeCtrl!.IsAccel());
        Assert.Equal(-5f, p._bikeCtrl.xAxis, 3);
        // The rider clears the request to accelerate once it has acted on it, while steering stays
        // as set.
        Assert.False(_in.accelerate);
    }

    /// <summary>
    /// The dead zone is 0.2 and the rest is stretched to full scale: a stick at 0.9 gives 0.875,
    /// and 0.875 x 12 m/s x 0.25 s = 2.625 m.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.25f, 1f, 2.625f)]  // (0.9 - 0.2) / 0.8 of the full 3 m
    [InlineData(-1f, 0.25f, 1f, -3f)]     // full left: 24 m/s x 0.5 for a quarter second
    [InlineData(0.15f, 0.5f, 1f, 0f)]     // resting inside the dead zone: no steering
    public void The_gamepad_stick_steers_like_the_keys_in_proportion(float stick, float seconds, float sensitivity, float after)
    {
        Player();
        Scene._InGame = true;
        Frames(1);
        // The case's sensitivity of 1 becomes 0.5 here, the 0.5 in the 24 m/s x 0.5 above.
        _touch._sensitivity = sensitivity / 2f;
        Gamepads.SetConnected(0, true, "test pad");
        Gamepads.SetAxis(0, GamepadAxis.LeftStickX, stick);
        Seconds(seconds);
        Assert.Equal(after != 0f, _in.steering);
        // In the dead zone only the steering flag is checked, as the line is not being set.
        if (after != 0f) Assert.InRange(_in.targetX, after - 0.4f, after + 0.4f);
        Gamepads.SetAxis(0, GamepadAxis.LeftStickX, 0f);
        Frames(1);
        Assert.False(_in.steering);
    }

    [Fact]
    public void Pad_buttons_press_the_race_buttons()
    {
        Player();
        Scene._InGame = true;
        Gamepads.SetConnected(0, true, "test pad");
        Frames(1);
        Gamepads.SetButton(0, GamepadButton.West, true);
        // Two frames per button, yet each action is expected once.
        Frames(2);
        Gamepads.SetButton(0, GamepadButton.West, false);
        Gamepads.SetButton(0, GamepadButton.RightShoulder, true);
        Frames(2);
        Assert.Equal(1, GameLayer.Count(Msg.OnClickGameAirplane));
        Assert.Equal(1, GameLayer.Count(Msg.OnClickGameRPG));
    }
}
