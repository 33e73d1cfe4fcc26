namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class Coin : ISceneItem
{
    public int coin = 1;
}
