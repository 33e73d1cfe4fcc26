using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// One bomb of an air strike. Where it lands it leaves a short-lived blast volume tagged "AirPlane": riders
/// whose motorbike it reaches are knocked out and road items made to go up with it explode.
/// </summary>
public partial class AirBomb : Behaviour
{
    public GameObject? _explosion;
    public AudioClip? _sound;
    public float _blastRadius = 4f;
    public float _blastTime = 0.3f;
    public float _maxFallTime = 5f;

    private float _age;
    private bool _done;

    protected override void Update()
    {
        _age += Time.deltaTime;
        float ground = Born.inst.IsAlive() ? Born.inst.transform.position.Y : 0f;
        if (transform.position.Y <= ground + 0.2f || _age >= _maxFallTime) Blow();
    }

    protected override void OnCollisionEnter(Collision collision) => Blow();

    private void Blow()
    {
        if (_done) return;
        _done = true;
        var at = transform.position;
        if (_explosion != null) Instantiate(_explosion, at, Quaternion.Identity);
        if (_sound != null) WeaponSound.Play(_sound, at);

        var blast = new GameObject("AirStrikeBlast") { tag = "AirPlane" };
        blast.transform.position = at;
        var volume = blast.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.radius = _blastRadius;
        Destroy(blast, _blastTime);
        Destroy(gameObject);
    }
}
