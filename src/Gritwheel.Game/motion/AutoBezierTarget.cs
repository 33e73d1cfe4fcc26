/*
 * Places its object each frame from a cubic curve that starts at the world position kept by Start.
 * The other three points are worked out afresh from the parent's position, so the curve follows a
 * moving parent; without a parent they are taken from the world origin. Once the clock passes
 * _time, Update clears the particles and counts _delayDestroy down to the release.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Flies its object along a cubic curve onto its parent, then stops its particles and puts itself away.</summary>
public class AutoBezierTarget : Behaviour
{
    public Vector3 _offset;
    public float _time;
    public float _dt;
    public Vector3 ControlPos1;
    public Vector3 ControlPos2;
    public ParticleSystem? _particle;
    public float _delayDestroy;
    public Vector3 StartPos;

    public static float bezierat(float a, float b, float c, float d, float t)
    {
        float u = 1 - t;
        return u * u * u * a + 3 * t * u * u * b + 3 * t * t * u * c + t * t * t * d;
    }

    protected override void Start() => StartPos = transform.position;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _dt += dt;
        // The clock is pinned to _time, so the next frame's dt carries it past again; that is how
        // this branch keeps running and counts _delayDestroy down.
        if (_dt > _time)
        {
            _dt = _time;
            if (_particle != null && _particle.isPlaying)
            {
                _particle.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
                _particle.Clear(true);
            }
            _delayDestroy -= dt;
            // Back to its pool when it came from one (a weapon's projectile), else gone.
            if (_delayDestroy < 0) EffectPool.Release(gameObject);
        }
        float t = _time <= 0 ? 1f : _dt / _time;
        var parent = transform.parent;
        var p = parent != null ? parent.position : Vector3.Zero;
        var c1 = p + ControlPos1;
        var c2 = p + ControlPos2;
        var end = p + _offset;
        var b = new Vector3(bezierat(StartPos.X, c1.X, c2.X, end.X, t), bezierat(StartPos.Y, c1.Y, c2.Y, end.Y, t),
            bezierat(StartPos.Z, c1.Z, c2.Z, end.Z, t));
        var cur = transform.position;
        float c = Math.Clamp(t * dt * 0.1f, 0f, 1f);
        transform.position = new Vector3(cur.X + (b.X - cur.X) * c, b.Y, b.Z);
    }
}
