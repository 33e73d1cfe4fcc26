using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Content.World;

/// <summary>
/// The scene "level": a level on its own, built the way the loading sequence builds it (tables, save, the
/// level manager, its scene and layouts) and ridden through by a plain chase camera. Lets every level be
/// looked at on its own: `--scene level --level N`.
/// </summary>
public static class LevelViewer
{
    public const string SceneName = "level";

    /// <summary>The level to show; 0 takes `--level N`, else the save's current level.</summary>
    public static int Level;

    /// <summary>Whether the chosen level is also written to the save, as the GOTOLEV command does.</summary>
    public static bool WriteSave;

    /// <summary>How far past the start marker the camera begins, metres.</summary>
    public static float StartOffset;

    /// <summary>Camera speed through the level, m/s.</summary>
    public static float Speed = 28f;

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        var root = new GameObject("LevelViewer");
        var data = DataManager.inst.IsAlive() ? DataManager.inst : root.AddComponent<DataManager>();
        DataManager.inst = data;
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        StatusData.Preload();
        data.p_userData ??= UserData.Load();
        var save = data.p_userData!;
        int level = Level > 0 ? Level : LaunchOptions.current.level ?? 0;
        if (level > 0 && LevelData.GetLevel((uint)level) != null)
        {
            save._curLevel.data = (uint)level;
            if (WriteSave) save.Save();
        }
        else if (level > 0) Log.Error($"Level viewer: there is no level {level}; showing level {save._curLevel.data}.");

        var mgrObj = new GameObject("SceneMgr");
        var mgr = mgrObj.AddComponent<SceneMgr>();
        Gritwheel.Content.WorldContent.SetUpSceneMgr(mgr);
        root.AddComponent<LevelViewerDriver>().mgr = mgr;
    }

    /// <summary>The chase camera of the viewer: wakes items with its volume and carries the sky along.</summary>
    public static Camera MakeCamera()
    {
        var go = new GameObject("ChaseCamera") { tag = "GameCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 560f; // past the thickest fog; nothing further shows
        cam.clearFlags = CameraClearFlags.Skybox;
        go.AddComponent<Rigidbody>().isKinematic = true;
        var wake = go.AddComponent<BoxCollider>();
        wake.isTrigger = true;
        wake.center = new Vector3(0, -2f, 70f);
        wake.size = new Vector3(40f, 20f, 180f);
        return cam;
    }
}

/// <summary>Loads the current level through the level manager, then rides the camera down the road.</summary>
public sealed class LevelViewerDriver : Behaviour
{
    public SceneMgr? mgr;
    private int _stage;
    private Camera? _cam;
    private float _z;

    protected override void Update()
    {
        if (mgr == null) return;
        switch (_stage)
        {
            case 0:
            {
                var save = DataManager.inst?.p_userData;
                var level = save != null ? LevelData.GetLevel(save._curLevel.data) : null;
                if (level == null) { Log.Error("Level viewer: the current level has no row."); _stage = 9; return; }
                mgr.StartLoadScene(level._scene, level._itemsRes, level._brtRes);
                _stage = 1;
                break;
            }
            case 1:
                if (mgr.IsLoading()) return;
                mgr.CreateSceneItems();
                _cam = LevelViewer.MakeCamera();
                var start = Born.inst.IsAlive() ? Born.inst.transform.position : Vector3.Zero;
                _z = start.Z + LevelViewer.StartOffset;
                Place();
                _stage = 2;
                break;
            case 2:
                // A fixed step per frame, so a picture after N frames always shows the same stretch of road.
                _z += LevelViewer.Speed / 60f;
                Place();
                break;
        }
    }

    private void Place()
    {
        if (_cam == null) return;
        float x = Born.inst.IsAlive() ? Born.inst.transform.position.X : 0f;
        _cam.transform.position = new Vector3(x, 3.1f, _z - 7.5f);
        _cam.transform.LookAt(new Vector3(x, 1.2f, _z + 16f));
        if (Sky.inst.IsAlive())
        {
            var p = _cam.transform.position;
            Sky.inst.transform.position = new Vector3(p.X, 0f, p.Z);
        }
    }
}
