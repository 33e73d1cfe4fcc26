using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the rider branch lands: only the members the motorbike reads.
public partial class BikeAnimation : Behaviour
{
    public bool _physicEnable = true;

    public void ResetBike() { }
}
