using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class ISceneItem : Behaviour
{
    public Collider? _collider;
    public Renderer? _renderer;
}
