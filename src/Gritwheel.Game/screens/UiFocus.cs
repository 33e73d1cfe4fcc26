using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Screens;

/// <summary>
/// Keyboard and gamepad focus for every screen of the game layer: the arrows, Tab (or the pad's d-pad and stick)
/// move a gold frame between the controls of the screen on top, Enter or Space (or the pad's A) presses the framed
/// button or starts typing in a framed field, and left/right move a framed slider. The mouse keeps working as
/// before; moving it hides the frame.
/// </summary>
public sealed class UiFocus : Behaviour
{
    public static UiFocus? inst;

    /// <summary>Screens that take focus, in any order: of the active ones, the one drawn on top is navigated.</summary>
    public GameObject?[] _screens = Array.Empty<GameObject?>();

    /// <summary>Screens that cover the ones beneath but take no focus (the race display, whose keys steer).</summary>
    public GameObject?[] _noFocus = Array.Empty<GameObject?>();

    /// <summary>The frame drawn around the focused control; moved under it as its last child.</summary>
    public RectTransform? _frame;

    public Selectable? selected { get; private set; }
    private GameObject? _root;
    private bool _keyboardMode;
    private Vector2 _lastMouse;
    private readonly List<Selectable> _candidates = new();
    private static readonly Vector3[] Corners = new Vector3[4];

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>
    /// A screen just opened: forget the old focus, so the first key press lands on its first button, or on
    /// <paramref name="start"/> when given (Enter then presses it at once). Screens show a moment after they are
    /// asked for, so the choice waits until the screen is the one on top.
    /// </summary>
    public static void FocusFirst(GameObject? screen, Selectable? start = null)
    {
        var f = inst;
        if (!f.IsAlive()) return;
        f!._pendingScreen = screen;
        f._pendingStart = start;
        if (f.CurrentRoot() == screen) f.Enter(screen);
    }

    private GameObject? _pendingScreen;
    private Selectable? _pendingStart;

    /// <summary>The home screen: nothing has focus there until a key moves it, and until then Enter is a press on the road.</summary>
    public GameObject? _homeScreen;

    // The screen left for one drawn over it (an advert, a detail dialog) and what was framed there: back on it,
    // the frame returns to where it was, so Enter, Enter after a video on the begin items still lands on GO.
    private GameObject? _coveredRoot;
    private Selectable? _coveredSelected;

    private void Enter(GameObject? root)
    {
        var back = root != null && root != _homeScreen && root == _coveredRoot && _coveredSelected.IsAlive() && _coveredSelected!.transform.IsChildOf(root.transform)
            ? _coveredSelected
            : null;
        _coveredRoot = _root;
        _coveredSelected = selected;
        _root = root;
        var start = root != null && root == _pendingScreen ? _pendingStart : back;
        _pendingScreen = null;
        _pendingStart = null;
        Select(start.IsAlive() ? start : null);
    }

    /// <summary>The layer's screens; when set, the one in front is asked of it.</summary>
    [NonSerializedField] public ScreenStack? _stack;

    private GameObject? CurrentRoot()
    {
        var top = _stack != null ? _stack.Top : ScreenOrder.Top(_screens, _noFocus);
        if (top == null) return null;
        foreach (var s in _noFocus)
            if (s == top) return null;
        return top;
    }

    /// <summary>A field taking the keys: while it types, the keys are its own.</summary>
    private static bool Typing() =>
        EventSystem.current.currentSelectedGameObject is { } go && go.GetComponent<InputField>() is { isFocused: true };

    private bool _wasTyping;

    protected override void Update()
    {
        var root = CurrentRoot();
        if (root != _root) Enter(root);
        if (Input.mousePosition != _lastMouse)
        {
            _lastMouse = Input.mousePosition;
            if (_keyboardMode) { _keyboardMode = false; ShowFrame(); }
        }
        if (root == null) return;
        // The quit question answers its own keys; a field being typed in keeps them (and the Enter that ends it).
        bool typing = Typing();
        if (QuitPrompt.busy || typing || _wasTyping)
        {
            _wasTyping = typing;
            return;
        }
        if (selected != null && (!selected.IsAlive() || !selected.isActiveAndEnabled || !selected.IsInteractable() || !selected.transform.IsChildOf(root.transform)))
            Select(null);

        bool up = PadInput.NavUp(), down = PadInput.NavDown(), left = PadInput.NavLeft(), right = PadInput.NavRight();
        var dir = Vector2.Zero;
        if (Input.GetKeyDown(KeyCode.UpArrow) || up) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) || down) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || left) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(KeyCode.RightArrow) || right) dir = new Vector2(1, 0);
        bool submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || PadInput.Submit();
        bool tab = Input.GetKeyDown(KeyCode.Tab) && !Input.GetKey(KeyCode.LeftControl); // Control+Tab is the developer command line
        if (tab)
        {
            _keyboardMode = true;
            Select(selected == null ? First(root) : NextInReadingOrder(root, selected, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1));
            ShowFrame();
            return;
        }
        if (submit && selected == null && root == _homeScreen)
        {
            // Nothing framed on home: Enter starts the race as a press on the road does.
            var road = uiGameLayerTouch.inst;
            if (road.IsAlive()) road!.PressRoad();
            return;
        }

        if (dir != Vector2.Zero)
        {
            _keyboardMode = true;
            if (selected is Slider slider && dir.Y == 0) slider.value = Math.Clamp(slider.value + dir.X * 0.1f * (slider.maxValue - slider.minValue), slider.minValue, slider.maxValue);
            else Select(selected == null ? First(root) : Next(root, selected, dir) ?? selected);
            ShowFrame();
        }
        else if (submit)
        {
            _keyboardMode = true;
            if (selected == null) { Select(First(root)); ShowFrame(); }
            else if (selected is Button b) b.Press();
            else if (selected is InputField field) field.ActivateInputField();
        }
    }

    private void Select(Selectable? s)
    {
        selected = s;
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (!_frame.IsAlive()) return;
        bool show = _keyboardMode && selected.IsAlive();
        if (show && _frame!.parent != selected!.transform)
        {
            _frame.SetParent(selected.transform, false);
            _frame.anchorMin = Vector2.Zero;
            _frame.anchorMax = Vector2.One;
            _frame.pivot = new Vector2(0.5f, 0.5f);
            _frame.anchoredPosition = Vector2.Zero;
            _frame.sizeDelta = new Vector2(14, 14);
        }
        if (show) _frame!.SetAsLastSibling();
        if (_frame!.gameObject.activeSelf != show) _frame.gameObject.SetActive(show);
    }

    private void Gather(GameObject root)
    {
        _candidates.Clear();
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s.isActiveAndEnabled && s.IsInteractable() && s is Button or Slider or InputField) _candidates.Add(s);
    }

    private static Vector2 Centre(Selectable s)
    {
        s.rectTransform.GetWorldCorners(Corners);
        return new Vector2((Corners[0].X + Corners[2].X) * 0.5f, (Corners[0].Y + Corners[2].Y) * 0.5f);
    }

    /// <summary>The top-left control: reading order, top row first.</summary>
    private Selectable? First(GameObject root)
    {
        Gather(root);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            var c = Centre(s);
            float score = -c.Y * 4 + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The control after (or before) the current one in reading order, wrapping round.</summary>
    private Selectable? NextInReadingOrder(GameObject root, Selectable from, int step)
    {
        Gather(root);
        if (_candidates.Count == 0) return null;
        _candidates.Sort(static (a, b) => ReadingScore(a).CompareTo(ReadingScore(b)));
        int i = _candidates.IndexOf(from);
        if (i < 0) return _candidates[0];
        return _candidates[((i + step) % _candidates.Count + _candidates.Count) % _candidates.Count];
    }

    private static float ReadingScore(Selectable s)
    {
        var c = Centre(s);
        // Rows of about 40 pixels, top row first, then left to right.
        return -MathF.Round(c.Y / 40f) * 100000f + c.X;
    }

    /// <summary>The nearest control in the direction, preferring ones in line with the current one.</summary>
    private Selectable? Next(GameObject root, Selectable from, Vector2 dir)
    {
        Gather(root);
        var c0 = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _candidates)
        {
            if (s == from) continue;
            var d = Centre(s) - c0;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>Which of the game layer's screens is drawn on top: the higher canvas, then the later in the hierarchy.</summary>
public static class ScreenOrder
{
    /// <summary>The active screen of <paramref name="screens"/> and <paramref name="more"/> drawn over all the others; null when none is active.</summary>
    public static GameObject? Top(GameObject?[] screens, GameObject?[]? more = null)
    {
        GameObject? top = null;
        Consider(screens, ref top);
        if (more != null) Consider(more, ref top);
        return top;
    }

    private static void Consider(GameObject?[] screens, ref GameObject? top)
    {
        foreach (var s in screens)
            if (s.IsAlive() && s!.activeInHierarchy && (top == null || DrawnOver(s.transform, top.transform))) top = s;
    }

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>.</summary>
    public static bool DrawnOver(Transform a, Transform b)
    {
        if (a == b) return false;
        int ca = CanvasOrder(a), cb = CanvasOrder(b);
        if (ca != cb) return ca > cb;
        // A child draws after its parent.
        if (a.IsChildOf(b)) return true;
        if (b.IsChildOf(a)) return false;
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.parent!; da--; }
        while (db > da) { b = b.parent!; db--; }
        while (a.parent != b.parent) { a = a.parent!; b = b.parent!; }
        return a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    private static int CanvasOrder(Transform t)
    {
        Canvas? root = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root != null ? root.sortingOrder : 0;
    }
}

/// <summary>
/// The gamepads' share of menu navigation and the pause button: the d-pad or a flick of the left stick
/// moves, South (A) presses, East (B) backs out, Start pauses. Any connected pad counts.
/// </summary>
public static class PadInput
{
    private const float Flick = 0.6f;
    private static readonly bool[] _stickHeld = new bool[Gamepads.Max * 4];

    private static bool Button(GamepadButton b)
    {
        for (int p = 0; p < Gamepads.Max; p++)
            if (Gamepads.GetButtonDown(p, b)) return true;
        return false;
    }

    /// <summary>The stick crossed into a direction this frame (one step per push, like a key press).</summary>
    private static bool Stick(int dir)
    {
        bool any = false;
        for (int p = 0; p < Gamepads.Max; p++)
        {
            float v = dir switch
            {
                0 => Gamepads.GetAxis(p, GamepadAxis.LeftStickY),
                1 => -Gamepads.GetAxis(p, GamepadAxis.LeftStickY),
                2 => -Gamepads.GetAxis(p, GamepadAxis.LeftStickX),
                _ => Gamepads.GetAxis(p, GamepadAxis.LeftStickX),
            };
            int slot = p * 4 + dir;
            bool held = v > Flick;
            if (held && !_stickHeld[slot]) any = true;
            _stickHeld[slot] = held;
        }
        return any;
    }

    public static bool NavUp() => Button(GamepadButton.DpadUp) | Stick(0);
    public static bool NavDown() => Button(GamepadButton.DpadDown) | Stick(1);
    public static bool NavLeft() => Button(GamepadButton.DpadLeft) | Stick(2);
    public static bool NavRight() => Button(GamepadButton.DpadRight) | Stick(3);
    public static bool Submit() => Button(GamepadButton.South);
    public static bool Back() => Button(GamepadButton.East);
    public static bool Pause() => Button(GamepadButton.Start);
}
