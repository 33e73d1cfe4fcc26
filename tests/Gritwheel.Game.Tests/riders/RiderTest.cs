using Gritwheel.Engine;
using Gritwheel.Game.Tests.Data;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>
/// A race without a level: a scene manager with a race running, a fresh save, the shipped weapon table and a
/// small status table of its own, and riders on bare motorbike objects.
/// </summary>
public abstract class RiderTest : DataTest
{
    protected const uint SpeedBoard = 1, Stacking2 = 2, Endless = 3, Held = 4, Permanent = 5, Repair = 6,
        Slow = 7, Damage = 8, Shield = 9, Magnet = 10, Canister = 11, Rate = 12, Nitro = 50021, Tunnel = 50059;

    protected readonly SceneMgr Scene;
    protected readonly UserData Save;
    protected readonly Born Born;
    protected readonly GameLayerProbe GameLayer;

    protected RiderTest()
    {
        UseTable("status",
            "id,overlay,remove,time,hp,hpmax,damage,damagerate,speedlimit,speedlimitrate,speedrate,acctime,accrate,n2o,speedaddz,speedaddy,coinrate,ydirrate,god,magnet",
            "1,0,0,2,,,,,25,,,,,,15,,,,,",
            "2,2,0,5,,,,,10,,,,,,,,,,,",
            "3,-1,0,5,,,,,10,,,,,,,,,,,",
            "4,-1,1,,,,,,15,,0.1,,,,,,,,,",
            "5,-1,2,,30,,,,6,,,,,,,,,,,1",
            "6,0,0,3,30,,,,,,,,,,,,,,,",
            "7,0,0,1,,,,,-20,,,,,,,,,,,",
            "8,-1,0,4,,,5,0.5,,,,,,,,,,,,",
            "9,0,0,3,,,,,,,,,,,,,,,1,",
            "10,0,0,3,,,,,,,,,,,,,,,,1",
            "11,-1,0,3,,,,,,,,,,1,,,,,,",
            "12,0,0,6,,,,,,0.5,0.2,0.1,0.3,,,2,0.25,0.4,,",
            "50021,0,0,2,,,,,40,,0.3,,,,,,,,,",
            "50059,0,1,,,,,,,-0.4,,,,,,,,,,");
        Assert.True(StatusData.Preload());
        Assert.True(WeaponData.Preload());
        Assert.True(SpeedLimitData.Preload());
        Assert.True(SpeedRateData.Preload());
        Save = new UserData();
        Save.Init();
        Manager.p_userData = Save;
        Scene = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        SceneMgr.inst = Scene;
        Scene._InGame = true;
        Born = new GameObject("Born").AddComponent<Born>();
        Born.inst = Born;
        var ui = new GameObject("uiControl").AddComponent<uiControl>();
        uiControl.inst = ui;
        ui._gameLayer = new GameObject("GameLayer");
        GameLayer = ui._gameLayer.AddComponent<GameLayerProbe>();
    }

    /// <summary>A bare motorbike object carrying a controller, a weapon holder and the rider component.</summary>
    protected static T Rider<T>(string name, Vector3 at) where T : IRole
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BikeControl>();
        go.AddComponent<Weapon>();
        return go.AddComponent<T>();
    }

    protected BikePlayer Player(Vector3 at = default, uint moto = 1, int level = 1)
    {
        var p = Rider<BikePlayer>("player", at);
        p.Create(moto, level);
        return p;
    }

    protected BikeNPC Npc(Vector3 at, uint npcId = 1)
    {
        var go = new GameObject("npc" + _npcs.Count);
        go.transform.position = at;
        go.AddComponent<BikeControl>();
        go.AddComponent<Weapon>();
        go.AddComponent<NPC>()._npcId = npcId;
        var npc = go.AddComponent<BikeNPC>();
        _npcs.Add(npc);
        return npc;
    }

    private readonly List<BikeNPC> _npcs = new();

    /// <summary>
    /// The first frame: riders start and computer riders register. Registration belongs to the scene manager;
    /// whatever it does, every rider made here ends up in the registry once.
    /// </summary>
    protected void Begin()
    {
        Frames(1);
        foreach (var npc in _npcs)
            if (!Scene._arrBikeNPC.Contains(npc)) Scene._arrBikeNPC.Add(npc);
    }

    protected static float Seconds(float s)
    {
        int n = (int)MathF.Round(s / Dt);
        Frames(n);
        return n * Dt;
    }

    protected void AssertNoErrors() => Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
}

/// <summary>Stands in for the race display: remembers what the riders told it.</summary>
public sealed class GameLayerProbe : Behaviour
{
    public readonly List<string> Heard = new();
    public readonly List<object?> Args = new();

    private void Note(string what, object? arg = null) { Heard.Add(what); Args.Add(arg); }

    public void OnGameFinished() => Note(Msg.OnGameFinished);
    public void OnGameFailed() => Note(Msg.OnGameFailed);
    public void OnSkill(int rounds) => Note(Msg.OnSkill, rounds);
    public void OnNpcAttacked(BikeNPC npc) => Note(Msg.OnNpcAttacked, npc);
    public void OnClickGameAirplane() => Note(Msg.OnClickGameAirplane);
    public void OnClickGameRPG() => Note(Msg.OnClickGameRPG);
    public void StartGame() => Note(Msg.StartGame);
    public void OnClickShowBeginUI() => Note(Msg.OnClickShowBeginUI);

    public int Count(string what) => Heard.Count(h => h == what);
}
