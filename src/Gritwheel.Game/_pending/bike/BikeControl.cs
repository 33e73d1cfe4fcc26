using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the bike branch lands: only the members the camera and the rider animation read.
public partial class BikeControl : Behaviour
{
    public BikeSetting bikeSetting = new();
    public bool grounded = true;
    public bool _crash;
    public float steer;
    public bool Backward;
    public float curSpeed;
    public float speed;
    public int currentGear;
    public Rigidbody? myRigidbody;
    public float _roadRadius;

    public bool crash { get => _crash; set => _crash = value; }

    public float GetX() => 0f;
    public int GetWaySide() => 0;

    [Serializable]
    public partial class BikeSetting
    {
        public Transform? bikerMan;
        public BikeAnimation? bikeAnimation;
        public Transform? MainBody;
        public float speedRateAdd;
        public float speed => 0f;
        public float speedBase => 0f;
    }
}
