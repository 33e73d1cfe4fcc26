using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the markers: no behaviour.
public partial class DirectionLight : Behaviour
{
    public static DirectionLight? inst;
    public Light? _light;
}
