using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Autoplay;

/// <summary>
/// The hands-free player. It looks at what a player sees (the screen that is up, the road ahead with its
/// obstacles, pick-ups and riders) and acts only as a player can, through a device of its own that the engine
/// reads with the real ones: it clicks the screens' buttons where they are on screen, presses the road, and
/// rides by dragging the pointer (<see cref="PilotHands.Drag"/>), holding the steering keys
/// (<see cref="PilotHands.Keys"/>) or pushing a pad's stick (<see cref="PilotHands.Pad"/>). From home it starts a
/// race, rides it, collects the results without videos, declines the revive, and goes home again.
/// </summary>
public sealed partial class AutoPilot : Behaviour
{
    public static AutoPilot? inst;

    // The pilot sits above the rest of the game, so it clears its own singleton rather than being listed there.
    static AutoPilot() => GameLoop.RegisterReset("game.autoPilot", static () => inst = null);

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

    /// <summary>How the pilot rides; set before its first frame (the command line's <c>--autoplay keys</c>).</summary>
    public PilotHands hands = PilotHands.Drag;

    /// <summary>The pilot's own pointer, keys and pad.</summary>
    public readonly VirtualDevice device = new() { padName = "Pilot pad" };

    private readonly PlayerInput _input = PlayerInput.inst;
    private GameObject? _lastScreen;
    private int _screenFrames;
    private uiVideoAdLayer? _adLayer;
    private static readonly Vector3[] Corners = new Vector3[4];

    /// <summary>Makes the pilot for this process; it lives across scene loads. Idempotent.</summary>
    public static AutoPilot Create()
    {
        if (inst.IsAlive()) return inst!;
        var go = new GameObject("AutoPilot");
        DontDestroyOnLoad(go);
        var pilot = go.AddComponent<AutoPilot>();
        pilot.hands = ParseHands(LaunchOptions.current.autoplayHands) ?? PilotHands.Drag;
        pilot.untilLevel = LaunchOptions.current.untilLevel ?? 0;
        return pilot;
    }

    /// <summary>The hands named on the command line (drag, keys, pad), or null for a name it does not know.</summary>
    public static PilotHands? ParseHands(string? name) => name switch
    {
        null or "" or "drag" => PilotHands.Drag,
        "keys" => PilotHands.Keys,
        "pad" => PilotHands.Pad,
        _ => null,
    };

    protected override void Awake()
    {
        inst = this;
        Input.Attach(device);
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
        Input.Detach(device);
    }

    protected override void Update()
    {
        if (hands == PilotHands.Pad) device.ConnectPad(true);
        var g = uiGameLayer.inst;
        if (!g.IsAlive() || !g!.gameObject.activeInHierarchy || Loading()) { ForgetRace(); return; }

        // A full-screen advert after the results: its close button, as soon as it shows.
        if (VideoAdOverlay.current.IsAlive())
        {
            ReleaseSteering();
            if (Settled(null)) CloseAdvert();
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

    private void CloseAdvert()
    {
        if (!_adLayer.IsAlive()) _adLayer = FindObjectOfType<uiVideoAdLayer>();
        if (_adLayer.IsAlive() && PressButton(_adLayer!._btnClose)) return;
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

    /// <summary>The screen in front, as a person sees it: the layer's screen stack says.</summary>
    private static GameObject? TopScreen(uiGameLayer g) => g._stack.Top;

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
            if (StopAtGoal()) return;
            if (Spend(g)) return;
            if (VisitGarage(g)) return;
            if (maxRaces > 0 && racesStarted >= maxRaces) return;
            bool ridden = racesFinished + racesFailed > 0;
            if (ridden && stopFrame > 0 && Time.frameCount + _raceFrames > stopFrame)
            {
                if (!_saidStaying) Log.Info($"AutoPilot: {stopFrame - Time.frameCount} frames left and a race takes about {_raceFrames}; staying home.");
                _saidStaying = true;
                return;
            }
            if (PressStart(g) && _leftHomeAt < 0) _leftHomeAt = Time.frameCount;
            return;
        }
        // The first run's notice (Chinese players get it): a player who wants to play agrees.
        if (screen == g._privacyUI) { Click(screen, ButtonName.Agree); return; }
        if (screen == g._failedUI) { if (Click(screen, ButtonName.Leave)) racesFailed++; return; }
        if (screen == g._finishUI)
        {
            NoteFinish();
            if (Click(screen, ButtonName.Collect)) racesFinished++;
            return;
        }
        if (screen == g._endUI) { Click(screen, ButtonName.Continue); return; }
        if (screen == g._exchengeItemUI) { Click(screen, ButtonName.Back); return; }
        if (screen == g._beginUI) { PressGo(screen); return; }
        if (screen == g._pauseUI) { Click(screen, ButtonName.Continue); return; }
        if (screen == g._weaponUI && _garage != GarageStep.None && InGarage(g)) return;
        // Offers, garages and the other pop-ups: closed.
        if (!Click(screen, ButtonName.Close) && !Click(screen, ButtonName.Back) && !Click(screen, ButtonName.Hide)) Click(screen, ButtonName.No);
    }

    /// <summary>
    /// Home: the race starts as a player starts it with these hands: a tap on the road, Enter, or the pad's A
    /// (nothing has focus on home, so both are a press on the road).
    /// </summary>
    private bool PressStart(uiGameLayer g)
    {
        switch (hands)
        {
            case PilotHands.Keys: device.Tap(KeyCode.Return); break;
            case PilotHands.Pad: device.PadTap(GamepadButton.South); break;
            default:
                if (!RoadPoint(out var at)) return false;
                device.Click(at);
                break;
        }
        _screenFrames = 0; // look again before the next press
        return true;
    }

    /// <summary>The begin items: GO, by a click, or by Enter or A since the focus starts on it.</summary>
    private void PressGo(GameObject screen)
    {
        switch (hands)
        {
            case PilotHands.Keys: device.Tap(KeyCode.Return); _screenFrames = 0; break;
            case PilotHands.Pad: device.PadTap(GamepadButton.South); _screenFrames = 0; break;
            default: Click(screen, ButtonName.Go); break;
        }
    }

    /// <summary>A point on screen where a press lands on the road and nothing else takes it.</summary>
    private static bool RoadPoint(out Vector2 at)
    {
        var road = uiGameLayerTouch.inst;
        at = default;
        if (!road.IsAlive()) return false;
        for (int i = 0; i < RoadPoints.Length; i++)
        {
            var p = new Vector2(Screen.width * RoadPoints[i].X, Screen.height * RoadPoints[i].Y);
            var hit = EventSystem.current.Raycast(p).gameObject;
            if (!road!.IsRoad(hit) || ExecuteEvents.GetEventHandler<IPointerDownHandler>(hit) != road.gameObject) continue;
            at = p;
            return true;
        }
        return false;
    }

    // Where a thumb would go: the middle of the picture, then a little lower, higher and to the sides.
    private static readonly Vector2[] RoadPoints =
    {
        new(0.5f, 0.45f), new(0.5f, 0.32f), new(0.5f, 0.58f), new(0.38f, 0.45f), new(0.62f, 0.45f), new(0.3f, 0.3f), new(0.7f, 0.3f),
    };

    /// <summary>Clicks the named button of the screen where it shows, if a click there would reach it; true when it was clicked.</summary>
    private bool Click(GameObject screen, string name) => PressButton(FindButton(screen.transform, name));

    private bool PressButton(Button? b)
    {
        if (!b.IsAlive() || !b!.isActiveAndEnabled || !b.IsInteractable()) return false;
        b.rectTransform.GetWorldCorners(Corners);
        var at = new Vector2((Corners[0].X + Corners[2].X) * 0.5f, (Corners[0].Y + Corners[2].Y) * 0.5f);
        // Only what a person could press: the button must be the one under its own centre, not covered.
        var hit = EventSystem.current.Raycast(at).gameObject;
        if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit) != b.gameObject) return false;
        device.Click(at);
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
}

/// <summary>How the pilot rides: dragging the pointer, holding the steering keys, or pushing a pad's stick.</summary>
public enum PilotHands { Drag, Keys, Pad }
