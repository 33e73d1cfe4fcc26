using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the rider branch delivers the chase camera: no behaviour.
public partial class BikeCamera : Behaviour
{
    public static BikeCamera? inst;
    public float zRotTo;

    public void Shake() { }
    public void BindMoto(Transform? target) { }
}
