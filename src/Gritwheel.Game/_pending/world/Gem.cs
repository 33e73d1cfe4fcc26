namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class Gem : ISceneItem
{
    public int gem = 1;
}
