using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the combat branch lands: only the members the rider animation uses.
public partial class GunModel : WeaponBase
{
    public void WeaponAttack(Transform[]? targets) { }
}
