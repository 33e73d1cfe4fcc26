using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the startup branch delivers the motion components: no behaviour.
public partial class AutoMove : Behaviour
{
    public Vector3 _target;
    public float _time;
    public bool _pingPong;
    public int _count;
}
