namespace Gritwheel.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Keys and the pointer. The mouse is the finger: button 0 held is a touch. Screen positions are in
/// pixels with (0, 0) at the bottom-left corner.
/// </summary>
public static class Input
{
    private const int KeySlots = 512;
    // What the keyboard and mouse hold, what the code-made devices hold, and the two merged.
    private static readonly bool[] _realKey = new bool[KeySlots];
    private static readonly bool[] _virtualKey = new bool[KeySlots];
    private static readonly bool[] _held = new bool[KeySlots];
    private static readonly bool[] _down = new bool[KeySlots];
    private static readonly bool[] _up = new bool[KeySlots];
    private static readonly bool[] _realMouse = new bool[3];
    private static readonly bool[] _virtualMouse = new bool[3];
    private static readonly bool[] _mouseHeld = new bool[3];
    private static readonly bool[] _mouseDown = new bool[3];
    private static readonly bool[] _mouseUp = new bool[3];
    private static readonly System.Text.StringBuilder _typed = new();
    private static readonly List<VirtualDevice> _devices = new();
    private static Vector2 _lastRealPointer = new(float.NaN, float.NaN);
    private static int _heldCount;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame (backspace is '\b', enter is '\n').</summary>
    public static string inputString { get; private set; } = "";
    public static bool anyKey { get; private set; }
    public static bool anyKeyDown { get; private set; }
    public static bool touchSupported => false;
    public static int touchCount => _mouseHeld[0] ? 1 : 0;

    public static bool GetKey(KeyCode k) => Slot(k) is var i && i >= 0 && _held[i];
    public static bool GetKeyDown(KeyCode k) => Slot(k) is var i && i >= 0 && _down[i];
    public static bool GetKeyUp(KeyCode k) => Slot(k) is var i && i >= 0 && _up[i];
    public static bool GetMouseButton(int b) => (uint)b < 3 && _mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && _mouseDown[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && _mouseUp[b];

    /// <summary>A named axis ("Horizontal", "Vertical", "Fire1", ...) from keys and gamepads, eased for keys, -1..1.</summary>
    public static float GetAxis(string axisName) => InputAxes.Get(axisName, raw: false);
    /// <summary>The same axis without easing: -1, 0 or 1 from keys, the stick past its dead zone.</summary>
    public static float GetAxisRaw(string axisName) => InputAxes.Get(axisName, raw: true);
    public static bool GetButton(string buttonName) => InputAxes.Get(buttonName, raw: true) > 0.5f;

    /// <summary>The names of the connected gamepads by slot ("" for an empty slot).</summary>
    public static string[] GetJoystickNames()
    {
        var names = new string[Gamepads.Max];
        for (int i = 0; i < names.Length; i++) names[i] = Gamepads.GetName(i);
        return names;
    }

    private static int Slot(KeyCode k) => (int)k is >= 0 and < KeySlots ? (int)k : -1;

    // --- fed by a backend (or a test) -------------------------------------------------------------

    /// <summary>The keyboard's key, as the backend (or a test) reports it. A press and release in one frame still counts as a press.</summary>
    public static void SetKey(KeyCode k, bool held)
    {
        int i = Slot(k);
        if (i < 0) return;
        _realKey[i] = held;
        MergeKey(i);
    }

    /// <summary>The mouse's button, as the backend (or a test) reports it.</summary>
    public static void SetMouseButton(int b, bool held)
    {
        if ((uint)b >= 3) return;
        _realMouse[b] = held;
        MergeMouse(b);
    }

    /// <summary>The mouse's position; it takes the pointer whenever it moves, so a code-made pointer keeps it while the mouse rests.</summary>
    public static void SetMousePosition(Vector2 pos)
    {
        if (pos == _lastRealPointer) return;
        _lastRealPointer = pos;
        mousePosition = pos;
    }

    public static void AddScroll(Vector2 delta) => mouseScrollDelta += delta;
    public static void AddTyped(char c) { _typed.Append(c); inputString = _typed.ToString(); }

    internal static void SetVirtualKey(int slot, bool held)
    {
        if ((uint)slot >= KeySlots) return;
        _virtualKey[slot] = held;
        MergeKey(slot);
    }

    internal static void SetVirtualMouse(int b, bool held)
    {
        if ((uint)b >= 3) return;
        _virtualMouse[b] = held;
        MergeMouse(b);
    }

    internal static void SetVirtualPointer(Vector2 pos) => mousePosition = pos;

    internal static int KeySlot(KeyCode k) => Slot(k);

    private static void MergeKey(int i)
    {
        bool held = _realKey[i] || _virtualKey[i];
        if (_held[i] == held) return;
        _held[i] = held;
        if (held) { _down[i] = true; anyKeyDown = true; _heldCount++; }
        else { _up[i] = true; _heldCount--; }
        anyKey = _heldCount > 0;
    }

    private static void MergeMouse(int b)
    {
        bool held = _realMouse[b] || _virtualMouse[b];
        if (_mouseHeld[b] == held) return;
        _mouseHeld[b] = held;
        if (held) { _mouseDown[b] = true; anyKeyDown = true; } else _mouseUp[b] = true;
    }

    // --- devices made by code ----------------------------------------------------------------------

    /// <summary>Plugs in a code-made device; from the next input phase on its presses count as the real devices' do.</summary>
    public static void Attach(VirtualDevice device)
    {
        if (!_devices.Contains(device)) _devices.Add(device);
    }

    /// <summary>Unplugs a device: everything it held is let go.</summary>
    public static void Detach(VirtualDevice device)
    {
        if (_devices.Remove(device)) device.LetGo();
    }

    /// <summary>The input phase's second half, after the backend's poll: each plugged device's queued events, in order.</summary>
    internal static void PollDevices()
    {
        for (int i = 0; i < _devices.Count; i++) _devices[i].Apply();
    }

    /// <summary>Clears the one-frame flags after the frame.</summary>
    internal static void EndFrame()
    {
        Gamepads.EndFrame();
        Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        anyKeyDown = false;
        mouseScrollDelta = Vector2.Zero;
        if (_typed.Length > 0) { _typed.Clear(); inputString = ""; }
    }

    internal static void Reset()
    {
        foreach (var d in _devices) d.Forget();
        _devices.Clear();
        Gamepads.Reset();
        InputAxes.ResetValues();
        Array.Clear(_held); Array.Clear(_mouseHeld);
        Array.Clear(_realKey); Array.Clear(_virtualKey);
        Array.Clear(_realMouse); Array.Clear(_virtualMouse);
        _heldCount = 0;
        EndFrame();
        anyKey = false;
        mousePosition = Vector2.Zero;
        _lastRealPointer = new Vector2(float.NaN, float.NaN);
    }
}

/// <summary>The window's drawable size in pixels.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static float dpi { get; internal set; } = 96f;
    public static bool fullScreen { get; set; }

    public static void SetSize(int w, int h) { width = Math.Max(1, w); height = Math.Max(1, h); }
}

/// <summary>Process-level facts and actions.</summary>
public static class Application
{
    public static bool isPlaying { get; internal set; } = true;
    public static bool isQuitting { get; private set; }
    public static int targetFrameRate { get; set; } = 60;
    public static bool runInBackground { get; set; } = true;
    /// <summary>The window has the keyboard focus (the backend sets it each frame; true without a window).</summary>
    public static bool isFocused { get; set; } = true;
    public static string version { get; set; } = BuildInfo.Version;
    public static string persistentDataPath => AppPaths.DataDir;
    public static string platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Raised once when the game is about to close.</summary>
    public static event Action? quitting;

    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Application.quitting"); }
    }

    /// <summary>Opens a web link in the system browser. Only http(s) and mailto links are opened.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL: not a web link, ignored: {url}");
            return;
        }
        if (GameLoop.Backend is { } b) { b.OpenUrl(uri.AbsoluteUri); return; }
        Log.Info($"OpenURL (no window): {uri.AbsoluteUri}");
    }

    internal static void ResetQuit() => isQuitting = false;
}
