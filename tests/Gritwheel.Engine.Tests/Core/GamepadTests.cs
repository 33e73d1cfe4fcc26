/*
 * Drives the engine's gamepad and input state from scripted steps and checks what game code would
 * read in each frame. A test queues an action with Frame, which then steps GameLoop; the loop
 * polls ScriptedPadBackend, which runs that action as if a window had delivered the input. Edges
 * such as button down last one frame, so PadReader samples them from inside Update. The backend is
 * a static setting of GameLoop, installed in the constructor and taken out in Dispose.
 */
namespace Gritwheel.Engine.Tests.Core;

/// <summary>A backend whose gamepad is played from a script, one step per frame, the way a window feeds input.</summary>
public sealed class ScriptedPadBackend : IBackend
{
    /// <summary>
    /// One action is used up per poll, in the order queued; with the queue empty a poll changes
    /// nothing.
    /// </summary>
    public readonly Queue<Action> frames = new();
    public bool HasWindow => false;
    public bool ShouldClose => false;
    public float NextFrameDelta() => 1f / 60f;
    public void PollInput() { if (frames.Count > 0) frames.Dequeue()(); }
    public void Render() { }
    public void Present() { }
    public bool SaveScreenshot(string path) => false;
    public void OpenUrl(string url) { }
    public IAudioOutput Audio => SilentAudio.Instance;
    public void Dispose() { }
}

public class GamepadTests : EngineTest
{
    /// <summary>Reads the pad inside the frame, where the one-frame edges live.</summary>
    private sealed class PadReader : Behaviour
    {
        public bool down, held, up;
        protected override void Update()
        {
            down = Gamepads.GetButtonDown(1, GamepadButton.South);
            held = Gamepads.GetButton(1, GamepadButton.South);
            up = Gamepads.GetButtonUp(1, GamepadButton.South);
        }
    }

    private readonly ScriptedPadBackend _pad = new();

    /// <summary>
    /// Set before any test body runs, so the first stepped frame already polls the script.
    /// </summary>
    public GamepadTests() => GameLoop.Backend = _pad;

    public override void Dispose()
    {
        // The static would outlive this test and keep the pad script in later tests' loops, so it
        // is cleared before the base teardown.
        GameLoop.Backend = null;
        base.Dispose();
    }

    /// <summary>
    /// The action has to be queued before the step, because the poll inside that same step takes it
    /// out. One call is thus one frame with exactly one input action.
    /// </summary>
    private void Frame(Action input) { _pad.frames.Enqueue(input); GameLoop.Step(Dt); }

    [Fact]
    public void Connecting_pressing_and_pulling_out_a_pad_is_seen_frame_by_frame()
    {
        var events = new List<string>();
        void On(int p) => events.Add("on " + p);
        void Off(int p) => events.Add("off " + p);
        // These events are static, so the handlers must come off again in the finally block, even
        // when an assert throws.
        Gamepads.connected += On;
        Gamepads.disconnected += Off;
        try
        {
            Frame(() => Gamepads.SetConnected(1, true, "Test Pad"));
            Assert.Equal(1, Gamepads.first);
            // The list is indexed by pad slot: pad 1 fills the second of five entries and the
            // empty slots keep their place.
            Assert.Equal(new[] { "", "Test Pad", "", "", "" }, Input.GetJoystickNames());

            var reader = new GameObject("reader").AddComponent<PadReader>();
            Frame(() => { Gamepads.SetButton(1, GamepadButton.South, true); Gamepads.SetAxis(1, GamepadAxis.RightTrigger, 0.7f); });
            Assert.Equal((true, true, false), (reader.down, reader.held, reader.up));
            Assert.Equal(0.7f, Gamepads.GetAxis(1, GamepadAxis.RightTrigger), 3);
            // A frame without new input: the button stays held because nobody released it, but its
            // down edge is already gone.
            Frame(() => { });
            Assert.Equal((false, true, false), (reader.down, reader.held, reader.up));

            Frame(() => Gamepads.SetConnected(1, false));
            Assert.Equal((false, false, true), (reader.down, reader.held, reader.up)); // pulling it out lets go
            Assert.Equal(0f, Gamepads.GetAxis(1, GamepadAxis.RightTrigger));
            // With no pad connected the first index is -1, not 0, which is a valid slot.
            Assert.Equal(-1, Gamepads.first);
            Assert.Equal(new[] { "on 1", "off 1" }, events);
        }
        finally
        {
            Gamepads.connected -= On;
            Gamepads.disconnected -= Off;
        }
    }

    [Theory]
    [InlineData(0.1f, 0f)]     // inside the dead zone
    [InlineData(0.6f, 0.5f)]   // past it, rescaled so the edge of the zone is 0
    [InlineData(-1f, -1f)]
    [InlineData(float.NaN, 0f)] // a broken reading is nothing
    public void The_left_stick_drives_Horizontal_past_its_dead_zone(float stick, float expected)
    {
        // The 0.6 row fits a dead zone of 0.2 with the rest stretched back to full range: (0.6 -
        // 0.2) / (1 - 0.2) = 0.5. Full deflection therefore still reaches -1.
        Frame(() => { Gamepads.SetConnected(0, true, "pad"); Gamepads.SetAxis(0, GamepadAxis.LeftStickX, stick); });
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 3);
        // The smoothed and the raw axis agree after a single frame, so a stick is not eased the
        // way keys are below.
        Assert.Equal(expected, Input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void Keys_ease_Horizontal_in_and_out_and_the_dpad_and_buttons_map_by_name()
    {
        // Keys are set directly and stay down over the following frames until set to false.
        Input.SetKey(KeyCode.D, true);
        Frame(() => { });
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.InRange(Input.GetAxis("Horizontal"), 0.01f, 0.1f); // 3 units a second: one frame is 0.05
        // Thirty more frames at 0.05 would add 1.5, more than is needed, so the exact 1 afterwards
        // also proves the value is clamped.
        for (int i = 0; i < 30; i++) Frame(() => { });
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        Input.SetKey(KeyCode.D, false);
        Input.SetKey(KeyCode.LeftArrow, true);
        Frame(() => { });
        // Easing down from 1 would still give about 0.95 after one frame; a value just under 0
        // shows the axis dropped to 0 first and then moved by one step.
        Assert.InRange(Input.GetAxis("Horizontal"), -0.1f, 0f); // turning round starts from the middle
        Input.SetKey(KeyCode.LeftArrow, false);

        // The d-pad gives full Vertical in its first frame, without easing, and South answers to
        // Jump but not to Fire1.
        Frame(() => { Gamepads.SetConnected(0, true, "pad"); Gamepads.SetButton(0, GamepadButton.DpadUp, true); Gamepads.SetButton(0, GamepadButton.South, true); });
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Assert.True(Input.GetButton("Jump"));
        Assert.False(Input.GetButton("Fire1"));

        // An unknown axis name does not throw: the caller gets 0 and the mistake shows up in the
        // log.
        Assert.Equal(0f, Input.GetAxis("NoSuchAxis"));
        Assert.True(Logs.Contains(LogLevel.Error, "\"NoSuchAxis\" is not defined"));
    }
}
