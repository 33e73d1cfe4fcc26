using Gritwheel.Engine;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.World;

/// <summary>
/// The race's chase camera. Follows the bound motorbike from behind and above (x and y smoothed, z locked
/// <see cref="distance"/> behind), slides sideways with the bike's place on the road, widens the view on
/// boosts, rolls with the road bends, and turns to watch the rider after a crash. The shake and the landing
/// bump are animations played by <see cref="anim"/> on the empty child <see cref="shakeOffset"/>; its pose is
/// laid over the followed pose each frame, so an effect never drifts the follow.
/// </summary>
[RunOrder(FrameOrder.Camera)]
public class BikeCamera : Behaviour
{
    public const string ShakeTrigger = "CameraShakeTrigger";
    public const string GroundTrigger = "CameraGroundTrigger";

    public static BikeCamera? inst;

    public Transform? target;
    public Transform? BikerMan;
    public Vector3 followCameraRate = new(3f, 2f, 0f);
    public float distance = 5f;
    public float heightOffsetNormal = 3.5f;
    public float lookAt = 10f;
    public Camera? camera;
    public Animator? anim;
    public float restTime;
    public Rigidbody? myRigidbody;
    public BikeControl? bikeScript;
    public float _minFov = 60f;
    public float _maxFov = 90f;
    public float xMin = -2f, xMax = 2f;
    public float zRotTo;
    /// <summary>
    /// The height lag, metres, at which the height follow runs at twice its rate; it grows with the square of
    /// the lag beyond that, so a jump pad's throw is trailed by a few metres and a landing is caught up at once.
    /// </summary>
    public float heightLagEase = 1.5f;
    /// <summary>Fastest the camera's height moves, metres a second: a body moved in whole physics steps still glides.</summary>
    public float maxHeightSpeed = 24f;
    /// <summary>Carries the shake and bump (content: animated by <see cref="anim"/>); none for a steady camera.</summary>
    public Transform? shakeOffset;

    // The followed pose without the effects, and the pose last given to the object (to notice a move from outside).
    private Vector3 _pos, _applied;
    private Quaternion _rot = Quaternion.Identity, _appliedRot = Quaternion.Identity;

    protected override void Awake()
    {
        inst = this;
        camera ??= GetComponent<Camera>() ?? GetComponentInChildren<Camera>();
        anim ??= GetComponent<Animator>();
        TakePose();
    }

    private void TakePose()
    {
        _pos = _applied = transform.position;
        _rot = _appliedRot = transform.rotation;
    }

    private void ApplyPose()
    {
        var p = _pos;
        var r = _rot;
        if (shakeOffset != null)
        {
            p += Vector3.Transform(shakeOffset.localPosition, r);
            r = Quaternion.Normalize(r * shakeOffset.localRotation);
        }
        transform.SetPositionAndRotation(p, r);
        _applied = transform.position;
        _appliedRot = transform.rotation;
    }

    protected override void OnDestroy()
    {
        if (inst == this) inst = null;
    }

    public Transform? GetTarget() => target;

    /// <summary>Binds the camera to a motorbike (or unbinds it with none) and puts it on the start marker.</summary>
    public void BindMoto(Transform? target)
    {
        this.target = target.IsAlive() ? target : null;
        if (this.target == null)
        {
            bikeScript = null;
            myRigidbody = null;
            BikerMan = null;
            return;
        }
        bikeScript = this.target.GetComponent<BikeControl>();
        myRigidbody = this.target.GetComponent<Rigidbody>();
        BikerMan = bikeScript?.bikeSetting.bikerMan;

        var marker = CameraPos.inst;
        if (marker.IsAlive())
        {
            transform.position = marker.transform.position;
            transform.eulerAngles = marker.transform.eulerAngles;
        }
        else
        {
            // A level without a start marker: start where the follow would put us, so the first race frame does not swoop.
            var p = this.target.position;
            transform.position = new Vector3(p.X, p.Y + heightOffsetNormal, p.Z - distance);
            transform.rotation = Quat.LookRotation(new Vector3(p.X, p.Y, p.Z + lookAt) - transform.position, Vector3.UnitY);
        }
        TakePose();
    }

    /// <summary>A short shake: the player was hit or fired.</summary>
    public void Shake()
    {
        if (anim == null) return;
        anim.ResetTrigger(ShakeTrigger);
        anim.SetTrigger(ShakeTrigger);
    }

    /// <summary>A bump: the motorbike landed.</summary>
    public void Ground()
    {
        if (anim == null) return;
        anim.ResetTrigger(GroundTrigger);
        anim.SetTrigger(GroundTrigger);
    }

    /// <summary>Rights a stuck motorbike: a shove upward and the camera's heading. Usable once every two seconds.</summary>
    public void RestBike()
    {
        if (restTime != 0f || myRigidbody == null || !target.IsAlive()) return;
        myRigidbody.AddForce(new Vector3(0, 500000f, 0));
        myRigidbody.MoveRotation(Quat.Euler(0, transform.eulerAngles.Y, 0));
        restTime = 2f;
    }

    protected override void Update()
    {
        if (!target.IsAlive()) return;
        float dt = Time.deltaTime;
        restTime = Mathf.MoveTowards(restTime, 0f, dt);
        if (camera == null || bikeScript == null) return;
        var set = bikeScript.bikeSetting;
        float goal = set.speedRateAdd > 0f ? FovGoal(_minFov, _maxFov, bikeScript.curSpeed, set.speedBase, set.speed) : _minFov;
        camera.fieldOfView = Mathf.Lerp(camera.fieldOfView, goal, Mathf.Clamp01(dt));
    }

    /// <summary>
    /// The field of view for a boost: the commanded speed's place between the unboosted speed
    /// <paramref name="speedBase"/> and the boosted one <paramref name="speed"/>, mapped onto the two fields of
    /// view. When the boost adds no speed (a speed limit of 0) there is no range to map: any speed above the
    /// base counts as full boost, anything else as none.
    /// </summary>
    public static float FovGoal(float minFov, float maxFov, float curSpeed, float speedBase, float speed)
    {
        float range = speed - speedBase;
        if (!float.IsFinite(curSpeed) || !float.IsFinite(range)) return minFov;
        float lo = MathF.Min(minFov, maxFov), hi = MathF.Max(minFov, maxFov);
        if (MathF.Abs(range) < 1e-4f) return curSpeed > speedBase ? maxFov : minFov;
        return Mathf.Clamp(minFov + (maxFov - minFov) * (curSpeed - speedBase) / range, lo, hi);
    }

    /// <summary>
    /// The camera's sideways offset for a bike <paramref name="x"/> from the road centre on a road of half-width
    /// <paramref name="roadRadius"/>: the edges map onto <paramref name="min"/> and <paramref name="max"/>, mirrored in a
    /// tunnel on the left side (<paramref name="waySide"/> −1).
    /// </summary>
    public static float SideOffset(float x, float roadRadius, float min, float max, int waySide)
    {
        float place = roadRadius > 1e-4f ? x / roadRadius : 0f;
        float o = place * (max - min) * 0.5f + (max + min) * 0.5f;
        return waySide == -1 ? -o : o;
    }

    protected override void LateUpdate() => UpdateCamera(Time.deltaTime);

    /// <summary>The follow, once every frame after all updates.</summary>
    public void UpdateCamera(float dt)
    {
        // Moved from outside (a cut, a test): that is the pose to go on from.
        if (transform.position != _applied || transform.rotation != _appliedRot) TakePose();
        if (!target.IsAlive())
        {
            target = null;
            ApplyPose();
            FollowSky();
            return;
        }
        if (Racing())
        {
            if (bikeScript != null && bikeScript.crash)
            {
                // Hold still and watch the rider tumble.
                if (BikerMan.IsAlive())
                {
                    var to = BikerMan.position - _pos;
                    if (to.LengthSquared() > 1e-8f) _rot = Quat.LookRotation(to, Vector3.UnitY);
                }
            }
            else Follow(dt);
        }
        ApplyPose();
        FollowSky();
    }

    private bool Racing()
    {
        var mgr = SceneMgr.inst;
        if (mgr.IsAlive() && mgr._InGame) return true;
        var player = RiderLinks.player();
        return player.IsAlive() && player.finished;
    }

    private void Follow(float dt)
    {
        var t = target!.position;
        float o = 0f;
        if (bikeScript != null) o = SideOffset(bikeScript.GetX(), bikeScript._roadRadius, xMin, xMax, bikeScript.GetWaySide());
        var p = _pos;
        p.X = Mathf.Lerp(p.X, t.X + o, Mathf.Clamp01(followCameraRate.X * dt));
        float height = t.Y + heightOffsetNormal;
        p.Y += HeightStep(height - p.Y, dt);
        p.Z = t.Z - distance;
        _pos = p;

        var look = new Vector3(t.X, t.Y, t.Z + lookAt) - p;
        if (look.LengthSquared() < 1e-8f) return;
        var e = Quat.ToEuler(Quat.LookRotation(look, Vector3.UnitY));
        var goal = Quat.Euler(e.X, e.Y, zRotTo);
        _rot = Quat.Slerp(_rot, goal, dt * 5f);
    }

    /// <summary>
    /// This frame's move of the height toward a goal <paramref name="gap"/> metres away. A jump pad throws the
    /// bike many metres up and it falls as fast: a plain smoothing would leave the camera hanging high above
    /// the landing, pitched down at a bike far below, and a hard limit on the lag jerks it along with the
    /// bike. A rate that grows with the gap keeps the approach smooth at both ends.
    /// </summary>
    private float HeightStep(float gap, float dt)
    {
        float ease = heightLagEase > 1e-4f ? gap / heightLagEase : 0f;
        float rate = followCameraRate.Y * (1f + ease * ease);
        float step = gap * Mathf.Clamp01(rate * dt);
        float most = maxHeightSpeed * dt;
        return most > 0f ? Math.Clamp(step, -most, most) : step;
    }

    private void FollowSky()
    {
        var sky = Sky.inst;
        if (!sky.IsAlive()) return;
        var s = sky.transform.position;
        var p = transform.position;
        sky.transform.position = new Vector3(p.X, s.Y, p.Z);
    }
}
