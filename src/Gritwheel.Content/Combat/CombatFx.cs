using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>Removes a one-shot effect once it has played.</summary>
public sealed class EffectLifetime : Behaviour
{
    public float _time = 1f;

    protected override void Start() => Destroy(gameObject, _time);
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
public sealed class Ejecta : Behaviour
{
    public Vector3 velocity = new(2f, 2.5f, -0.5f);
    public float spin = 900f;
    public float life = 0.6f;

    protected override void Start()
    {
        velocity = transform.TransformDirection(velocity);
        Destroy(gameObject, life);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        velocity.Y -= 9.8f * dt;
        transform.position += velocity * dt;
        transform.Rotate(spin * dt, 0f, spin * 0.5f * dt);
    }
}

/// <summary>A flash that swells and fades: muzzle flashes and the core of explosions.</summary>
public sealed class FlashFade : Behaviour
{
    public float life = 0.08f;
    public float grow = 1.6f;
    private float _t;
    private Vector3 _scale;

    protected override void Start()
    {
        _scale = transform.localScale;
        Destroy(gameObject, life);
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        float k = Math.Clamp(_t / life, 0f, 1f);
        transform.localScale = _scale * (1f + (grow - 1f) * k) * (1f - 0.7f * k * k);
    }
}
