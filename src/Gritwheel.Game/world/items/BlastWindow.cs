using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>An air-strike blast hurts only for a moment: its volume switches off while the smoke plays on.</summary>
public class BlastWindow : Behaviour, IPoolable
{
    public float _hurtTime = 0.3f;
    [NonSerializedField] public float _age;

    // A pooled blast is handed out again with its volume and this switched back on: it hurts again from the start.
    public void OnReuse() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age < _hurtTime) return;
        var c = GetComponent<Collider>();
        if (c != null) c.enabled = false;
        enabled = false;
    }
}
