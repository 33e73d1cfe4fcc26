namespace Gritwheel.Game;

// Declaration only, until the combat branch's player rider is merged.
public partial class BikePlayer : IRole
{
    public static BikePlayer? inst;
}
