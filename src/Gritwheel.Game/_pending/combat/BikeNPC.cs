namespace Gritwheel.Game;

// Declaration only, until the combat branch's computer rider is merged.
public partial class BikeNPC : IRole
{
}
