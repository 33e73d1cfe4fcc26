using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content.Combat;

/// <summary>
/// A fight on the city road: the player held on the centre line, ten computer riders and some traffic.
/// `--scene combatlab`. COMBATLAB_SHOT = "race" (default) | "melee" | "gun" | "rocket" picks the player's weapon
/// and, for a screenshot, times a blow, a volley or a rocket to land on the last frame.
/// </summary>
public static class CombatLab
{
    public const string SceneName = "combatlab";
    public const int Riders = 10;

    public static void Register() => SceneManager.Register(SceneName, _ => new GameObject("CombatLab").AddComponent<CombatLabDirector>());
}

/// <summary>Counts what the riders report to the race display, so a lab run can say what happened.</summary>
public sealed class CombatLabDisplay : Behaviour
{
    public int hits, finishes, failures, skills;

    public void OnNpcAttacked(BikeNPC npc) => hits++;
    public void OnGameFinished() => finishes++;
    public void OnGameFailed() => failures++;
    public void OnSkill(int rounds) => skills++;
    public void OnClickGameAirplane() { if (BikePlayer.inst.IsAlive()) BikePlayer.inst.OnAirplane2(); }
    public void OnClickGameRPG() { if (BikePlayer.inst.IsAlive()) BikePlayer.inst.OnPickUpRPG2(); }
    public void StartGame() { }
    public void OnClickShowBeginUI() { }
}

public sealed class CombatLabDirector : Behaviour
{
    public string shot = Environment.GetEnvironmentVariable("COMBATLAB_SHOT") ?? "race";
    public BikePlayer? player;
    public readonly List<BikeNPC> npcs = new();
    public CombatLabDisplay? display;
    public int overtakes;

    private bool _built;
    private AsyncOperation? _level;
    private readonly Dictionary<BikeNPC, bool> _ahead = new();
    private bool _shotFired;

    protected override void Start()
    {
        StatusData.Preload();
        WeaponData.Preload();
        SpeedLimitData.Preload();
        SpeedRateData.Preload();
        _level = SceneManager.LoadSceneAsync(LevelScenes.City, LoadSceneMode.Additive);
    }

    protected override void Update()
    {
        if (!_built)
        {
            if (_level != null && !_level.isDone) return;
            Build();
            _built = true;
            return;
        }
        Hold();
        CountOvertakes();
        if (shot == "race") return;
        KeepStation();
        // The rocket shot keeps the launcher loaded: the rider fires whenever riders are in range.
        if (shot == "rocket" && player.IsAlive() && player._rpgCount <= 0 && !player.IsInvoking(Msg.DropRPG)) player.PickUpRPG();
        TimeTheShot();
        if (shot == "melee") KeepSwinging();
    }

    private float _swing;

    /// <summary>For the melee picture a blow lands every few tenths of a second, so any frame may show one.</summary>
    private void KeepSwinging()
    {
        _swing -= Time.deltaTime;
        if (_swing > 0f || !player.IsAlive() || player._hp <= 0) return;
        _swing = 0.3f;
        var targets = player.FindTargets();
        if (targets == null || targets.Length == 0) targets = Nearest();
        if (targets.Length > 0) player._weapon?.Fire((Transform[])targets.Clone());
    }

    private void Build()
    {
        var data = DataManager.inst.IsAlive() ? DataManager.inst : new GameObject("DataManager").AddComponent<DataManager>();
        DataManager.inst = data;
        if (data.p_userData == null)
        {
            var save = new UserData();
            save.Init();
            data.p_userData = save;
        }
        var saveData = data.p_userData;
        saveData._curWeapon = shot switch { "gun" => 9u, _ => 4u };
        saveData._weaponLevel[saveData._curWeapon] = 5;

        var mgrGo = new GameObject("SceneMgr") { tag = "SceneMgr" };
        var mgr = mgrGo.AddComponent<SceneMgr>();
        SceneMgr.inst = mgr;
        mgr._arrMaterialNpcHelmet = CombatContent.NpcHelmetMaterials();
        mgr._arrMaterialNpcBody = CombatContent.NpcBodyMaterials();
        mgr._airplane = Resources.Load<GameObject>(CarModels.Airplane);

        var born = new GameObject("Born").AddComponent<Born>();
        Born.inst = born;
        // A finish far down the road: the riders are ranked by the distance to it, so the one just ahead holds back.
        var finish = new GameObject("FinishLine").AddComponent<FinishLine>();
        finish.transform.position = new Vector3(0, 0, 3400f);
        FinishLine.inst = finish;
        var camPos = new GameObject("CameraPos").AddComponent<CameraPos>();
        camPos.transform.position = new Vector3(0, 3f, -7f);
        camPos.transform.eulerAngles = new Vector3(12f, 0, 0);

        var ui = new GameObject("uiControl").AddComponent<uiControl>();
        ui._gameLayer = new GameObject("GameLayer");
        display = ui._gameLayer.AddComponent<CombatLabDisplay>();

        var chase = CameraContent.BuildChaseCamera();
        chase.SetActive(true);

        var moto = Resources.Load<GameObject>("prefabs/moto/moto3")!;
        var bike = Instantiate(moto, mgrGo.transform);
        player = bike.AddComponent<BikePlayer>();
        player.Create(3, 7);
        if (BikeCamera.inst.IsAlive()) BikeCamera.inst.BindMoto(bike.transform);

        var rng = new System.Random(17);
        for (int i = 0; i < CombatLab.Riders; i++)
        {
            var prefab = Resources.Load<GameObject>("prefabs/moto/moto" + (1 + i % 5))!;
            // The slow riders start ahead and are caught; the fast ones start behind and come past.
            float z = shot != "race" ? 6f + i * 9f : i < 3 ? 15f + i * 25f : -8f - (i - 3) * 9f;
            float x = (i % 2 == 0 ? -1f : 1f) * (i < 3 ? 1.3f : 1.2f + (float)rng.NextDouble() * 0.8f);
            if (shot is "melee" or "gun" && i == 0) { x = -1.6f; z = 2f; }
            if (shot == "gun" && i == 1) { x = 1.4f; z = 12f; }
            var npcBike = Instantiate(prefab, new Vector3(x, 0.05f, z), Quaternion.Identity);
            npcBike.AddComponent<NPC>()._npcId = (uint)(1 + i);
            npcs.Add(npcBike.AddComponent<BikeNPC>());
        }

        // Slow traffic in the outer lanes: the riders have to find their way between.
        string[] cars = { CarModels.Sedan, CarModels.Van, CarModels.Taxi, CarModels.Pickup };
        for (int i = 0; i < 8; i++)
        {
            var car = Resources.Load<GameObject>(cars[i % cars.Length]);
            if (car == null) continue;
            Instantiate(car, new Vector3(i % 2 == 0 ? -3.6f : 3.6f, 0.05f, 120f + i * 110f), Quaternion.Identity);
        }

        mgr._InGame = true;
    }

    /// <summary>The player stays on the centre line at full throttle, as an untouched pilot would hold it.</summary>
    private void Hold()
    {
        var input = PlayerInput.inst;
        input.targetX = 0f;
        input.steering = true;
        input.accelerate = true;
    }

    private void CountOvertakes()
    {
        if (!player.IsAlive()) return;
        float pz = player.transform.position.Z;
        foreach (var npc in npcs)
        {
            if (!npc.IsAlive()) continue;
            bool ahead = npc.transform.position.Z > pz;
            if (_ahead.TryGetValue(npc, out var was) && was != ahead) overtakes++;
            _ahead[npc] = ahead;
        }
    }

    /// <summary>For a picture, the first riders ride in formation with the player instead of racing it.</summary>
    private void KeepStation()
    {
        if (!player.IsAlive()) return;
        var at = player.transform.position;
        Vector3[] offsets = shot switch
        {
            "melee" => new[] { new Vector3(-1.5f, 0, 1.6f) },
            "gun" => new[] { new Vector3(-1.6f, 0, 9f), new Vector3(1.8f, 0, 13f) },
            _ => new[] { new Vector3(-0.8f, 0, 26f), new Vector3(1.6f, 0, 29f), new Vector3(-2.6f, 0, 31f) },
        };
        for (int i = 0; i < offsets.Length && i < npcs.Count; i++)
        {
            var bike = npcs[i]._bikeCtrl;
            if (!bike.IsAlive() || npcs[i]._hp <= 0) continue;
            // Models for a picture: they take the blows and stay up.
            if (npcs[i]._hp < 5000) npcs[i]._hp = 9999;
            var p = at + offsets[i];
            bike.SetPosition(new Vector3(p.X, bike.transform.position.Y, p.Z));
        }
    }

    /// <summary>Lands a blow, a volley or a rocket on the frame the screenshot is taken.</summary>
    private void TimeTheShot()
    {
        int last = LaunchOptions.current.frames;
        if (last <= 0 || _shotFired || !player.IsAlive()) return;
        float flight = shot switch { "melee" => MeleeModel.HitDelay, _ => 1f };
        int lead = (int)(flight / Math.Max(Time.deltaTime, 1e-3f)) + 3;
        if (Time.frameCount < last - lead) return;
        _shotFired = true;
        var targets = shot == "rocket" ? RocketTargets() : player.FindTargets();
        if (targets == null || targets.Length == 0) targets = Nearest();
        if (targets.Length == 0) return;
        var launcher = player._bikeCtrl.IsAlive() ? player._bikeCtrl.bikeSetting.bikeAnimation?.RPG as GunModel : null;
        if (shot == "rocket" && launcher.IsAlive()) launcher.WeaponAttack(targets);
        else player._weapon?.Fire(targets);
    }

    private Transform[] RocketTargets()
    {
        player!._rpgCount = 2;
        var t = player.FindTargets() ?? Array.Empty<Transform>();
        var copy = (Transform[])t.Clone();
        player._rpgCount = 0;
        return copy;
    }

    private Transform[] Nearest()
    {
        BikeNPC? best = null;
        float d = float.MaxValue;
        foreach (var n in npcs)
        {
            if (!n.IsAlive() || n._hp <= 0) continue;
            float dz = n.transform.position.Z - player!.transform.position.Z;
            if (dz > 0 && dz < d) { d = dz; best = n; }
        }
        return best == null ? Array.Empty<Transform>() : new[] { best.transform };
    }
}
