using Gritwheel.Engine;

namespace Gritwheel.Content;

public static partial class ContentRegistry
{
    /// <summary>The named physics and render layers the game's content uses.</summary>
    private static void RegisterLayers()
    {
        LayerMask.SetLayerName(8, "SceneItem");
        LayerMask.SetLayerName(9, "Resource");
        LayerMask.SetLayerName(10, "Moto");
        LayerMask.SetLayerName(11, "Wheel");
        LayerMask.SetLayerName(12, "DisablePhysic");
        LayerMask.SetLayerName(13, "Ground");
        LayerMask.SetLayerName(16, "UIModel");
        LayerMask.SetLayerName(17, "UIWeapon");
    }
}
