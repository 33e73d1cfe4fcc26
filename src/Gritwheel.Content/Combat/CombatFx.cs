using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>Puts a one-shot effect away once it has played: back to its pool, or gone when it has none.</summary>
public sealed class EffectLifetime : Behaviour, IPoolable
{
    public float _time = 1f;
    private float _age;

    public void OnReuse() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= _time) Gritwheel.Game.Motion.EffectPool.Release(gameObject);
    }
}

/// <summary>Turns a pick-up on the road and bobs it up and down so it catches the eye.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 120f;
    public float bob = 0.15f;
    private float _t;
    private Vector3 _base;

    protected override void Start() => _base = transform.localPosition;

    protected override void Update()
    {
        _t += Time.deltaTime;
        transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f, Space.World);
        transform.localPosition = _base + new Vector3(0f, MathF.Sin(_t * 3f) * bob, 0f);
    }
}

/// <summary>A spent case thrown out of a gun: flies off, falls and is gone.</summary>
public sealed class Ejecta : Behaviour, IPoolable
{
    public Vector3 velocity = new(2f, 2.5f, -0.5f);
    public float spin = 900f;
    public float life = 0.6f;

    private Vector3 _v;
    private float _age;

    protected override void Start() => OnReuse();

    public void OnReuse()
    {
        _v = transform.TransformDirection(velocity);
        _age = 0f;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _age += dt;
        if (_age >= life) { Gritwheel.Game.Motion.EffectPool.Release(gameObject); return; }
        _v.Y -= 9.8f * dt;
        transform.position += _v * dt;
        transform.Rotate(spin * dt, 0f, spin * 0.5f * dt);
    }
}

/// <summary>A flash that swells and fades: muzzle flashes and the core of explosions.</summary>
public sealed class FlashFade : Behaviour, IPoolable
{
    public float life = 0.08f;
    public float grow = 1.6f;
    private float _t;
    private Vector3 _scale;

    private bool _scaled;

    protected override void Start() => Remember();

    public void OnReuse() { _t = 0f; Remember(); }

    private void Remember()
    {
        if (!_scaled) { _scale = transform.localScale; _scaled = true; }
        transform.localScale = _scale;
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        if (_t >= life) { transform.localScale = Vector3.Zero; return; }
        float k = Math.Clamp(_t / life, 0f, 1f);
        transform.localScale = _scale * (1f + (grow - 1f) * k) * (1f - 0.7f * k * k);
    }
}

/// <summary>Turns a projectile along its path, so a tracer streaks and a rocket flies nose first.</summary>
public sealed class FaceMotion : Behaviour
{
    private Vector3 _last;
    private bool _started;

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (_started)
        {
            var d = p - _last;
            if (d.LengthSquared() > 1e-6f) transform.rotation = Quat.LookRotation(Vector3.Normalize(d));
        }
        _last = p;
        _started = true;
    }
}
