using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>A tunnel's trigger: with a centre it leads in, without one it leads back out to the road.</summary>
public class Subway : SceneItem
{
    public Transform? _center;
    /// <summary>Half-width of the tunnel floor: the bike's road half-width while inside.</summary>
    public float _radius = 2f;

    protected override void Awake()
    {
        base.Awake();
        _removeable = false;
    }

    protected override void Start()
    {
        base.Start();
        _removeable = false;
    }
}

/// <summary>A throwing-weapon pick-up.</summary>
public class ThrowWeapon : SceneItem
{
    public uint _weaponId;
}
