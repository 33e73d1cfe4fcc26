using Gritwheel.Engine;

namespace Gritwheel.Game.World;

/// <summary>
/// The order of a race frame's own steps, in one place. Each step's class carries its value as a
/// <see cref="RunOrderAttribute"/>; a step without one runs between, in the order its objects were enabled.
/// A race is recorded and replayed on this order, so a change here changes every race: the camera's zoom
/// first, then the motorbikes and their riders in the order they joined the race, then the rest of the game,
/// and the road input last (what the hands did reaches the motorbikes in the next frame); the camera follows
/// after all of them.
/// </summary>
public static class FrameOrder
{
    /// <summary>The chase camera's zoom, from the speed of the frame before.</summary>
    public const int Camera = -10;
    /// <summary>Every motorbike applies its control record and moves its parts.</summary>
    public const int Bikes = 0;
    /// <summary>The riders: the player's boost and the computer riders' eyes, each filling its own record.</summary>
    public const int Riders = 0;
    /// <summary>The road input reads the devices and fills the player's control record.</summary>
    public const int Input = 10;
}
