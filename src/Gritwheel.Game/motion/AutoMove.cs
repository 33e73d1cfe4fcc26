/*
 * Keeps the start position in Start and, each frame, sets the position between it and _target by
 * the weight from Legs.Weight. With ping-pong and _count 1 it goes out, comes back and rests at
 * the start.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Moves its object between where it starts and <see cref="_target"/> in legs of <see cref="_time"/> seconds.</summary>
public class AutoMove : Behaviour
{
    public Vector3 _target;
    public float _time;
    public bool _pingPong;
    public int _count;
    public bool isWorldPosition;
    public bool _restarAtEnable;
    public Vector3 _initPos;
    public float _dt;
    public bool _isUI;

    protected override void OnEnable()
    {
        if (_restarAtEnable) _dt = 0;
    }

    protected override void Start()
    {
        // A UI element uses its anchored position and ignores isWorldPosition, so _target must be
        // in that same space.
        if (transform is RectTransform rt)
        {
            _isUI = true;
            _initPos = rt.anchoredPosition3D;
        }
        else _initPos = isWorldPosition ? transform.position : transform.localPosition;
    }

    protected override void Update()
    {
        _dt += Time.deltaTime;
        var v = _initPos + (_target - _initPos) * Legs.Weight(_dt, _time, _count, _pingPong);
        if (_isUI && transform is RectTransform rt) rt.anchoredPosition3D = v;
        else if (isWorldPosition) transform.position = v;
        else transform.localPosition = v;
    }
}
