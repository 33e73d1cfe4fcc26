using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the level markers: no behaviour.
public partial class FinishLine : Behaviour { public static FinishLine? inst; }
public partial class Rainbow : Behaviour
{
    public static Rainbow? inst;
    public Transform? _plane;
}
