using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The hands-free player. It looks at what a player sees (the screen that is up, the road ahead with its
/// obstacles, pick-ups and riders) and acts only as a player can: it writes <see cref="PlayerInput"/>
/// (the line across the road and the race buttons), presses the touch area and clicks the screens' own
/// buttons. From home it starts a race, rides it, collects the results without videos, declines the
/// revive, and goes home again.
/// </summary>
public sealed partial class AutoPilot : Behaviour
{
    public static AutoPilot? inst;

    /// <summary>Frames a screen must have been up before the pilot reacts, as a person takes a moment to look.</summary>
    public int lookFrames = 20;

    /// <summary>Races started, finished and failed so far.</summary>
    public int racesStarted, racesFinished, racesFailed;

    /// <summary>When above zero the pilot stays on the home screen once it has started this many races.</summary>
    public int maxRaces;

    /// <summary>
    /// The frame (of <see cref="Time.frameCount"/>) at which the run stops, 0 for none. Once a race has been
    /// ridden to its end, the pilot starts no race it could not finish before then, so a run of a set
    /// length ends at home instead of in a race cut short.
    /// </summary>
    public int stopFrame;

    // Frames from leaving home to being home again, the longest seen; a guess until one race is done.
    private int _raceFrames = 3600, _leftHomeAt = -1;
    private bool _saidStaying, _raceTimed;

    /// <summary>When false the pilot only rides; the screens are left to someone else (the benchmark ends at the finish).</summary>
    public bool handleScreens = true;

    private readonly PlayerInput _input = PlayerInput.inst;
    private GameObject? _lastScreen;
    private int _screenFrames;
    private bool _touchDown;
    private readonly PointerEventData _pointer = new();

    /// <summary>Makes the pilot for this process; it lives across scene loads. Idempotent.</summary>
    public static AutoPilot Create()
    {
        if (inst.IsAlive()) return inst!;
        var go = new GameObject("AutoPilot");
        DontDestroyOnLoad(go);
        return go.AddComponent<AutoPilot>();
    }

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        if (_input.steering) _input.steering = false;
    }

    protected override void Update()
    {
        var g = uiGameLayer.inst;
        if (!g.IsAlive() || !g!.gameObject.activeInHierarchy || Loading()) { ForgetRace(); return; }

        // A full-screen advert after the results: the close button, as soon as it shows.
        if (VideoAdOverlay.current.IsAlive())
        {
            if (Settled(null)) VideoAdOverlay.current!.Close();
            return;
        }

        var screen = TopScreen(g);
        bool settled = Settled(screen);
        if (screen == g._gameUI)
        {
            Ride(g);
            return;
        }
        ReleaseSteering();
        if (!settled || !handleScreens) return;
        ActOn(g, screen);
    }

    private static bool Loading()
    {
        var l = uiLoadingLayer.inst;
        return l.IsAlive() && l!.gameObject.activeInHierarchy;
    }

    /// <summary>True once the same screen has been up for <see cref="lookFrames"/> frames.</summary>
    private bool Settled(GameObject? screen)
    {
        if (screen != _lastScreen)
        {
            _lastScreen = screen;
            _screenFrames = 0;
            return false;
        }
        return ++_screenFrames >= lookFrames;
    }

    /// <summary>The screen in front: pop-ups and offers before the result screens, those before the race and home.</summary>
    private static GameObject? TopScreen(uiGameLayer g)
    {
        if (Up(g._airplaneUI)) return g._airplaneUI;
        if (Up(g._rpgUI)) return g._rpgUI;
        if (Up(g._motoTryUI)) return g._motoTryUI;
        if (Up(g._weaponTryUI)) return g._weaponTryUI;
        if (Up(g._gemVideoUI)) return g._gemVideoUI;
        if (Up(g._privacyUI)) return g._privacyUI;
        if (Up(g._noAdUI)) return g._noAdUI;
        if (Up(g._shareUI)) return g._shareUI;
        if (Up(g._callbackUI)) return g._callbackUI;
        if (Up(g._taskUI)) return g._taskUI;
        if (Up(g._settingUI)) return g._settingUI;
        if (Up(g._motoUI)) return g._motoUI;
        if (Up(g._weaponUI)) return g._weaponUI;
        if (Up(g._pauseUI)) return g._pauseUI;
        if (Up(g._failedUI)) return g._failedUI;
        if (Up(g._exchengeItemUI)) return g._exchengeItemUI;
        if (Up(g._endUI)) return g._endUI;
        if (Up(g._finishUI)) return g._finishUI;
        if (Up(g._beginUI)) return g._beginUI;
        if (Up(g._gameUI)) return g._gameUI;
        if (Up(g._homeUI)) return g._homeUI;
        return null;
    }

    private static bool Up(GameObject? screen) => screen.IsAlive() && screen!.activeInHierarchy;

    /// <summary>What a player does on each screen: the button that moves on without a video or a purchase.</summary>
    private void ActOn(uiGameLayer g, GameObject? screen)
    {
        if (screen == null) return;
        if (screen == g._homeUI)
        {
            if (_leftHomeAt >= 0)
            {
                int took = Time.frameCount - _leftHomeAt;
                _raceFrames = _raceTimed ? Math.Max(_raceFrames, took) : took;
                _raceTimed = true;
                _leftHomeAt = -1;
            }
            if (maxRaces > 0 && racesStarted >= maxRaces) return;
            bool ridden = racesFinished + racesFailed > 0;
            if (ridden && stopFrame > 0 && Time.frameCount + _raceFrames > stopFrame)
            {
                if (!_saidStaying) Log.Info($"AutoPilot: {stopFrame - Time.frameCount} frames left and a race takes about {_raceFrames}; staying home.");
                _saidStaying = true;
                return;
            }
            if (PressTouch(g) && _leftHomeAt < 0) _leftHomeAt = Time.frameCount;
            return;
        }
        // The first run's notice (Chinese players get it): a player who wants to play agrees.
        if (screen == g._privacyUI) { Click(screen, "agree"); return; }
        if (screen == g._failedUI) { if (Click(screen, "leave")) racesFailed++; return; }
        if (screen == g._finishUI) { if (Click(screen, "collect")) racesFinished++; return; }
        if (screen == g._endUI) { Click(screen, "continue"); return; }
        if (screen == g._exchengeItemUI) { Click(screen, "back"); return; }
        if (screen == g._beginUI) { Click(screen, "go"); return; }
        if (screen == g._pauseUI) { Click(screen, "continue"); return; }
        // Offers, garages and the other pop-ups: closed.
        if (!Click(screen, "close") && !Click(screen, "back") && !Click(screen, "hide")) Click(screen, "no");
    }

    /// <summary>A finger on the home screen's road, lifted the next frame: the race starts (or the begin items show).</summary>
    private bool PressTouch(uiGameLayer g)
    {
        var touch = g._homeTouch;
        if (!touch.IsAlive() || !touch!.activeInHierarchy) return false;
        var at = new Vector2(Screen.width * 0.5f, Screen.height * 0.6f);
        _pointer.position = _pointer.pressPosition = at;
        _pointer.button = 0;
        _pointer.used = false;
        Input.SetMousePosition(at);
        if (!_touchDown)
        {
            _touchDown = true;
            ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(touch, _pointer, PointerDown);
            ExecuteEvents.ExecuteHierarchy<IPointerUpHandler>(touch, _pointer, PointerUp);
            _touchDown = false;
            _screenFrames = 0; // look again before the next press
            return true;
        }
        return false;
    }

    private static readonly Action<IPointerDownHandler, PointerEventData?> PointerDown = (h, d) => h.OnPointerDown(d!);
    private static readonly Action<IPointerUpHandler, PointerEventData?> PointerUp = (h, d) => h.OnPointerUp(d!);
    private static readonly Action<IPointerClickHandler, PointerEventData?> PointerClick = (h, d) => h.OnPointerClick(d!);

    /// <summary>Clicks the named button of the screen if it is showing and can be pressed; true when it was.</summary>
    private bool Click(GameObject screen, string name)
    {
        var b = FindButton(screen.transform, name);
        if (b == null || !b.isActiveAndEnabled || !b.IsInteractable()) return false;
        _pointer.position = _pointer.pressPosition = Vector2.Zero;
        _pointer.used = false;
        ExecuteEvents.Execute(b.gameObject, _pointer, PointerClick);
        _screenFrames = 0;
        return true;
    }

    private static Button? FindButton(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf) continue;
            if (c.gameObject.name == name && c.GetComponent<Button>() is { } b) return b;
            var deeper = FindButton(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    private void ReleaseSteering()
    {
        if (_steeringOwned)
        {
            _input.steering = false;
            _steeringOwned = false;
        }
    }
}
