using Gritwheel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The desktop window on raylib: a resizable window with a minimum size, vsync, Esc left to the game,
/// the frame delta clamped, input copied into the engine each frame. Drawing lives in the partial files.
/// </summary>
public sealed partial class RaylibBackend : IBackend
{
    private bool _frameOpen;
    private bool _disposed;
    private static readonly (KeyboardKey rl, KeyCode key)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> KeyByRaylib = KeyMap.ToDictionary(m => (int)m.rl, m => m.key);

    public bool HasWindow => true;
    public bool ShouldClose => Raylib.WindowShouldClose();
    /// <summary>
    /// Starts as the silent output, so callers have an object to use before audio is set up.
    /// </summary>
    public IAudioOutput Audio { get; private set; } = SilentAudio.Instance;
    /// <summary>Draw a small frame-time line in the corner.</summary>
    public bool ShowFps { get; set; }

    private RaylibBackend() { }

    /// <summary>Opens the window; tries again without multisampling when the first attempt fails. Null if no window can be made.</summary>
    public static RaylibBackend? Open(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (bool msaa in options.Msaa ? new[] { true, false } : new[] { false })
        {
            var flags = (ConfigFlags)0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Raylib.IsWindowReady())
            {
                Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
                Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key
                var b = new RaylibBackend();
                b.ReadGpuDescription();
                b.InitRendering();
                b.InitAudio();
                Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Application.isFocused = Raylib.IsWindowFocused();
                return b;
            }
            Log.Warning(msaa ? "Window could not be created with multisampling; trying without." : "Window could not be created.");
            Raylib.CloseWindow();
        }
        return null;
    }

    public float NextFrameDelta()
    {
        float dt = Raylib.GetFrameTime();
        // Must come before the cap, because Math.Min would pass a NaN through.
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        // A stall of 2 seconds advances the game by only 0.25.
        return Math.Min(dt, 0.25f);
    }

    /// <summary>
    /// The window state last read back from raylib; a difference from Screen.fullScreen means a
    /// switch is wanted.
    /// </summary>
    private bool _borderless;

    /// <summary>Follows <see cref="Screen.fullScreen"/>: a borderless window over the monitor keeps the desktop's
    /// video mode, so switching is quick and alt-tab stays safe.</summary>
    private void ApplyFullscreen()
    {
        if (Screen.fullScreen == _borderless) return;
        Raylib.ToggleBorderlessWindowed();
        _borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Without this write-back a refused switch would be tried again on each poll.
        if (_borderless != Screen.fullScreen) Screen.fullScreen = _borderless; // the platform said no
    }

    public void PollInput()
    {
        ApplyFullscreen();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Presses come from the window's queue as well as the state, so a key pressed and let go between two
        // frames still counts as a press.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyByRaylib.TryGetValue(k, out var tapped))
            {
                Input.SetKey(tapped, false);
                Input.SetKey(tapped, true);
            }
        foreach (var (rl, key) in KeyMap) Input.SetKey(key, Raylib.IsKeyDown(rl));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) foreach (var ch in char.ConvertFromUtf32(c)) Input.AddTyped(ch);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) Input.AddTyped('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) Input.AddTyped('\n');
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(m.X, Screen.height - m.Y));
        Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        Input.AddScroll(Raylib.GetMouseWheelMoveV());
        PollGamepads();
        if ((Time.frameCount & 63) == 1) Screen.dpi = MonitorDpi();
    }

    /// <summary>
    /// Face buttons are paired by position, not by printed letter. The analogue triggers are read
    /// as axes in PollGamepads instead.
    /// </summary>
    private static readonly (Raylib_cs.GamepadButton rl, Engine.GamepadButton our)[] PadButtons =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, Engine.GamepadButton.South), (Raylib_cs.GamepadButton.RightFaceRight, Engine.GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, Engine.GamepadButton.West), (Raylib_cs.GamepadButton.RightFaceUp, Engine.GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, Engine.GamepadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, Engine.GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.MiddleLeft, Engine.GamepadButton.Back), (Raylib_cs.GamepadButton.MiddleRight, Engine.GamepadButton.Start),
        (Raylib_cs.GamepadButton.Middle, Engine.GamepadButton.Guide), (Raylib_cs.GamepadButton.LeftThumb, Engine.GamepadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, Engine.GamepadButton.RightStick), (Raylib_cs.GamepadButton.LeftFaceUp, Engine.GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, Engine.GamepadButton.DpadDown), (Raylib_cs.GamepadButton.LeftFaceLeft, Engine.GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, Engine.GamepadButton.DpadRight),
    };

    private static unsafe void PollGamepads()
    {
        for (int i = 0; i < Gamepads.RealSlots; i++)
        {
            bool on = Raylib.IsGamepadAvailable(i);
            if (on != Gamepads.IsConnected(i))
                Gamepads.SetConnected(i, on, on ? Raylib_cs.Utf8StringUtils.GetUTF8String(Raylib.GetGamepadName(i)) : "");
            if (!on) continue;
            // Raylib's sticks have +y down and triggers from -1 (released) to 1.
            Gamepads.SetAxis(i, Engine.GamepadAxis.LeftStickX, Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftX));
            Gamepads.SetAxis(i, Engine.GamepadAxis.LeftStickY, -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftY));
            Gamepads.SetAxis(i, Engine.GamepadAxis.RightStickX, Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightX));
            Gamepads.SetAxis(i, Engine.GamepadAxis.RightStickY, -Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightY));
            Gamepads.SetAxis(i, Engine.GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            Gamepads.SetAxis(i, Engine.GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(i, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (rl, our) in PadButtons) Gamepads.SetButton(i, our, Raylib.IsGamepadButtonDown(i, rl));
        }
    }

    /// <summary>Pixels per inch of the window's monitor, from its size in millimetres; 96 when it does not say.</summary>
    private static float MonitorDpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int mm = Raylib.GetMonitorPhysicalWidth(m), px = Raylib.GetMonitorWidth(m);
        if (mm <= 0 || px <= 0) return 96f;
        // 25.4 mm make an inch: 2560 pixels over 508 mm is 20 inches, so 128.
        float dpi = px / (mm / 25.4f);
        // Monitors can report nonsense sizes: 1920 pixels over 16 mm gives about 3048, which falls
        // back to 96.
        return float.IsFinite(dpi) && dpi is > 30f and < 1000f ? dpi : 96f;
    }

    /// <summary>Whether the cameras' pictures may be drawn after the present, for the next frame to show. On a
    /// software renderer the rasteriser threads then fill the picture while the main thread runs the next step,
    /// instead of the main thread waiting for them where the screen first shows it; the scene is shown a frame
    /// after it was drawn, the screen's own items (the display over it) in the frame they were made.</summary>
    public bool SceneAfterPresent { get; set; } = true;

    private bool _sceneAfterPresent;

    public void Render()
    {
        if (!_frameOpen) { Raylib.BeginDrawing(); _frameOpen = true; }
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        PumpAudio();
        _sceneAfterPresent = SceneAfterPresent && AllCamerasShowPictures();
        if (!_sceneAfterPresent) Draw3D();
        DrawUi();
        if (ShowFps) Raylib.DrawText($"{Raylib.GetFPS()} fps  {GameLoop.ObjectCount} objects", 12, 10, 20, new RlColor(255, 255, 255, 220));
    }

    /// <summary>The UI pass, drawn over every camera.</summary>
    partial void DrawUi();

    public void Present()
    {
        if (!_frameOpen) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        _frameOpen = false;
        if (_sceneAfterPresent)
        {
            _sceneAfterPresent = false;
            Draw3D();
            Rlgl.DrawRenderBatchActive();
            FlushGl();
        }
    }

    /// <summary>
    /// Reads the current framebuffer, so call it after Render and before Present. The result says
    /// whether the export succeeded.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        // Made absolute first, because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // 2D drawing is batched until the swap; flush it into the picture
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, full); }
        finally { Raylib.UnloadImage(img); }
    }

    public void OpenUrl(string url)
    {
        // Hand the link to the desktop without a shell, so nothing in it is interpreted as a command.
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            { UseShellExecute = false };
            // Passed as one separate argument, so spaces or quotes need no escaping here.
            psi.ArgumentList.Add(url);
            // Disposing frees only our handle; the launched program keeps running.
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A missing launcher, such as no xdg-open, ends up here as a warning and the game goes
            // on. Other exception types reach the caller.
            Log.Warning($"Could not open a browser: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        ReleaseUiBuffer();
        ReleaseRendering();
        ReleaseAudio();
        Raylib.CloseWindow();
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        // Keys without a matching run of numbers are paired by hand. Keypad Enter isn't listed, so
        // it types a newline in PollInput but doesn't register as a held key.
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Pairs by offset, so both enums must number A to Z consecutively: offset 2 is C in each.
        // The digit and function key loops depend on the same rule.
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        return list.ToArray();
    }
}
