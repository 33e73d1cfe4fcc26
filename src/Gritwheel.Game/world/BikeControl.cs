using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// Drives one motorbike inside its road frame: the road runs along +z, the bike is held within
/// <see cref="_roadRadius"/> of the centre line <see cref="initX"/> and rides on the surface <see cref="initY"/>.
/// This file is the road model, steering, speed and life cycle; the physics step and the contacts are
/// in the other parts of the class.
/// </summary>
[RunOrder(FrameOrder.Bikes)]
public partial class BikeControl : Behaviour
{
    /// <summary>Ground level not measured yet.</summary>
    public const float Unknown = 99999f;

    public float initX;
    public float initY = Unknown;
    public float initYGround = Unknown;
    public float xSpeedLimit = 30f;
    public float sensitivity = 1f;
    public float sensitivitySteer = 1f;
    public Transform? massCenter;
    public SpeedUpEffectCtrl? speedUpEffectCtrl;
    public bool updateWheels = true;
    public BikeWheels bikeWheels = new();
    public BikeSounds bikeSounds = new();
    public bool _enableBikeSounds = true;
    public ParticleSystem? waterParticle;
    public GameObject? fireStars;
    public BikeParticles bikeParticles = new();
    public GameObject?[] Particle = new GameObject?[4];
    public GameObject? _modelExplode;
    public BikeSetting bikeSetting = new();
    public bool grounded = true;
    public float MotorRotation;
    public bool _crash;
    public Vector3 _crashPos;
    public float steer;
    public bool brake;
    public float slip = 1f;
    public bool Backward;
    public float steer2;
    public float xAxis;
    public Vector2 speedAdd;
    public float curSpeed;
    public float accelerateEsc;
    public float yDirRate;
    public float lastYSpeed;
    [SerializeField] private bool _bFlyToRainbow;
    public bool bForUI;
    public ParticleSystem? particlePaoPao;
    public Transform? particleOnHitParent;
    public GameObject? shieldEffect;
    public float flipRotate;
    public float speed;
    /// <summary>The rider's hands on this motorbike: the one record it is ridden by.</summary>
    [NonSerializedField] public readonly RiderControl control = new();
    private int _appliedTarget;
    private float _appliedMatchedSpeed;

    /// <summary>The accelerator, as the rider's record has it: 1 on, 0 off.</summary>
    public int currentGear => control.throttle ? 1 : 0;
    public float w_rotate;
    public Rigidbody? myRigidbody;
    public Quaternion deltaRotation1 = Quaternion.Identity;
    public WheelComponent?[] wheels = new WheelComponent?[2];
    public int waterLayer = -1, resourceLayer = -1;
    public Subway? _subway;
    public float _lastInitX, _lastInitY, _lastRoadRadius;
    public float _subwayJumpTime, _subwayJumpTotalTime;
    public float _subwaySpeedY, _subwaySpeedYTime, _subwaySpeedX;
    public float _xOffset;
    public float _roadRadius;
    /// <summary>The rider holds the line (the record's steering).</summary>
    public bool _controlX => control.steering;
    public int triggerBikeAnim;
    public float bikeAnimSpeed = 360f;
    public Vector3 bikeAnimRot;
    public int animRound;

    // Content beyond the controller's own state: the handlebar pivot turned by steer2, the engine loop
    // whose pitch follows the speed, the wind that grows with it, and the exhaust smoke thickened with the throttle.
    public Transform? handlebar;
    public AudioSource? engineSound;
    public AudioSource? windSound;
    public ParticleSystem? exhaustSmoke;

    // Bad input is logged once per motorbike, not every frame.
    private bool _loggedNoBorn, _loggedSpeed, _loggedFrame;
    internal static bool _loggedAccTime;
    private Vector3 _fallbackStart;
    private bool _hasFallbackStart;

    // --- records set in the editor (the prefab builder) ----------------------------------------

    /// <summary>Tuning and speed state of one motorbike; speeds in km/h.</summary>
    [Serializable]
    public class BikeSetting
    {
        public HitGround[] hitGround = Array.Empty<HitGround>();
        public Transform? bikerMan;
        public Collider? bodyCollider;
        public BikeAnimation? bikeAnimation;
        public SphereCollider? magnet;
        public Transform? MainBody;
        public float maxWheelie = 40f;
        public float speedWheelie = 30f;
        public float slipBrake = 3f;
        public float springs = 35000f;
        public float dampers = 4000f;
        public float speedLimitBase;
        public float speedLimitAdd;
        public float speedLimitRate;
        public float speedRateBase = 0.4f;
        public float speedRateAdd;
        public float forceSpeed;
        public float accelerateTime = 1f;
        public float accelerateRate = 1f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0, -0.6f, 0);
        public float maxSteerAngle = 30f;
        public float maxTurn = 1.5f;
        public float stiffness = 1f;

        public float speedLimit => (speedLimitBase + speedLimitAdd) * (1f + speedLimitRate);
        public float speedRate => speedRateBase + speedRateAdd;
        /// <summary>The effective speed, km/h, exactly as the formula gives it (may be bad; the controller reads <see cref="BikeControl.EffectiveSpeed"/>).</summary>
        public float speed => forceSpeed != 0f ? forceSpeed : speedLimit * speedRate;
        public float speedBase => speedRateBase * speedLimit;
        public float curAccelerateTime => accelerateTime * speedRate / accelerateRate;
    }

    [Serializable]
    public class BikeWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    [Serializable]
    public class ConnectWheel
    {
        public Transform? wheelFront;
        public Transform? wheelBack;
    }

    [Serializable]
    public class WheelSetting
    {
        public float Radius = 0.3f;
        public float Weight = 1000f;
        public float Distance = 0.2f;
    }

    [Serializable]
    public class BikeSounds
    {
        public AudioSource? lowCrash;
        public AudioSource? crash;
        public AudioSource? nitro;
    }

    [Serializable]
    public class BikeParticles
    {
        public GameObject? brakeParticleModel;
        public ParticleSystem[] shiftParticle = Array.Empty<ParticleSystem>();
    }

    [Serializable]
    public class HitGround
    {
        public string tag = "street";
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = Color.white;
    }

    [Serializable]
    public class WheelComponent
    {
        public Transform? wheel;
        public WheelCollider? collider;
        public Vector3 startPos;
        public float rotation;
        public float maxSteer;
        public bool drive;
        public float pos_y;
    }

    // --- life cycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        if (fireStars != null && !gameObject.isTemplate) EffectPool.Prewarm(fireStars, 2);
        // The bubbles wait switched off until a rainbow flight: their room is made now, not mid-race.
        if (particlePaoPao != null && !gameObject.isTemplate) particlePaoPao.ReserveParticles();
        // The exhaust smokes harder with the throttle (see the motion's sound and smoke): room for the most.
        if (exhaustSmoke != null && !gameObject.isTemplate) exhaustSmoke.ReserveParticles(ExhaustPeakRate);
        _roadRadius = CommonDefine._roadRadius;
        waterLayer = LayerMask.NameToLayer("Water");
        resourceLayer = LayerMask.NameToLayer("Resource");
        var cfg = Config.GetData();
        if (cfg != null)
        {
            float t = cfg._initMotoAccTime;
            if (float.IsFinite(t) && t > 0f) bikeSetting.accelerateTime = t;
            else if (!_loggedAccTime)
            {
                _loggedAccTime = true;
                Log.Warning($"Config: initial acceleration time {t} is not a positive number; motorbikes keep {bikeSetting.accelerateTime}.");
            }
        }
        myRigidbody = GetComponent<Rigidbody>();
        BuildWheels();
        MakeGroundParticles();
    }

    private bool _firstActive = true;

    protected override void OnEnable()
    {
        if (!_firstActive) return;
        _firstActive = false;
        crash = false;
        initX = StartPoint().X;
        sensitivitySteer = 10f;
        initY = Unknown;
    }

    protected override void OnDestroy()
    {
        // Once fallen off, the rider is a separate object; it goes with its motorbike.
        var anim = bikeSetting.bikeAnimation;
        if (anim.IsAlive()) Destroy(anim.gameObject);
    }

    /// <summary>The start marker's position; without one, where this motorbike first stood (logged once).</summary>
    private Vector3 StartPoint()
    {
        var born = Born.inst;
        if (born.IsAlive()) return born.transform.position;
        if (!_hasFallbackStart)
        {
            _hasFallbackStart = true;
            _fallbackStart = transform.position;
        }
        if (!_loggedNoBorn)
        {
            _loggedNoBorn = true;
            Log.Warning($"BikeControl '{name}': the level has no start marker; the road starts where the motorbike stands ({_fallbackStart.X:0.##}, {_fallbackStart.Y:0.##}, {_fallbackStart.Z:0.##}).");
        }
        return _fallbackStart;
    }

    /// <summary>The effective speed in km/h, refused when it is not a number and never below 0.</summary>
    public float EffectiveSpeed()
    {
        float v = bikeSetting.speed;
        if (float.IsFinite(v) && v >= 0f) return v;
        if (!_loggedSpeed)
        {
            _loggedSpeed = true;
            Log.Warning($"BikeControl '{name}': effective speed {v} (limit {bikeSetting.speedLimitBase}+{bikeSetting.speedLimitAdd}, x{1f + bikeSetting.speedLimitRate}; rate {bikeSetting.speedRateBase}+{bikeSetting.speedRateAdd}; forced {bikeSetting.forceSpeed}) is not usable; riding at {(float.IsNaN(v) ? 0f : MathF.Max(v, 0f))} km/h.");
        }
        if (float.IsNaN(v) || v < 0f) return 0f;
        return float.IsPositiveInfinity(v) ? 0f : v;
    }

    // --- operations ----------------------------------------------------------------------------

    public void InitPlayer()
    {
        var p = StartPoint();
        transform.position = p;
        transform.rotation = Quaternion.Identity;
        if (myRigidbody != null)
        {
            myRigidbody.position = p;
            myRigidbody.rotation = Quaternion.Identity;
        }
    }

    public void ResetBike()
    {
        crash = false;
        transform.position = _crashPos;
        if (myRigidbody != null) myRigidbody.position = _crashPos;
        var anim = bikeSetting.bikeAnimation;
        if (anim.IsAlive()) anim.ResetBike();
    }

    public void ResetWheelLayer()
    {
        int wheel = LayerMask.NameToLayer("Wheel");
        if (wheel < 0) return;
        foreach (var w in wheels)
            if (w?.collider.IsAlive() == true) w.collider.gameObject.layer = wheel;
    }

    public void SetPosition(Vector3 pos)
    {
        transform.position = pos;
        SyncBody();
    }

    public void SetRotation(Vector3 euler)
    {
        transform.eulerAngles = euler;
        SyncBody();
    }

    private void SyncBody()
    {
        if (myRigidbody == null) return;
        myRigidbody.position = transform.position;
        myRigidbody.rotation = transform.rotation;
    }

    public void Jump()
    {
        if (myRigidbody.IsAlive()) myRigidbody.AddForce(new Vector3(0, 12f, 0), ForceMode.VelocityChange);
    }

    public void SetAccel(int val) => control.throttle = val > 0;
    public void SetAccel(bool val) => control.throttle = val;
    public bool IsAccel() => currentGear > 0;

    /// <summary>The rider steers to <paramref name="x"/>: written to its record and taken at once.</summary>
    public void SetX(float x)
    {
        control.Steer(x);
        ApplyControl();
    }

    public void DisableControlX() => control.LetGo();

    /// <summary>The rider holds the motorbike at <paramref name="kmh"/> (0: its own speed), taken at once.</summary>
    public void MatchSpeed(float kmh)
    {
        control.matchedSpeed = kmh;
        ApplyControl();
    }

    /// <summary>
    /// Takes what the rider's record says: a new line is taken once, unless a push is under way (then that line
    /// is dropped, as a shove beats the hands); a newly matched speed holds the motorbike there. The writers
    /// above take it at once; each step takes whatever was written to the record directly.
    /// </summary>
    private void ApplyControl()
    {
        var c = control;
        if (c.steering && c.targetSerial != _appliedTarget)
        {
            _appliedTarget = c.targetSerial;
            if (_xOffset == 0f) xAxis = c.targetX;
        }
        if (c.matchedSpeed != _appliedMatchedSpeed)
        {
            _appliedMatchedSpeed = c.matchedSpeed;
            bikeSetting.forceSpeed = c.matchedSpeed;
        }
    }

    /// <summary>A sideways push by <paramref name="x"/> metres from where the motorbike is, kept on the road.</summary>
    public void SetXOffset(float x)
    {
        float rel = transform.position.X - initX;
        if (x != 0f) xAxis = Math.Clamp(rel, -_roadRadius, _roadRadius);
        _xOffset = Math.Clamp(rel + x, -_roadRadius, _roadRadius) - rel;
    }

    public float GetX() => transform.position.X - initX;
    public float GetRoadRadius() => _roadRadius;

    public int GetWaySide()
    {
        var sub = _subway;
        if (!sub.IsAlive() || !sub._center.IsAlive()) return 0;
        var born = Born.inst;
        float bornX = born.IsAlive() ? born.transform.position.X : StartPoint().X;
        return sub._center.position.X > bornX ? 1 : -1;
    }

    public bool IsFloor() => transform.position.Y <= initY;

    /// <summary>Where the motorbike steers to: the target line plus any push in progress.</summary>
    public float TargetX => initX + xAxis + _xOffset;

    // --- per-frame step ------------------------------------------------------------------------

    // Landing sparks come from a pool and go back to it when they have burnt out.
    private const float LandingSparksTime = 2f;
    private readonly List<(GameObject fx, float until)> _landingSparks = new(4);

    private void PutAwayLandingSparks()
    {
        for (int i = _landingSparks.Count - 1; i >= 0; i--)
        {
            if (_landingSparks[i].until > Time.time) continue;
            EffectPool.Release(_landingSparks[i].fx);
            _landingSparks.RemoveAt(i);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        ApplyControl();
        if (_landingSparks.Count > 0) PutAwayLandingSparks();
        UpdateSubwayFlight(dt);
        if (initY != Unknown) UpdateAirAndGround(dt);
        KeepFrame();

        if (speedUpEffectCtrl.IsAlive()) speedUpEffectCtrl.Switch(bikeSetting.speedRateAdd > 0f && currentGear > 0);

        steer2 = AngleBlend(steer2, -steer * bikeSetting.maxSteerAngle, dt * sensitivitySteer);
        MotorRotation = grounded
            ? AngleBlend(MotorRotation, steer2 * bikeSetting.maxTurn, dt * (steer == 0f ? 3.5f : 12f))
            : AngleBlend(MotorRotation, 0f, dt * 15f);

        var body = bikeSetting.MainBody;
        if (body != null)
        {
            if (crash) body.localRotation = Quaternion.Identity;
            else
            {
                float rootZ = transform.eulerAngles.Z;
                rootZ = ((rootZ % 360f) + 360f) % 360f;
                flipRotate = rootZ > 90f && rootZ < 270f ? 180f : 0f;
                var q = Quat.Euler(0f, 0f, flipRotate - transform.localEulerAngles.Z + MotorRotation);
                body.localRotation = q;
                deltaRotation1 = q;
            }
        }
        if (handlebar != null) handlebar.localRotation = Quat.Euler(0f, -steer2, 0f);

        float rel = transform.position.X - initX;
        if (!_controlX) xAxis = Math.Clamp(rel, -_roadRadius, _roadRadius);
        _xOffset = Mathf.MoveTowards(_xOffset, 0f, dt);

        UpdateEngineSound(dt);
    }

    /// <summary>Moves <paramref name="a"/> toward <paramref name="b"/> along the shorter arc by the fraction <paramref name="t"/> (0..1).</summary>
    public static float AngleBlend(float a, float b, float t) => Mathf.LerpAngle(a, b, t);
}
