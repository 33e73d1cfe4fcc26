using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Scales its object between its own scale and <see cref="_target"/> in legs of <see cref="_time"/> seconds.</summary>
public class AutoScale : Behaviour
{
    public Vector3 _target;
    public float _time;
    public bool _pingPong;
    public int _count;
    public bool _restarAtEnable;
    public Vector3 _initPos;
    public float _dt;

    protected override void OnEnable()
    {
        if (_restarAtEnable) _dt = 0;
    }

    protected override void Start() => _initPos = transform.localScale;

    protected override void Update()
    {
        _dt += Time.deltaTime;
        transform.localScale = _initPos + (_target - _initPos) * Legs.Weight(_dt, _time, _count, _pingPong);
    }
}
