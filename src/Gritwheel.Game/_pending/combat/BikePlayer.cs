namespace Gritwheel.Game;

// Stand-in until the combat branch lands: only the members the camera reads.
public partial class BikePlayer : IRole
{
    public static BikePlayer? inst;
}
