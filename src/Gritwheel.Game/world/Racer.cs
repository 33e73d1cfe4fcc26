using Gritwheel.Engine;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.World;

/// <summary>
/// What the world knows of a rider on a motorbike: the motorbike, whether it is still up, and its place in the
/// race. The riders (<c>IRole</c>, a layer up) are the ones; the world ranks and looks at them through this.
/// </summary>
public class Racer : Behaviour
{
    public BikeControl? _bikeCtrl;
    public _INT _hp;
    public int _rank;
    public float _distanceToFinishLine;
    public bool finished;
}

/// <summary>What the world asks of the riders above it; the game wires these at load and after each reset.</summary>
public static class RiderLinks
{
    /// <summary>The player's rider, or null while there is none.</summary>
    public static Func<Racer?> player = static () => null;

    /// <summary>Gives a computer rider's motorbike its rider component, unless it has one.</summary>
    public static Action<GameObject> addComputerRider = static _ => { };

    /// <summary>Whether a motorbike is the player's.</summary>
    public static bool IsPlayers(BikeControl bike) => player() is { } p && p.IsAlive() && p._bikeCtrl == bike;
}
