using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: the motorbike only passes it on.
public partial class SceneRotation : Behaviour
{
}
