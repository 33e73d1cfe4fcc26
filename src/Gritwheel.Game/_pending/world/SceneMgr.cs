/*
 * Gives riders, obstacles and status items one shared access point, which the autopilot scans
 * while steering and the race report uses to count the field.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declared until the world branch delivers the scene manager: registries and calls the riders, loading and race use, no behaviour.
public partial class SceneMgr : Behaviour
{
    /// <summary>
    /// May be null or dead, so readers check IsAlive first; without it the finish report counts 1
    /// rider.
    /// </summary>
    public static SceneMgr? inst;
    public List<SceneItem> _arrBlock = new();
    public List<SceneItem> _arrStatus = new();
    /// <summary>
    /// Entries may be dead or have no health left, and the autopilot skips those; the finish report
    /// adds the player to the full Count, so 7 entries give 8 riders.
    /// </summary>
    public List<BikeNPC> _arrBikeNPC = new();
    public Material[] _arrMaterialNpcHelmet = Array.Empty<Material>();
    public Material[] _arrMaterialNpcBody = Array.Empty<Material>();
    public Vector2[] _arrSpaces = Array.Empty<Vector2>();
    public bool _InGame;

    public void RegistBikeNPC(BikeNPC npc) { }
    public static void SetLayer(GameObject obj, int layer) { }
    public void CreateAirplane(float speed) { }
    public bool NeedSpeedDown(BikeNPC npc) => false;
    public void ShowSubway(bool show) { }
    public void StartLoadScene(string scene, string sceneItem, string brt) { }
    public bool IsLoading() => false;
    public float GetLoadingProgress() => 0f;
    public void CreateSceneItems() { }
    public void UnloadScene() { }
}
