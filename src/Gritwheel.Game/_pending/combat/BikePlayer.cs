using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the combat branch delivers the player's rider. Neutral bodies.
public partial class BikePlayer : Behaviour
{
    public static BikePlayer? inst;

    public void Create(uint id, int lv) { }
}
