using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Content;

/// <summary>
/// The six motorbikes "prefabs/moto/moto1".."moto6": model, rider, physics body, controller, effects and
/// sounds. Named points for the rider's hands and feet: "Grip_L", "Grip_R" (on the handlebar, they turn
/// with it), "Peg_L", "Peg_R", "Seat"; the garage places a model by its child "center".
/// </summary>
public static class MotoContent
{
    public const string PrefabRoot = "prefabs/moto/";
    public const int Count = 6;
    public const float Mass = 1000f;

    public static void Register()
    {
        for (int i = 0; i < MotoModels.Styles.Length; i++)
        {
            var style = MotoModels.Styles[i];
            Resources.RegisterPrefab(PrefabRoot + style.Name, root => Build(root, style));
        }
        SceneManager.Register("bikelab", BikeLabScene.Build);
    }

    /// <summary>Builds one motorbike on <paramref name="root"/> (inside a template scope or in a live scene).</summary>
    public static void Build(GameObject root, MotoStyle s)
    {
        int motoLayer = Layer("Moto");
        root.layer = motoLayer;

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.angularDrag = 10f;

        var bodyCol = root.AddComponent<BoxCollider>();
        bodyCol.center = new Vector3(0, 0.82f, -0.02f);
        bodyCol.size = new Vector3(0.56f, 0.76f, 1.78f);

        // Stunts turn the mass centre; the lean turns the body on the ground line below it.
        var massCenter = Child(root.transform, "MassCenter", new Vector3(0, 0.6f, 0));
        var mainBody = Child(massCenter, "MainBody", new Vector3(0, -0.6f, 0));
        var bodyR = mainBody.gameObject.AddComponent<MeshRenderer>();
        FarModels.Give(bodyR, () => MotoModels.Body(s));
        bodyR.materials = new[]
        {
            Material.Lit(Color.white),
            Material.Emissive(Color.white, Color.Hex("#ff3424")),
            Material.Emissive(Color.white, s.Accent),
        };

        var fork = Child(mainBody, "Fork", new Vector3(0, 0, MotoModels.HeadZ(s)));
        var forkR = fork.gameObject.AddComponent<MeshRenderer>();
        FarModels.Give(forkR, () => MotoModels.Fork(s));
        forkR.materials = new[] { Material.Lit(Color.white), Material.Emissive(Color.white, Color.Hex("#fff4c8")) };

        var (wheelMesh, wheelFar) = MeshBuilder.WithFarCopy(() => MotoModels.Wheel(s), FarModels.Share);
        var wheelMats = new[] { Material.Lit(Color.white), Material.Emissive(Color.white, s.Rim) };
        var front = Child(fork, "FrontWheel", new Vector3(0, s.WheelRadius, s.FrontZ - MotoModels.HeadZ(s)));
        var back = Child(mainBody, "RearWheel", new Vector3(0, s.WheelRadius, s.RearZ));
        var joined = new List<MeshRenderer> { bodyR, forkR };
        foreach (var w in new[] { front, back })
        {
            var r = w.gameObject.AddComponent<MeshRenderer>();
            joined.Add(r);
            r.mesh = wheelMesh;
            r.farMesh = wheelFar;
            r.farDistance = FarModels.Distance;
            r.materials = wheelMats;
            // The wreck rolls on these once the wheel colliders give way.
            var sc = w.gameObject.AddComponent<SphereCollider>();
            sc.radius = s.WheelRadius;
            sc.enabled = false;
        }

        root.AddComponent<DrawnAsOne>().parts = joined.ToArray();

        Child(mainBody, "Seat", new Vector3(0, MotoModels.SeatHeight(s) + 0.03f, MotoModels.SeatZ(s)));
        Child(mainBody, "Peg_L", new Vector3(-0.24f, MotoModels.PegHeight(s) + 0.02f, MotoModels.PegZ(s)));
        Child(mainBody, "Peg_R", new Vector3(0.24f, MotoModels.PegHeight(s) + 0.02f, MotoModels.PegZ(s)));
        var gl = MotoModels.GripPoint(s, -1); var gr = MotoModels.GripPoint(s, 1);
        Child(fork, "Grip_L", gl);
        Child(fork, "Grip_R", gr);
        Child(fork, "Headlight", MotoModels.LampPoint(s) + new Vector3(0, 0, 0.04f));
        Child(root.transform, "center", new Vector3(0, 0.6f, 0));
        var hitParent = Child(mainBody, "HitPoint", new Vector3(0, 1.2f, -0.1f));

        var ctrl = root.AddComponent<BikeControl>();
        ctrl.massCenter = massCenter;
        ctrl.handlebar = fork;
        ctrl.particleOnHitParent = hitParent;
        ctrl.bikeWheels.wheels.wheelFront = front;
        ctrl.bikeWheels.wheels.wheelBack = back;
        ctrl.bikeWheels.setting.Radius = s.WheelRadius;
        ctrl.bikeWheels.setting.Distance = s.Shape == MotoShape.Dirt ? 0.24f : 0.16f;
        var set = ctrl.bikeSetting;
        set.MainBody = mainBody;
        set.bodyCollider = bodyCol;
        set.maxTurn = s.Shape == MotoShape.Cruiser ? 1.1f : s.Shape is MotoShape.Sport or MotoShape.Super ? 1.7f : 1.5f;
        set.hitGround = MotoEffects.Grounds();

        // Magnet sphere: sized and shown by the rider's statuses.
        var magnet = Child(root.transform, "Magnet", new Vector3(0, 0.7f, 0));
        magnet.gameObject.layer = Layer("Resource");
        var ms = magnet.gameObject.AddComponent<SphereCollider>();
        ms.isTrigger = true;
        ms.radius = 1.2f;
        set.magnet = ms;

        // The shield bubble round bike and rider, turning with the stunts; shown while the rider is invulnerable.
        ShieldBubble.Build(massCenter, new Vector3(0, 0.22f, -0.04f), new Vector3(0.95f, 1.05f, 1.45f), ctrl);

        MotoEffects.Add(root.transform, mainBody, ctrl, s);

        // The rider sits on "Seat" with hands on "Grip_L"/"Grip_R" and feet on "Peg_L"/"Peg_R"; it wires itself to the controller.
        RiderContent.BuildRider(mainBody.Find("Seat")!, s.Helmet, s.Jacket);
    }

    internal static Transform Child(Transform parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        return go.transform;
    }

    internal static int Layer(string name)
    {
        int l = LayerMask.NameToLayer(name);
        return l < 0 ? 0 : l;
    }
}
