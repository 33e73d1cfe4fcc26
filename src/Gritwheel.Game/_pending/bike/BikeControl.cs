using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the bike branch delivers the controller: only the members the race screens read, no behaviour.
public partial class BikeControl : Behaviour
{
    public BikeSetting bikeSetting = new();
    public float curSpeed;

    public bool IsAccel() => false;

    public partial class BikeSetting
    {
        public float speedLimitBase;
        public float speedLimitAdd;
        public float speedLimitRate;
        public float speedRateAdd;
        public float speed => 0f;
    }
}
