using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the rider branch lands: only the members the motorbike calls.
public partial class BikeCamera : Behaviour
{
    public static BikeCamera? inst;

    public void Ground() { }
}
