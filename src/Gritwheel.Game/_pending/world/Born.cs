using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the markers: no behaviour.
public partial class Born : Behaviour
{
    public static Born? inst;
}
