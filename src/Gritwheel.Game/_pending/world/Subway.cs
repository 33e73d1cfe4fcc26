using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class Subway : SceneItem
{
    public Transform? _center;
    public float _radius;
}
