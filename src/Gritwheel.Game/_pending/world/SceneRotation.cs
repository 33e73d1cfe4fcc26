using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the markers: no behaviour.
public partial class SceneRotation : Behaviour
{
    public bool enableRoadRot;
    public float roadRot;
    public bool enableCameraRot;
    public float cameraRot;
}
