using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the world branch delivers the level manager. Neutral bodies.
public partial class SceneMgr : Behaviour
{
    public static SceneMgr? inst;
    public bool _InGame;

    public void StartLoadScene(string scene, string sceneItem, string brt) { }
    public bool IsLoading() => false;
    public float GetLoadingProgress() => 0f;
    public void CreateSceneItems() { }
    public void UnloadScene() { }
}
