using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the motion components: no behaviour.
public partial class AutoBezierTarget : Behaviour
{
    public Vector3 _offset;
    public float _time;
    public Vector3 ControlPos1;
    public Vector3 ControlPos2;
}
