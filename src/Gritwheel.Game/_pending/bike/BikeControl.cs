/*
 * Holds the state of one motorbike as public fields that other code reads and writes directly. The
 * methods declared here have empty bodies or return fixed answers, so calling SetX or SetAccel
 * changes none of the fields, and GetX, IsFloor and IsAccel do not depend on them.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the bike branch delivers the controller: only the members the riders use, no behaviour.
public partial class BikeControl : Behaviour
{
    public float initX;
    public bool updateWheels = true;
    public bool _enableBikeSounds = true;
    public GameObject? fireStars;
    /// <summary>
    /// Created with each bike, so its values can be read without a null check; the object
    /// references inside it may still be null.
    /// </summary>
    public BikeSetting bikeSetting = new();
    public bool grounded = true;
    public bool _crash;
    public float xAxis;
    public Vector2 speedAdd;
    public float curSpeed;
    public float yDirRate;
    public bool bForUI;
    public Transform? particleOnHitParent;
    public GameObject? shieldEffect;
    public float speed;
    public int currentGear;
    public Rigidbody? myRigidbody;
    public float _xOffset;
    public float _roadRadius = 5f;
    public bool _controlX;
    public int triggerBikeAnim;
    public float bikeAnimSpeed = 360f;

    /// <summary>
    /// Shares its storage with the public _crash field, so a write through either one shows in
    /// both.
    /// </summary>
    public bool crash { get => _crash; set => _crash = value; }
    public bool bFlyToRainbow { get; set; }

    public void InitPlayer() { }
    public void ResetBike() { }
    public void ResetWheelLayer() { }
    public void SetPosition(Vector3 pos) { }
    public void SetRotation(Vector3 euler) { }
    public void SetAccel(bool val) { }
    public void SetX(float x) { }
    public void DisableControlX() { }
    public void SetXOffset(float x) { }
    public float GetX() => 0f;
    /// <summary>
    /// Answers true whatever the grounded field holds.
    /// </summary>
    public bool IsFloor() => true;
    public bool IsAccel() => false;
    public void SetSubway(Subway? subway) { }
    public void Explode() { }
    public void Jump() { }
    public BikeParticles bikeParticles = new();

    public class BikeParticles
    {
        public GameObject? brakeParticleModel;
        /// <summary>
        /// Starts as an empty array, not null, so a loop over it simply runs zero times.
        /// </summary>
        public ParticleSystem[] shiftParticle = Array.Empty<ParticleSystem>();
    }

    public partial class BikeSetting
    {
        public BikeAnimation? bikeAnimation;
        public Collider? bodyCollider;
        public SphereCollider? magnet;
        public float speedLimitBase;
        public float speedLimitAdd;
        public float speedLimitRate;
        public float speedRateBase = 0.4f;
        public float speedRateAdd;
        public float forceSpeed;
        public float accelerateTime = 1f;
        public float accelerateRate = 1f;

        /// <summary>
        /// Fixed at 0 and unaffected by speedRateBase or speedRateAdd; it is also separate from the
        /// bike's own settable speed field.
        /// </summary>
        public float speed => 0f;
        public float speedLimit => 0f;
    }
}
