using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the road items: no behaviour.
public partial class SceneItem : ISceneItem
{
    public uint _statusId;
    public bool _die;
    public bool _water;
    public bool _autoHideCollider = true;
    public List<Rigidbody> _collides = new();

    public virtual void Explode(Rigidbody? other, bool enableForce) { }
}
