using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: the sky marker the camera keeps above itself.
public partial class Sky : Behaviour
{
    public static Sky? inst;
}
