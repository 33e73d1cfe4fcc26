namespace Gritwheel.Engine;

/// <summary>Base of every collider. The physics layer fills in shapes, bodies and contacts.</summary>
public abstract partial class Collider : Component
{
}

/// <summary>What a behaviour learns about a contact in OnCollisionEnter.</summary>
public partial class Collision
{
}
