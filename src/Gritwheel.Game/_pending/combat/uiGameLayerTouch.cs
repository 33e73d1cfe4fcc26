using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the combat branch delivers touch steering. Neutral bodies.
public partial class uiGameLayerTouch : Behaviour
{
    public static uiGameLayerTouch? inst;
    public float _sensitivity = 0.5f;
    public bool _initBeginUI;

    public void Init() { }
}
