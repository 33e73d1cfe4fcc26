using Gritwheel.Engine;

namespace Gritwheel.Game.Motion;

/// <summary>Turns its object at a constant speed in degrees per second about x, y and z.</summary>
public class AutoRotate : Behaviour
{
    public Vector3 _speed;
    public bool _worldRotation;

    // The angles are kept here, so a turn past 90° about x does not fold back through the Euler read-out.
    private Vector3 _angles;
    private bool _started;

    protected override void Update()
    {
        if (!_started)
        {
            _started = true;
            _angles = _worldRotation ? transform.eulerAngles : transform.localEulerAngles;
        }
        _angles += _speed * Time.deltaTime;
        _angles = new Vector3(_angles.X % 360f, _angles.Y % 360f, _angles.Z % 360f);
        if (_worldRotation) transform.eulerAngles = _angles;
        else transform.localEulerAngles = _angles;
    }
}
