using Gritwheel.Engine;

namespace Gritwheel.Game.World;

/// <summary>
/// The order of a race frame's own steps, in one place: the input, then the riders who decide, then the
/// motorbikes that carry it out, then everything else of the game in the order it was enabled, and the camera
/// last, once everything has moved. Each step's class carries its value as a <see cref="RunOrderAttribute"/>.
/// Without it the order was the accident of when each object was enabled: the road input ran after every
/// motorbike, so a press reached the bike a frame late.
/// </summary>
public static class FrameOrder
{
    /// <summary>The road input reads the devices and fills the player's control record.</summary>
    public const int Input = -30;
    /// <summary>The riders: the player's boost and the computer riders' eyes, each filling its own record.</summary>
    public const int Riders = -20;
    /// <summary>Every motorbike applies its control record and moves its parts.</summary>
    public const int Bikes = -10;
    /// <summary>The chase camera follows once everything has moved.</summary>
    public const int Camera = 10;
}
