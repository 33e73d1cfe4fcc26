using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>An air-strike bomb: bursts into a blast volume tagged "AirPlane" where it meets the ground or anything solid.</summary>
public class AirBomb : Behaviour, IPoolable
{
    public GameObject? _blast;
    /// <summary>Height of the road surface; the bomb bursts on reaching it even with nothing solid below.</summary>
    public float _groundY;
    [NonSerializedField] public bool _burst;

    public void OnReuse() => _burst = false;

    // A burst bomb goes at the end of its frame, as a removed one would: what else it touches this frame still sees it.
    protected override void LateUpdate()
    {
        if (_burst) EffectPool.Release(gameObject);
    }

    protected override void Update()
    {
        if (!_burst && transform.position.Y <= _groundY + 0.2f) Burst();
    }

    protected override void OnCollisionEnter(Collision collision) => Burst();

    private void Burst()
    {
        if (_burst) return;
        _burst = true;
        var p = transform.position;
        if (_blast != null) EffectPool.Spawn(_blast, null, new Vector3(p.X, MathF.Max(p.Y, _groundY), p.Z), Quaternion.Identity);
        if (!EffectPool.IsPooled(gameObject)) Destroy(gameObject);
    }
}
