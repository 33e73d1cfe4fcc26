namespace Gritwheel.Engine.Tests.Core;

/// <summary>
/// A device made by code, beside a window that polls its real devices every frame: what the device presses
/// reaches the game in the same input phase, and the window's poll does not undo it.
/// </summary>
public sealed class VirtualDeviceTests : EngineTest
{
    /// <summary>A window with nothing pressed: every poll reports every key up, the mouse resting at one place.</summary>
    private sealed class IdleWindow : IBackend
    {
        public Vector2 mouse = new(5, 5);
        public bool HasWindow => false;
        public bool ShouldClose => false;
        public float NextFrameDelta() => 1f / 60f;
        public void PollInput()
        {
            Input.SetKey(KeyCode.RightArrow, false);
            Input.SetKey(KeyCode.Return, false);
            Input.SetMouseButton(0, false);
            Input.SetMousePosition(mouse);
            for (int i = 0; i < Gamepads.RealSlots; i++) Gamepads.SetConnected(i, false);
        }
        public void Render() { }
        public void Present() { }
        public bool SaveScreenshot(string path) => false;
        public void OpenUrl(string url) { }
        public IAudioOutput Audio => SilentAudio.Instance;
        public void Dispose() { }
    }

    /// <summary>What a behaviour sees of the input inside the frame.</summary>
    private sealed class Reader : Behaviour
    {
        public bool right, enterDown, button, buttonDown, padA;
        public float stick;
        public Vector2 pointer;
        protected override void Update()
        {
            right = Input.GetKey(KeyCode.RightArrow);
            enterDown = Input.GetKeyDown(KeyCode.Return);
            button = Input.GetMouseButton(0);
            buttonDown = Input.GetMouseButtonDown(0);
            pointer = Input.mousePosition;
            padA = Gamepads.GetButtonDown(Gamepads.VirtualSlot, GamepadButton.South);
            stick = Gamepads.GetAxis(Gamepads.first, GamepadAxis.LeftStickX);
        }
    }

    private readonly IdleWindow _window = new();
    private readonly VirtualDevice _device = new();
    private readonly Reader _read;

    public VirtualDeviceTests()
    {
        GameLoop.Backend = _window;
        Input.Attach(_device);
        _read = new GameObject("reader").AddComponent<Reader>();
    }

    public override void Dispose()
    {
        GameLoop.Backend = null;
        base.Dispose();
    }

    private static void Frame() => GameLoop.Step(1f / 60f);

    [Fact]
    public void A_key_held_by_the_device_stays_held_through_the_windows_polls_and_a_tap_is_one_press()
    {
        _device.Key(KeyCode.RightArrow, true);
        Frame();
        Frame();
        Assert.True(_read.right);
        _device.Key(KeyCode.RightArrow, false);
        Frame();
        Assert.False(_read.right);

        // Pressed and let go before the next frame: the frame still sees the press, once.
        _device.Tap(KeyCode.Return);
        Frame();
        Assert.True(_read.enterDown);
        Frame();
        Assert.False(_read.enterDown);
    }

    [Fact]
    public void A_click_moves_presses_and_releases_in_one_frame_and_the_pointer_stays_until_the_mouse_moves()
    {
        _device.Click(new Vector2(300, 200));
        Frame();
        Assert.True(_read.buttonDown);
        Assert.False(_read.button);
        Assert.Equal(new Vector2(300, 200), _read.pointer);
        Frame();
        Assert.Equal(new Vector2(300, 200), _read.pointer); // the resting mouse does not take it back
        _window.mouse = new Vector2(40, 60);
        Frame();
        Assert.Equal(new Vector2(40, 60), _read.pointer); // a moved mouse does
    }

    [Fact]
    public void The_devices_pad_has_a_slot_of_its_own_that_the_window_never_disconnects()
    {
        _device.ConnectPad(true);
        _device.PadAxis(GamepadAxis.LeftStickX, 0.8f);
        _device.PadTap(GamepadButton.South);
        Frame();
        Assert.True(Gamepads.IsConnected(Gamepads.VirtualSlot));
        Assert.Equal(Gamepads.VirtualSlot, Gamepads.first);
        Assert.True(_read.padA);
        Assert.Equal(0.8f, _read.stick, 3);
        Frame();
        Assert.True(Gamepads.IsConnected(Gamepads.VirtualSlot));
    }

    [Fact]
    public void Unplugged_the_device_lets_go_of_everything_it_held()
    {
        _device.Key(KeyCode.RightArrow, true);
        _device.MovePointer(new Vector2(10, 10));
        _device.PointerButton(true);
        _device.ConnectPad(true);
        Frame();
        Assert.True(_read.right && _read.button);
        Input.Detach(_device);
        Frame();
        Assert.False(_read.right);
        Assert.False(_read.button);
        Assert.False(Gamepads.IsConnected(Gamepads.VirtualSlot));
    }
}
