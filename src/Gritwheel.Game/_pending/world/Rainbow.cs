using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike reads.
public partial class Rainbow : Behaviour
{
    public static Rainbow? inst;
    public Transform? _jumpTo;
    public Transform? _plane;
}
