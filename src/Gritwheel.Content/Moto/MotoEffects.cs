/*
 * Gives a motorbike its exhaust smoke, nitro flames, dust, spray, bubbles, sparks and sounds, and
 * hands them to its BikeControl, which decides when they are used. Add does the per-bike work and
 * runs once the body and the controller exist, because it hangs children on the one and fills
 * fields of the other. Clips and the dust and explosion templates are made on first read and kept
 * in static fields, so bikes share them. TimedRemoval ends one-off effects such as the explosion:
 * it destroys the object after a delay, or returns it to its pool when it came from one.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>Particles and sounds of a motorbike: exhaust, nitro flames, dust, spray, sparks, engine and crash sounds.</summary>
public static class MotoEffects
{
    /// <summary>
    /// Filled by the first read of the matching property and then reused, so the synthesis is paid
    /// for once per sound rather than once per bike.
    /// </summary>
    private static AudioClip? _crash, _land, _nitro, _roll, _skid, _wind;
    /// <summary>
    /// Keyed by the exact float, so only an identical EngineHz finds an existing clip.
    /// </summary>
    private static readonly Dictionary<float, AudioClip> _engines = new();
    /// <summary>
    /// Templates are engine objects and can be destroyed while the field still refers to them. Dust
    /// and Explosion therefore test IsAlive instead of using ??= like the clips, and build a new
    /// template when the old one is gone.
    /// </summary>
    private static GameObject? _dust, _explode;

    /// <summary>
    /// Noise with a square sweep falling from 160 to 40 under it, then faded out. Normalize comes
    /// last, so the peak is set by its 0.8 and not by the gains of the mix. The explosion plays
    /// this clip too.
    /// </summary>
    public static AudioClip CrashClip => _crash ??= Synth.ToClip("moto_crash", Synth.Normalize(Synth.Concat(
        Synth.Decay(Synth.MixInto(Synth.Noise(0.7f, 0.9f, 0.2f, 11), Synth.Sweep(160f, 40f, 0.5f, Waveform.Square, 0.5f), 0), 0.14f)), 0.8f));

    /// <summary>
    /// Built like the crash, but the falling sine is the base and the noise is laid over it. The
    /// shorter 0.25 sweep and the smaller decay value make it a thud. The controller gets it as
    /// lowCrash.
    /// </summary>
    public static AudioClip LandClip => _land ??= Synth.ToClip("moto_land", Synth.Normalize(
        Synth.Decay(Synth.MixInto(Synth.Sweep(110f, 45f, 0.25f, Waveform.Sine, 0.9f), Synth.Noise(0.25f, 0.4f, 0.7f, 5), 0), 0.06f), 0.7f));

    // A low whoosh with a growl under it: bright noise here would hide the pick-ups' chimes for the whole boost.
    public static AudioClip NitroClip => _nitro ??= Synth.ToClip("moto_nitro", Synth.Normalize(
        Synth.MixInto(Synth.Noise(1f, 0.6f, 0.9f, 17), Synth.Tone(110f, 1f, Waveform.Saw, 0.1f), 0), 0.45f));

    /// <summary>Air rushing past: dark noise, pitched and faded up with the speed by the controller.</summary>
    public static AudioClip WindClip => _wind ??= Synth.ToClip("moto_wind", Synth.Normalize(Synth.Noise(2f, 0.5f, 0.93f, 41), 0.5f));

    // Tyres on the road rumble low; a bright hiss here sat over the whole race and hid the pick-ups.
    public static AudioClip RollClip => _roll ??= Synth.ToClip("moto_roll", Synth.Normalize(Synth.Noise(1f, 0.5f, 0.96f, 23), 0.25f));

    /// <summary>
    /// Noise with a quiet 520 triangle tone mixed in, which gives the screech a pitch. The ground
    /// kinds in Grounds share it as their brake sound.
    /// </summary>
    public static AudioClip SkidClip => _skid ??= Synth.ToClip("moto_skid", Synth.Normalize(
        Synth.MixInto(Synth.Noise(0.8f, 0.5f, 0.8f, 29), Synth.Tone(520f, 0.8f, Waveform.Triangle, 0.1f), 0), 0.35f));

    /// <summary>
    /// One looping clip per engine pitch. The six styles have six different EngineHz values, from
    /// 40 to 86, so the table leads to at most six clips here; a second bike of the same style gets
    /// the clip already made.
    /// </summary>
    public static AudioClip EngineClip(float hz)
    {
        // On a miss TryGetValue leaves c null; the chained assignment then fills both the
        // dictionary entry and c, so the return below has a clip either way.
        if (!_engines.TryGetValue(hz, out var c)) _engines[hz] = c = Synth.EngineLoop("moto_engine_" + hz, hz, 1f, 0.4f);
        return c;
    }

    /// <summary>Ground kinds: asphalt raises a faint dust and a rolling hum; sand and dirt a thick cloud.</summary>
    public static BikeControl.HitGround[] Grounds() => new[]
    {
        new BikeControl.HitGround { tag = "Untagged", grounded = true, groundSound = RollClip, brakeSound = SkidClip, brakeColor = new Color(0.72f, 0.7f, 0.66f, 0.35f) },
        new BikeControl.HitGround { tag = "street", grounded = true, groundSound = RollClip, brakeSound = SkidClip, brakeColor = new Color(0.72f, 0.7f, 0.66f, 0.35f) },
        new BikeControl.HitGround { tag = "Ground", grounded = true, groundSound = RollClip, brakeSound = SkidClip, brakeColor = new Color(0.85f, 0.7f, 0.5f, 0.55f) },
    };

    /// <summary>The ground particle template: a puff of dust behind a tyre, in world space.</summary>
    public static GameObject Dust => _dust.IsAlive() ? _dust : _dust = Prefab.Build("moto_dust", go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        // A copy gives off no dust until something plays it.
        ps.main.playOnAwake = false;
        // Puffs stay where the tyre raised them while the bike rides on; in local space the cloud
        // would be dragged along.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.35f, 0.7f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.4f, 1.4f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.26f);
        // Slightly negative gravity lets the dust drift upwards, and the drag below soon takes
        // away its starting speed.
        ps.main.gravityModifier = -0.02f;
        ps.main.drag = 2f;
        // Well above what the rate needs: 28 a second living at most 0.7 s is about 20 puffs at
        // once.
        ps.main.maxParticles = 80;
        ps.emission.rateOverTime = 28f;
        ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        ps.shape.radius = 0.08f;
        ps.colorOverLifetime.enabled = true;
        // White throughout, with only the alpha falling from 0.8 to 0, so the fade does not shift
        // the hue of the start colour.
        ps.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 0.8f), 0f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
        ps.sizeOverLifetime.enabled = true;
        // Puffs triple in size as they fade; the largest goes from 0.26 to 0.78.
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 3f);
    });

    /// <summary>The motorbike blowing apart: a fireball and smoke.</summary>
    public static GameObject Explosion => _explode.IsAlive() ? _explode : _explode = Prefab.Build("moto_explode", go =>
    {
        var fire = go.AddComponent<ParticleSystem>();
        // Plays through once: with looping left on, the burst below would go off again every 0.3 s
        // until the object is removed.
        fire.main.loop = false;
        fire.main.duration = 0.3f;
        fire.main.simulationSpace = ParticleSystemSimulationSpace.World;
        fire.main.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.9f);
        fire.main.startSpeed = new ParticleSystem.MinMaxCurve(2f, 7f);
        fire.main.startSize = new ParticleSystem.MinMaxCurve(0.4f, 1.0f);
        fire.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#ffd35a"), Color.Hex("#ff5a1f"));
        // No steady stream: the 60 particles come from the single burst at time 0.
        fire.emission.rateOverTime = 0f;
        fire.emission.SetBursts(new ParticleSystem.Burst(0f, 60));
        fire.shape.shapeType = ParticleSystemShapeType.Sphere;
        fire.shape.radius = 0.4f;
        fire.renderer.blendMode = ParticleBlendMode.Additive;
        fire.sizeOverLifetime.enabled = true;
        fire.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 2.2f);
        var src = go.AddComponent<AudioSource>();
        // Reading the property creates the clip if no bike has asked for it yet. With playOnAwake
        // the bang starts together with the fireball.
        src.clip = CrashClip;
        src.playOnAwake = true;
        // Three seconds is well past the longest particle life of 0.9 s, so the fire has burnt out
        // before the object goes.
        go.AddComponent<TimedRemoval>().seconds = 3f;
    });

    /// <summary>
    /// What hangs on mainBody (exhaust, flames, spray) follows the lean and the stunts; what hangs
    /// on root (bubbles, sparks, sounds) moves with the bike but does not turn with its body. Each
    /// system is set up first and then stored in the controller field that will drive it.
    /// </summary>
    public static void Add(Transform root, Transform mainBody, BikeControl ctrl, MotoStyle s)
    {
        // Exhaust smoke from each silencer tip; flames there while the nitro burns.
        int pipes = s.Shape is MotoShape.Super or MotoShape.Cruiser or MotoShape.Special ? 2 : 1;
        var flames = new List<ParticleSystem>();
        // The pipe count repeats the rule in MotoModels.Body. Change both together, or smoke will
        // come from a place with no silencer.
        for (int p = 0; p < pipes; p++)
        {
            // With two pipes the first is on the left (-1) and the second on the right (+1); a
            // single pipe is on the right.
            float side = pipes == 2 ? (p == 0 ? -1f : 1f) : 1f;
            var (tip, _) = MotoModels.ExhaustTip(s, side);
            var at = MotoContent.Child(mainBody, p == 0 ? "Exhaust" : "Exhaust2", tip - new Vector3(0, 0, 0.02f));
            // The half turn about y points the cone to the rear, since model space has +z forward;
            // the 8 degrees tilt it a little off the level.
            at.localRotation = Quat.Euler(-8f, 180f, 0f);
            var smoke = at.gameObject.AddComponent<ParticleSystem>();
            // Smoke is left behind in the world as a trail, whereas the flames below use local
            // space to stay fixed to the pipe.
            smoke.main.simulationSpace = ParticleSystemSimulationSpace.World;
            smoke.main.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.8f);
            smoke.main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 2f);
            smoke.main.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.15f);
            smoke.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#d8d2ca"), Color.Hex("#a8a29c"));
            smoke.main.gravityModifier = -0.05f;
            smoke.main.drag = 1.5f;
            smoke.main.maxParticles = 120;
            smoke.emission.rateOverTime = 30f;
            smoke.shape.shapeType = ParticleSystemShapeType.Cone;
            smoke.shape.angle = 12f;
            smoke.shape.radius = 0.03f;
            smoke.colorOverLifetime.enabled = true;
            smoke.colorOverLifetime.color = new Gradient(new GradientKey(new Color(1, 1, 1, 0.45f), 0f), new GradientKey(new Color(1, 1, 1, 0f), 1f));
            smoke.sizeOverLifetime.enabled = true;
            smoke.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 4f);
            if (p == 0) ctrl.exhaustSmoke = smoke;

            // A child of the exhaust point at zero offset, so the flame inherits the position and
            // the rearward direction of the smoke.
            var fl = MotoContent.Child(at, "Nitro", Vector3.Zero).gameObject.AddComponent<ParticleSystem>();
            fl.main.playOnAwake = false;
            fl.main.simulationSpace = ParticleSystemSimulationSpace.Local;
            fl.main.startLifetime = new ParticleSystem.MinMaxCurve(0.08f, 0.16f);
            fl.main.startSpeed = new ParticleSystem.MinMaxCurve(5f, 8f);
            fl.main.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.24f);
            fl.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#7fd4ff"), Color.Hex("#ff8a2a"));
            // Room to spare: 160 a second living at most 0.16 s is about 26 particles at once.
            fl.main.maxParticles = 80;
            fl.emission.rateOverTime = 160f;
            fl.shape.shapeType = ParticleSystemShapeType.Cone;
            fl.shape.angle = 6f;
            fl.shape.radius = 0.04f;
            fl.renderer.blendMode = ParticleBlendMode.Additive;
            fl.sizeOverLifetime.enabled = true;
            // Shrinks to a fifth of its size, which draws the flame out to a point.
            fl.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
            flames.Add(fl);
        }
        // One or two entries, depending on the pipes, so users of the array should go by its
        // length.
        ctrl.bikeParticles.shiftParticle = flames.ToArray();
        // Dust and Explosion are the shared templates, not effects of this bike: a change made to
        // them would show up on other bikes as well.
        ctrl.bikeParticles.brakeParticleModel = Dust;
        ctrl._modelExplode = Explosion;

        // Spray off the back tyre through water.
        var spray = MotoContent.Child(mainBody, "WaterSpray", new Vector3(0, 0.1f, s.RearZ - 0.1f));
        // Turned to the rear like the exhaust but pitched far more steeply, 35 degrees against 8,
        // for a high plume.
        spray.localRotation = Quat.Euler(-35f, 180f, 0f);
        var wp = spray.gameObject.AddComponent<ParticleSystem>();
        wp.main.playOnAwake = false;
        // Carried with the motorbike: left in the world at racing speed the plume fell behind the chase camera
        // within a few frames and was never seen.
        wp.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        // A puddle is crossed in a few frames at racing speed: a burst on entry and long-lived, large drops keep
        // the rooster tail up after the tyre has left the water.
        wp.main.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.1f);
        wp.main.startSpeed = new ParticleSystem.MinMaxCurve(4f, 8f);
        wp.main.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.34f);
        wp.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.9f, 0.96f, 1f, 0.9f), new Color(0.62f, 0.82f, 1f, 0.75f));
        wp.main.gravityModifier = 1f;
        // Has to hold the burst and the stream together: 50 plus 170 a second for up to 1.1 s
        // comes to about 237. A higher rate or longer life needs a higher cap, or drops will be
        // missing.
        wp.main.maxParticles = 260;
        wp.emission.rateOverTime = 170f;
        wp.emission.SetBursts(new ParticleSystem.Burst(0f, 50));
        wp.sizeOverLifetime.enabled = true;
        wp.sizeOverLifetime.size = AnimationCurve.Linear(0f, 0.7f, 1f, 1.6f);
        wp.shape.shapeType = ParticleSystemShapeType.Cone;
        wp.shape.angle = 40f;
        wp.shape.radius = 0.15f;
        ctrl.waterParticle = wp;

        // Bubbles while flying to the rainbow.
        var bubbles = MotoContent.Child(root, "PaoPao", new Vector3(0, 0.9f, 0));
        var bp = bubbles.gameObject.AddComponent<ParticleSystem>();
        bp.main.simulationSpace = ParticleSystemSimulationSpace.World;
        bp.main.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.2f);
        bp.main.startSpeed = new ParticleSystem.MinMaxCurve(0.3f, 1f);
        bp.main.startSize = new ParticleSystem.MinMaxCurve(0.1f, 0.3f);
        bp.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.7f, 0.9f, 1f, 0.6f), new Color(1f, 0.7f, 1f, 0.6f));
        bp.emission.rateOverTime = 25f;
        bp.shape.shapeType = ParticleSystemShapeType.Sphere;
        bp.shape.radius = 1f;
        bp.renderer.blendMode = ParticleBlendMode.Additive;
        // The whole object is off, so nothing bubbles until the object itself is switched on;
        // playing the system alone is not enough.
        bubbles.gameObject.SetActive(false);
        ctrl.particlePaoPao = bp;

        // Landing sparks: copied where they sit and switched on at each landing.
        var stars = MotoContent.Child(root, "FireStars", new Vector3(0, 0.05f, -0.3f));
        var sp = stars.gameObject.AddComponent<ParticleSystem>();
        sp.main.loop = false;
        sp.main.duration = 0.2f;
        sp.main.simulationSpace = ParticleSystemSimulationSpace.World;
        sp.main.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.5f);
        sp.main.startSpeed = new ParticleSystem.MinMaxCurve(2f, 6f);
        sp.main.startSize = new ParticleSystem.MinMaxCurve(0.04f, 0.09f);
        sp.main.startColor = new ParticleSystem.MinMaxGradient(Color.Hex("#fff3a0"), Color.Hex("#ff9a2a"));
        sp.main.gravityModifier = 1.2f;
        sp.emission.rateOverTime = 0f;
        // All 30 sparks leave at once, as the rate is zero and the system does not loop.
        sp.emission.SetBursts(new ParticleSystem.Burst(0f, 30));
        sp.shape.shapeType = ParticleSystemShapeType.Hemisphere;
        sp.shape.radius = 0.3f;
        sp.renderer.blendMode = ParticleBlendMode.Additive;
        sp.renderer.velocityScale = 0.05f;
        // Off, so the model on the bike does not spark itself; a copy starts out inactive as well.
        stars.gameObject.SetActive(false);
        ctrl.fireStars = stars.gameObject;

        // Sounds.
        var engine = root.gameObject.AddComponent<AudioSource>();
        engine.clip = EngineClip(s.EngineHz);
        engine.loop = true;
        engine.volume = 0.3f;
        // Makes the engine positional, as Source does for the crash, landing and nitro sounds. The
        // wind source leaves this setting alone.
        engine.spatialBlend = 1f;
        ctrl.engineSound = engine;
        var wind = root.gameObject.AddComponent<AudioSource>();
        wind.clip = WindClip;
        wind.loop = true;
        // Starts silent; the controller fades it up with the speed.
        wind.volume = 0f;
        ctrl.windSound = wind;
        var sounds = MotoContent.Child(root, "Sounds", new Vector3(0, 0.6f, 0));
        ctrl.bikeSounds.crash = Source(sounds, CrashClip, false, 0.9f);
        ctrl.bikeSounds.lowCrash = Source(sounds, LandClip, false, 0.8f);
        // Loops at volume 0, so it is heard only after the controller raises the volume. The two
        // crash sounds are one-shots with their volume set here.
        ctrl.bikeSounds.nitro = Source(sounds, NitroClip, true, 0f);
    }

    /// <summary>
    /// Gives the sound a child object of its own, named after the clip, so that its volume and
    /// playback do not affect the others and they can overlap.
    /// </summary>
    private static AudioSource Source(Transform on, AudioClip clip, bool loop, float volume)
    {
        var go = new GameObject(clip.name);
        go.transform.SetParent(on, false);
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = loop;
        src.volume = volume;
        src.spatialBlend = 1f;
        return src;
    }
}

/// <summary>Removes a one-off effect a while after it appears: back to its pool, or gone when it has none.</summary>
public sealed class TimedRemoval : Behaviour, IPoolable
{
    /// <summary>
    /// Read when the countdown starts, in Start or OnReuse; changing it later does not move a
    /// removal already timed.
    /// </summary>
    public float seconds = 2f;
    /// <summary>
    /// MaxValue means that no release is due. It holds until Start or OnReuse sets a time, and
    /// stays for an unpooled object, which Destroy removes instead.
    /// </summary>
    private long _releaseAt = long.MaxValue;

    protected override void Start()
    {
        // The delay is read here and not when the component is added, so a value assigned straight
        // after AddComponent, such as the explosion's 3 seconds, counts.
        if (!Gritwheel.Game.Motion.EffectPool.IsPooled(gameObject)) Destroy(gameObject, seconds);
        else _releaseAt = Time.timeUnits + Time.ToUnits(seconds);
    }

    // Start runs once: a pooled one's later uses are timed from being handed out.
    public void OnReuse() => _releaseAt = Time.timeUnits + Time.ToUnits(seconds);

    /// <summary>
    /// Releases on the first frame at or after the set time. With MaxValue the test does not pass,
    /// so unpooled objects are left to Destroy.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_releaseAt <= Time.timeUnits) Gritwheel.Game.Motion.EffectPool.Release(gameObject);
    }
}
