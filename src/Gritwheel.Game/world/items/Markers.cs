using Gritwheel.Engine;

namespace Gritwheel.Game.World.Items;

/// <summary>The start point: places the player's motorbike; its x is the road's centre line, its z where distances count from.</summary>
public class Born : Behaviour
{
    public static Born? inst;
    protected override void Awake() => inst = this;
}

/// <summary>The chase camera's start position and angles.</summary>
public class CameraPos : Behaviour
{
    public static CameraPos? inst;
    protected override void Awake() => inst = this;
}

/// <summary>
/// The finish: a rider finishes when its z passes the line's z between two physics steps (see
/// <see cref="Crossed"/>); its z also gives distances and ranks. A level without one is endless.
/// </summary>
public class FinishLine : Behaviour
{
    public static FinishLine? inst;
    protected override void Awake() => inst = this;

    /// <summary>
    /// True when a rider that was at <paramref name="before"/> (NaN: not watched yet) is now at or past the
    /// line. A line, not a box: a step of any length, or a jump, cannot pass it unseen.
    /// </summary>
    public static bool Crossed(float before, float now, float line) => before < line && now >= line;
}

/// <summary>The sky dome; the camera keeps it at its own x and z.</summary>
public class Sky : Behaviour
{
    public static Sky? inst;
    protected override void Awake() => inst = this;
}

/// <summary>The level's sun. Its intensity is folded into its colour so the road bends can tint it.</summary>
public class DirectionLight : Behaviour
{
    public static DirectionLight? inst;
    public Light? _light;

    protected override void Awake()
    {
        inst = this;
        _light = GetComponent<Light>();
        if (_light == null) return;
        var c = _light.color;
        float i = _light.intensity;
        _light.color = new Color(c.r * i, c.g * i, c.b * i, 1f);
        _light.intensity = 1f;
    }
}

/// <summary>Where the ramp flight aims, and the height that counts as ground while flying there.</summary>
public class Rainbow : Behaviour
{
    public static Rainbow? inst;
    public Transform? _jumpTo;
    public Transform? _plane;
    protected override void Awake() => inst = this;
}

/// <summary>A trigger tagged "Ground" that sets the motorbike's ground level.</summary>
public class Ground : Behaviour
{
    public Transform? _ground;
}

/// <summary>A trigger tagged "SceneRotation" that bends the road and rolls the camera.</summary>
public class SceneRotation : Behaviour
{
    public bool enableRoadRot;
    public float roadRot;
    public bool enableCameraRot;
    public float cameraRot;
}

/// <summary>A repeating road segment of an endless level.</summary>
public class SceneSeq : Behaviour
{
    protected override void Start()
    {
        var mgr = SceneMgr.inst;
        if (mgr.IsAlive()) mgr.RegistSceneSeq(transform);
    }
}

/// <summary>A computer rider's motorbike: gets its rider component when it first becomes active.</summary>
public class NPC : Behaviour
{
    public uint _npcId;

    protected override void Start()
    {
        RiderLinks.addComputerRider(gameObject);
    }
}
