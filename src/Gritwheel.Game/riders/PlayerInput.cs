using Gritwheel.Game.Data;

namespace Gritwheel.Game.Riders;

/// <summary>
/// The one record between the hands and the player's motorbike. Only the road input
/// (<see cref="uiGameLayerTouch"/>) writes it, from the pointer, the keys and the pads; only <see cref="BikePlayer"/>
/// reads it and drives the bike. The pilot and the tests press the input devices, never this record.
/// </summary>
public sealed class PlayerInput
{
    /// <summary>The record the game's own input writes.</summary>
    public static readonly PlayerInput inst = new();

    static PlayerInput() => Engine.GameLoop.RegisterReset("game.playerInput", inst.Clear);

    /// <summary>The grain of a steering line (metres): lines are kept whole in it, so a recorded race is ridden
    /// on exactly the lines it was ridden on.</summary>
    public const float LineStep = 1f / 1024f;

    /// <summary><paramref name="x"/> on the grain of <see cref="LineStep"/>.</summary>
    public static float Line(float x) => MathF.Round(x / LineStep) * LineStep;

    /// <summary>The player's rider read the record this frame, with the bike where it is (the race recorder
    /// listens; wired by <c>GameStatics.WireLayers</c>).</summary>
    public static Action<PlayerInput, System.Numerics.Vector3> read = static (_, _) => { };

    // --- written by the input side ----------------------------------------------------------------

    /// <summary>Lateral target in road units from the road's centre line, held within ±<see cref="roadRadius"/>.</summary>
    public float targetX;

    /// <summary>The target is being held: while true the bike follows <see cref="targetX"/>; false lets go.</summary>
    public bool steering;

    /// <summary>Start accelerating. Latched: the rider switches the throttle on and clears it.</summary>
    public bool accelerate;

    /// <summary>The air-strike button was pressed. Latched until the rider passes it on to the race display.</summary>
    public bool fireAirStrike;

    /// <summary>The rocket button was pressed. Latched until the rider passes it on to the race display.</summary>
    public bool fireRocket;

    /// <summary>The boost key is held.</summary>
    public bool boost;

    /// <summary>The device that last wrote the target.</summary>
    public SteerDevice device;

    /// <summary>Puts the record back to "nobody steers".</summary>
    public void Clear()
    {
        targetX = 0f;
        steering = false;
        accelerate = false;
        fireAirStrike = false;
        fireRocket = false;
        boost = false;
        device = SteerDevice.None;
    }
}

/// <summary>
/// What the hands may know of the player's motorbike: taken once a frame by the rider, when it has read the
/// input record, and only read on the input side.
/// </summary>
public readonly struct PlayerBikeView
{
    /// <summary>A player's motorbike is on the road (finished or not).</summary>
    public readonly bool present;

    /// <summary>A player's rider is on the road, alive, and has not finished.</summary>
    public readonly bool riding;

    /// <summary>The motorbike's lateral position from the road's centre line.</summary>
    public readonly float bikeX;

    /// <summary>The motorbike's current road half-width.</summary>
    public readonly float roadRadius;

    public PlayerBikeView(bool present, bool riding, float bikeX, float roadRadius)
    {
        this.present = present;
        this.riding = riding;
        this.bikeX = bikeX;
        this.roadRadius = roadRadius;
    }

    /// <summary>No motorbike: the road's standard width.</summary>
    public static PlayerBikeView None => new(false, false, 0f, CommonDefine._roadRadius);
}

/// <summary>What last steered the player's motorbike.</summary>
public enum SteerDevice { None, Drag, Keys, Pad }

public static class SteerDevices
{
    /// <summary>The device as the report names it.</summary>
    public static string DeviceName(this SteerDevice d) => d switch
    {
        SteerDevice.Drag => "drag",
        SteerDevice.Keys => "keys",
        SteerDevice.Pad => "pad",
        _ => "none",
    };
}
