namespace Gritwheel.Engine;

/// <summary>
/// A keyboard, a pointer and a pad made by code (a pilot, a demo). What it is told is queued and takes effect in
/// the next input phase, right after the window's own devices are read, so it reaches the game exactly where a
/// person's presses do: a key is held while either device holds it, the pointer is wherever the device that
/// moved last put it, and the pad is one more connected gamepad. Queuing allocates nothing once the queue has grown.
/// </summary>
public sealed class VirtualDevice
{
    private enum Kind : byte { Key, Button, Move, PadConnect, PadButton, PadAxis }

    private struct Event
    {
        public Kind kind;
        public int code;
        public bool on;
        public Vector2 pos;
    }

    private readonly List<Event> _queue = new(32);
    private readonly bool[] _keys = new bool[512];
    private readonly bool[] _buttons = new bool[3];
    private bool _padOn;

    public string padName = "Virtual pad";

    /// <summary>Where this device last put the pointer (screen pixels, origin bottom-left).</summary>
    public Vector2 pointer { get; private set; }

    /// <summary>Whether this device holds the key (as told, whether or not applied yet).</summary>
    public bool IsHeld(KeyCode k) => Input.KeySlot(k) is var i && i >= 0 && _keys[i];

    public bool IsPointerHeld(int button = 0) => (uint)button < 3 && _buttons[button];

    public bool padConnected => _padOn;

    public void Key(KeyCode k, bool held)
    {
        int i = Input.KeySlot(k);
        if (i < 0 || _keys[i] == held) return;
        _keys[i] = held;
        _queue.Add(new Event { kind = Kind.Key, code = i, on = held });
    }

    /// <summary>Pressed and let go before the next frame: the game still sees the press.</summary>
    public void Tap(KeyCode k)
    {
        Key(k, true);
        Key(k, false);
    }

    public void MovePointer(Vector2 screen)
    {
        pointer = screen;
        _queue.Add(new Event { kind = Kind.Move, pos = screen });
    }

    public void PointerButton(bool held, int button = 0)
    {
        if ((uint)button >= 3 || _buttons[button] == held) return;
        _buttons[button] = held;
        _queue.Add(new Event { kind = Kind.Button, code = button, on = held });
    }

    /// <summary>A click at a point: moved there, pressed and released, all seen in one frame.</summary>
    public void Click(Vector2 screen)
    {
        MovePointer(screen);
        PointerButton(true);
        PointerButton(false);
    }

    public void ConnectPad(bool on)
    {
        if (_padOn == on) return;
        _padOn = on;
        _queue.Add(new Event { kind = Kind.PadConnect, on = on });
    }

    public void PadButton(GamepadButton b, bool held) =>
        _queue.Add(new Event { kind = Kind.PadButton, code = (int)b, on = held });

    /// <summary>Pressed and let go before the next frame.</summary>
    public void PadTap(GamepadButton b)
    {
        PadButton(b, true);
        PadButton(b, false);
    }

    public void PadAxis(GamepadAxis a, float value) =>
        _queue.Add(new Event { kind = Kind.PadAxis, code = (int)a, pos = new Vector2(value, 0) });

    /// <summary>Lets go of every key, button and the pad (queued like any other event).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i]) { _keys[i] = false; _queue.Add(new Event { kind = Kind.Key, code = i, on = false }); }
        for (int b = 0; b < _buttons.Length; b++) PointerButton(false, b);
        ConnectPad(false);
    }

    internal void Apply()
    {
        var q = _queue;
        for (int i = 0; i < q.Count; i++)
        {
            var e = q[i];
            switch (e.kind)
            {
                case Kind.Key: Input.SetVirtualKey(e.code, e.on); break;
                case Kind.Button: Input.SetVirtualMouse(e.code, e.on); break;
                case Kind.Move: Input.SetVirtualPointer(e.pos); break;
                case Kind.PadConnect: Gamepads.SetConnected(Gamepads.VirtualSlot, e.on, padName); break;
                case Kind.PadButton: Gamepads.SetButton(Gamepads.VirtualSlot, (GamepadButton)e.code, e.on); break;
                case Kind.PadAxis: Gamepads.SetAxis(Gamepads.VirtualSlot, (GamepadAxis)e.code, e.pos.X); break;
            }
        }
        q.Clear();
    }

    /// <summary>Unplugged: what it held is let go at once.</summary>
    internal void LetGo()
    {
        ReleaseAll();
        Apply();
    }

    /// <summary>The world was reset: nothing is held and nothing is queued.</summary>
    internal void Forget()
    {
        _queue.Clear();
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _padOn = false;
    }
}
