using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the rider branch delivers the chase camera. Neutral bodies.
public partial class BikeCamera : Behaviour
{
    public static BikeCamera? inst;
    public float zRotTo;

    public void BindMoto(Transform? target) { }
}
