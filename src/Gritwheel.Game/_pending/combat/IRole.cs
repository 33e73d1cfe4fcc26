using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the combat branch delivers the rider core: only the members the race screens read, no behaviour.
public partial class IRole : Behaviour
{
    public BikeControl? _bikeCtrl;
    public RandomData._INT _hp;
    public int _rank;
    public float _distanceToFinishLine;
    public bool finished;

    public void AddStatus(uint id) { }
    public virtual void AddHp(int delta) { }
    public float GetN2OStatusTime() => 0f;
    public bool IsBulletReloadTime() => false;
    public float GetBulletReloadProgress() => 0f;
}
