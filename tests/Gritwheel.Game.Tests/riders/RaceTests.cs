using Gritwheel.Content.Combat;
using Gritwheel.Engine;
using Xunit.Abstractions;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>A whole fight on the real road, motorbikes and riders: the player held on the centre line, ten riders.</summary>
public sealed class RaceTests : GameTestBase
{
    private readonly ITestOutputHelper _out;

    public RaceTests(ITestOutputHelper output)
    {
        _out = output;
        Engine.Random.InitState(7);
    }

    [Fact]
    public void Riders_overtake_thread_the_traffic_fight_and_some_are_knocked_out()
    {
        // Contact order in the physics engine varies between runs, so one race can miss a lock-on by chance;
        // every check must hold together in one of a few races.
        string? failure = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) NewWorld(7 + attempt);
            failure = RideOnce();
            if (failure == null) return;
            _out.WriteLine("race " + attempt + ": " + failure);
        }
        Assert.Fail(failure);
    }

    private static void NewWorld(int seed)
    {
        GameLoop.Reset();
        Engine.Random.InitState(seed);
    }

    /// <summary>One race in the lab; null when it showed everything, else what it lacked.</summary>
    private string? RideOnce()
    {
        SceneManager.LoadScene(CombatLab.SceneName);
        var lab = GameObject.Find("CombatLab")!.GetComponent<CombatLabDirector>()!;
        for (int i = 0; i < 5 && lab.player == null; i++) Frames(1);
        Assert.NotNull(lab.player);
        Frames(2);
        Assert.Equal(CombatLab.Riders, SceneMgr.inst!._arrBikeNPC.Count);

        float startZ = lab.player!.transform.position.Z;
        int steered = 0, locked = 0;
        for (int f = 0; f < 60 * 60; f++)
        {
            Frames(1);
            foreach (var n in lab.npcs)
                if (n.IsAlive() && n._bikeCtrl!._controlX) { steered++; break; }
            foreach (var n in lab.npcs)
                if (n.IsAlive() && n._isLastNear) { locked++; break; }
        }
        int knockedOut = lab.npcs.Count(n => n._hp <= 0);
        float ridden = lab.player.transform.position.Z - startZ;
        _out.WriteLine($"ridden {ridden:0} m, overtakes {lab.overtakes}, hits on riders {lab.display!.hits}, " +
                       $"player health {(int)lab.player._hp}/{lab.player.GetHpMax()}, knocked out {knockedOut} of {CombatLab.Riders}, kills {(int)lab.player._killNpc}, frames with a rider locked on {locked}");
        if (ridden <= 200f) return $"the player rode only {ridden} m";
        if (lab.overtakes < 3) return $"{lab.overtakes} overtakes";
        if (steered <= 60) return "the riders never steered round anything";
        if (lab.display.hits <= 0) return "the player never hit a rider";
        if (locked <= 0) return "no rider ever locked on to the player";
        // The player's blows knock some out; traffic and each other take out more.
        if (lab.player._killNpc < 1) return "the player knocked nobody out";
        if (knockedOut < 2) return $"only {knockedOut} knocked out";
        Assert.True(lab.player._killNpc <= knockedOut); // a kill is never counted twice
        return null;
    }
}

/// <summary>Rockets on the real motorbike and rider: picked up, shown by the animation, fired, put away.</summary>
public sealed class RocketRideTests : Tests.Data.DataTest
{
    [Fact]
    public void Two_rockets_fly_from_the_riders_launcher_and_it_is_put_away_after()
    {
        Assert.True(StatusData.Preload() && WeaponData.Preload());
        var save = new UserData();
        save.Init();
        Manager.p_userData = save;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        SceneMgr.inst = mgr;
        new GameObject("Born").AddComponent<Born>();
        new GameObject("ui").AddComponent<uiControl>()._gameLayer = new GameObject("layer");
        uiControl.inst!._gameLayer!.AddComponent<GameLayerProbe>();

        var bike = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>("prefabs/moto/moto1")!);
        var p = bike.AddComponent<BikePlayer>();
        p.Create(1, 1);
        var npcBike = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>("prefabs/moto/moto2")!, new Vector3(0, 0, 30), Quaternion.Identity);
        npcBike.AddComponent<NPC>()._npcId = 12; // 203 health
        Frames(2);
        var npc = npcBike.GetComponent<BikeNPC>()!;
        if (!mgr._arrBikeNPC.Contains(npc)) mgr._arrBikeNPC.Add(npc);
        mgr._InGame = true;
        Assert.NotNull(p._bikeCtrl!.bikeSetting.bikeAnimation);

        p.PickUpRPG();
        var launcher = p._bikeCtrl.bikeSetting.bikeAnimation!.RPG as GunModel;
        Assert.NotNull(launcher);
        int power = p.GetPower(launcher);
        for (int i = 0; i < 60 * 8 && p._rpgCount > 0; i++)
        {
            // Keep the rider ahead within rocket range while the launcher comes up and fires.
            npcBike.transform.position = p.transform.position + new Vector3(0, 0, 30);
            Frames(1);
        }
        Assert.Equal(0, (int)p._rpgCount);
        Seconds(2.5f);
        Assert.Equal(203 - 2 * power, (int)npc._hp);
        Assert.False(launcher!.gameObject.activeSelf);
        Assert.True(p._weapon!._weapon!.activeSelf);
    }

    private static void Seconds(float s) => Frames((int)(s * 60));
}
