using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// The motorbike's dealings with the world: contacts reported to its own rider as named messages, the
/// crash, the flights into and out of tunnels and up to the rainbow, the air and landing state, and the
/// stunt turns that count as skill.
/// </summary>
public partial class BikeControl
{
    /// <summary>How far below its road surface a motorbike may drop before its road frame counts as lost.</summary>
    public const float LostFrameDrop = 2.5f;

    private readonly List<SceneItem> _items = new(4);
    // Pick-ups without a road item (coins, gems, rockets, blasts) keep no list of who touched them; the
    // motorbike remembers them instead, so two of its colliders entering one trigger report it once. Sized
    // for a long level's coins at the start (the longest take about a thousand), so a race never grows them.
    private readonly HashSet<int> _reported = new(2048);
    private readonly Dictionary<int, int> _inside = new(2048); // a pick-up taken while inside is never left

    // --- crash ---------------------------------------------------------------------------------

    public bool crash
    {
        get => _crash;
        set
        {
            var rb = myRigidbody;
            if (value != _crash)
            {
                _crash = value;
                if (value) RaceReport.Crash(RiderLinks.IsPlayers(this), gameObject.name, transform.position.Z);
                if (value && rb != null)
                {
                    _crashPos = transform.position;
                    float v = rb.velocity.Length();
                    rb.AddForce(new Vector3(Engine.Random.Range(-2f, 2f), Engine.Random.Range(5f, 15f), 0.1f * v), ForceMode.VelocityChange);
                    rb.AddTorque(new Vector3(Engine.Random.Range(-2f, 2f), Engine.Random.Range(5f, 15f), 10f * v), ForceMode.VelocityChange);
                }
                var s = bikeSounds.crash;
                if (s != null && _enableBikeSounds) s.Play();
            }
            if (rb == null) return;
            if (value)
            {
                rb.constraints = RigidbodyConstraints.None;
                rb.centerOfMass = Vector3.Zero;
            }
            else
            {
                rb.constraints = RigidbodyConstraints.FreezeRotation;
                rb.centerOfMass = bikeSetting.shiftCentre;
            }
        }
    }

    public bool bFlyToRainbow
    {
        get => _bFlyToRainbow;
        set
        {
            _bFlyToRainbow = value;
            if (particlePaoPao != null) particlePaoPao.gameObject.SetActive(value);
        }
    }

    /// <summary>Creates the motorbike's explosion effect where it stands.</summary>
    public void Explode()
    {
        if (_modelExplode == null) return;
        var fx = EffectPool.Spawn(_modelExplode, null, transform.position, transform.rotation);
        if (!fx.activeSelf) fx.SetActive(true);
    }

    private bool InGame => SceneMgr.inst.IsAlive() && SceneMgr.inst._InGame;

    private void Send(string message, object? arg = null, bool required = false) =>
        gameObject.SendMessage(message, arg, required);

    // Where the motorbike was at the last physics step of this race; NaN while no race runs.
    private float _finishWatchZ = float.NaN;

    /// <summary>
    /// Once a physics step, before the physics moves the motorbike: "OnFinish" when it passed the line's z
    /// since the last step, however far it went (a 200 m/s step, a ramp flight, a placement past the line).
    /// The rider decides whether that finishes it, and finishes once.
    /// </summary>
    private void WatchFinishLine()
    {
        var line = FinishLine.inst;
        if (!InGame || !line.IsAlive())
        {
            _finishWatchZ = float.NaN;
            return;
        }
        float z = transform.position.Z;
        float before = _finishWatchZ;
        _finishWatchZ = z;
        if (FinishLine.Crossed(before, z, line!.transform.position.Z)) Send(Msg.OnFinish);
    }

    private void PlayItemSound(SceneItem item)
    {
        if (!_enableBikeSounds || item._sound == null) return;
        GameUi.Live?.PlaySound(item._sound);
    }

    // --- triggers ------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // Our own trigger (the magnet sphere) touching a solid is not a trigger contact.
        if (other == null || !other.isTrigger) return;
        // Another motorbike's magnet sphere sits on the pick-ups' layer, but it is no pick-up: pulling it
        // would glue that whole motorbike to this one.
        if (IsOtherMotorbike(other)) return;
        // The magnet sphere pulls pick-ups by their detectors; anything else counts only once the motorbike
        // itself reaches it, or a wide magnet would crash the rider into obstacles metres away.
        if (!ReachesBody(other)) return;
        // Two colliders of this motorbike (body and magnet) may overlap one trigger: it is left when both have.
        int id = other.GetInstanceID();
        _inside.TryGetValue(id, out int n);
        _inside[id] = n + 1;
        if (!InGame) return;
        var go = other.gameObject;
        var body = myRigidbody;
        _items.Clear();
        go.GetComponents(_items);
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (body != null && item._collides.Contains(body)) { _items.Clear(); return; }
        }
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (body != null) item._collides.Add(body);
            PlayItemSound(item);
        }
        bool report = _items.Count > 0 || go.CompareTag("Ground") || _reported.Add(id);

        if (resourceLayer >= 0 && go.layer == resourceLayer)
        {
            go.layer = 0;
            var parent = go.transform.parent;
            if (parent != null)
            {
                var mover = AutoMoveToTarget.Pull(parent.gameObject);
                mover._target = transform;
                mover._offset = new Vector3(0f, parent.position.Y - transform.position.Y, 0f);
                mover._time = 0.3f;
            }
        }

        string tag = report ? go.tag : "";
        if (tag == "SceneItem" || tag == "SpeedUp")
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item._die) Send(Msg.OnCrash, item);
                else if (item._statusId != 0) Send(Msg.AddStatus, Msg.Status(item._statusId));
            }
            if (tag == "SpeedUp") Send(Msg.OnSpeedUp);
        }
        else if (tag == "Coin") Send(Msg.OnCoin, other);
        else if (tag == "Gem") Send(Msg.OnGem, other);
        else if (tag == "Rainbow") Send(Msg.OnRainbow);
        else if (tag == "Subway") Send(Msg.OnSubway, go.GetComponent<Subway>());
        else if (tag == "SceneRotation") Send(Msg.OnSceneRotation, go.GetComponent<SceneRotation>());
        else if (tag == "RPG") Send(Msg.OnPickUpRPG, go);
        else if (tag == "AirPlane")
        {
            if (_items.Count > 0) Send(Msg.OnAirplane, go);
            else Send(Msg.OnAirplaneHit);
        }
        else if (tag == "Magnet") Send(Msg.OnMagnet, go);
        else if (tag == "ThrowWeapon") Send(Msg.OnThrowWeaponPickup, go);
        else if (tag == "Ground")
        {
            var g = go.GetComponent<Ground>();
            if (g != null && g._ground != null) initY = initYGround = g._ground.position.Y + CommonDefine.road_yoffset;
        }

        if (waterLayer >= 0 && go.layer == waterLayer && waterParticle != null && !waterParticle.isPlaying) waterParticle.Play();
        _items.Clear();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.isTrigger || IsOtherMotorbike(other)) return;
        int id = other.GetInstanceID();
        if (!_inside.TryGetValue(id, out int n)) return; // only the magnet sphere was in it
        if (n > 1) { _inside[id] = n - 1; return; }
        _inside.Remove(id);
        if (!InGame) return;
        var go = other.gameObject;
        if (go.CompareTag("SceneItem"))
        {
            var item = go.GetComponent<SceneItem>();
            if (item != null && item._statusId != 0) Send(Msg.OnStatusExit, Msg.Status(item._statusId), true);
        }
        if (waterLayer >= 0 && go.layer == waterLayer && waterParticle != null && waterParticle.isPlaying) waterParticle.Stop();
    }

    /// <summary>A collider carried by another motorbike's body (its magnet sphere).</summary>
    private bool IsOtherMotorbike(Collider other)
    {
        var rb = other.attachedRigidbody;
        return rb != null && rb != myRigidbody && rb.GetComponent<BikeControl>() != null;
    }

    /// <summary>Whether a trigger counts for this motorbike: a pick-up's magnet detector always, anything else when it touches the body.</summary>
    private bool ReachesBody(Collider other)
    {
        if (resourceLayer >= 0 && other.gameObject.layer == resourceLayer) return true;
        var body = bikeSetting.bodyCollider;
        if (body == null || !body.enabled) return true;
        var b = body.bounds;
        b.extents += new Vector3(BodyReach, BodyReach, BodyReach);
        return b.Intersects(other.bounds);
    }

    /// <summary>How far past the body collider's box a trigger still counts as touching it, metres.</summary>
    public const float BodyReach = 0.15f;

    // --- collisions ----------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!InGame) return;
        var go = collision.gameObject;
        var body = myRigidbody;
        string tag = go.tag;
        if (tag == "SceneItem" || tag == "SpeedUp" || tag == "Drum")
        {
            _items.Clear();
            go.GetComponents(_items);
            bool fresh = _items.Count == 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (body != null && item._collides.Contains(body)) continue;
                fresh = true;
                if (item._die) Send(Msg.OnCrash, item, true);
                else
                {
                    if (body != null) item._collides.Add(body);
                    if (item._statusId != 0) Send(Msg.AddStatus, Msg.Status(item._statusId), true);
                }
                item.Explode(collision.rigidbody, false);
                if (!item._die && tag == "Drum") KnockFree(item);
                PlayItemSound(item);
                if (item._water && waterParticle != null && !waterParticle.isPlaying) waterParticle.Play();
            }
            // A bounce off an item already counted is not another board or barrel.
            if (fresh && tag == "SpeedUp") Send(Msg.OnSpeedUp);
            else if (fresh && tag == "Drum") Send(Msg.OnDrum);
            _items.Clear();
        }
        else if (tag == "Box" || tag == "AlertBlock")
        {
            _items.Clear();
            go.GetComponents(_items);
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (body != null && item._collides.Contains(body)) continue;
                if (body != null) item._collides.Add(body);
                Send(tag == "Box" ? Msg.OnBox : Msg.OnAlertBlock);
                KnockFree(item);
                PlayItemSound(item);
            }
            _items.Clear();
        }
        else
        {
            var otherRoot = collision.transform.gameObject;
            if (otherRoot != gameObject && otherRoot.layer == gameObject.layer)
            {
                var other = otherRoot.GetComponent<BikeControl>();
                Send(Msg.OnMotoCollision, other);
            }
        }
    }

    /// <summary>
    /// A barrel, box or warning block stands pinned until something hits it; a motorbike that runs into one
    /// shoves it out of the way instead of stopping dead behind it (its speed is set every step, so an
    /// immovable block in its line would hold it for good).
    /// </summary>
    private static void KnockFree(SceneItem item)
    {
        var rb = item.GetComponent<Rigidbody>();
        if (rb != null && rb.isKinematic) rb.isKinematic = false;
    }

    // --- tunnel flight -------------------------------------------------------------------------

    public bool IsFlyingToSubway() => _subway.IsAlive() && _subwayJumpTime < _subwayJumpTotalTime;

    /// <summary>Starts the flight into (the tunnel has a centre) or back out of a tunnel.</summary>
    public void SetSubway(Subway? subway)
    {
        _subway = subway;
        _lastInitX = initX;
        _lastInitY = initY;
        _lastRoadRadius = _roadRadius;
        _subwayJumpTime = 0f;
        if (!subway.IsAlive()) return;

        var pos = transform.position;
        float T, dy, k, targetX;
        if (subway._center.IsAlive())
        {
            var c = subway._center.position;
            float dz = c.Z - pos.Z;
            float v = EffectiveSpeed();
            T = MathF.Abs(dz / (v / 3.6f));
            dy = c.Y - initY;
            k = MathF.Max(dz / 25f, 1.5f);
            targetX = c.X;
        }
        else
        {
            Send(Msg.OnOutSubway);
            var start = StartPoint();
            T = MathF.Abs(start.X - initX) / 10f;
            dy = start.Y - initY;
            k = MathF.Max(MathF.Abs(start.X - pos.X) / 10f, 1.5f);
            targetX = start.X;
        }

        if (!float.IsFinite(T) || T <= 1e-4f || !float.IsFinite(dy))
        {
            // No time to fly: a tunnel level with the motorbike, an exit onto the same line, or no speed.
            _subwayJumpTotalTime = 0f;
            _subwaySpeedY = _subwaySpeedYTime = _subwaySpeedX = 0f;
            if (!subway._center.IsAlive())
            {
                // The way out needs no flight: the open road is right here.
                initX = StartPoint().X;
                if (initYGround != Unknown) initY = initYGround;
                _roadRadius = CommonDefine._roadRadius;
            }
            Log.Info($"BikeControl '{name}': tunnel flight of {T} s not started.");
            return;
        }

        float vy = MathF.Abs(dy * k / T);
        if (vy == 0f) vy = 2f;
        float rise = (dy + T * vy) * 0.5f / vy;
        _subwayJumpTotalTime = T;
        _subwaySpeedY = vy;
        _subwaySpeedYTime = rise;
        _subwaySpeedX = (targetX - pos.X) / T;
    }

    /// <summary>Moves the road frame toward the tunnel's (or back to the open road's) during a flight.</summary>
    private void UpdateSubwayFlight(float dt)
    {
        if (!IsFlyingToSubway()) return;
        var sub = _subway!;
        bool into = sub._center.IsAlive();
        float tx, ty, tr, T = _subwayJumpTotalTime;
        if (into)
        {
            var c = sub._center!.position;
            tx = c.X;
            ty = c.Y + CommonDefine.road_yoffset;
            tr = sub._radius;
        }
        else
        {
            tx = StartPoint().X;
            ty = initYGround;
            tr = CommonDefine._roadRadius;
        }

        _subwayJumpTime += dt;
        if (_subwayJumpTime > T)
        {
            _subwayJumpTime = T;
            initX = tx;
            if (ty != Unknown) initY = ty;
            _roadRadius = tr;
            if (into) Send(Msg.OnEnterSubway);
            return;
        }
        initX = Mathf.MoveTowards(initX, tx, dt * MathF.Abs(tx - _lastInitX) / T);
        if (ty != Unknown && initY != Unknown)
        {
            float span = into ? ty - _lastInitY : initYGround + CommonDefine.road_yoffset - _lastInitY;
            initY = Mathf.MoveTowards(initY, ty, dt * MathF.Abs(span) / T);
        }
        _roadRadius = Mathf.MoveTowards(_roadRadius, tr, dt * MathF.Abs(tr - _lastRoadRadius) / T);
    }

    /// <summary>
    /// A motorbike far below its road (a tunnel floor that ended with no way out, or a fall through the
    /// world) is put back on the open road at its z, and the case is logged once.
    /// </summary>
    private void KeepFrame()
    {
        if (initY == Unknown || crash || IsFlyingToSubway()) return;
        var p = transform.position;
        if (p.Y >= initY - LostFrameDrop) return;
        if (!_loggedFrame)
        {
            _loggedFrame = true;
            Log.Warning($"BikeControl '{name}': fell {initY - p.Y:0.#} m below its road at z {p.Z:0.#} (a tunnel with no way out?); back on the open road.");
        }
        float groundY = initYGround != Unknown ? initYGround : initY;
        initX = StartPoint().X;
        initY = groundY;
        _roadRadius = CommonDefine._roadRadius;
        _subway = null;
        _subwayJumpTotalTime = _subwayJumpTime = 0f;
        _subwaySpeedX = _subwaySpeedY = _subwaySpeedYTime = 0f;
        float x = Math.Clamp(p.X, initX - _roadRadius, initX + _roadRadius);
        var np = new Vector3(x, groundY - CommonDefine.road_yoffset + 0.05f, p.Z);
        transform.position = np;
        if (myRigidbody != null)
        {
            myRigidbody.position = np;
            var v = myRigidbody.velocity;
            myRigidbody.velocity = new Vector3(0f, 0f, v.Z);
        }
    }

    // --- air, landing and stunts ---------------------------------------------------------------

    private void UpdateAirAndGround(float dt)
    {
        var y = transform.position.Y;
        if (y > initY || IsFlyingToSubway())
        {
            var rainbow = Rainbow.inst;
            if (rainbow.IsAlive() && rainbow._plane != null && y >= rainbow._plane.position.Y - 0.05f)
            {
                StopBikeAnim(false, dt);
                grounded = true;
            }
            else
            {
                grounded = false;
                RandomBikeAnim(dt);
            }
            return;
        }

        if (!grounded)
        {
            if (fireStars != null)
            {
                var at = fireStars.transform;
                var fx = EffectPool.Spawn(fireStars, at.parent, at.position, at.rotation);
                fx.SetActive(true);
                _landingSparks.Add((fx, Time.time + LandingSparksTime));
            }
            if (_enableBikeSounds && bikeSounds.lowCrash != null) bikeSounds.lowCrash.Play();
            if (!bForUI && !crash && BikeCamera.inst.IsAlive()) BikeCamera.inst.Ground();
            _subwayJumpTotalTime = 0f;
        }
        lastYSpeed = 0f;
        grounded = true;
        if (_subwaySpeedYTime <= 0f) _subwaySpeedX = _subwaySpeedY = 0f;
        StopBikeAnim(false, dt);
    }

    /// <summary>Seconds of fall left before the motorbike meets its surface; 1 when that cannot be told.</summary>
    private float AirTime()
    {
        if (grounded) return 1f;
        bool noLift = speedAdd.Y == 0f && yDirRate == 0f && !_bFlyToRainbow;
        bool flightFalling = _subway.IsAlive() &&
            ((IsFlyingToSubway() && _subwaySpeedYTime <= 0f) || (_subwayJumpTotalTime > 0f && _subwayJumpTime >= _subwayJumpTotalTime));
        if (!noLift || !(!_subway.IsAlive() || flightFalling)) return 1f;
        float g = initY;
        if (_subway.IsAlive() && IsFlyingToSubway())
            g = _subway._center.IsAlive() ? _subway._center.position.Y + CommonDefine.road_yoffset : initYGround;
        float s = lastYSpeed > 0f ? lastYSpeed : FallLimit();
        return (transform.position.Y - g) / s;
    }

    public void RandomBikeAnim() => RandomBikeAnim(Time.deltaTime);

    public void RandomBikeAnim(float dt)
    {
        if (triggerBikeAnim == 0) triggerBikeAnim = Engine.Random.Range(1, 5);
        float t = AirTime();
        if (massCenter == null) return;
        bool mayGoOn = bForUI || t * bikeAnimSpeed >= 270f;

        int axis = triggerBikeAnim <= 2 ? 0 : 1;
        float sign = triggerBikeAnim == 1 || triggerBikeAnim == 3 ? 1f : -1f;
        float a = axis == 0 ? bikeAnimRot.X : bikeAnimRot.Y;
        bool completed = false;
        if (mayGoOn || a != 0f)
        {
            a += sign * bikeAnimSpeed * dt;
            if (a >= 360f || a <= -360f)
            {
                if (mayGoOn) { a -= sign * 360f; completed = true; }
                else a = 0f;
            }
        }
        if (axis == 0) bikeAnimRot.X = a; else bikeAnimRot.Y = a;
        massCenter.localEulerAngles = bikeAnimRot;
        if (completed)
        {
            animRound++;
            if (!bForUI) Send(Msg.OnSkill, animRound);
        }
    }

    public void StopBikeAnim(bool force) => StopBikeAnim(force, Time.deltaTime);

    public void StopBikeAnim(bool force, float dt)
    {
        animRound = 0;
        if (!force) triggerBikeAnim = 0;
        if (massCenter == null) return;
        float step = bikeAnimSpeed * dt;
        bikeAnimRot = new Vector3(Unwind(bikeAnimRot.X, step), Unwind(bikeAnimRot.Y, step), Unwind(bikeAnimRot.Z, step));
        massCenter.localEulerAngles = bikeAnimRot;
    }

    /// <summary>One stunt angle back to 0 by the shorter way.</summary>
    public static float Unwind(float a, float step)
    {
        if (a == 0f) return 0f;
        if (a > 180f) { a += step; return a >= 360f ? 0f : a; }
        if (a > 0f) { a -= step; return a <= 0f ? 0f : a; }
        if (a > -180f) { a += step; return a >= 0f ? 0f : a; }
        a -= step;
        return a <= -360f ? 0f : a;
    }
}
