using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declaration only, until the rider branch's animation component is merged.
public partial class BikeAnimation : Behaviour
{
}
