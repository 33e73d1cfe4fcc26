using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike reads.
public partial class FinishLine : Behaviour
{
    public static FinishLine? inst;
}
