namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class ThrowWeapon : SceneItem
{
    public uint _weaponId;
}
