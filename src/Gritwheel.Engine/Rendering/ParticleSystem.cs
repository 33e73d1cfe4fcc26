namespace Gritwheel.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Point, Cone, Sphere, Hemisphere, Box }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleBlendMode { Alpha, Additive }

/// <summary>
/// A CPU particle emitter drawn as camera-facing quads. Settings live in modules (main, emission, shape,
/// colour and size over life). Each system has its own random source, so effects never disturb the
/// game's seeded random numbers.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>A float that is fixed or picked at random between two values for each particle.</summary>
    [Serializable]
    public struct MinMaxCurve
    {
        public float constantMin, constantMax;
        public MinMaxCurve(float constant) { constantMin = constantMax = constant; }
        public MinMaxCurve(float min, float max) { constantMin = min; constantMax = max; }
        public float constant { readonly get => constantMax; set => constantMin = constantMax = value; }
        public static implicit operator MinMaxCurve(float v) => new(v);
        internal readonly float Pick(System.Random r) => constantMin + (constantMax - constantMin) * (float)r.NextDouble();
    }

    /// <summary>A colour that is fixed or picked at random between two colours for each particle.</summary>
    [Serializable]
    public struct MinMaxGradient
    {
        public Color colorMin, colorMax;
        public MinMaxGradient(Color c) { colorMin = colorMax = c; }
        public MinMaxGradient(Color min, Color max) { colorMin = min; colorMax = max; }
        public Color color { readonly get => colorMax; set => colorMin = colorMax = value; }
        public static implicit operator MinMaxGradient(Color c) => new(c);
        internal readonly Color Pick(System.Random r) => Color.Lerp(colorMin, colorMax, (float)r.NextDouble());
    }

    [Serializable]
    public struct Burst
    {
        public float time;
        public int count;
        /// <summary>How many times the burst fires per loop (at least 1).</summary>
        public int cycleCount;
        public float repeatInterval;
        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
        { this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval; }
    }

    [Serializable]
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        public float gravityModifier;
        /// <summary>Velocity lost per second as a fraction (air drag).</summary>
        public float drag;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
        /// <summary>Run on unscaled time (effects on a paused screen).</summary>
        public bool useUnscaledTime;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;
        public MinMaxCurve rateOverTime = 10f;
        /// <summary>Particles per metre the system moves (world-space trails).</summary>
        public MinMaxCurve rateOverDistance = 0f;
        public Burst[] bursts = Array.Empty<Burst>();
        public void SetBursts(params Burst[] b) => bursts = b;
        public int burstCount => bursts.Length;
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Half angle of the cone in degrees.</summary>
        public float angle = 25f;
        public float radius = 1f;
        /// <summary>Emit from the surface only, not the volume.</summary>
        public bool radiusThicknessZero;
        public Vector3 scale = Vector3.One;
        public Vector3 position;
        public Vector3 rotation;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public Gradient color = new();
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplier of the start size over normalised age 0..1.</summary>
        public AnimationCurve size = AnimationCurve.Linear(0f, 1f, 1f, 1f);
    }

    [Serializable]
    public sealed class RendererModule
    {
        public ParticleBlendMode blendMode = ParticleBlendMode.Alpha;
        /// <summary>Soft round dots (true) or hard squares.</summary>
        public bool soft = true;
        /// <summary>Stretch each quad along its motion by this many seconds of travel (0 = plain billboard).</summary>
        public float velocityScale;
        public bool enabled = true;
    }

    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float startLifetime;
        public float remainingLifetime;
        public float startSize;
        public Color startColor;
        public float rotation;
        public readonly float normalizedAge => startLifetime <= 0 ? 1f : 1f - remainingLifetime / startLifetime;
    }

    // Modules are made on first use: a clone copies its template's and never makes defaults it would throw away.
    [SerializeField] private MainModule? _main;
    [SerializeField] private EmissionModule? _emission;
    [SerializeField] private ShapeModule? _shape;
    [SerializeField] private ColorOverLifetimeModule? _colorOverLifetime;
    [SerializeField] private SizeOverLifetimeModule? _sizeOverLifetime;
    [SerializeField] private RendererModule? _renderer;
    public MainModule main { get => _main ??= new(); set => _main = value; }
    public EmissionModule emission { get => _emission ??= new(); set => _emission = value; }
    public ShapeModule shape { get => _shape ??= new(); set => _shape = value; }
    public ColorOverLifetimeModule colorOverLifetime { get => _colorOverLifetime ??= new(); set => _colorOverLifetime = value; }
    public SizeOverLifetimeModule sizeOverLifetime { get => _sizeOverLifetime ??= new(); set => _sizeOverLifetime = value; }
    public RendererModule renderer { get => _renderer ??= new(); set => _renderer = value; }
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    private Particle[] _particles = Array.Empty<Particle>(); // sized when the system first comes alive; templates never need room
    private int _count;
    private bool _playing, _emitting, _paused;
    private float _time, _rateAccumulator, _distanceAccumulator;
    private int[] _burstFired = Array.Empty<int>();
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private static readonly System.Random Unseeded = new(1);
    private System.Random _rng = Unseeded; // replaced by the system's own generator when it first needs one
    private System.Random Rng { get { EnsureRandom(); return _rng; } }
    internal bool _inWorld;
    // Made room for again at the first step: a system added to a live object wakes before its settings are set.
    private bool _reserveDue;

    public int particleCount => _count;
    /// <summary>Started and not stopped (a one-shot system keeps playing until its last particle dies).</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isEmitting => _playing && _emitting && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused && _count == 0;
    /// <summary>Seconds into the current loop.</summary>
    public float time { get => _time; set => _time = Math.Max(0f, value); }

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // --- control ------------------------------------------------------------------------------------

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren)) ps.StopSelf(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps._playing) ps._paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { _count = 0; return; }
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    public bool IsAlive(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps._playing || ps._count > 0) return true;
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsureRandom();
        var m = EmitterMatrix();
        for (int i = 0; i < count; i++) Spawn(m);
    }

    /// <summary>Advances the simulation by <paramref name="t"/> seconds now.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = false)
    {
        foreach (var ps in Family(withChildren))
        {
            if (restart) { ps._count = 0; ps.PlaySelf(); }
            ps.Step(t);
        }
    }

    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    // One list serves every call: nothing done to a member of the family reaches back here.
    private static readonly List<ParticleSystem> FamilyScratch = new(16);

    private List<ParticleSystem> Family(bool withChildren)
    {
        FamilyScratch.Clear();
        if (!withChildren) FamilyScratch.Add(this);
        else gameObject.CollectInChildren(FamilyScratch, true);
        return FamilyScratch;
    }

    private void PlaySelf()
    {
        if (_paused) { _paused = false; return; }
        if (!_playing)
        {
            _time = 0; _rateAccumulator = 0; _distanceAccumulator = 0; _hasLastPosition = false;
            int bursts = emission.bursts.Length;
            if (_burstFired.Length != bursts) _burstFired = new int[bursts];
            else Array.Clear(_burstFired);
        }
        _playing = true;
        _emitting = true;
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _playing = false;
        _paused = false;
        if (clear) _count = 0;
    }

    private bool _seeded;
    private void EnsureRandom()
    {
        if (_seeded) return;
        _seeded = true;
        // Without a fixed seed the runtime's own small generator will do; a seeded one repeats its sequence.
        _rng = useAutoRandomSeed ? new System.Random() : new System.Random((int)randomSeed);
    }

    // --- simulation ---------------------------------------------------------------------------------

    internal void Tick()
    {
        float dt = main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Step(dt);
    }

    internal void Step(float dt)
    {
        if (_reserveDue) { _reserveDue = false; ReserveParticles(); }
        if (_paused) return;
        dt *= main.simulationSpeed;
        if (dt <= 0) return;
        Age(dt);
        if (_playing) EmitOverTime(dt);
    }

    private void Age(float dt)
    {
        var g = new Vector3(0, -9.81f * main.gravityModifier, 0);
        float keep = main.drag > 0 ? MathF.Max(0f, 1f - main.drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private void EmitOverTime(float dt)
    {
        var m = EmitterMatrix();
        float end = _time + dt;
        if (_emitting && emission.enabled)
        {
            _rateAccumulator += emission.rateOverTime.Pick(Rng) * dt;
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            var pos = transform.position;
            if (_hasLastPosition && emission.rateOverDistance.constantMax > 0)
            {
                _distanceAccumulator += (pos - _lastEmitterPosition).Length() * emission.rateOverDistance.Pick(Rng);
                int d = (int)_distanceAccumulator;
                _distanceAccumulator -= d;
                n += d;
            }
            _lastEmitterPosition = pos; _hasLastPosition = true;
            for (int i = 0; i < n; i++) Spawn(m);
            FireBursts(Math.Min(end, main.duration), m);
        }
        _time = end;
        if (_time >= main.duration)
        {
            if (main.loop)
            {
                _time -= main.duration * MathF.Floor(_time / main.duration);
                if (_burstFired.Length != emission.bursts.Length) _burstFired = new int[emission.bursts.Length];
                Array.Clear(_burstFired);
                if (_emitting && emission.enabled) FireBursts(_time, m);
            }
            else
            {
                _emitting = false;
                if (_count == 0) _playing = false;
            }
        }
        if (!main.loop && !_emitting && _count == 0) _playing = false;
    }

    private void FireBursts(float to, Matrix4x4 m)
    {
        var bursts = emission.bursts;
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycleCount);
            while (_burstFired[b] < cycles)
            {
                // Every cycle due before the end of this step fires now (a long frame may cover several).
                float at = burst.time + _burstFired[b] * Math.Max(1e-3f, burst.repeatInterval);
                if (at >= to) break;
                _burstFired[b]++;
                for (int i = 0; i < burst.count; i++) Spawn(m);
            }
        }
    }

    private Matrix4x4 EmitterMatrix()
    {
        var local = Matrix4x4.CreateFromQuaternion(Quat.Euler(shape.rotation.X, shape.rotation.Y, shape.rotation.Z)) * Matrix4x4.CreateTranslation(shape.position);
        return main.simulationSpace == ParticleSystemSimulationSpace.World ? local * transform.localToWorldMatrix : local;
    }

    private void Spawn(Matrix4x4 emitter)
    {
        int max = Math.Max(0, main.maxParticles);
        if (_count >= max) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var (pos, dir) = ShapePoint();
        float speed = main.startSpeed.Pick(Rng);
        var p = new Particle
        {
            position = Vector3.Transform(pos, emitter),
            velocity = Vector3.TransformNormal(dir, emitter) * speed,
            startLifetime = Math.Max(1e-3f, main.startLifetime.Pick(Rng)),
            startSize = main.startSize.Pick(Rng),
            startColor = main.startColor.Pick(Rng),
            rotation = main.startRotation.Pick(Rng),
        };
        if (main.simulationSpace == ParticleSystemSimulationSpace.World && speed != 0)
        {
            // The emitter's scale stretches the shape, not the speed.
            var v = p.velocity; float l = v.Length();
            if (l > 1e-6f) p.velocity = v / l * MathF.Abs(speed);
        }
        p.remainingLifetime = p.startLifetime;
        _particles[_count++] = p;
    }

    private float R() => (float)Rng.NextDouble();
    private float R11() => (float)Rng.NextDouble() * 2f - 1f;

    private Vector3 RandomUnit()
    {
        float z = R11(), a = R() * MathF.Tau, s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    /// <summary>Start point and direction of a new particle in the emitter's frame (cones point along +z).</summary>
    private (Vector3 pos, Vector3 dir) ShapePoint()
    {
        if (!shape.enabled) return (Vector3.Zero, Vector3.UnitZ);
        float rScale = shape.radiusThicknessZero ? 1f : MathF.Sqrt(R());
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Point: return (Vector3.Zero, RandomUnit());
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                var u = RandomUnit();
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere && u.Z < 0) u.Z = -u.Z;
                float r = shape.radius * (shape.radiusThicknessZero ? 1f : MathF.Cbrt(R()));
                return (u * r, u);
            }
            case ParticleSystemShapeType.Box:
            {
                var s = shape.scale * 0.5f;
                return (new Vector3(R11() * s.X, R11() * s.Y, R11() * s.Z), Vector3.UnitZ);
            }
            default:
            {
                float a = R() * MathF.Tau;
                var ring = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                float r = shape.radius * rScale;
                float spread = MathF.Tan(Math.Clamp(shape.angle, 0f, 89f) * Mathf.Deg2Rad);
                var dir = Vector3.Normalize(new Vector3(ring.X * spread * rScale, ring.Y * spread * rScale, 1f));
                return (ring * r, dir);
            }
        }
    }

    /// <summary>World position, size and colour of a particle as drawn now.</summary>
    internal void Evaluate(in Particle p, Matrix4x4 localToWorld, out Vector3 world, out float size, out Color color)
    {
        world = main.simulationSpace == ParticleSystemSimulationSpace.Local ? Vector3.Transform(p.position, localToWorld) : p.position;
        float age = p.normalizedAge;
        // Read through the fields: a module nobody set is off, and the first draw must not make it.
        size = p.startSize * (_sizeOverLifetime is { enabled: true } s ? s.size.Evaluate(age) : 1f);
        color = _colorOverLifetime is { enabled: true } c ? p.startColor * c.color.Evaluate(age) : p.startColor;
    }

    // --- engine hooks -------------------------------------------------------------------------------

    internal override void OnActiveChanged(bool active)
    {
        _inWorld = active;
        if (active)
        {
            ReserveParticles();
            _reserveDue = true;
            _renderer ??= new(); // the drawing reads it: made on waking, not at the first draw

            ParticleSimulation.Register(this);
            if (main.playOnAwake) PlaySelf();
        }
        else
        {
            ParticleSimulation.Unregister(this);
            StopSelf(clear: true);
        }
    }

    /// <summary>
    /// Makes room for as many particles as the settings can keep alive at once, and the random generator, when
    /// the system first comes alive (while loading, for pooled effects), so the first emissions mid-race make
    /// nothing. Emission a setting cannot foresee (by distance, a raised rate) still grows the store. Call it
    /// while loading for a system that waits switched off.
    /// </summary>
    public void ReserveParticles()
    {
        EnsureRandom();
        int want = ExpectedPeak();
        if (_particles.Length < want) Array.Resize(ref _particles, want);
    }

    /// <summary>Room for emission at up to <paramref name="rateOverTime"/> a second, for a system whose rate the game raises.</summary>
    public void ReserveParticles(float rateOverTime)
    {
        int want = (int)Math.Min(Math.Max(0, main.maxParticles), Math.Ceiling(rateOverTime * Math.Max(1e-3f, main.startLifetime.constantMax)) + 1);
        if (_particles.Length < want) Array.Resize(ref _particles, want);
    }

    private const float FastEmitter = 100f;

    private int ExpectedPeak()
    {
        int max = Math.Max(0, main.maxParticles);
        float life = Math.Max(1e-3f, main.startLifetime.constantMax);
        // Emission by distance is counted at a rocket's speed: the fastest emitter a race has.
        double n = Math.Ceiling((Math.Max(0f, emission.rateOverTime.constantMax) + Math.Max(0f, emission.rateOverDistance.constantMax) * FastEmitter) * life) + 1;
        foreach (var b in emission.bursts) n += (double)Math.Max(0, b.count) * Math.Max(1, b.cycleCount);
        return (int)Math.Min(max, n);
    }

    internal override void OnRemoved()
    {
        _inWorld = false;
        ParticleSimulation.Unregister(this);
        _count = 0;
    }

    internal override void OnPoolReuse() => _count = 0;

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        _seeded = false;
    }
}

/// <summary>Steps every live particle system once a frame, after LateUpdate.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private static readonly List<ParticleSystem> _systems = new();
    private static bool _hooked;

    public static IReadOnlyList<ParticleSystem> Systems => _systems;

    internal static void Register(ParticleSystem ps)
    {
        if (!_hooked) { _hooked = true; GameLoop.GetSystem<ParticleSimulation>(); }
        if (!_systems.Contains(ps)) _systems.Add(ps);
    }

    internal static void Unregister(ParticleSystem ps) => _systems.Remove(ps);

    public override void PreRender()
    {
        for (int i = 0; i < _systems.Count; i++) GameLoop.Guard(_systems[i], "Particles", static p => p.Tick());
    }

    public override void Reset() => _systems.Clear();
}
