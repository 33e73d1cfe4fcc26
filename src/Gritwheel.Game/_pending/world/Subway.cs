namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class Subway : SceneItem
{
}
