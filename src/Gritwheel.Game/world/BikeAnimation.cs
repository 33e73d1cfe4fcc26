using Gritwheel.Engine;

namespace Gritwheel.Game.World;

/// <summary>
/// Animates the rider on a motorbike. Sits on the rider model's root next to its animator: feeds the animator
/// with speed, steering and air state, plays the swings, aims, throws and rocket moves the weapon code asks
/// for, pins hands and feet to the bike by IK, and turns the rider into a ragdoll when the bike crashes. The
/// clips call back into it by name at their key moments; it passes those on to the rider on the motorbike.
/// </summary>
public class BikeAnimation : Behaviour
{
    // Animator parameters and state tags the rider's controller is built with.
    public const string P_Speed = "speed", P_Right = "right", P_AimNormal = "aim_normal";
    public const string P_Grounded = "grounded", P_Aim = "aim", P_HitMirror = "hit_mirror", P_RpgStatus = "rpgstatus";
    public const string T_AttLeft = "att_left", T_AttRight = "att_right", T_Hit = "hit", T_RpgPickup = "rpgpickup",
        T_RpgFire = "rpgfire", T_PickupWeapon = "pickupweapon", T_Throw = "throw";
    public const string Tag_AttLeft = "Att_Left", Tag_AttRight = "Att_Right", Tag_Aim = "Aim", Tag_RPG = "RPG", Tag_Throw = "ThrowWeapon";
    /// <summary>Content parameters: 1 while the weapon in hand is heavy (a slower, bigger swing); the finish.</summary>
    public const string P_Heavy = "heavy", T_Victory = "victory", P_Crouch = "crouch";
    /// <summary>The ragdoll body the fall's spin is given to.</summary>
    public const string PelvisName = " Pelvis";

    /// <summary>Where the hands and feet belong on the motorbike; any may be empty.</summary>
    [Serializable]
    public class IKPointsClass
    {
        public Transform? rightHand;
        public Transform? leftHand;
        public Transform? rightFoot;
        public Transform? leftFoot;
    }

    public Animator? animator;
    public IKPointsClass IKPoints = new();
    public Transform? myBike;
    public Transform? player;
    public Transform? crashSound;
    public Transform? L_Weapon, R_Weapon;
    public Transform? R_Gun;
    /// <summary>The rocket launcher on the chest: one of the riders' guns, shown, hidden and fired by the rider.</summary>
    public Behaviour? RPG;
    public GameObject? _meleeTrail;
    public Transform? _meleeTrailParentR, _meleeTrailParentL;
    public Rigidbody? bikeRigidbody;
    public BikeControl? BikeScript;
    public Vector3 myPosition;
    public Quaternion myRotation = Quaternion.Identity;
    public float steer;
    public float speed;
    public float groundedTime;
    public bool grounded = true;
    public float aimTime;
    public bool _physicEnable = true;
    public bool _isAttacking;
    public bool _attRight;
    public bool isAim;
    public Transform[]? aimTarget;
    public int _ragdollActive;

    /// <summary>How a fist sits on its grip, relative to the grip point's rotation (content: knuckles forward, thumb up).</summary>
    public Quaternion gripHold = Quaternion.Identity;
    /// <summary>How far the rider folds down to reach this motorbike's bars, 0 … 1 (content, per motorbike).</summary>
    public float crouch;
    /// <summary>Weapon models swung with both hands' weight: the object's name starts with one of these.</summary>
    public string[] heavyWeapons = { "sledgehammer" };
    /// <summary>Seconds a swing trail lives before it is put away.</summary>
    public float trailLife = 0.5f;

    // The ragdoll: every body and collider of the rider model, and each part's pose on the bike so a revive
    // puts the rider back together exactly.
    private Rigidbody[] _bodies = Array.Empty<Rigidbody>();
    private Collider[] _colliders = Array.Empty<Collider>();
    private Transform[] _parts = Array.Empty<Transform>();
    private Vector3[] _partPos = Array.Empty<Vector3>();
    private Quaternion[] _partRot = Array.Empty<Quaternion>();
    private Joint[] _joints = Array.Empty<Joint>();
    private Vector3 _ridingVelocity;
    private Transform? _heldWeapon;
    private bool _hasHeavy, _hasVictory, _cheered;
    private Racer? _role;
    private Rigidbody? _pelvis;
    private bool _ready;
    private GameObject? _trailL, _trailR;
    private float _trailLOff, _trailROff;
    // The hands let go of the grips and take them again over a short blend instead of snapping.
    private float _leftHandWeight = 1f, _rightHandWeight = 1f;

    protected override void Awake() => Init();

    protected override void Start()
    {
        Init();
        // The swing trails are made before the race rather than on a rider's first swing.
        if (_meleeTrail == null) return;
        if (_meleeTrailParentR != null && !_trailR.IsAlive()) MakeTrail(ref _trailR, _meleeTrailParentR).SetActive(false);
        if (_meleeTrailParentL != null && !_trailL.IsAlive()) MakeTrail(ref _trailL, _meleeTrailParentL).SetActive(false);
    }

    private void Init()
    {
        if (_ready) return;
        player ??= transform;
        if (myBike != null) BikeScript = myBike.GetComponent<BikeControl>();
        animator = player.GetComponent<Animator>();
        RecordPosition();
        if (myBike != null) bikeRigidbody = myBike.GetComponent<Rigidbody>();
        _bodies = player.GetComponentsInChildren<Rigidbody>(true);
        _colliders = player.GetComponentsInChildren<Collider>(true);
        _joints = player.GetComponentsInChildren<Joint>(true);
        _parts = new Transform[_bodies.Length];
        _partPos = new Vector3[_bodies.Length];
        _partRot = new Quaternion[_bodies.Length];
        for (int i = 0; i < _bodies.Length; i++)
        {
            var t = _bodies[i].transform;
            _parts[i] = t;
            _partPos[i] = t.localPosition;
            _partRot[i] = t.localRotation;
            if (_bodies[i].name == PelvisName) _pelvis = _bodies[i];
        }
        SetRagdoll(false);
        if (animator != null)
        {
            _hasHeavy = animator.HasParameter(P_Heavy);
            _hasVictory = animator.HasParameter(T_Victory);
            if (animator.HasParameter(P_Crouch)) animator.SetFloat(P_Crouch, crouch);
        }
        _ready = true;
    }

    /// <summary>Remembers where the rider sits on the motorbike; a revive puts it back there.</summary>
    public void RecordPosition()
    {
        if (player == null) return;
        myPosition = player.localPosition;
        myRotation = player.localRotation;
    }

    // --- per frame -----------------------------------------------------------------------------------

    protected override void Update()
    {
        var cam = BikeCamera.inst;
        if (cam.IsAlive())
        {
            // Riders far ahead or behind the camera take the cheap physics path; the far edge varies a little so
            // riders do not all switch on the same frame.
            float cz = cam.transform.position.Z, z = transform.position.Z;
            int n = Engine.Random.Range(30, 90);
            _physicEnable = cz <= z + 5f && z <= cz + n;
            if (_ragdollActive == 1 && !_held && cam.target != myBike) HoldIfPassed(cz);
        }
        else _physicEnable = true;

        PutTrailsAway(Time.deltaTime);
        if (animator == null) return;
        var bike = BikeScript;
        if (bike != null && bike.crash)
        {
            if (player != null && player.parent != null)
            {
                if (crashSound.IsAlive() && crashSound.GetComponent<AudioSource>() is { } sound) sound.Play();
                player.SetParent(null, true);
            }
            SetRagdoll(true);
            animator.enabled = false;
        }
        else
        {
            animator.enabled = _physicEnable;
            if (bikeRigidbody != null) _ridingVelocity = bikeRigidbody.velocity;
        }

        if (!animator.enabled || bike == null) return;
        float dt = Time.deltaTime;

        if (grounded) steer = bike.steer;
        else steer = Mathf.MoveTowards(steer, 0f, 10f * dt);

        if (bike.grounded)
        {
            groundedTime = 2f;
            grounded = true;
        }
        else
        {
            groundedTime = Mathf.MoveTowards(groundedTime, 0f, 10f * dt);
            if (groundedTime <= 0f) grounded = false;
        }

        speed = bike.speed / 3.6f;
        if (bike.currentGear <= 0 && bike.Backward) speed = -speed;
        // Both hands are busy during a swing or an aim: no leaning into the bend.
        if (_isAttacking && steer != 0f) steer = 0f;
        if (!grounded) speed = 10f;

        animator.SetFloat(P_Speed, speed);
        animator.SetFloat(P_Right, steer);
        animator.SetBool(P_Grounded, grounded);
        WatchWeaponAndFinish();
    }

    // The swing fits the weapon in hand, and the rider cheers once on crossing the line.
    private void WatchWeaponAndFinish()
    {
        if (_hasHeavy)
        {
            var held = L_Weapon != null && L_Weapon.childCount > 0 ? L_Weapon.GetChild(L_Weapon.childCount - 1)
                : R_Weapon != null && R_Weapon.childCount > 0 ? R_Weapon.GetChild(R_Weapon.childCount - 1) : null;
            if (held != _heldWeapon)
            {
                _heldWeapon = held;
                bool heavy = false;
                if (held != null)
                    foreach (var h in heavyWeapons)
                        if (h.Length > 0 && held.name.StartsWith(h, StringComparison.Ordinal)) { heavy = true; break; }
                animator!.SetFloat(P_Heavy, heavy ? 1f : 0f);
            }
        }
        if (_hasVictory && !_cheered && myBike != null)
        {
            if (_role == null) _role = myBike.GetComponent<Racer>();
            if (_role != null && _role.finished && _role._hp >= 1)
            {
                _cheered = true;
                animator!.SetTrigger(T_Victory);
            }
        }
    }

    protected override void OnAnimatorIK(int layerIndex)
    {
        var a = animator;
        if (a == null || !a.enabled || BikeScript != null && BikeScript.crash) return;
        float dt = Time.deltaTime;

        // A state being faded into counts already, so a hand leaves the grip as the swing begins.
        var cur = a.GetCurrentAnimatorStateInfo(0);
        var next = a.GetNextAnimatorStateInfo(0);
        bool attLeft = cur.IsTag(Tag_AttLeft) || next.IsTag(Tag_AttLeft);
        bool attRight = cur.IsTag(Tag_AttRight) || next.IsTag(Tag_AttRight);
        bool aimTag = cur.IsTag(Tag_Aim) || next.IsTag(Tag_Aim);
        bool rocket = a.GetBool(P_RpgStatus) || cur.IsTag(Tag_RPG) || next.IsTag(Tag_RPG);
        bool throwing = cur.IsTag(Tag_Throw) || next.IsTag(Tag_Throw);

        // Left hand: on its grip unless it swings; a left swing takes the weapon into the left hand.
        bool leftPinned = !attLeft && IKPoints.leftHand != null;
        if (leftPinned) Goal(AvatarIKGoal.LeftHand, IKPoints.leftHand!, gripHold);
        else if (attLeft && L_Weapon != null && R_Weapon != null && L_Weapon.childCount == 0 && R_Weapon.childCount > 0)
            MoveWeapon(R_Weapon.GetChild(0), L_Weapon);
        _leftHandWeight = Mathf.MoveTowards(_leftHandWeight, leftPinned ? 1f : 0f, dt * 8f);
        Weight(AvatarIKGoal.LeftHand, _leftHandWeight);

        if (speed <= -1f)
        {
            // Rolling backward: the rider pushes with the legs; only the left hand stays put.
            Weight(AvatarIKGoal.RightHand, 0f);
            Weight(AvatarIKGoal.RightFoot, 0f);
            Weight(AvatarIKGoal.LeftFoot, 0f);
            return;
        }

        bool rightPinned = false;
        if (!rocket && !throwing && !aimTag && !attRight && IKPoints.rightHand != null)
        {
            Goal(AvatarIKGoal.RightHand, IKPoints.rightHand, gripHold);
            rightPinned = true;
        }
        else if (isAim)
        {
            _rightHandWeight = 0f;
            var first = aimTarget != null && aimTarget.Length > 0 ? aimTarget[0] : null;
            if (first.IsAlive())
            {
                aimTime = AimNormal(first.position - transform.position);
                a.SetFloat(P_AimNormal, aimTime);
            }
        }
        else if (attRight && L_Weapon != null && R_Weapon != null && R_Weapon.childCount == 0 && L_Weapon.childCount > 0)
            MoveWeapon(L_Weapon.GetChild(0), R_Weapon);
        _rightHandWeight = Mathf.MoveTowards(_rightHandWeight, rightPinned ? 1f : 0f, dt * 8f);
        Weight(AvatarIKGoal.RightHand, _rightHandWeight);

        if (IKPoints.rightFoot != null) { Goal(AvatarIKGoal.RightFoot, IKPoints.rightFoot, Quaternion.Identity); Weight(AvatarIKGoal.RightFoot, 1f); }
        else Weight(AvatarIKGoal.RightFoot, 0f);
        // The left foot comes off its peg when stopping.
        bool leftFoot = IKPoints.leftFoot != null && BikeScript != null && BikeScript.speed > 1f;
        if (leftFoot) { Goal(AvatarIKGoal.LeftFoot, IKPoints.leftFoot!, Quaternion.Identity); Weight(AvatarIKGoal.LeftFoot, 1f); }
        else Weight(AvatarIKGoal.LeftFoot, 0f);
    }

    /// <summary>
    /// The aim blend for a target at <paramref name="offset"/> from the rider: 0.5 straight ahead, 0 fully
    /// right, 1 fully left (only the ground plane counts).
    /// </summary>
    public static float AimNormal(Vector3 offset)
    {
        var flat = new Vector3(offset.X, 0f, offset.Z);
        float r = flat.Length() < 1e-15f ? 0f : Vec3.Angle(flat, Vector3.UnitZ);
        float signed = offset.X > 0f ? -r : r;
        return Mathf.Clamp01((signed + 90f) / 180f);
    }

    private void Goal(AvatarIKGoal goal, Transform at, Quaternion hold)
    {
        animator!.SetIKPosition(goal, at.position);
        animator.SetIKRotation(goal, at.rotation * hold);
    }

    private void Weight(AvatarIKGoal goal, float w)
    {
        animator!.SetIKPositionWeight(goal, w);
        animator.SetIKRotationWeight(goal, w);
    }

    private static void MoveWeapon(Transform weapon, Transform hand)
    {
        weapon.SetParent(hand, false);
        weapon.localPosition = Vector3.Zero;
        weapon.localRotation = Quaternion.Identity;
    }

    // --- moves the weapon code asks for ----------------------------------------------------------------

    /// <summary>Swings toward the first target's side; with none only ends the attack.</summary>
    public void Attack(Transform[]? targets)
    {
        _isAttacking = false;
        if (targets == null || targets.Length == 0 || animator == null) return;
        var first = targets[0];
        if (!first.IsAlive()) return;
        _isAttacking = true;
        _attRight = first.position.X > transform.position.X;
        animator.ResetTrigger(T_Hit);
        animator.ResetTrigger(_attRight ? T_AttLeft : T_AttRight);
        animator.SetTrigger(_attRight ? T_AttRight : T_AttLeft);
    }

    /// <summary>Flinches away from the attacker.</summary>
    public void Hit(Transform? from)
    {
        if (animator == null) return;
        animator.SetBool(P_HitMirror, from.IsAlive() && from.position.X > transform.position.X);
        animator.SetTrigger(T_Hit);
    }

    /// <summary>Aims the gun at the targets, or lowers it with none.</summary>
    public void AimTarget(Transform[]? targets)
    {
        aimTarget = targets;
        isAim = _isAttacking = targets != null;
        if (animator.IsAlive()) animator.SetBool(P_Aim, isAim);
    }

    /// <summary>Takes the rocket launcher up (shown at the animation's moment) or puts it away at once.</summary>
    public void PickUpRPG(bool pickup)
    {
        if (animator == null || pickup == animator.GetBool(P_RpgStatus)) return;
        if (pickup) animator.SetTrigger(T_RpgPickup);
        else if (RPG != null) RPG.gameObject.SetActive(false);
        animator.SetBool(P_RpgStatus, pickup);
    }

    /// <summary>Plays the rocket shot at the targets; true when there is a launcher to fire (the rider fires it).</summary>
    public bool FireRPG(Transform[]? targets)
    {
        if (animator == null) return false;
        if (targets == null) { animator.ResetTrigger(T_RpgFire); return false; }
        animator.SetTrigger(T_RpgFire);
        return RPG != null;
    }

    /// <summary>Reaches down for a throwing weapon.</summary>
    public void PickUpWeapon()
    {
        if (animator.IsAlive()) animator.SetTrigger(T_PickupWeapon);
    }

    /// <summary>Throws at the targets, or calls the throw off with none.</summary>
    public void ThrowWeapon(Transform[]? targets)
    {
        if (animator == null) return;
        if (targets != null) animator.SetTrigger(T_Throw);
        else animator.ResetTrigger(T_Throw);
    }

    /// <summary>The revive: the rider back on the seat, the animator on, the motorbike shoved upright.</summary>
    public void ResetBike()
    {
        if (animator != null) animator.enabled = true;
        SetRagdoll(false);
        var body = BikeScript.IsAlive() ? BikeScript.bikeSetting.MainBody : null;
        if (player != null && body != null)
        {
            player.SetParent(body, false);
            player.localPosition = myPosition;
            player.localRotation = myRotation;
        }
        if (bikeRigidbody != null)
        {
            bikeRigidbody.AddForce(new Vector3(0, 10000f, 0));
            bikeRigidbody.MoveRotation(Quaternion.Identity);
        }
    }

    // --- animation events (called by name from the rider's clips) -------------------------------------

    /// <summary>The hit moment of a swing.</summary>
    public void OnAttack() => SendToBike(Msg.OnMeleeAttackTo);

    /// <summary>The end of a swing.</summary>
    public void OnAttackEnd() => SendToBike(Msg.OnAttackEnd);

    /// <summary>The launcher comes into view as the hand brings it up.</summary>
    public void OnRPGPickUp()
    {
        if (RPG != null) RPG.gameObject.SetActive(true);
    }

    /// <summary>The hand reaches the picked-up weapon.</summary>
    public void OnWeaponPickUp() => SendToBike(Msg.OnThrowWeaponPickuped);

    /// <summary>The thrown weapon leaves the hand.</summary>
    public void OnThrowWeapon() => SendToBike(Msg.OnThrowWeaponOut);

    /// <summary>The swing starts: a trail follows the swinging hand.</summary>
    public void OnMeleeAttacking()
    {
        var parent = _attRight ? _meleeTrailParentR : _meleeTrailParentL;
        if (_meleeTrail == null || parent == null) return;
        // One trail per hand, made at the start (or on the first swing) and woken again for each one after.
        ref var trail = ref _attRight ? ref _trailR : ref _trailL;
        if (!trail.IsAlive()) MakeTrail(ref trail, parent);
        trail!.SetActive(false);
        trail.SetActive(true);
        if (_attRight) _trailROff = trailLife; else _trailLOff = trailLife;
    }

    private GameObject MakeTrail(ref GameObject? trail, Transform parent)
    {
        trail = Object.Instantiate(_meleeTrail!, parent);
        trail.transform.localPosition = Vector3.Zero;
        trail.transform.localRotation = Quaternion.Identity;
        return trail;
    }

    /// <summary>The swing trail of each hand, while one has been made.</summary>
    public GameObject? trailLeft => _trailL;
    public GameObject? trailRight => _trailR;

    private void PutTrailsAway(float dt)
    {
        if (_trailROff > 0f && (_trailROff -= dt) <= 0f && _trailR.IsAlive()) _trailR.SetActive(false);
        if (_trailLOff > 0f && (_trailLOff -= dt) <= 0f && _trailL.IsAlive()) _trailL.SetActive(false);
    }

    private void SendToBike(string message)
    {
        if (myBike.IsAlive()) myBike.gameObject.SendMessage(message, null, false);
    }

    // --- ragdoll ---------------------------------------------------------------------------------------

    /// <summary>How far behind the camera a wreck lies before it is held still, metres.</summary>
    public const float HoldBehindCamera = 20f;

    private bool _held, _bikeWasKinematic;

    /// <summary>True while the wreck is held where it lay, out of sight behind the camera.</summary>
    public bool IsHeld => _held;

    /// <summary>
    /// A wreck the camera has left behind lies out of sight for the rest of the race (the camera only goes
    /// forward, and only the player's rider, whom it follows, is ever revived): its parts and motorbike are
    /// held where they are, kinematic, instead of being simulated, touched and searched every step.
    /// </summary>
    private void HoldIfPassed(float cameraZ)
    {
        float limit = cameraZ - HoldBehindCamera;
        if ((_pelvis.IsAlive() ? _pelvis.transform.position.Z : transform.position.Z) > limit) return;
        if (myBike != null && myBike.position.Z > limit) return;
        _held = true;
        foreach (var b in _bodies) if (b.IsAlive()) b.isKinematic = true;
        if (bikeRigidbody.IsAlive())
        {
            _bikeWasKinematic = bikeRigidbody.isKinematic;
            bikeRigidbody.isKinematic = true;
        }
    }

    private void LetGo()
    {
        if (!_held) return;
        _held = false;
        if (bikeRigidbody.IsAlive()) bikeRigidbody.isKinematic = _bikeWasKinematic;
    }

    /// <summary>True while the rider is a ragdoll.</summary>
    public bool IsRagdoll => _ragdollActive == 1;

    /// <summary>
    /// Switches the rider between riding (every part kinematic, colliders off, posed by the animator) and
    /// falling (free parts that keep the motorbike's velocity, colliders on, a random sideways spin).
    /// </summary>
    public void SetRagdoll(bool on)
    {
        int state = on ? 1 : 2;
        if (_ragdollActive == state) return;
        bool wasOn = _ragdollActive == 1;
        _ragdollActive = state;

        if (!on && wasOn) RestorePose();
        LetGo();
        // The rider leaves with the motion it had on the bike, not with the kick the crash gives the bike itself.
        var carry = on ? _ridingVelocity : Vector3.Zero;
        foreach (var c in _colliders) if (c.IsAlive()) c.enabled = on;
        foreach (var b in _bodies)
        {
            if (!b.IsAlive()) continue;
            b.isKinematic = !on;
            if (on)
            {
                b.velocity = carry;
                b.angularVelocity = Vector3.Zero;
            }
        }
        // The joints take the pose of the fall as their rest, so the limbs start inside their limits.
        if (on)
            foreach (var j in _joints)
            {
                if (!j.IsAlive()) continue;
                var cb = j.connectedBody;
                j.connectedBody = null;
                j.connectedBody = cb;
            }
        if (on && _pelvis.IsAlive())
            _pelvis.AddTorque(-Vector3.UnitX * Engine.Random.Range(1000, 10000));
    }

    private void RestorePose()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var t = _parts[i];
            if (!t.IsAlive()) continue;
            t.localPosition = _partPos[i];
            t.localRotation = _partRot[i];
        }
    }
}
