using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the startup branch lands: only the members the motorbike sets.
public partial class AutoMoveToTarget : Behaviour
{
    public Transform? _target;
    public Vector3 _offset;
    public float _time;
}
