using Gritwheel.Engine;
using Gritwheel.Game.Motion;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using static Gritwheel.Content.World.WorldKit;

namespace Gritwheel.Content;

using Gritwheel.Content.World;

/// <summary>The world's content: the five level scenes, road items, cars, the aeroplane and the thirty layouts.</summary>
public static partial class WorldContent
{
    private const string LayoutPrefix = "gwlevels/";

    /// <summary>Throwing-weapon pick-ups the level table names, by weapon id, with the model paths the weapon table gives.</summary>
    private static readonly (uint id, string path, Color color)[] ThrowPickups =
    {
        (101, "prefabs/weapon/pickup_grenade", C("#5f8f3a")),
        (102, "prefabs/weapon/pickup_spikedtyre", C("#3a3c44")),
        (103, "prefabs/weapon/pickup_oilbomb", C("#2a2a30")),
        (104, "prefabs/weapon/pickup_throwingaxe", C("#b0b6c0")),
    };

    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        ItemModels.Register();
        CarModels.Register();
        LevelScenes.Register();
        LevelViewer.Register();
        ItemGallery.Register();
        RegisterLayouts();
        RegisterStandIns();
    }

    /// <summary>The shipped layouts (Content/levels/*.xml) as text resources "xml/levelNN_items" and "xml/levelNN_brt".</summary>
    private static void RegisterLayouts()
    {
        var asm = typeof(WorldContent).Assembly;
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(LayoutPrefix, StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(res);
            if (s == null) continue;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            Resources.RegisterText("xml/" + res[LayoutPrefix.Length..], ms.ToArray());
        }
    }

    /// <summary>Names of the shipped layouts as the level table gives them ("xml/level01_items").</summary>
    public static IEnumerable<string> LayoutNames() =>
        typeof(WorldContent).Assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(LayoutPrefix, StringComparison.Ordinal))
            .Select(r => "xml/" + r[LayoutPrefix.Length..])
            .OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>
    /// Simple stand-ins for models other parts of the game ship (the riders' motorbikes, the throwing-weapon
    /// pick-ups), registered only where nothing is registered yet, so the levels build on their own.
    /// </summary>
    private static void RegisterStandIns()
    {
        foreach (var (id, path, color) in ThrowPickups)
        {
            if (Resources.Exists(path)) continue;
            uint weaponId = id;
            var tint = color;
            Resources.RegisterPrefab(path, r => ThrowPickup(r, weaponId, tint));
        }
        var paints = new[] { "#e2452b", "#2aa58e", "#f2b31a", "#7a4fe0", "#2b6fe8", "#e0487a" };
        for (int i = 1; i <= 6; i++)
        {
            string path = "prefabs/moto/moto" + i;
            if (Resources.Exists(path)) continue;
            var paint = C(paints[i - 1]);
            Resources.RegisterPrefab(path, r =>
            {
                var bike = ShowcaseScene.BuildMotorbike("Model", paint, C("#2f3440"));
                bike.transform.SetParent(r.transform, false);
                r.layer = LayerMask.NameToLayer("Moto");
            });
        }
    }

    private static void ThrowPickup(GameObject r, uint weaponId, Color color)
    {
        r.tag = "ThrowWeapon";
        var spinner = Child(r, "Model", new Vector3(0, 1.1f, 0));
        var t = new Two();
        t.Body.Box(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), color);
        t.Light.Box(Vector3.Zero, new Vector3(0.64f, 0.12f, 0.64f), C("#ffb020"));
        t.Light.Box(Vector3.Zero, new Vector3(0.12f, 0.64f, 0.64f), C("#ffb020"));
        Show(spinner, t, "throw_pickup");
        spinner.AddComponent<AutoRotate>()._speed = new Vector3(0, 140f, 0);
        spinner.AddComponent<AutoBob>();
        var c = r.AddComponent<SphereCollider>();
        c.center = new Vector3(0, 1f, 0);
        c.radius = 0.9f;
        c.isTrigger = true;
        r.AddComponent<ThrowWeapon>()._weaponId = weaponId;
    }

    /// <summary>The level manager's long-lived object for the main scene, tagged "SceneMgr" and fitted out.</summary>
    public static GameObject BuildSceneMgr()
    {
        var go = new GameObject("SceneMgr") { tag = SceneMgr.Tag };
        SetUpSceneMgr(go.AddComponent<SceneMgr>());
        return go;
    }

    /// <summary>
    /// Gives the level manager what the level content provides: its tag, the air-strike aeroplane, and the
    /// computer riders' helmet and body materials ("materials/npc/helmet_NN", "materials/npc/body_NN").
    /// </summary>
    public static void SetUpSceneMgr(SceneMgr mgr)
    {
        mgr.gameObject.tag = SceneMgr.Tag;
        SceneMgr.inst = mgr;
        mgr._airplane ??= Resources.Load<GameObject>(CarModels.Airplane);
        if (mgr._arrMaterialNpcHelmet.Length == 0) mgr._arrMaterialNpcHelmet = Numbered("materials/npc/helmet_");
        if (mgr._arrMaterialNpcBody.Length == 0) mgr._arrMaterialNpcBody = Numbered("materials/npc/body_");
    }

    private static Material[] Numbered(string prefix)
    {
        var list = new List<Material>();
        for (int i = 1; i < 100; i++)
        {
            if (Resources.Load<Material>(prefix + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)) is not { } m) break;
            list.Add(m);
        }
        return list.ToArray();
    }
}
