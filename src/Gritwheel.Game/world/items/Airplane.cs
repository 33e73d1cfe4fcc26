using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>The air strike: flies along the road dropping bombs for a while, then climbs away and is removed.</summary>
public class Airplane : Behaviour, IPoolable
{
    /// <summary>The bomb settings of one aeroplane.</summary>
#pragma warning disable CS8981 // the bomb record keeps the game's own lower-case name
    public class projectile
    {
        public Rigidbody? bombModel;
        public GameObject? muzzleflare;
        public float min;
        public float max;
        public float rapidFireCooldown;
    }
#pragma warning restore CS8981

    public float _minSpeed;
    public float _speed;
    public float _attTime;
    public float _destroyTime = 5f;
    public AudioSource? _gunSound;
    public Transform[] spawnLocatorMuzzleFlare = Array.Empty<Transform>();
    public projectile bombList = new();
    [NonSerializedField] public float firingTimer;
    // When a pooled aeroplane, its bombing over, goes back to its pool (game time units); 0 while it bombs.
    private long _leaveAt;

    public void OnReuse()
    {
        firingTimer = 0f;
        _leaveAt = 0;
    }

    protected override void LateUpdate()
    {
        if (_leaveAt > 0 && _leaveAt <= Time.timeUnits) EffectPool.Release(gameObject);
    }

    /// <summary>Where the aeroplane turns to once the bombing is over: up and to the left.</summary>
    public static readonly Vector3 ClimbAway = new(-0.70014f, 0.70014f, 0.140028f);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_attTime > 0f)
        {
            if (_gunSound != null && !_gunSound.isPlaying) _gunSound.Play();
            _attTime -= dt;
            if (firingTimer > bombList.rapidFireCooldown)
            {
                Fire();
                firingTimer = 0f;
            }
            firingTimer += dt;
            if (_attTime <= 0f)
            {
                if (EffectPool.IsPooled(gameObject)) _leaveAt = Time.timeUnits + Time.ToUnits(_destroyTime);
                else Destroy(gameObject, _destroyTime);
            }
        }
        else
        {
            if (_gunSound != null && _gunSound.isPlaying) _gunSound.Stop();
            var fwd = Vector3MoveTowards(transform.forward, ClimbAway, dt);
            var up = Vector3MoveTowards(transform.up, ClimbAway, dt);
            if (fwd.LengthSquared() > 1e-8f) transform.rotation = Quat.LookRotation(fwd, up);
        }
        transform.position += transform.forward * dt * _speed / 3.6f;
    }

    private static Vector3 Vector3MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-6f) return to;
        return from + d / len * maxDelta;
    }

    /// <summary>
    /// Bombs, blasts and flashes of one bombing run that are out at once (a salvo from each launch point
    /// every <see cref="projectile.rapidFireCooldown"/>, each bomb falling and each blast playing for a
    /// couple of seconds), made while loading.
    /// </summary>
    public void PrepareEffects()
    {
        int points = Math.Max(1, spawnLocatorMuzzleFlare.Length);
        int salvos = (int)MathF.Ceiling(2.5f / MathF.Max(0.1f, bombList.rapidFireCooldown)) + 1;
        if (bombList.muzzleflare != null) EffectPool.Prewarm(bombList.muzzleflare, points * 2);
        if (bombList.bombModel == null) return;
        var bomb = bombList.bombModel.gameObject;
        EffectPool.Prewarm(bomb, points * salvos);
        if (bomb.GetComponent<AirBomb>() is { _blast: { } blast }) EffectPool.Prewarm(blast, points * salvos);
    }

    /// <summary>One salvo: a flash and a bomb at every launch point, each bomb pushed forward.</summary>
    public void Fire()
    {
        foreach (var point in spawnLocatorMuzzleFlare)
        {
            if (!point.IsAlive()) continue;
            if (bombList.muzzleflare != null) EffectPool.Spawn(bombList.muzzleflare, null, point.position, point.rotation);
            if (bombList.bombModel != null)
            {
                var bomb = EffectPool.Spawn(bombList.bombModel.gameObject, null, point.position, point.rotation).GetComponent<Rigidbody>();
                bomb?.AddForce(point.forward * Engine.Random.Range(bombList.min, bombList.max));
            }
        }
    }
}
