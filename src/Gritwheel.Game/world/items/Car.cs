using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.World.Items;

/// <summary>A traffic car: drives forward while it is in the window ahead of the camera; bursts into parts when hit.</summary>
public class Car : SceneItem
{
    /// <summary>Forward speed in km/h.</summary>
    public float _speed;
    public Rigidbody? _rigidbody;
    /// <summary>Drives only while less than this far ahead of the camera; set when the car registers.</summary>
    [NonSerializedField] public float _carMoveDis;
    [NonSerializedField] public Vector3 _velocity;
    [NonSerializedField] public Camera? _camera;

    /// <summary>The car drives only from this far behind the camera.</summary>
    public const float BehindCamera = -5f;

    protected override void Start()
    {
        base.Start();
        EnableChildRigidbodys(false);
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = false;
            var own = GetComponent<Collider>();
            if (own != null) own.enabled = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (!_camera.IsAlive()) _camera = FindChaseCamera();
        if (_camera == null) return;
        float dz = transform.position.Z - _camera.transform.position.Z;
        if (dz > BehindCamera && dz < _carMoveDis && _rigidbody != null)
            _rigidbody.velocity = new Vector3(_velocity.X, _rigidbody.velocity.Y, _speed / 3.6f);
    }

    /// <summary>The chase camera: the camera on (or above, or below) the object tagged "GameCamera".</summary>
    internal static Camera? FindChaseCamera()
    {
        var go = GameObject.FindWithTag(CameraTag);
        if (go == null) return null;
        return go.GetComponent<Camera>() ?? go.GetComponentInParent<Camera>() ?? go.GetComponentInChildren<Camera>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        int moto = LayerMask.NameToLayer("Moto");
        if (moto < 0) return;
        // The motorbike's root carries the layer; its wheels and parts may sit on their own.
        var body = collision.rigidbody;
        if (collision.gameObject.layer == moto || (body != null && body.gameObject.layer == moto)) Explode(body, true);
    }

    /// <summary>Throws the parts away from the side the motorbike came from, stops the car for good.</summary>
    public override void Explode(Rigidbody? other, bool enableForce)
    {
        if (!other.IsAlive()) return;
        var bodies = EnableChildRigidbodys(true);
        float ox = other.position.X;
        foreach (var part in bodies)
        {
            if (part == _rigidbody) continue;
            var p = part.position;
            float x = ox < p.X ? p.X - 0.9f : p.X + 0.9f;
            part.AddExplosionForce(400f, new Vector3(x, p.Y - 0.1f, p.Z + 0.5f), 2f);
        }
        if (_rigidbody != null)
        {
            _rigidbody.isKinematic = true;
            var own = GetComponent<Collider>();
            if (own != null) own.enabled = false;
        }
        if (_modelExplode != null) EffectPool.Spawn(_modelExplode, transform);
        enabled = false;
    }
}
