using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike reads.
public partial class Subway : SceneItem
{
    public Transform? _center;
    public float _radius;
}
