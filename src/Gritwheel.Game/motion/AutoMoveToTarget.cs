using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Pulls its object onto another object plus an offset over <see cref="_time"/> seconds, then holds it there.</summary>
public class AutoMoveToTarget : Behaviour
{
    public Transform? _target;
    public Vector3 _offset;
    public float _time;
    public float _dt;

    /// <summary>
    /// The mover of <paramref name="go"/>, started afresh: the one it carries (pick-ups are made with one,
    /// switched off, so a pull adds nothing), else a new one.
    /// </summary>
    public static AutoMoveToTarget Pull(GameObject go)
    {
        var m = go.GetComponent<AutoMoveToTarget>();
        if (m == null) return go.AddComponent<AutoMoveToTarget>();
        m._dt = 0f;
        m.enabled = true;
        return m;
    }

    protected override void Update()
    {
        if (_target == null || !_target.gameObject.IsAlive()) return;
        _dt = MathF.Min(_dt + Time.deltaTime, _time);
        float s = _time <= 0 ? 1f : Math.Clamp(_dt / _time, 0f, 1f);
        var p = transform.position;
        transform.position = p + (_target.position + _offset - p) * s;
    }
}
