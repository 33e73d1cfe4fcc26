using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declaration only, until the startup branch's motion components are merged.
public partial class AutoRotate : Behaviour
{
    public Vector3 _speed;
    public bool _worldRotation;
}
