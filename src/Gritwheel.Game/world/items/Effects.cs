using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>The boost streaks on a motorbike, switched by the bike every frame; only a change touches the particles.</summary>
public class SpeedUpEffectCtrl : Behaviour
{
    public bool _switch = true;
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();

    protected override void Start()
    {
        _switch = true;
        Switch(false);
    }

    public void Switch(bool val)
    {
        if (val == _switch) return;
        _switch = val;
        foreach (var p in particles)
        {
            if (!p.IsAlive()) continue;
            p.emission.enabled = val;
        }
    }
}

/// <summary>Switches its object off <see cref="deathtimer"/> seconds after each enable.</summary>
public class disableMe : Behaviour
{
    [NonSerializedField] public float timer;
    public float deathtimer = 10f;

    protected override void OnEnable() => timer = 0f;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (deathtimer <= timer) gameObject.SetActive(false);
    }
}

/// <summary>
/// A burst of parts: throws every part body outward from the centre, lets the smoke and sparks play,
/// then goes: back to its pool (<see cref="EffectPool"/>), or removed when no pool made it.
/// </summary>
public class ExplosionEffect : Behaviour, IRestartOnReuse
{
    public float _force = 6f;
    public float _lifetime = 3f;
    // Private, so a pool's reset from the template leaves it: the parts of this instance, found once.
    private Rigidbody[]? _parts;
    private long _releaseAt;

    // Found when the object first wakes (a pool's fill while loading), not at its first burst mid-race.
    protected override void Awake() => _parts = GetComponentsInChildren<Rigidbody>(true);

    // Each use, a pool's too, bursts at its Start (see IRestartOnReuse).
    protected override void Start() => Burst();

    private void Burst()
    {
        // Goes at the same game time as a removal timed from here would, in the same frame.
        _releaseAt = Time.timeUnits + Time.ToUnits(_lifetime);
        var c = transform.position;
        _parts ??= GetComponentsInChildren<Rigidbody>(true);
        foreach (var rb in _parts)
        {
            if (!rb.IsAlive() || !rb.gameObject.activeInHierarchy) continue;
            var d = rb.position - c;
            d.Y = MathF.Abs(d.Y) + 0.6f;
            if (d.LengthSquared() < 1e-6f) d = Vector3.UnitY;
            rb.velocity = Vector3.Normalize(d) * _force * Engine.Random.Range(0.7f, 1.3f);
            rb.angularVelocity = new Vector3(Engine.Random.Range(-8f, 8f), Engine.Random.Range(-8f, 8f), Engine.Random.Range(-8f, 8f));
        }
        if (!EffectPool.IsPooled(gameObject)) Destroy(gameObject, _lifetime);
    }

    protected override void LateUpdate()
    {
        if (_releaseAt <= Time.timeUnits && EffectPool.IsPooled(gameObject)) EffectPool.Release(gameObject);
    }
}
