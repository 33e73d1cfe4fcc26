using Gritwheel.Engine;
using Gritwheel.Game;

namespace Gritwheel.Content;

// Declaration only, until the rider branch delivers the chase camera: a bare tagged camera.
public static partial class CameraContent
{
    public static GameObject BuildChaseCamera()
    {
        var go = new GameObject("GameCamera") { tag = "GameCamera" };
        go.AddComponent<Camera>();
        BikeCamera.inst = go.AddComponent<BikeCamera>();
        go.transform.position = new Vector3(0, 3.5f, -5f);
        return go;
    }
}
