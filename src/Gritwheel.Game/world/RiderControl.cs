namespace Gritwheel.Game.World;

/// <summary>
/// One rider's hands on its motorbike, and all a <see cref="BikeControl"/> reads to be ridden: the throttle,
/// the line across the road it is steered to, and the speed it is held at. The player's rider writes its
/// record from the player's input; a computer rider writes its own from what it sees. Nothing else steers.
/// </summary>
public sealed class RiderControl
{
    /// <summary>The throttle is open.</summary>
    public bool throttle;

    /// <summary>The line is held: the motorbike steers to <see cref="targetX"/>; false hands the line back to the motorbike.</summary>
    public bool steering { get; private set; }

    /// <summary>The line, in metres across from the motorbike's start line.</summary>
    public float targetX { get; private set; }

    /// <summary>Counts the lines given, so the motorbike takes each one once.</summary>
    public int targetSerial { get; private set; }

    /// <summary>The speed (km/h) the motorbike is held at, as a computer rider matches the player; 0 for its own.</summary>
    public float matchedSpeed;

    /// <summary>Steer to <paramref name="x"/> from now on.</summary>
    public void Steer(float x)
    {
        steering = true;
        targetX = x;
        targetSerial++;
    }

    /// <summary>Let go of the line.</summary>
    public void LetGo() => steering = false;

    /// <summary>Hands off: throttle shut, no line, no matched speed.</summary>
    public void Clear()
    {
        throttle = false;
        steering = false;
        targetX = 0f;
        matchedSpeed = 0f;
    }
}
