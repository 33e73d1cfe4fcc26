/*
 * Keeps the turning and bobbing parts of coins and gems switched off until the camera's trigger
 * volume reaches them. Start collects those parts and puts them to sleep; the trigger handlers
 * then switch that same collection on at entry and off at exit. Gem borrows Coin's two static
 * helpers.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>A coin on the road; it spins only while the camera is near. The rider does the pick-up.</summary>
public class Coin : ISceneItem
{
    public int coin = 1;
    [NonSerializedField] public AutoRotate[] _autoAnim = Array.Empty<AutoRotate>();
    private AutoBob[] _autoBob = Array.Empty<AutoBob>();

    protected override void Start() => _autoAnim = SleepAnimations(this, out _autoBob);

    protected override void OnTriggerEnter(Collider other) => WakeAnimations(_autoBob, _autoAnim, other, true);

    protected override void OnTriggerExit(Collider other) => WakeAnimations(_autoBob, _autoAnim, other, false);

    /// <summary>
    /// Inactive children are searched as well, so a part hidden at Start is still in the arrays
    /// when it is shown later.
    /// </summary>
    internal static AutoRotate[] SleepAnimations(Component c, out AutoBob[] bobs)
    {
        var anims = c.GetComponentsInChildren<AutoRotate>(true);
        foreach (var a in anims) a.enabled = false;
        bobs = c.GetComponentsInChildren<AutoBob>(true);
        foreach (var b in bobs) b.enabled = false;
        return anims;
    }

    internal static void WakeAnimations(AutoBob[] bobs, AutoRotate[] anims, Collider other, bool on)
    {
        // Other colliders, such as a rider's, leave the animations as they are.
        if (!other.CompareTag(SceneItem.CameraTag)) return;
        // A part destroyed since Start stays in the array and is passed over.
        foreach (var a in anims) if (a.IsAlive()) a.enabled = on;
        foreach (var b in bobs) if (b.IsAlive()) b.enabled = on;
    }
}

/// <summary>A gem on the road; like a coin, worth gems.</summary>
public class Gem : ISceneItem
{
    public int gem = 1;
    [NonSerializedField] public AutoRotate[] _autoAnim = Array.Empty<AutoRotate>();
    private AutoBob[] _autoBob = Array.Empty<AutoBob>();

    protected override void Start() => _autoAnim = Coin.SleepAnimations(this, out _autoBob);

    protected override void OnTriggerEnter(Collider other) => Coin.WakeAnimations(_autoBob, _autoAnim, other, true);

    protected override void OnTriggerExit(Collider other) => Coin.WakeAnimations(_autoBob, _autoAnim, other, false);
}
