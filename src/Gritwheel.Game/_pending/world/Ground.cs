using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike reads.
public partial class Ground : Behaviour
{
    public Transform? _ground;
}
