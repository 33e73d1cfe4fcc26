using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: the camera start marker, as the camera reads it.
public partial class CameraPos : Behaviour
{
    public static CameraPos? inst;
}
