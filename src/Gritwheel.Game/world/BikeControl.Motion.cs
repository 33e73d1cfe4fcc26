using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// The physics step: the detailed path near the camera (wheel grip, wheel visuals, ground particles and
/// sounds) and the simple path far from it. Both set the body's velocity from the same rules, so a
/// motorbike crossing from one to the other keeps its place and speed.
/// </summary>
public partial class BikeControl
{
    /// <summary>Brake torque of a wheel while coasting.</summary>
    private const float CoastBrake = 3000f;

    /// <summary>The path to take while no rider animation decides it (a bare motorbike, a benchmark's far riders).</summary>
    public bool detailWithoutRider = true;

    /// <summary>True when the last physics step took the detailed path.</summary>
    public bool detailedPath { get; private set; }

    // --- wheels at creation --------------------------------------------------------------------

    private void BuildWheels()
    {
        var cw = bikeWheels.wheels;
        if (cw.wheelFront != null) wheels[0] = SetWheelComponent(cw.wheelFront, false, 0f);
        if (cw.wheelBack != null) wheels[1] = SetWheelComponent(cw.wheelBack, true, 0f);
        ResetWheelLayer();
        var ws = bikeWheels.setting;
        foreach (var w in wheels)
        {
            if (w?.collider == null) continue;
            var t = w.collider.transform;
            var lp = t.localPosition;
            t.localPosition = new Vector3(0f, lp.Y, lp.Z);
            var c = w.collider;
            c.suspensionDistance = ws.Distance;
            // Rest half way down the travel with the wheel model where it was drawn.
            c.center = new Vector3(0f, ws.Distance * 0.5f, 0f);
            c.suspensionSpring = new JointSpring { spring = bikeSetting.springs, damper = bikeSetting.dampers, targetPosition = c.suspensionSpring.targetPosition };
            c.radius = ws.Radius;
            c.mass = ws.Weight;
            var ff = c.forwardFriction;
            ff.asymptoteValue = 0.5f; ff.extremumSlip = 0.4f; ff.asymptoteSlip = 0.8f; ff.stiffness = bikeSetting.stiffness;
            c.forwardFriction = ff;
            var sf = c.sidewaysFriction;
            sf.asymptoteValue = 0.75f; sf.extremumSlip = 0.2f; sf.asymptoteSlip = 0.5f; sf.stiffness = bikeSetting.stiffness;
            c.sidewaysFriction = sf;
        }
    }

    /// <summary>One wheel: a collider object at the wheel model, on the root, turned like the root.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, bool drive, float maxSteer)
    {
        var go = new GameObject(wheel.name + "WheelCollider");
        go.transform.SetParent(transform, true);
        go.transform.position = wheel.position;
        go.transform.eulerAngles = transform.eulerAngles;
        var wc = go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            collider = wc,
            drive = drive,
            maxSteer = maxSteer,
            pos_y = go.transform.localPosition.Y,
            startPos = wheel.localPosition,
        };
    }

    // --- the step ------------------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        WatchFinishLine();
        var rb = myRigidbody;
        if (rb == null) return;
        ApplyControl();
        float dt = Time.fixedDeltaTime;
        var anim = bikeSetting.bikeAnimation;
        bool detailed = anim.IsAlive() ? anim._physicEnable : detailWithoutRider;
        detailedPath = detailed;

        var vel = rb.velocity;
        speed = vel.Length() * 2.7f;
        var pos = transform.position;
        float target = TargetX;
        steer = crash ? 0f : Math.Clamp(target - pos.X, -1f, 1f);
        bool accelerating = !bForUI && (currentGear == 1 || !grounded || _bFlyToRainbow);
        if (speed < 1f) Backward = true;
        if (currentGear != 0) Backward = false;

        bool allTouch = true, anyTouch = false;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) { allTouch = false; continue; }
            bool touch = StepWheel(w, i, accelerating, detailed, dt, rb);
            if (touch) anyTouch = true; else allTouch = false;
        }
        if (!anyTouch && wheels[0] == null && wheels[1] == null) allTouch = false;
        // A tyre that meets the ground while falling fast takes the drop in its travel instead of
        // bottoming out and throwing the motorbike back up.
        if (anyTouch && !crash)
        {
            var v = rb.velocity;
            if (v.Y < -LandingSpeed) rb.velocity = new Vector3(v.X, -LandingSpeed, v.Z);
        }
        if (allTouch && initY == Unknown)
        {
            initY = initYGround = transform.position.Y + CommonDefine.road_yoffset;
        }
        StepBoostEffects(detailed, dt);

        _commandedY = false;
        if (!crash && !brake)
        {
            if (accelerating) Accelerate(rb, detailed, dt);
            else Coast(rb, dt);
        }
        if (crash || brake || !accelerating) _headwayTime = 0f;
        // Pressed down while both wheels are off the ground, unless a flight or boost sets the rise itself.
        if (_airPushes > 0 && !_commandedY) rb.AddForce(new Vector3(0f, -AirPush * _airPushes, 0f));
        _airPushes = 0;
        // A wreck (or a braking bike) is left to the physics, off the road if that is where it goes.
        if (!crash && !brake) ClampToRoad(rb);
    }

    /// <summary>Fastest drop a touching tyre lets through, m/s.</summary>
    public const float LandingSpeed = 2f;

    /// <summary>Downward force per wheel off the ground, newtons.</summary>
    public const float AirPush = 10000f;

    private int _airPushes;
    private bool _commandedY;

    /// <summary>
    /// A rise or fall the motorbike is told to make (tunnel flight, boost, ramp) is met exactly: the body's
    /// gravity for this step is added in advance.
    /// </summary>
    private float Commanded(Rigidbody rb, float vy)
    {
        _commandedY = true;
        return rb.useGravity ? vy - Physics.gravity.Y * Time.fixedDeltaTime : vy;
    }

    private bool StepWheel(WheelComponent w, int index, bool accelerating, bool detailed, float dt, Rigidbody rb)
    {
        var c = w.collider;
        if (c == null) return false;
        var wheelCol = w.wheel != null ? w.wheel.GetComponent<Collider>() : null;
        // A wreck rolls on its wheel models.
        c.enabled = !crash;
        if (wheelCol != null) wheelCol.enabled = crash;

        bool back = index == 1;
        if (!brake)
        {
            c.brakeTorque = accelerating ? 0f : CoastBrake;
            slip += (1f - slip) * 0.02f;
            w_rotate = w.rotation;
        }
        else if (back)
        {
            if (accelerating) slip += 0.01f * (bikeSetting.slipBrake - slip);
            else slip += (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
            c.brakeTorque = bikeSetting.brakePower;
            w.rotation = w_rotate;
        }

        if (detailed && back)
        {
            float s = bikeSetting.stiffness / MathF.Max(slip, 1e-3f);
            var ff = c.forwardFriction; ff.stiffness = s; c.forwardFriction = ff;
            var sf = c.sidewaysFriction; sf.stiffness = s; c.sidewaysFriction = sf;
        }

        var wheel = w.wheel;
        bool visuals = detailed && updateWheels && wheel != null;
        if (visuals && !(brake && back))
        {
            w.rotation += dt * c.rpm * 6f;
            w.rotation = ((w.rotation % 360f) + 360f) % 360f;
        }
        if (visuals) wheel!.localRotation = Quat.Euler(w.rotation, 0f, 0f);

        float h = w.startPos.Y;
        float travel = bikeWheels.setting.Distance;
        bool touch = c.GetGroundHit(out var hit);
        if (touch)
        {
            if (visuals) GroundParticles(w, index, hit, dt);
            if (visuals)
            {
                float lift = Vector3.Dot(wheel!.position - hit.point, transform.up) - c.radius;
                h = Math.Clamp(wheel.localPosition.Y - lift, w.startPos.Y - travel, w.startPos.Y + travel);
            }
            rb.angularDrag = crash ? 0f : 10f;
        }
        else
        {
            var p = Particle[index];
            if (p != null)
            {
                var ps = ParticlesOf(p);
                if (ps != null && ps.isPlaying) ps.Stop();
            }
            h = w.startPos.Y - travel;
            if (!AnyWheelGrounded())
            {
                rb.centerOfMass = new Vector3(0f, 0.2f, 0f);
                rb.angularDrag = 1f;
                _airPushes++;
            }
        }
        if (visuals)
        {
            var lp = wheel!.localPosition;
            wheel.localPosition = new Vector3(lp.X, h, lp.Z);
        }
        return touch;
    }

    private bool AnyWheelGrounded()
    {
        foreach (var w in wheels)
            if (w?.collider != null && w.collider.isGrounded) return true;
        return false;
    }

    private static ParticleSystem? ParticlesOf(GameObject go) => go.GetComponent<ParticleSystem>() ?? go.GetComponentInChildren<ParticleSystem>();

    /// <summary>The dust object and its sound source of one wheel.</summary>
    private GameObject MakeGroundParticle(GameObject model, int index, Vector3 at)
    {
        var obj = Instantiate(model, at, Quaternion.Identity);
        obj.name = "WheelParticle";
        obj.transform.SetParent(transform, true);
        obj.SetActive(true);
        obj.AddComponent<AudioSource>();
        Particle[index] = obj;
        return obj;
    }

    /// <summary>Made while loading: a wheel that first touches the road mid-race builds nothing then.</summary>
    private void MakeGroundParticles()
    {
        var model = bikeParticles.brakeParticleModel;
        if (model == null || gameObject.isTemplate) return;
        for (int i = 0; i < wheels.Length && i < Particle.Length; i++)
        {
            var wheel = wheels[i]?.wheel;
            if (wheel != null && Particle[i] == null) MakeGroundParticle(model, i, wheel.position);
        }
    }

    /// <summary>Dust (or spray, by the ground's kind) under a wheel and its rolling or skid sound.</summary>
    private void GroundParticles(WheelComponent w, int index, in WheelHit hit, float dt)
    {
        var model = bikeParticles.brakeParticleModel;
        if (model == null) return;
        var obj = Particle[index] ?? MakeGroundParticle(model, index, w.wheel!.position);
        var ps = ParticlesOf(obj);
        var src = obj.GetComponent<AudioSource>();
        bool sounds = _enableBikeSounds && src != null;
        float sideSlip = MathF.Abs(hit.sidewaysSlip);
        bool groundFlag = false;
        var kinds = bikeSetting.hitGround;
        var groundTag = hit.collider != null ? hit.collider.gameObject.tag : null;
        for (int k = 0; k < kinds.Length; k++)
        {
            var g = kinds[k];
            if (g == null || groundTag != g.tag) continue;
            groundFlag = g.grounded;
            if (sounds)
            {
                if ((brake || sideSlip > 0.5f) && speed > 1f) src!.clip = g.brakeSound;
                else if (src!.clip != g.groundSound && !src.isPlaying) src.clip = g.groundSound;
            }
            if (ps != null) ps.main.startColor = g.brakeColor;
        }

        if (groundFlag && speed > 5f && !brake)
        {
            if (ps != null && !ps.isPlaying) ps.Play();
            if (sounds)
            {
                src!.volume = 0.08f + 0.12f * Math.Clamp(curSpeed / EngineTopKmh, 0f, 1f);
                if (!src.isPlaying && src.clip != null) { src.loop = true; src.Play(); }
            }
        }
        else if (brake || sideSlip > 0.6f)
        {
            if (speed <= 1f) StopGroundParticles(ps, src, sounds, dt);
            else if (index == 1)
            {
                if (ps != null && !ps.isPlaying) ps.Play();
                if (sounds)
                {
                    src!.volume = Math.Clamp(speed / 60f, 0f, 1f);
                    if (!src.isPlaying && src.clip != null) { src.loop = true; src.Play(); }
                }
            }
        }
        else StopGroundParticles(ps, src, sounds, dt);
        // Keep the particle object where the tyre meets the road.
        obj.transform.position = hit.point;
    }

    private static void StopGroundParticles(ParticleSystem? ps, AudioSource? src, bool sounds, float dt)
    {
        if (ps != null && ps.isPlaying) ps.Stop();
        if (sounds) src!.volume = Mathf.Lerp(src.volume, 0f, Math.Clamp(dt * 10f, 0f, 1f));
    }

    /// <summary>Nitro flames and their roar while a rate boost is on.</summary>
    private void StepBoostEffects(bool detailed, float dt)
    {
        bool boosting = bikeSetting.speedRateAdd > 0f;
        var nitro = bikeSounds.nitro;
        if (boosting)
        {
            if (detailed && nitro != null)
            {
                nitro.volume = Mathf.Lerp(nitro.volume, 1f, Math.Clamp(dt * 10f, 0f, 1f));
                if (_enableBikeSounds && !nitro.isPlaying) nitro.Play();
            }
            foreach (var p in bikeParticles.shiftParticle)
                if (p != null && !p.isPlaying) p.Play();
        }
        else
        {
            if (nitro != null)
            {
                nitro.volume = Mathf.MoveTowards(nitro.volume, 0f, 2f * dt);
                if (nitro.volume <= 0f && nitro.isPlaying) nitro.Stop();
            }
            foreach (var p in bikeParticles.shiftParticle)
                if (p != null && p.isPlaying) p.Stop();
        }
        if (!_enableBikeSounds && nitro != null && nitro.isPlaying) nitro.Stop();
    }

    private void Accelerate(Rigidbody rb, bool detailed, float dt)
    {
        float T = bikeSetting.curAccelerateTime;
        bool instant = !float.IsFinite(T) || T <= 0f; // no usable ramp: at speed at once
        float r;
        if (detailed)
        {
            accelerateEsc += dt;
            r = instant ? 1f : accelerateEsc / T < 1f ? accelerateEsc / T : 1f;
        }
        else
        {
            if (instant) { accelerateEsc += dt; r = 1f; }
            else
            {
                if (!(accelerateEsc > T)) accelerateEsc += dt;
                if (accelerateEsc > T) accelerateEsc = T;
                r = Math.Clamp(accelerateEsc / T, 0f, 1f);
            }
        }
        float v = EffectiveSpeed();
        curSpeed = r * v;

        var pos = transform.position;
        float vx = xSpeedLimit * Math.Clamp((TargetX - pos.X) * sensitivity, -1f, 1f);
        float vy = rb.velocity.Y;
        bool rampDone = false;
        var rainbow = Rainbow.inst;
        if (_bFlyToRainbow && rainbow.IsAlive() && rainbow._jumpTo != null)
        {
            float dz = rainbow._jumpTo.position.Z - pos.Z;
            if (dz > 0f)
            {
                float flight = curSpeed > 0f ? dz / curSpeed : 0f;
                if (flight > 0f) vy = Commanded(rb, (rainbow._jumpTo.position.Y - pos.Y) / flight);
                rampDone = true;
            }
            else bFlyToRainbow = false;
        }
        if (!rampDone)
        {
            if (IsFlyingToSubway()) vx += _subwaySpeedX;
            if (_subwaySpeedYTime > 0f)
            {
                lastYSpeed = _subwaySpeedY;
                vy = Commanded(rb, _subwaySpeedY);
                _subwaySpeedYTime -= dt;
            }
            else if (_subwaySpeedY == 0f && (speedAdd.Y != 0f || yDirRate > 0f))
            {
                lastYSpeed = (speedAdd.Y + v * yDirRate) / 3.6f;
                vy = Commanded(rb, lastYSpeed);
            }
            else if (!grounded) vy = LimitFall(rb, vy);
        }
        float vz = (curSpeed + speedAdd.X) / 3.6f;
        rb.velocity = new Vector3(vx, vy, vz);
        AimTyres(vx, vz);
        WatchHeadway(pos.Z, vz, dt);
    }

    /// <summary>Forward speed below which a motorbike making no headway is not worth a word, m/s.</summary>
    public const float HeadwaySpeed = 5f;

    private float _headwayTime, _headwayFromZ, _headwayAsked;
    private bool _loggedHeldUp;

    /// <summary>
    /// A motorbike told to ride on that stays where it is for a second is held by something in the world
    /// (a block it cannot move, a body it is wedged against): said once, with where and how fast it was told to go.
    /// </summary>
    private void WatchHeadway(float z, float vz, float dt)
    {
        if (_loggedHeldUp) return;
        if (!(vz >= HeadwaySpeed)) { _headwayTime = 0f; return; }
        if (_headwayTime == 0f) { _headwayFromZ = z; _headwayAsked = 0f; }
        _headwayTime += dt;
        _headwayAsked += vz * dt;
        if (_headwayTime < 1f) return;
        float made = z - _headwayFromZ;
        if (made < 0.1f * _headwayAsked)
        {
            _loggedHeldUp = true;
            Log.Warning($"BikeControl '{name}': held at z {z:0.#} for {_headwayTime:0.#} s while told to ride at {vz * 3.6f:0} km/h (made {made:0.##} m of {_headwayAsked:0.#}).");
        }
        _headwayTime = 0f;
    }

    /// <summary>
    /// The body is moved by setting its velocity; the tyres are turned along it so their sideways grip does
    /// not fight the steering.
    /// </summary>
    private void AimTyres(float vx, float vz)
    {
        float angle = vz > 0.5f ? MathF.Atan2(vx, vz) * (180f / MathF.PI) : 0f;
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i]?.collider is { } c) c.steerAngle = angle;
    }

    private void Coast(Rigidbody rb, float dt)
    {
        if (accelerateEsc > 0f) accelerateEsc = MathF.Max(0f, accelerateEsc - dt);
        curSpeed = Mathf.Lerp(curSpeed, 0f, Math.Clamp(dt * 2.5f, 0f, 1f));
        float vy;
        if (speedAdd.Y != 0f || yDirRate > 0f)
        {
            lastYSpeed = (speedAdd.Y + EffectiveSpeed() * yDirRate) / 3.6f;
            vy = Commanded(rb, lastYSpeed);
        }
        else
        {
            vy = rb.velocity.Y;
            if (!grounded) vy = LimitFall(rb, vy);
        }
        rb.velocity = new Vector3(0f, vy, (curSpeed + speedAdd.X) / 3.6f);
        AimTyres(0f, 1f);
    }

    /// <summary>A fall held at its limit stays there through this step.</summary>
    private float LimitFall(Rigidbody rb, float vy)
    {
        float l = FallLimit();
        return vy <= -l ? Commanded(rb, -l) : vy;
    }

    /// <summary>No faster down than the last rise, else the table's fall limit.</summary>
    private float FallLimit()
    {
        if (lastYSpeed > 0f) return lastYSpeed;
        var cfg = Config.GetData();
        float l = cfg != null ? cfg._fallSpeedLimit : 0f;
        return float.IsFinite(l) && l > 0f ? l : DefaultFallSpeedLimit;
    }

    /// <summary>Fall limit when the table gives none, m/s.</summary>
    public const float DefaultFallSpeedLimit = 20f;

    private void ClampToRoad(Rigidbody rb)
    {
        var p = transform.position;
        float x = p.X;
        if (x - initX > _roadRadius) x = initX + _roadRadius;
        else if (initX - x > _roadRadius) x = initX - _roadRadius;
        else return;
        var np = new Vector3(x, p.Y, p.Z);
        rb.position = np;
        transform.position = np;
        // Held on the edge: no sideways speed carries it past again in this step.
        var v = rb.velocity;
        if ((x > initX && v.X > 0f) || (x < initX && v.X < 0f)) rb.velocity = new Vector3(0f, v.Y, v.Z);
    }

    // --- engine sound --------------------------------------------------------------------------

    /// <summary>The road speed (km/h) at which the engine sings at its top note and the wind is full.</summary>
    public const float EngineTopKmh = 150f;

    /// <summary>
    /// The engine loop and the wind. The engine idles low and soft, rises in pitch with the road speed, is louder on
    /// the throttle and higher and louder again on a boost; the wind is silent standing and grows with the square of
    /// the speed. Both are silent when sounds are off.
    /// </summary>
    private void UpdateEngineSound(float dt)
    {
        var src = engineSound;
        var wind = windSound;
        if (src == null && wind == null) return;
        bool on = _enableBikeSounds && updateWheels && !crash && !bForUI;
        if (!on)
        {
            if (src != null && src.isPlaying) src.Stop();
            if (wind != null && wind.isPlaying) wind.Stop();
            return;
        }
        float ratio = Math.Clamp(curSpeed / EngineTopKmh, 0f, 1.5f);
        bool throttle = currentGear > 0, boost = bikeSetting.speedRateAdd > 0f;
        // Smoothed toward the target so a boost or a landing bends the note instead of stepping it.
        float k = Math.Clamp(dt * 6f, 0f, 1f);
        if (src != null)
        {
            float pitch = 0.55f + ratio * 1.05f + (throttle ? 0.06f : 0f) + (boost ? 0.14f : 0f);
            float volume = !throttle ? 0.22f : 0.32f + 0.28f * MathF.Min(ratio, 1f) + (boost ? 0.12f : 0f);
            src.pitch = src.isPlaying ? Mathf.Lerp(src.pitch, pitch, k) : pitch;
            src.volume = Mathf.Lerp(src.volume, volume, k);
            if (!src.isPlaying && src.clip != null) { src.loop = true; src.Play(); }
        }
        if (wind != null)
        {
            float w = MathF.Min(ratio, 1.2f);
            wind.volume = Mathf.Lerp(wind.volume, 0.45f * w * w, k);
            wind.pitch = 0.7f + 0.5f * w;
            if (!wind.isPlaying && wind.clip != null) { wind.loop = true; wind.Play(); }
        }
        if (exhaustSmoke != null) exhaustSmoke.emission.rateOverTime = throttle ? 40f + ratio * 40f : 12f;
    }

    /// <summary>The exhaust's rate at full throttle and the top speed ratio above.</summary>
    private const float ExhaustPeakRate = 40f + 1.5f * 40f;
}
