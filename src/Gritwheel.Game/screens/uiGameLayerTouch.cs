using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Screens;

/// <summary>
/// The road input: the one reader of the hands for the whole game layer and the only writer of
/// <see cref="PlayerInput"/>. It sits on the game layer itself, so it runs on home and in every race and takes
/// every press no button took. A press on the road (the home screen's road, the race picture, the race display,
/// the begin items' road) starts the race from home, or first offers the begin items; in the race holding and
/// dragging sets the bike's line across the road. Keys and a gamepad steer through the same target (A/D, the
/// arrows, a pad's left stick or d-pad) and fire the race buttons (Q and E, or a pad's west and east buttons or
/// shoulders).
/// </summary>
[RunOrder(FrameOrder.Input)]
public partial class uiGameLayerTouch : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public static uiGameLayerTouch? inst;

    public float _sensitivity = 0.5f;
    public bool _bPointerDown;
    public Vector2 _vecPointerDown;
    public float _lastX;
    public float _dpi;
    public bool _initBeginUI;

    /// <summary>Metres per second a held key moves the target at sensitivity 1 (half of it at 0.5).</summary>
    public float keySteerSpeed = 24f;

    /// <summary>Stick deflection below this is the stick resting.</summary>
    public float stickDeadZone = 0.2f;

    /// <summary>The surfaces that count as the road: a press there is a press on the road. Set by content.</summary>
    public GameObject?[] _roadAreas = Array.Empty<GameObject?>();

    public static readonly KeyCode[] LeftKeys = { KeyCode.A, KeyCode.LeftArrow };
    public static readonly KeyCode[] RightKeys = { KeyCode.D, KeyCode.RightArrow };
    public const KeyCode AirStrikeKey = KeyCode.Q;
    public const KeyCode RocketKey = KeyCode.E;
    public static readonly GamepadButton[] AirStrikeButtons = { GamepadButton.West, GamepadButton.LeftShoulder };
    public static readonly GamepadButton[] RocketButtons = { GamepadButton.East, GamepadButton.RightShoulder };

    [NonSerializedField] public PlayerInput _input = PlayerInput.inst;

    private bool _keySteering;
    private bool _steering;
    private float _keyX;

    protected override void Awake()
    {
        inst = this;
        GameLoop.GetSystem<RoadPressPhase>();
        _bPointerDown = false;
        _lastX = 0f;
        _dpi = Screen.width / CommonDefine._roadRadius;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Back to no finger on the road; called when the home screen is loaded again.</summary>
    public void Init()
    {
        _bPointerDown = false;
        _lastX = 0f;
        _keySteering = false;
        _steering = false;
        _input.steering = false;
        _input.accelerate = false;
        _input.fireAirStrike = false;
        _input.fireRocket = false;
        _input.device = SteerDevice.None;
    }

    private static bool Racing() => SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame;

    /// <summary>Whether a press that landed on <paramref name="hit"/> landed on the road.</summary>
    public bool IsRoad(GameObject? hit)
    {
        if (!hit.IsAlive()) return false;
        var t = hit!.transform;
        foreach (var area in _roadAreas)
            if (area.IsAlive() && t.IsChildOf(area!.transform)) return true;
        return false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (RaceSession.replaying) return; // a replay's hands are its recording
        if (!IsRoad(eventData.pointerPressRaycast.gameObject)) return;
        if (!PressRoad()) return;
        _bPointerDown = true;
        _vecPointerDown = eventData.pressPosition;
    }

    public void OnPointerUp(PointerEventData eventData) => LiftFinger();

    /// <summary>
    /// A press on the road without a finger held (the pointer, Enter on home, the begin items' GO): in a race the
    /// throttle; on home the race starts, or the begin items are offered first where the level has them. True when
    /// the press rides (a finger held from it steers); false when it only opened the offer.
    /// </summary>
    public bool PressRoad()
    {
        bool racing = Racing();
        if (_initBeginUI || racing || !LevelHasBeginItems())
        {
            // The ride itself starts early in a frame, where a press of the pointer comes in, whatever pressed:
            // a key's or a pad's press in the middle of the updates waits for the next frame's start, so every
            // race begins at the same point of its frame and a recording of it rides again the same.
            _queuedRide = racing ? QueuedRide.Throttle : QueuedRide.Start;
            return true;
        }
        // The first press of a level with begin items only opens the offer; the next press on the road starts the race.
        BikePlayer.SendToGameLayer(Msg.OnClickShowBeginUI, null);
        _initBeginUI = true;
        return false;
    }

    private enum QueuedRide { None, Throttle, Start }
    private QueuedRide _queuedRide;

    private void RideQueuedPress()
    {
        var ride = _queuedRide;
        _queuedRide = QueuedRide.None;
        if (ride == QueuedRide.None || RaceSession.replaying) return;
        Throttle();
        if (ride == QueuedRide.Start) BikePlayer.SendToGameLayer(Msg.StartGame, null);
    }

    /// <summary>Rides a press of the road early in the frame, right after the pointer's events.</summary>
    private sealed class RoadPressPhase : EngineSystem
    {
        // After the pointer's events (-100), before every update; with the replay's start (-50) a replay rides no
        // live press.
        public override int Order => -60;

        public override void EarlyFrame()
        {
            var road = inst;
            if (road.IsAlive()) road!.RideQueuedPress();
        }
    }

    /// <summary>The throttle on: every way into riding (a start, a resume, a revive, a restart) comes here.</summary>
    public void Throttle() => _input.accelerate = true;

    private void LiftFinger()
    {
        _bPointerDown = false;
        var bike = BikePlayer.view;
        if (bike.present && bike.roadRadius > 0f) _lastX = bike.bikeX / bike.roadRadius;
        if (_steering) _input.steering = _steering = false;
    }

    private static bool LevelHasBeginItems()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;
        if (save == null) return false;
        return LevelData.RandomItems(save._curLevel, 3, null) != null;
    }

    /// <summary>A replay's race starts as the recorded one did: the throttle, then the race.</summary>
    public void StartReplayRace()
    {
        Throttle();
        BikePlayer.SendToGameLayer(Msg.StartGame, null);
        RaceSession.FeedReplay(_input);
    }

    protected override void Update()
    {
        var input = _input;
        if (RaceSession.replaying)
        {
            RaceSession.FeedReplay(input);
            return;
        }
        input.boost = Input.GetKey(KeyCode.LeftShift);
        var bike = BikePlayer.view;
        // A release the event system could not deliver (the window lost the button) still lifts the finger.
        if (_bPointerDown && !Input.GetMouseButton(0)) LiftFinger();
        if (_bPointerDown && bike.riding)
        {
            if (Racing()) ReadRaceButtons(input);
            _keySteering = false;
            float r = bike.roadRadius;
            float px = Input.mousePosition.X;
            float x = (_lastX + (px - _vecPointerDown.X) / _dpi * _sensitivity * 2f) * MathF.Max(r, CommonDefine._roadRadius);
            input.targetX = Math.Clamp(x, -r, r);
            input.steering = _steering = true;
            input.device = SteerDevice.Drag;
            return;
        }
        // The keys and pads steer and fire only in a race; on the screens around it they move the focus.
        if (Racing() && bike.riding)
        {
            ReadRaceButtons(input);
            if (SteerByKeys(input, bike))
            {
                _steering = true;
                return;
            }
        }
        else _keySteering = false;
        if (_steering) input.steering = _steering = false;
    }

    /// <summary>Held keys (or the stick) move the target from where the bike is, at the sensitivity's pace.</summary>
    private bool SteerByKeys(PlayerInput input, PlayerBikeView bike)
    {
        float keys = Held(RightKeys) - Held(LeftKeys);
        float pad = StickX();
        float dir = Math.Clamp(keys + pad, -1f, 1f);
        if (dir == 0f)
        {
            if (_keySteering)
            {
                _keySteering = false;
                if (bike.roadRadius > 0f) _lastX = bike.bikeX / bike.roadRadius;
            }
            return false;
        }
        float r = bike.roadRadius;
        if (!_keySteering)
        {
            _keySteering = true;
            _keyX = bike.bikeX;
        }
        _keyX = Math.Clamp(_keyX + dir * keySteerSpeed * _sensitivity * Time.deltaTime, -r, r);
        input.targetX = _keyX;
        input.steering = true;
        input.device = keys != 0f ? SteerDevice.Keys : SteerDevice.Pad;
        return true;
    }

    private static float Held(KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKey(keys[i])) return 1f;
        return 0f;
    }

    /// <summary>Any pad's left stick (and d-pad) across, past the dead zone, rescaled to -1..1; the one pushed furthest wins.</summary>
    private float StickX()
    {
        float best = 0f;
        for (int pad = 0; pad < Gamepads.Max; pad++)
        {
            if (!Gamepads.IsConnected(pad)) continue;
            float v = Gamepads.GetAxis(pad, GamepadAxis.LeftStickX);
            float a = MathF.Abs(v);
            float stick = a <= stickDeadZone ? 0f : MathF.Sign(v) * (a - stickDeadZone) / (1f - stickDeadZone);
            if (Gamepads.GetButton(pad, GamepadButton.DpadRight)) stick += 1f;
            if (Gamepads.GetButton(pad, GamepadButton.DpadLeft)) stick -= 1f;
            if (MathF.Abs(stick) > MathF.Abs(best)) best = stick;
        }
        return best;
    }

    private static void ReadRaceButtons(PlayerInput input)
    {
        if (Input.GetKeyDown(AirStrikeKey) || PadDown(AirStrikeButtons)) input.fireAirStrike = true;
        if (Input.GetKeyDown(RocketKey) || PadDown(RocketButtons)) input.fireRocket = true;
    }

    private static bool PadDown(GamepadButton[] buttons)
    {
        for (int pad = 0; pad < Gamepads.Max; pad++)
            for (int i = 0; i < buttons.Length; i++)
                if (Gamepads.GetButtonDown(pad, buttons[i])) return true;
        return false;
    }
}
