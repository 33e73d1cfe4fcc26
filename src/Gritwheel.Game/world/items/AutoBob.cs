using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>Bobs a pick-up up and down; woken and put to sleep with the item's spinning parts.</summary>
public class AutoBob : Behaviour
{
    public float _height = 0.15f;
    public float _speed = 2.5f;
    [NonSerializedField] public float _baseY = float.NaN;
    [NonSerializedField] public float _phase;

    protected override void Start()
    {
        if (float.IsNaN(_baseY)) _baseY = transform.localPosition.Y;
        _phase = transform.position.Z * 0.37f;
    }

    protected override void Update()
    {
        _phase += Time.deltaTime * _speed;
        var p = transform.localPosition;
        p.Y = _baseY + MathF.Sin(_phase) * _height;
        transform.localPosition = p;
    }
}
