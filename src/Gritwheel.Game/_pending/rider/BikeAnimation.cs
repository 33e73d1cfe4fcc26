using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the rider branch delivers the animation: only the members the weapon code calls, no behaviour.
public partial class BikeAnimation : Behaviour
{
    public Transform? L_Weapon;
    public Transform? R_Weapon;
    public Transform? R_Gun;
    public GunModel? RPG;

    public void Attack(Transform[]? targets) { }
    public void Hit(Transform? from) { }
    public void AimTarget(Transform[]? targets) { }
    public void PickUpRPG(bool pickup) { }
    public void FireRPG(Transform[]? targets) { }
    public void PickUpWeapon() { }
    public void ThrowWeapon(Transform[]? targets) { }
}
