using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declaration only, until the combat branch's rider core is merged.
public partial class IRole : Behaviour
{
    public BikeControl? _bikeCtrl;
    public int _rank;
    public float _distanceToFinishLine;
    public bool finished;
}
