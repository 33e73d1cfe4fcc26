using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>The air strike: flies along the road dropping bombs for a while, then climbs away and is removed.</summary>
public class Airplane : Behaviour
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
            if (_attTime <= 0f) Destroy(gameObject, _destroyTime);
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

    /// <summary>One salvo: a flash and a bomb at every launch point, each bomb pushed forward.</summary>
    public void Fire()
    {
        foreach (var point in spawnLocatorMuzzleFlare)
        {
            if (!point.IsAlive()) continue;
            if (bombList.muzzleflare != null) Instantiate(bombList.muzzleflare, point.position, point.rotation);
            if (bombList.bombModel != null)
            {
                var bomb = Instantiate(bombList.bombModel, point.position, point.rotation);
                bomb.AddForce(point.forward * Engine.Random.Range(bombList.min, bombList.max));
            }
        }
    }
}
