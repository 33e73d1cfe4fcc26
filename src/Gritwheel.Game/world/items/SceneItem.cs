using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>
/// Obstacles, status items and water. They sleep on the layer "SceneItem" (which motorbikes pass through)
/// until the camera's volume reaches them, remember which motorbikes have touched them, and blow apart.
/// </summary>
public class SceneItem : ISceneItem
{
    public bool _die;
    public uint _statusId;
    public bool _destroyByAirplane;
    public GameObject? _modelExplode;
    public bool _water;
    public bool _autoHideCollider = true;
    [NonSerializedField] public List<Rigidbody> _collides = new();
    [NonSerializedField] public AutoRotate[] _autoAnim = Array.Empty<AutoRotate>();
    private AutoBob[] _autoBob = Array.Empty<AutoBob>();
    /// <summary>
    /// Shared by all items and looked up by name while it is still -1.
    /// </summary>
    public static int _layerSeneItem = -1;
    [NonSerializedField] public int _layerDefault = -1;

    public const string SceneMgrTag = "SceneMgr";
    public const string CameraTag = "GameCamera";
    public const string AirPlaneTag = "AirPlane";

    private static readonly List<Rigidbody> _bodyScratch = new();

    protected override void Start()
    {
        var mgr = FindSceneMgr();
        if (mgr != null)
        {
            // Block wins over status: a deadly item with a status id registers only as a block.
            // This runs before the layer changes below, because IsBlock reads the current layer to
            // recognise water.
            if (IsBlock()) mgr.SendMessage(Msg.RegistBlock, this, true);
            else if (_statusId != 0) mgr.SendMessage(Msg.RegistStatus, this, true);
        }
        if (_layerSeneItem == -1) _layerSeneItem = LayerMask.NameToLayer("SceneItem");
        // Must be stored before the next step overwrites the layer; a value other than -1 is kept.
        if (_layerDefault == -1) _layerDefault = gameObject.layer;
        if (_autoHideCollider && _layerSeneItem >= 0) gameObject.layer = _layerSeneItem;
        FillParts();
        _autoAnim = Coin.SleepAnimations(this, out _autoBob);
    }

    protected override void OnDestroy()
    {
        if (!IsBlock()) return;
        var mgr = FindSceneMgr();
        // The level is torn down in any order: a manager already gone has nothing to unregister from.
        if (mgr.IsAlive()) mgr.SendMessage(Msg.UnregistBlock, this, true);
    }

    /// <summary>Deadly items, boxes, drums and water are what riders steer around.</summary>
    private bool IsBlock() => _die || CompareTag("Box") || CompareTag("Drum") || gameObject.layer == LayerMask.NameToLayer("Water");

    internal static GameObject? FindSceneMgr()
    {
        var inst = SceneMgr.inst;
        // The static instance is used only if alive, correctly tagged and not a template;
        // otherwise the tag search decides.
        if (inst.IsAlive() && inst.gameObject.CompareTag(SceneMgrTag) && !inst.gameObject.isTemplate) return inst.gameObject;
        return GameObject.FindWithTag(SceneMgrTag);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(CameraTag))
        {
            if (_autoHideCollider && _layerDefault >= 0 && gameObject.layer != _layerDefault) gameObject.layer = _layerDefault;
            Coin.WakeAnimations(_autoBob, _autoAnim, other, true);
        }
        else if (other.CompareTag(AirPlaneTag) && _destroyByAirplane)
        {
            // Without an attached rigidbody the explosion still shows, but nothing is pushed.
            Explode(other.attachedRigidbody, true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        Coin.WakeAnimations(_autoBob, _autoAnim, other, false);
    }

    public void AddIgnored(Rigidbody body) => _collides.Add(body);

    public bool IsIgnored(Rigidbody body) => _collides.Contains(body);

    /// <summary>Frees (or pins) every body on the item and below and switches their colliders on (or off).</summary>
    public Rigidbody[] EnableChildRigidbodys(bool active)
    {
        var bodies = GetComponentsInChildren<Rigidbody>(true);
        foreach (var rb in bodies)
        {
            rb.isKinematic = !active;
            if (active)
            {
                // A freed body takes its transform's current pose, so simulation starts from where
                // the part stands.
                rb.position = rb.transform.position;
                rb.rotation = rb.transform.rotation;
            }
        }
        // This covers the item's own collider too, which is why Car switches its own back on after
        // pinning its parts.
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = active;
        return bodies;
    }

    /// <summary>Shows the explosion and, with <paramref name="enableForce"/>, throws the item's body away from <paramref name="other"/>.</summary>
    public virtual void Explode(Rigidbody? other, bool enableForce)
    {
        if (_modelExplode != null) EffectPool.Spawn(_modelExplode, null, transform.position, transform.rotation);
        if (!enableForce) return;
        var body = GetComponentInChildren<Rigidbody>(true);
        if (body == null || !other.IsAlive()) return;
        body.isKinematic = false;
        var away = other.position - body.position;
        var d = away.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(away);
        float f = Engine.Random.Range(1000, 1600);
        body.AddExplosionForce(f, body.position + d * 0.5f, 1f);
    }
}
