using Gritwheel.Engine;

namespace Gritwheel.Content.Combat;

/// <summary>
/// The scene "weapon_gallery": every weapon's road pick-up standing still side-on, the guns in front, the melee and
/// thrown weapons behind, for telling their silhouettes apart at a glance.
/// </summary>
public static class WeaponGallery
{
    public const string SceneName = "weapon_gallery";

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    private static void Build()
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.56f, 1f);
        RenderSettings.fog = false;
        RenderSettings.skyColor = Color.Hex("#6a9ad8");
        RenderSettings.skyHorizonColor = Color.Hex("#dfe8f2");
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.color = Color.Hex("#fff4e0");
        sun.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(40f, -30f, 0f);

        var floor = new GameObject("floor").AddComponent<MeshRenderer>();
        floor.mesh = new MeshBuilder().Box(new Vector3(0, -0.05f, 3f), new Vector3(30f, 0.1f, 16f), Color.Hex("#4a505c")).ToMesh("gallery_floor");
        floor.sharedMaterial = Material.Lit(Color.white);

        int guns = 0, others = 0;
        foreach (var (name, kind) in CombatContent.Weapons)
        {
            bool gun = kind == Gritwheel.Game.Data.WeaponKind.Gun;
            int i = gun ? guns++ : others++;
            var at = gun ? new Vector3((i - 2f) * 1.75f, 0.3f, 0f) : new Vector3((i - 4f) * 1.5f, 0f, 4.5f);
            if (Resources.Load<GameObject>(CombatContent.WeaponPath + "pickup_" + name) is not { } prefab) { Log.Error($"Weapon gallery: no pick-up for {name}"); continue; }
            var copy = Gritwheel.Engine.Object.Instantiate(prefab, at, Quaternion.Identity);
            copy.name = name;
            foreach (var spin in copy.GetComponentsInChildren<PickupSpin>()) spin.enabled = false;
            // The glow ring is the same for all; without it the outlines stand alone.
            copy.transform.Find("glow")?.gameObject.SetActive(false);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.transform.position = new Vector3(0f, 2.6f, -6.4f);
        cam.transform.LookAt(new Vector3(0f, 1.1f, 2f));
    }
}
