/*
 * Builds the small world the motorbike tests run in and the helpers that fill it. The constructor
 * lays the road and publishes the start marker and scene manager through their static inst fields,
 * because no scene loader does so here. Tests then spawn bikes and triggers and advance everything
 * with Steps. Each spawned bike carries a BikeMessages, which logs what the controller reports so
 * a test can count or inspect it later.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.World;

/// <summary>
/// A flat road with a start marker at the origin and a race under way; motorbikes come from the shipped
/// prefabs. Each frame is one physics step.
/// </summary>
public abstract class BikeTestBase : GameTestBase
{
    /// <summary>
    /// Seconds per frame; 50 steps make one second, and the tests' step counts rely on that.
    /// </summary>
    protected const float Step = 0.02f;
    protected readonly SceneMgr Mgr;
    protected readonly Born Start;

    protected BikeTestBase()
    {
        Physics.gravity = new Vector3(0, -20f, 0); // as the game sets it from its config
        var road = new GameObject("Road").AddComponent<RoadCollider>();
        road.width = 60f;
        road.length = 3000f;
        road.center = new Vector3(0, 0, -100f);
        Start = new GameObject("Born").AddComponent<Born>();
        Born.inst = Start;
        Mgr = new GameObject("SceneMgrForTest").AddComponent<SceneMgr>();
        SceneMgr.inst = Mgr;
        // One frame runs before the race flag goes up, so the new objects have been through a
        // frame when _InGame turns true.
        Steps(1);
        Mgr._InGame = true;
    }

    protected static void Steps(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Step(Step);
    }

    /// <summary>A motorbike of the garage standing at (x, 0, z), its accelerator off, riding at <paramref name="kmh"/> once on.</summary>
    protected static BikeControl SpawnBike(float x = 0f, float z = 0f, string model = "moto1", float kmh = 100f)
    {
        var prefab = Resources.Load<GameObject>(MotoContent.PrefabRoot + model)!;
        var go = Engine.Object.Instantiate(prefab, new Vector3(x, 0.02f, z), Quaternion.Identity);
        var bike = go.GetComponent<BikeControl>()!;
        // Nothing but the controller decides the physics path here.
        bike.bikeSetting.bikeAnimation = null;
        // With a base rate of 1 and no additions, the speed formula reduces to kmh itself. Fixing
        // these values over the prefab's own keeps the tests independent of how the model is
        // tuned.
        bike.bikeSetting.speedLimitBase = kmh;
        bike.bikeSetting.speedRateBase = 1f;
        bike.bikeSetting.accelerateTime = 1f;
        // Messages relies on this component being present on a bike.
        go.AddComponent<BikeMessages>();
        return bike;
    }

    protected static BikeMessages Messages(BikeControl bike) => bike.GetComponent<BikeMessages>()!;

    /// <summary>
    /// The box takes its size as given because the object keeps its default scale. As a trigger it
    /// reports overlaps without blocking the bike.
    /// </summary>
    protected static GameObject Trigger(string tag, Vector3 at, Vector3 size, int layer = 0)
    {
        var go = new GameObject("trigger-" + tag) { tag = tag, layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    protected static SceneItem Item(GameObject go, bool die = false, uint status = 0)
    {
        // The component goes on an object the caller already made, such as one from Trigger, and
        // is returned so a test can set more on it.
        var item = go.AddComponent<SceneItem>();
        item._die = die;
        item._statusId = status;
        item._autoHideCollider = false;
        return item;
    }
}

/// <summary>Stands in for the rider: records every message the motorbike reports.</summary>
public sealed class BikeMessages : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, which Last depends on.
    /// </summary>
    public readonly List<(string name, object? arg)> Got = new();
    /// <summary>
    /// While true, a crash is only recorded; set it to false to have OnCrash put the bike into its
    /// crashed state.
    /// </summary>
    public bool shielded = true;

    public int Count(string name) => Got.Count(g => g.name == name);
    /// <summary>
    /// Gives null both for a message that never came and for one without an argument; use Count to
    /// tell them apart.
    /// </summary>
    public object? Last(string name) => Got.LastOrDefault(g => g.name == name).arg;

    /// <summary>
    /// The id is boxed as a uint, so a test must compare it with a uint; an int of the same value
    /// is not equal.
    /// </summary>
    public void AddStatus(uint id) => Got.Add((Msg.AddStatus, id));
    public void OnStatusExit(uint id) => Got.Add((Msg.OnStatusExit, id));
    public void OnCrash(SceneItem item)
    {
        Got.Add((Msg.OnCrash, item));
        if (!shielded) GetComponent<BikeControl>()!.crash = true;
    }
    public void OnFinish() => Got.Add((Msg.OnFinish, null));
    public void OnSpeedUp() => Got.Add((Msg.OnSpeedUp, null));
    public void OnBox() => Got.Add((Msg.OnBox, null));
    public void OnAlertBlock() => Got.Add((Msg.OnAlertBlock, null));
    public void OnDrum() => Got.Add((Msg.OnDrum, null));
    public void OnMotoCollision(BikeControl other) => Got.Add((Msg.OnMotoCollision, other));
    public void OnCoin(Collider c) => Got.Add((Msg.OnCoin, c));
    public void OnGem(Collider c) => Got.Add((Msg.OnGem, c));
    public void OnRainbow() => Got.Add((Msg.OnRainbow, null));
    public void OnSubway(Subway s) => Got.Add((Msg.OnSubway, s));
    public void OnSceneRotation(SceneRotation r) => Got.Add((Msg.OnSceneRotation, r));
    public void OnPickUpRPG(GameObject go) => Got.Add((Msg.OnPickUpRPG, go));
    public void OnAirplane(GameObject go) => Got.Add((Msg.OnAirplane, go));
    public void OnAirplaneHit() => Got.Add((Msg.OnAirplaneHit, null));
    public void OnMagnet(GameObject go) => Got.Add((Msg.OnMagnet, go));
    public void OnThrowWeaponPickup(GameObject go) => Got.Add((Msg.OnThrowWeaponPickup, go));
    public void OnEnterSubway() => Got.Add((Msg.OnEnterSubway, null));
    public void OnOutSubway() => Got.Add((Msg.OnOutSubway, null));
    public void OnSkill(int round) => Got.Add((Msg.OnSkill, round));
}
