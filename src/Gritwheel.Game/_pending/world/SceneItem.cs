using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class SceneItem : ISceneItem
{
    public uint _statusId;

    public virtual void Explode(Rigidbody? other, bool enableForce) { }
}
