using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the motorbike reads.
public partial class SceneItem : ISceneItem
{
    public bool _die;
    public uint _statusId;
    public bool _water;
    public bool _autoHideCollider = true;
    public List<Rigidbody> _collides = new();

    public virtual void Explode(Rigidbody? other, bool enableForce) { }
}
