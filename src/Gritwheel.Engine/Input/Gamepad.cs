namespace Gritwheel.Engine;

public enum GamepadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger }

/// <summary>Buttons by place: South is the bottom face button (A on most pads), East the right one.</summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Up to four real gamepads, fed once a frame by the window backend (or a test), and one more slot for a pad made
/// by code (<see cref="VirtualDevice"/>). Sticks are -1..1 with +y up, triggers 0..1. Connecting and disconnecting
/// raise <see cref="connected"/> / <see cref="disconnected"/> with the pad's number, between frames.
/// </summary>
public static class Gamepads
{
    /// <summary>Slots the window backend polls.</summary>
    public const int RealSlots = 4;
    /// <summary>The slot of the code-made pad; real pads never use it.</summary>
    public const int VirtualSlot = RealSlots;
    public const int Max = RealSlots + 1;
    private const int Axes = 6, Buttons = 15;
    private static readonly bool[] _connected = new bool[Max];
    private static readonly string[] _names = { "", "", "", "", "" };
    private static readonly float[] _axes = new float[Max * Axes];
    private static readonly bool[] _held = new bool[Max * Buttons];
    private static readonly bool[] _down = new bool[Max * Buttons];
    private static readonly bool[] _up = new bool[Max * Buttons];

    public static event Action<int>? connected;
    public static event Action<int>? disconnected;

    public static bool IsConnected(int pad) => (uint)pad < Max && _connected[pad];
    public static string GetName(int pad) => (uint)pad < Max ? _names[pad] : "";

    /// <summary>The first connected pad, or -1.</summary>
    public static int first
    {
        get { for (int i = 0; i < Max; i++) if (_connected[i]) return i; return -1; }
    }

    public static float GetAxis(int pad, GamepadAxis axis) => IsConnected(pad) && (uint)axis < Axes ? _axes[pad * Axes + (int)axis] : 0f;
    public static bool GetButton(int pad, GamepadButton b) => IsConnected(pad) && (uint)b < Buttons && _held[pad * Buttons + (int)b];
    public static bool GetButtonDown(int pad, GamepadButton b) => IsConnected(pad) && (uint)b < Buttons && _down[pad * Buttons + (int)b];
    public static bool GetButtonUp(int pad, GamepadButton b) => (uint)pad < Max && (uint)b < Buttons && _up[pad * Buttons + (int)b];

    // --- fed by a backend (or a test) -------------------------------------------------------------

    public static void SetConnected(int pad, bool isConnected, string name = "")
    {
        if ((uint)pad >= Max) return;
        if (_connected[pad] == isConnected) { if (isConnected) _names[pad] = name; return; }
        _connected[pad] = isConnected;
        _names[pad] = isConnected ? name : "";
        if (!isConnected)
        {
            // A pad pulled out lets go of everything it held.
            for (int b = 0; b < Buttons; b++) SetButton(pad, (GamepadButton)b, false, force: true);
            Array.Clear(_axes, pad * Axes, Axes);
        }
        var e = isConnected ? connected : disconnected;
        if (e != null)
        {
            try { e(pad); }
            catch (Exception x) { Log.Exception(x, "Gamepad " + (isConnected ? "connected" : "disconnected")); }
        }
    }

    public static void SetAxis(int pad, GamepadAxis axis, float value)
    {
        if (!IsConnected(pad) || (uint)axis >= Axes) return;
        if (!float.IsFinite(value)) value = 0;
        float lo = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        _axes[pad * Axes + (int)axis] = Math.Clamp(value, lo, 1f);
    }

    public static void SetButton(int pad, GamepadButton b, bool held) => SetButton(pad, b, held, force: false);

    private static void SetButton(int pad, GamepadButton b, bool held, bool force)
    {
        if ((uint)pad >= Max || (uint)b >= Buttons || (!force && !_connected[pad])) return;
        int i = pad * Buttons + (int)b;
        if (_held[i] == held) return;
        _held[i] = held;
        if (held) _down[i] = true; else _up[i] = true;
    }

    internal static void EndFrame() { Array.Clear(_down); Array.Clear(_up); }

    internal static void Reset()
    {
        Array.Clear(_connected); Array.Clear(_axes); Array.Clear(_held);
        for (int i = 0; i < Max; i++) _names[i] = "";
        EndFrame();
    }
}

/// <summary>
/// Named axes and buttons read the same way whatever drives them: "Horizontal" is -1..1 from the A/D and
/// arrow keys and the left stick or d-pad of any pad; keys ease toward their value (<see cref="Axis.sensitivity"/>
/// units a second) and back (<see cref="Axis.gravity"/>); sticks are read raw past their dead zone. Content may
/// redefine or add axes.
/// </summary>
public static class InputAxes
{
    public sealed class Axis
    {
        public string name = "";
        public KeyCode negative, positive, altNegative, altPositive;
        public GamepadAxis? stick;
        public bool invertStick;
        public GamepadButton? padNegative, padPositive;
        public float deadZone = 0.2f;
        public float sensitivity = 3f;
        public float gravity = 3f;
        public bool snap = true;
        internal float value, raw;
    }

    private static readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);
    private static readonly List<Axis> _list = new();
    private static readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    static InputAxes() => ResetDefaults();

    public static void Define(Axis axis)
    {
        if (_axes.TryGetValue(axis.name, out var old)) _list.Remove(old);
        _axes[axis.name] = axis;
        _list.Add(axis);
    }

    public static bool IsDefined(string name) => _axes.ContainsKey(name);

    internal static void ResetDefaults()
    {
        _axes.Clear(); _list.Clear();
        Define(new Axis { name = "Horizontal", negative = KeyCode.A, positive = KeyCode.D, altNegative = KeyCode.LeftArrow, altPositive = KeyCode.RightArrow, stick = GamepadAxis.LeftStickX, padNegative = GamepadButton.DpadLeft, padPositive = GamepadButton.DpadRight });
        Define(new Axis { name = "Vertical", negative = KeyCode.S, positive = KeyCode.W, altNegative = KeyCode.DownArrow, altPositive = KeyCode.UpArrow, stick = GamepadAxis.LeftStickY, padNegative = GamepadButton.DpadDown, padPositive = GamepadButton.DpadUp });
        Define(new Axis { name = "Fire1", positive = KeyCode.LeftControl, altPositive = KeyCode.J, stick = GamepadAxis.RightTrigger, padPositive = GamepadButton.West, sensitivity = 1000f, gravity = 1000f });
        Define(new Axis { name = "Fire2", positive = KeyCode.LeftAlt, altPositive = KeyCode.K, stick = GamepadAxis.LeftTrigger, padPositive = GamepadButton.North, sensitivity = 1000f, gravity = 1000f });
        Define(new Axis { name = "Jump", positive = KeyCode.Space, padPositive = GamepadButton.South, sensitivity = 1000f, gravity = 1000f });
        Define(new Axis { name = "Cancel", positive = KeyCode.Escape, padPositive = GamepadButton.East, sensitivity = 1000f, gravity = 1000f });
        Define(new Axis { name = "Submit", positive = KeyCode.Return, altPositive = KeyCode.Space, padPositive = GamepadButton.South, sensitivity = 1000f, gravity = 1000f });
    }

    internal static float Get(string name, bool raw)
    {
        if (_axes.TryGetValue(name, out var a)) return raw ? a.raw : a.value;
        if (_warned.Add(name)) Log.Error($"Input axis \"{name}\" is not defined.");
        return 0f;
    }

    /// <summary>Once a frame after the backend's input: the raw value of each axis and its eased value.</summary>
    internal static void Update(float dt)
    {
        foreach (var a in _list)
        {
            float keys = 0;
            if (Input.GetKey(a.positive) || Input.GetKey(a.altPositive)) keys += 1;
            if (Input.GetKey(a.negative) || Input.GetKey(a.altNegative)) keys -= 1;
            float pad = 0;
            for (int p = 0; p < Gamepads.Max; p++)
            {
                if (!Gamepads.IsConnected(p)) continue;
                if (a.padPositive is { } bp && Gamepads.GetButton(p, bp)) pad = 1;
                if (a.padNegative is { } bn && Gamepads.GetButton(p, bn)) pad = -1;
                if (a.stick is { } s)
                {
                    float v = Gamepads.GetAxis(p, s) * (a.invertStick ? -1 : 1);
                    if (MathF.Abs(v) > a.deadZone && MathF.Abs(v) > MathF.Abs(pad))
                        pad = MathF.Sign(v) * (MathF.Abs(v) - a.deadZone) / (1f - a.deadZone);
                }
            }
            // A held key wins over a resting stick; a stick pushed further than the keys wins over them.
            bool fromKeys = keys != 0 && MathF.Abs(keys) >= MathF.Abs(pad);
            a.raw = fromKeys ? keys : pad;
            if (!fromKeys) { a.value = pad; continue; }
            if (a.snap && a.value * keys < 0) a.value = 0;
            float step = (keys == 0 ? a.gravity : a.sensitivity) * dt;
            a.value = a.value < keys ? MathF.Min(keys, a.value + step) : MathF.Max(keys, a.value - step);
        }
    }

    internal static void ResetValues()
    {
        foreach (var a in _list) { a.value = 0; a.raw = 0; }
    }
}
