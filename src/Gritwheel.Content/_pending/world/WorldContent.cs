using Gritwheel.Engine;
using Gritwheel.Game;

namespace Gritwheel.Content;

// Declaration only, until the world branch delivers the level manager's object: a bare tagged holder.
public static partial class WorldContent
{
    public static GameObject BuildSceneMgr()
    {
        var go = new GameObject("SceneMgr") { tag = "SceneMgr" };
        SceneMgr.inst = go.AddComponent<SceneMgr>();
        return go;
    }
}
