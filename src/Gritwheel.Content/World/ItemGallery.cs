/*
 * Registers a viewing scene that loads the city road, sets rows of item and car prefabs across it
 * and moves a camera along them. Build lays out the rows once through Row, then adds GallerySky,
 * whose Update runs the show frame by frame: it blows up the breakable items once and keeps the
 * camera and sky moving. The prefab paths must already be registered, since Row logs and skips any
 * that do not load.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Content.World;

/// <summary>The scene "world_gallery": every road item, car and pick-up lined up on the city road for a look.</summary>
public static class ItemGallery
{
    public const string SceneName = "world_gallery";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        // Additive loading keeps the gallery scene and adds the city road to it.
        SceneManager.LoadScene(LevelScenes.City, LoadSceneMode.Additive);
        string[] row1 = { ItemModels.Barrier, ItemModels.BarrierWide, ItemModels.Drum, ItemModels.DrumRed, ItemModels.Box, ItemModels.AlertBlock };
        string[] row2 = { ItemModels.SpeedBoard, ItemModels.JumpRamp, ItemModels.Water, ItemModels.Mud, ItemModels.CoinPath, ItemModels.GemPath };
        string[] row3 = { ItemModels.Magnet, ItemModels.Shield, ItemModels.Health, ItemModels.Nitro, ItemModels.DamageUp, ItemModels.CoinFrenzy, ItemModels.Rpg, ItemModels.AirStrike };
        Row(row1, 14f, 2.3f);
        Row(row2, 22f, 1.7f);
        Row(row3, 30f, 1.3f);
        Row(CarModels.All, 42f, 2.4f);
        var cam = LevelViewer.MakeCamera();
        cam.transform.position = new Vector3(0, 4.5f, 2f);
        cam.transform.LookAt(new Vector3(0, 0.8f, 26f));
        new GameObject("GallerySky").AddComponent<GallerySky>();
    }

    private static void Row(string[] paths, float z, float spacing)
    {
        for (int i = 0; i < paths.Length; i++)
        {
            if (Resources.Load<GameObject>(paths[i]) is not { } model) { Log.Error($"Gallery: no model at {paths[i]}"); continue; }
            // Centres the row on x = 0. Six items at spacing 2.3 stand 2.3 × 1.3 = 2.99 apart, so
            // the first is at -2.5 × 2.99 = -7.475; cars use their spacing unwidened.
            float x = (i - (paths.Length - 1) * 0.5f) * spacing * (paths == CarModels.All ? 1f : 1.3f);
            // Keeps the prefab's own height: coins and gems are registered with a raised root and
            // would otherwise sink into the road.
            var copy = Gritwheel.Engine.Object.Instantiate(model, new Vector3(x, model.transform.localPosition.Y, z), Quaternion.Identity);
            // Cars are built facing +z, away from the camera, so they are turned to show their
            // fronts.
            if (paths == CarModels.All) copy.transform.rotation = Quat.Euler(0f, 180f, 0f);
        }
    }

    private sealed class GallerySky : Behaviour
    {
        private int _frame;
        private Rigidbody? _hitter;

        protected override void Update()
        {
            // At frame 300 everything that blows apart does, hit from the left.
            if (++_frame == 300)
            {
                // Stands in for whatever struck the items, as Explode takes a rigid body. Counting
                // with == makes this happen once, and it comes before the camera check, so it does
                // not depend on a camera.
                _hitter = new GameObject("Hitter").AddComponent<Rigidbody>();
                _hitter.isKinematic = true;
                _hitter.transform.position = new Vector3(-8f, 0.5f, 40f);
                foreach (var item in Gritwheel.Engine.Object.FindObjectsOfType<SceneItem>())
                    if (item._destroyByAirplane) item.Explode(_hitter, true);
            }
            var cam = GameObject.FindWithTag("GameCamera");
            if (cam == null) return;
            // Dolly in a fixed step per frame, so frame N always frames the same rows.
            cam.transform.position += new Vector3(0f, -0.006f, 0.07f);
            cam.transform.LookAt(cam.transform.position + new Vector3(0f, -0.9f, 6f));
            // The sky follows in x and z only, which keeps the camera at its centre while its base
            // stays at height zero.
            if (Sky.inst.IsAlive()) Sky.inst.transform.position = new Vector3(cam.transform.position.X, 0, cam.transform.position.Z);
        }
    }
}
