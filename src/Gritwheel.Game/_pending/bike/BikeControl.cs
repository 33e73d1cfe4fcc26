using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declaration only, until the bike branch's controller is merged.
public partial class BikeControl : Behaviour
{
    public BikeSetting bikeSetting = new();

    public partial class BikeSetting
    {
        public BikeAnimation? bikeAnimation;
    }
}
