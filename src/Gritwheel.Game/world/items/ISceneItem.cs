using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>Base of everything a level puts on or beside the road.</summary>
public class ISceneItem : Behaviour
{
    /// <summary>May be cleared away around a tunnel when the level is built.</summary>
    public bool _removeable = true;
    public Collider? _collider;
    public Renderer? _renderer;
    /// <summary>Played when a motorbike first touches the item; may be empty.</summary>
    public AudioClip? _sound;

    protected override void Awake() => FillParts();

    protected void FillParts()
    {
        if (!_collider.IsAlive()) _collider = GetComponent<Collider>();
        if (!_renderer.IsAlive()) _renderer = GetComponent<Renderer>();
    }

    /// <summary>Destroys the item when it may be removed (or <paramref name="force"/>) and lies within <paramref name="rang"/> of <paramref name="pos"/> in z.</summary>
    public void RemoveByPositionZ(float pos, float rang, bool force)
    {
        if (!_removeable && !force) return;
        if (MathF.Abs(pos - transform.position.Z) < rang) Destroy(gameObject);
    }

    /// <summary>The item's extent in the world: its renderer's bounds, else its collider's, else a point.</summary>
    public Bounds GetBounds()
    {
        if (_renderer.IsAlive()) return _renderer.bounds;
        if (_collider.IsAlive()) return _collider.bounds;
        return new Bounds(transform.position, Vector3.Zero);
    }
}
