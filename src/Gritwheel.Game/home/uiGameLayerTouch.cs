using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The touch area of the game layer. The first press on the home screen starts the race (or offers the begin
/// items first); holding and dragging sets the bike's line across the road. Keys and a gamepad steer through
/// the same target (A/D, the arrows, a gamepad's left stick or d-pad), and fire the race buttons (Q and E,
/// or a pad's west and east buttons or shoulders). Everything goes through <see cref="PlayerInput"/>.
/// </summary>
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
        _input.steering = false;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        bool racing = SceneMgr.inst.IsAlive() && SceneMgr.inst._InGame;
        if (_initBeginUI || racing || !LevelHasBeginItems())
        {
            _bPointerDown = true;
            _input.accelerate = true;
            if (!racing) BikePlayer.SendToGameLayer(Msg.StartGame, null);
            _vecPointerDown = eventData.pressPosition;
            return;
        }
        // The first press of a level with begin items only opens the offer; that screen starts the race.
        BikePlayer.SendToGameLayer(Msg.OnClickShowBeginUI, null);
        _initBeginUI = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _bPointerDown = false;
        if (_input.present && _input.roadRadius > 0f) _lastX = _input.bikeX / _input.roadRadius;
        _input.steering = _steering = false;
    }

    private static bool LevelHasBeginItems()
    {
        var save = DataManager.inst.IsAlive() ? DataManager.inst.p_userData : null;
        if (save == null) return false;
        return LevelData.RandomItems(save._curLevel, 3, null) != null;
    }

    protected override void Update()
    {
        var input = _input;
        ReadRaceButtons(input);
        if (_bPointerDown && input.riding)
        {
            _keySteering = false;
            float r = input.roadRadius;
            float px = Input.mousePosition.X;
            float x = (_lastX + (px - _vecPointerDown.X) / _dpi * _sensitivity * 2f) * MathF.Max(r, CommonDefine._roadRadius);
            input.targetX = Math.Clamp(x, -r, r);
            input.steering = _steering = true;
            return;
        }
        if (!_bPointerDown && input.riding && SteerByKeys(input))
        {
            _steering = true;
            return;
        }
        // Let go once; while idle the record is left to whoever else steers (the pilot).
        if (_steering) input.steering = _steering = false;
    }

    /// <summary>Held keys (or the stick) move the target from where the bike is, at the sensitivity's pace.</summary>
    private bool SteerByKeys(PlayerInput input)
    {
        float dir = Held(RightKeys) - Held(LeftKeys) + StickX();
        dir = Math.Clamp(dir, -1f, 1f);
        if (dir == 0f)
        {
            if (_keySteering)
            {
                _keySteering = false;
                if (input.roadRadius > 0f) _lastX = input.bikeX / input.roadRadius;
            }
            return false;
        }
        float r = input.roadRadius;
        if (!_keySteering)
        {
            _keySteering = true;
            _keyX = input.bikeX;
        }
        _keyX = Math.Clamp(_keyX + dir * keySteerSpeed * _sensitivity * Time.deltaTime, -r, r);
        input.targetX = _keyX;
        input.steering = true;
        return true;
    }

    private static float Held(KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            if (Input.GetKey(keys[i])) return 1f;
        return 0f;
    }

    /// <summary>The first gamepad's left stick (and d-pad) across, past the dead zone, rescaled to -1..1.</summary>
    private float StickX()
    {
        int pad = Gamepads.first;
        if (pad < 0) return 0f;
        float v = Gamepads.GetAxis(pad, GamepadAxis.LeftStickX);
        float a = MathF.Abs(v);
        float stick = a <= stickDeadZone ? 0f : MathF.Sign(v) * (a - stickDeadZone) / (1f - stickDeadZone);
        if (Gamepads.GetButton(pad, GamepadButton.DpadRight)) stick += 1f;
        if (Gamepads.GetButton(pad, GamepadButton.DpadLeft)) stick -= 1f;
        return stick;
    }

    private static void ReadRaceButtons(PlayerInput input)
    {
        if (Input.GetKeyDown(AirStrikeKey) || PadDown(AirStrikeButtons)) input.fireAirStrike = true;
        if (Input.GetKeyDown(RocketKey) || PadDown(RocketButtons)) input.fireRocket = true;
    }

    private static bool PadDown(GamepadButton[] buttons)
    {
        int pad = Gamepads.first;
        if (pad < 0) return false;
        for (int i = 0; i < buttons.Length; i++)
            if (Gamepads.GetButtonDown(pad, buttons[i])) return true;
        return false;
    }
}
