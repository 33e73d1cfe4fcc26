/*
 * Covers the player's rider from creation to revival. Create reads the motorbike row, the upgrades
 * and the weapon from the save; after that the tests send the messages a motorbike would send, or
 * call the handlers directly, and look at the effects. Those show up in health, mission progress,
 * statuses and pick-up counts, and in the messages GameLayer records for the race display. Save
 * and Scene are shared state, so a test sets them up before the step that reads them.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Riders;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>The player's rider: made from the save, and what it does with each message its motorbike sends.</summary>
public sealed class PlayerTests : RiderTest
{
    /// <summary>
    /// A target of 1000 lies far above what one event earns, so progress is seen without the
    /// mission being reached.
    /// </summary>
    private static Task Mission(_eTaskType type, int target = 1000) =>
        new() { _data = new TaskData { _type = type, _val = target } };

    /// <summary>
    /// Motorbike 1 shows the level's share: 100 at level 1 and 120 at level 3, two levels higher.
    /// </summary>
    [Theory]
    [InlineData(1u, 1, 100)]
    [InlineData(1u, 3, 120)]
    [InlineData(6u, 2, 262)]
    public void Create_takes_health_from_the_motorbike_row_and_level(uint moto, int level, int hp)
    {
        var p = Player(moto: moto, level: level);
        Assert.Equal(hp, (int)p._hp);
        Assert.Equal(hp, p.GetHpMax());
        Assert.Same(p, BikePlayer.inst);
    }

    [Fact]
    public void Health_share_from_statuses_raises_the_maximum_truncated()
    {
        var p = Player(moto: 1);
        p._motoData!._addHp = 101;
        p._hpMaxAdd = 0.5f;
        // 101 x 1.5 is 151.5, and the fraction is dropped rather than rounded.
        Assert.Equal(151, p.GetHpMax());
        // The limit is the row's 101 plus four upgrades of 10, so 141; the 0.5 share from statuses
        // does not enter it.
        Assert.Equal(101 + 10 * 4, p.GetHpLimit());
    }

    [Theory]
    [InlineData(1, 1, 110f, 1f)]
    [InlineData(5, 3, 126f, 1.02f)]
    [InlineData(99, 99, 7f, 0.7f)] // no rows for these levels: the bases stay as they were
    public void Create_takes_the_speeds_from_the_saved_upgrades(int limitLevel, int rateLevel, float limit, float rate)
    {
        Save._speedLimitLevel = limitLevel;
        Save._speedRateLevel = rateLevel;
        // Create is called by hand further down, because the bases need known values first: 7 and
        // 0.7 survive only if no upgrade row is found.
        var p = Rider<BikePlayer>("player", Vector3.Zero);
        p._bikeCtrl!.bikeSetting.speedLimitBase = 7f;
        p._bikeCtrl.bikeSetting.speedRateBase = 0.7f;
        p.Create(1, 1);
        Assert.Equal(limit, p._bikeCtrl.bikeSetting.speedLimitBase, 3);
        Assert.Equal(rate, p._bikeCtrl.bikeSetting.speedRateBase, 3);
    }

    [Fact]
    public void A_weapon_on_trial_is_equipped_at_its_top_level_for_one_race()
    {
        Save._curWeapon = 1;
        // The trial weapon takes precedence over the current one, and creating the player sets it
        // back to 0, so the second player gets weapon 1 again.
        Save._tryWeapon = 9;
        var p = Player();
        Assert.Equal(9u, (uint)p._weapon!._equipWeaponData!._id);
        Assert.Equal(9, (int)p._weapon._level); // the rifle's top level
        Assert.Equal(0u, (uint)Save._tryWeapon);
        var again = Player();
        Assert.Equal(1u, (uint)again._weapon!._equipWeaponData!._id);
    }

    /// <summary>
    /// Names the road events so that a theory row can pick one as a constant.
    /// </summary>
    public enum Event { SpeedUp, Box, AlertBlock, Drum, Coin, Finish, Crash }

    [Theory]
    [InlineData(Event.SpeedUp, _eTaskType.SpeedBoard, 1)]
    [InlineData(Event.Box, _eTaskType.Box, 1)]
    [InlineData(Event.AlertBlock, _eTaskType.AlertBlock, 1)]
    [InlineData(Event.Drum, _eTaskType.Drum, 1)]
    [InlineData(Event.Coin, _eTaskType.Coins, 1)]
    [InlineData(Event.Finish, _eTaskType.Games, 1)]
    [InlineData(Event.Finish, _eTaskType.Champion, 1)]
    [InlineData(Event.Finish, _eTaskType.Top, 1)]
    [InlineData(Event.Crash, _eTaskType.Dead, 1)]
    public void Road_events_count_for_the_race_missions(Event e, _eTaskType type, int progress)
    {
        var p = Player();
        p._gameMission[0] = Mission(type);
        // First place lets one finish count for Champion and Top as well as for Games.
        p._rank = 1;
        var go = p.gameObject;
        switch (e)
        {
            case Event.SpeedUp: go.SendMessage(Msg.OnSpeedUp); break;
            case Event.Box: go.SendMessage(Msg.OnBox); break;
            case Event.AlertBlock: go.SendMessage(Msg.OnAlertBlock); break;
            case Event.Drum: go.SendMessage(Msg.OnDrum); break;
            case Event.Coin:
                var coin = new GameObject("coin");
                coin.AddComponent<Coin>().coin = 5;
                // The handler gets the collider and finds the Coin on its object. The coin's worth
                // of 5 goes into _pickupCoin, while the Coins mission moves by 1, for the piece.
                go.SendMessage(Msg.OnCoin, coin.AddComponent<SphereCollider>());
                Assert.Equal(5, (int)p._pickupCoin);
                break;
            case Event.Finish: go.SendMessage(Msg.OnFinish); break;
            // The null stands for a crash without an obstacle to blame, which still counts as a
            // death.
            case Event.Crash: go.SendMessage(Msg.OnCrash, (SceneItem?)null); break;
        }
        Assert.Equal(progress, (int)p._gameMission[0]!._val);
        Assert.True(p._gameMissionUpdate);
    }

    [Fact]
    public void Missions_move_only_during_the_race_but_daily_tasks_always()
    {
        var p = Player();
        p._gameMission[0] = Mission(_eTaskType.Box);
        Save._tasks[0] = Mission(_eTaskType.Box);
        // Outside a race the same box moves the daily task in the save but leaves the race mission
        // at 0.
        Scene._InGame = false;
        p.OnBox();
        Assert.Equal(0, (int)p._gameMission[0]!._val);
        Assert.Equal(1, (int)Save._tasks[0]!._val);
    }

    [Fact]
    public void A_coin_flies_off_and_is_gone_and_a_gem_counts_its_worth()
    {
        var p = Player();
        var coin = new GameObject("coin");
        coin.AddComponent<Coin>().coin = 3;
        var gem = new GameObject("gem");
        gem.AddComponent<Gem>().gem = 2;
        p.OnCoin(coin.AddComponent<SphereCollider>());
        p.OnGem(gem.AddComponent<SphereCollider>());
        Assert.Equal(3, (int)p._pickupCoin);
        Assert.Equal(2, (int)p._pickupGem);
        // The coin becomes a child of the player and AutoMove carries it, so it outlives the
        // pick-up for a moment; the count has already gone up by then.
        Assert.Same(p.transform, coin.transform.parent);
        Assert.NotNull(coin.GetComponent<AutoMove>());
        Seconds(0.9f);
        Assert.False(coin.IsAlive());
        Assert.False(gem.IsAlive());
    }

    [Fact]
    public void Finishing_tells_the_race_display_once_and_stops_the_throttle()
    {
        var p = Player();
        // The throttle is opened first, otherwise its being closed afterwards would prove nothing.
        p._bikeCtrl!.SetAccel(true);
        p.OnFinish();
        p.OnFinish();
        Assert.True(p.IsFinished());
        Assert.False(p._bikeCtrl.IsAccel());
        Assert.Equal(1, GameLayer.Count(Msg.OnGameFinished));
    }

    [Fact]
    public void A_finish_after_death_does_nothing()
    {
        var p = Player();
        // The crash takes the rider's health, and a rider without health can no longer finish.
        p.OnCrash(null);
        p.OnFinish();
        Assert.False(p.IsFinished());
        Assert.Equal(0, GameLayer.Count(Msg.OnGameFinished));
    }

    [Fact]
    public void Two_hits_beyond_the_health_left_fail_the_race_once()
    {
        var p = Player();
        var npc = Npc(new Vector3(0, 0, 1));
        Begin();
        // At 80 a hit the first blow leaves 20 of 100 and the second overshoots; health stops at 0
        // and the failure is reported a single time.
        npc._weapon!._power = 80f;
        p.OnAttacked(npc._weapon._meleeModel);
        p.OnAttacked(npc._weapon._meleeModel);
        Assert.Equal(0, (int)p._hp);
        Assert.Equal(1, GameLayer.Count(Msg.OnGameFailed));
    }

    [Fact]
    public void Only_a_computer_riders_weapon_hurts_the_player()
    {
        var p = Player();
        var npc = Npc(new Vector3(0, 0, 1));
        Begin();
        // Whose weapon struck decides the outcome: the player's own bat takes nothing, a computer
        // rider's takes 5.
        p.OnAttacked(p._weapon!._meleeModel); // its own bat
        Assert.Equal(100, (int)p._hp);
        p.OnAttacked(npc._weapon!._meleeModel);
        Assert.Equal(100 - 5, (int)p._hp);
    }

    [Fact]
    public void A_health_status_running_out_can_fail_the_race()
    {
        var p = Player();
        p.AddStatus(Repair);
        // The loss of 110 is more than the 100 the rider starts with, so surviving it depends on
        // the health the status lends. The wait of 3.2 s lets the status run out before health is
        // read.
        p.AddHp(-110);
        Seconds(3.2f);
        Assert.Equal(0, (int)p._hp);
        Assert.Equal(1, GameLayer.Count(Msg.OnGameFailed));
    }

    [Fact]
    public void A_shielded_crash_blows_the_obstacle_away_and_costs_nothing()
    {
        var p = Player();
        p.AddStatus(Shield);
        // A frame passes between adding the shield and the crash, so the status has been through
        // an update.
        Frames(1);
        var block = new GameObject("barrel");
        var item = block.AddComponent<SceneItem>();
        var boom = Prefab.Build("boom-template", _ => { });
        item._modelExplode = boom;
        p.gameObject.SendMessage(Msg.OnCrash, item);
        Assert.Equal(100, (int)p._hp);
        // The explosion is a copy named after its template; the template itself is ruled out so
        // that it cannot satisfy the search.
        Assert.Contains(Gritwheel.Engine.Object.FindObjectsOfType<Transform>(), t => t.gameObject.name.StartsWith("boom-template") && t.gameObject != boom);
    }

    [Fact]
    public void The_tunnel_slows_every_other_rider_until_the_player_comes_out()
    {
        var p = Player();
        var a = Npc(new Vector3(0, 0, 5));
        var b = Npc(new Vector3(0, 0, 9));
        Begin();
        p.gameObject.SendMessage(Msg.OnEnterSubway);
        Assert.Equal(1, a.GetStatusOverlay(Tunnel));
        // -0.4 takes 40 % off the speed limit through the rate, and leaving the tunnel must bring
        // it back to exactly 0.
        Assert.Equal(-0.4f, b._bikeCtrl!.bikeSetting.speedLimitRate, 3);
        p.gameObject.SendMessage(Msg.OnOutSubway);
        Assert.False(a.ContainStatus(Tunnel));
        Assert.Equal(0f, b._bikeCtrl.bikeSetting.speedLimitRate, 3);
    }

    [Fact]
    public void Pick_ups_give_rockets_a_throwing_weapon_and_a_magnet()
    {
        var p = Player();
        var rpg = new GameObject("rpg pick-up");
        p.gameObject.SendMessage(Msg.OnPickUpRPG, rpg);
        Assert.Equal(2, (int)p._rpgCount);
        // Destroyed objects go at the end of the frame, so the pick-up is checked one frame later.
        Frames(1);
        Assert.False(rpg.IsAlive());

        var axe = new GameObject("axe pick-up");
        axe.AddComponent<ThrowWeapon>()._weaponId = 104;
        p.gameObject.SendMessage(Msg.OnThrowWeaponPickup, axe);
        Assert.Equal(104u, (uint)p._weapon!.GetWeaponData()!._id);
        // Taking the throwing weapon also clears the 2 rockets picked up before it.
        Assert.Equal(0, (int)p._rpgCount);

        var magnet = new GameObject("magnet pick-up");
        // The pick-up carries its effect as a status id, which the player takes over as its own
        // status.
        magnet.AddComponent<SceneItem>()._statusId = Magnet;
        p.gameObject.SendMessage(Msg.OnMagnet, magnet);
        Frames(1);
        Assert.True(p.HasMagnet());
        Assert.False(magnet.IsAlive());
    }

    [Fact]
    public void An_air_strike_sends_the_aeroplane_from_the_scene_manager()
    {
        var p = Player();
        var plane = Prefab.Build("plane", r => r.AddComponent<Airplane>()._minSpeed = 50f);
        Scene._airplane = plane;
        p.gameObject.SendMessage(Msg.OnAirplane2);
        var flying = Gritwheel.Engine.Object.FindObjectsOfType<Airplane>();
        Assert.Single(flying);
        // The aeroplane starts at the minimum speed set on its template.
        Assert.Equal(50f, flying[0]._speed);
    }

    [Fact]
    public void Bumping_another_bike_shoves_it_away_from_the_player()
    {
        var p = Player();
        var npc = Npc(new Vector3(1, 0, 1));
        Begin();
        p.gameObject.SendMessage(Msg.OnMotoCollision, npc._bikeCtrl);
        // The other bike is to the right of the player, at x 1 against 0, so a shove away means a
        // positive offset.
        Assert.True(npc._bikeCtrl!._xOffset > 0f);
    }

    [Fact]
    public void Stunts_and_coin_rate_and_road_bends()
    {
        var p = Player();
        p.gameObject.SendMessage(Msg.OnSkill, 2);
        // Args runs parallel to Heard, so the message's position in one finds its argument in the
        // other.
        Assert.Equal(2, GameLayer.Args[GameLayer.Heard.IndexOf(Msg.OnSkill)]);
        p.gameObject.SendMessage(Msg.AddCoinRate, 0.25f);
        Assert.Equal(0.25f, p._coinRate);
        var marker = new GameObject("bend").AddComponent<SceneRotation>();
        marker.enableCameraRot = true;
        marker.cameraRot = 1.5f;
        p.gameObject.SendMessage(Msg.OnSceneRotation, marker);
        // The marker's camera rotation becomes the target the road turns towards, here only
        // checked on X.
        Assert.Equal(1.5f, p._roadRotParamTo.X);
        p.gameObject.SendMessage(Msg.OnRainbow);
        Assert.True(p._bikeCtrl!.bFlyToRainbow);
    }

    [Fact]
    public void Revive_restores_health_and_keeps_the_statuses()
    {
        var p = Player();
        p.AddStatus(Endless);
        p.OnCrash(null);
        // The crash reaches the bike on the next frame; without it the revival would have no crash
        // flag to clear.
        Frames(1);
        Assert.True(p._bikeCtrl!.crash);
        p.ResetPlayer();
        Assert.Equal(100, (int)p._hp);
        Assert.False(p._bikeCtrl.crash);
        Assert.Equal(1, p.GetStatusOverlay(Endless));
        // The bike must end up on the Moto layer again after the revival.
        Assert.Equal(LayerMask.NameToLayer("Moto"), p.gameObject.layer);
    }
}
