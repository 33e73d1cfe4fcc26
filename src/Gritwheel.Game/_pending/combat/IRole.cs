using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the combat branch lands: only the members the camera reads.
public partial class IRole : Behaviour
{
    public bool finished;
}
