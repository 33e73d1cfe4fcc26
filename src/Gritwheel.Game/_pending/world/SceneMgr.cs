using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the world branch lands: only the members the camera reads.
public partial class SceneMgr : Behaviour
{
    public static SceneMgr? inst;
    public bool _InGame;
}
