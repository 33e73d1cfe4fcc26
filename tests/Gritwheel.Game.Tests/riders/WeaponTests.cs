/*
 * Checks how a rider's weapons are equipped, aimed, fired and paid out as damage, and that the
 * weapon table agrees with the models built for it. Armed writes the weapon into the save and
 * builds the player from it; a fight then places riders with Npc, calls Begin, and moves time on
 * with Frames or Seconds. Results are read from the riders' _hp, the player's _bulletUseCount and
 * the counts kept by EffectPool. Flights, swings and reloads take game time, so many tests assert
 * once just before a moment and once just after it.
 */
using Gritwheel.Content.Combat;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.Riders;

public sealed class WeaponTests : RiderTest
{
    /// <summary>
    /// The save is filled in before Player() runs, because the rider takes its weapon and level
    /// from there. Changing the save after this call is not the same as equipping.
    /// </summary>
    private BikePlayer Armed(uint weapon, int level = 1)
    {
        Save._curWeapon = weapon;
        Save._weaponLevel[weapon] = level;
        return Player();
    }

    /// <summary>
    /// The status bonus of 5 joins the level bonus before the multiplier. For the bat at level 4
    /// that gives 21 x 1.5 = 31.5, so 31; adding it after the multiplier would give 16 x 1.5 + 5 =
    /// 29.
    /// </summary>
    [Theory]
    [InlineData(1u, 1, false, 10)]   // bat: power 10
    [InlineData(1u, 4, false, 16)]   // + 2 per level above the first
    [InlineData(1u, 4, true, 31)]    // damage status: (10 + 5 + 6) x 1.5, truncated
    [InlineData(5u, 3, false, 35)]   // sledgehammer 26 + 4.5 x 2 = 35
    [InlineData(6u, 2, false, 9)]    // pistol 8 + 1.5 = 9.5, truncated
    [InlineData(10u, 1, true, 16)]   // minigun (6 + 5) x 1.5 = 16.5
    public void A_hit_does_the_equipped_weapons_power_at_its_level_with_statuses(uint weapon, int level, bool status, int power)
    {
        // A gun's model is used when there is one, otherwise the melee model, so one theory covers
        // both kinds.
        var p = Armed(weapon, level);
        if (status) p.AddStatus(Damage);
        Assert.Equal(power, p.GetPower(p._weapon!._gunModel ?? (WeaponBase?)p._weapon._meleeModel));
    }

    [Fact]
    public void A_thrown_weapon_does_its_own_rows_power_whatever_the_level_and_statuses()
    {
        var p = Armed(1, 5);
        p.AddStatus(Damage);
        p.PickUpWeapon(101); // grenade: 40 x 1
        // Kept in a local before the throw, so that the power can still be asked for once the
        // weapon has left the hand.
        var grenade = p._weapon!._throwWeapon!;
        Assert.NotNull(grenade);
        p._weapon.ThrowWeapon(new[] { p.transform });
        Assert.Equal(40, p.GetPower(grenade));
        // The bat keeps its level and status while the grenade ignores them: (10 + 5 + 8) x 1.5 =
        // 34.5, truncated to 34.
        Assert.Equal((int)((10 + 5 + 2 * 4) * 1.5f), p.GetPower(p._weapon._meleeModel));
    }

    [Fact]
    public void SetLevel_holds_at_the_weapons_top_level()
    {
        var p = Armed(1);
        // A level far past the table's end must be clamped to 5 and not stored or rejected with an
        // exception.
        p._weapon!.SetLevel(999);
        Assert.Equal(5, (int)p._weapon._level);
    }

    [Theory]
    [InlineData(1u, typeof(MeleeModel))]
    [InlineData(3u, typeof(MeleeModel))]
    [InlineData(7u, typeof(GunModel))]
    [InlineData(10u, typeof(GunModel))]
    public void Equipping_makes_the_rows_model_with_its_weapon_component(uint weapon, Type kind)
    {
        // The outer _weapon is the rider's weapon holder and the inner one is the model's game
        // object, which carries the component under test.
        var p = Armed(weapon);
        Assert.NotNull(p._weapon!._weapon);
        Assert.NotNull(p._weapon._weapon!.GetComponent(kind));
        // The back reference matters because a model reaches its rider, and so its power, through
        // _owner.
        Assert.Same(p._weapon, p._weapon._weapon.GetComponent<WeaponBase>()!._owner);
    }

    [Fact]
    public void Every_weapon_row_is_of_the_kind_its_model_is_built_as()
    {
        Assert.NotEmpty(WeaponData._allData);
        foreach (var row in WeaponData._allData.Values)
        {
            // Cuts the folder prefix off the row's model path, leaving the bare name that the
            // content list uses.
            string name = row._model[CombatContent.WeaponPath.Length..];
            var built = CombatContent.Weapons.Where(w => w.name == name).Select(w => w.kind).ToArray();
            // Exactly one match is demanded: none means the row has no model, and two would leave
            // its kind ambiguous. The message names the row, which the loop would otherwise hide.
            Assert.True(built.Length == 1, $"weapon {row._id}: model {name} is built {built.Length} times");
            Assert.Equal(row.Kind, built[0]);
        }
        // Pins the numbers behind the enum, so that reordering its members fails here.
        Assert.Equal(WeaponKind.Melee, (WeaponKind)1u);
        Assert.Equal(WeaponKind.Gun, (WeaponKind)2u);
        Assert.Equal(WeaponKind.Throw, (WeaponKind)3u);
    }

    [Fact]
    public void Every_weapon_row_has_a_model_and_a_pick_up_with_a_hit_and_a_sound()
    {
        foreach (var row in WeaponData._allData.Values)
        {
            var model = Resources.Load<GameObject>(row._model);
            var pickup = Resources.Load<GameObject>(row._proModel);
            // Assert.True with a path as its message shows which row failed; a plain NotNull
            // inside the loop would not.
            Assert.True(model != null, row._model);
            Assert.True(pickup != null, row._proModel);
            var w = model!.GetComponent<WeaponBase>()!;
            Assert.True(w != null, row._model);
            Assert.True(w!.impactModel != null, row._model + " has no hit effect");
            Assert.True(w._hitSound != null, row._model + " has no hit sound");
            Assert.True(w._model != null, row._model);
            if (row.Kind == WeaponKind.Gun)
            {
                // The cast is a check too: a gun row whose model carries another component throws
                // here.
                var gun = (GunModel)w;
                Assert.NotNull(gun.FireSound);
                Assert.NotNull(gun.bulletModel);
                Assert.NotNull(gun.muzzleflare);
            }
            if (row.Kind == WeaponKind.Melee) Assert.NotNull(((MeleeModel)w).WaveSound);
            if (row.Kind == WeaponKind.Throw)
            {
                Assert.NotNull(w.bulletModel);
                // The pick-up holds its own copy of the weapon id, which has to match the row that
                // points to it.
                Assert.Equal(row._id.data, pickup!.GetComponent<ThrowWeapon>()!._weaponId);
                Assert.Equal("ThrowWeapon", pickup.tag);
            }
        }
        // Guards the loop above, which would pass just as well over a table that had lost rows.
        Assert.Equal(14, WeaponData._allData.Count);
    }

    [Fact]
    public void Twelve_rider_looks_are_registered_for_the_scene_manager()
    {
        var helmets = CombatContent.NpcHelmetMaterials();
        var bodies = CombatContent.NpcBodyMaterials();
        Assert.Equal(12, helmets.Length);
        Assert.Equal(12, bodies.Length);
        // Helmet colours must differ from one another; the bodies are checked for number and
        // presence alone.
        Assert.Equal(12, helmets.Select(m => m.color).Distinct().Count());
        Assert.All(helmets.Concat(bodies), Assert.NotNull);
    }

    /// <summary>The times at which the player's gun shoots at a rider held ahead of it.</summary>
    private List<float> ShotTimes(BikePlayer p, float seconds, Action<float>? each = null)
    {
        // Steps frame by frame and infers shots from the magazine count, with each called after
        // the frame. A recorded time is the loop's time at the start of that frame, so it is exact
        // to one Dt.
        var times = new List<float>();
        int used = 0;
        for (float t = 0; t < seconds; t += Dt)
        {
            Frames(1);
            each?.Invoke(t);
            // A rise is a shot. A fall to a number above zero is a new magazine that has already
            // fired within the same frame, while a fall to zero is just the reload ending.
            if (p._bulletUseCount > used || (p._bulletUseCount < used && p._bulletUseCount > 0)) times.Add(t);
            used = p._bulletUseCount;
        }
        return times;
    }

    [Fact]
    public void A_gun_aims_then_empties_its_magazine_at_its_interval_then_reloads()
    {
        var row = WeaponData.GetData(6)!;
        // The row is changed before the player is built, so that the gun starts out with the short
        // magazine and the known times.
        row._bulletCount = 3;
        row._attInterval = 0.2f;
        row._reloadTime = 2f;
        var p = Armed(6);
        var npc = Npc(new Vector3(0, 0, 10));
        // Enough health to outlast the test, since a dead target would end the shooting and spoil
        // the intervals.
        npc._hp = 100000;
        Begin();
        var t = ShotTimes(p, 5.2f);
        Assert.True(t.Count >= 6, string.Join(", ", t));
        Assert.InRange(t[0], 0f, 0.1f);
        Assert.InRange(t[1] - t[0], 0.18f, 0.24f);
        Assert.InRange(t[2] - t[1], 0.18f, 0.24f);
        // Reload 2 s, then 0.1 s of aim before the next magazine.
        Assert.InRange(t[3] - t[2], 2.05f, 2.17f);
        Assert.InRange(t[4] - t[3], 0.18f, 0.24f);
        // With the first shot at about 0.1 s, the second magazine runs from about 2.6 to 3.0 s and
        // its reload ends near 5.1 s. The 5.2 s window can therefore close during that reload or
        // just after a seventh shot, and both are accepted.
        Assert.True(p.IsBulletReloadTime() || t.Count > 6);
    }

    [Fact]
    public void Reload_progress_runs_from_empty_to_full()
    {
        var row = WeaponData.GetData(6)!;
        // One round per magazine makes the first shot start the reload, so ten frames are enough
        // to be inside it.
        row._bulletCount = 1;
        var p = Armed(6);
        var npc = Npc(new Vector3(0, 0, 10));
        npc._hp = 100000;
        Begin();
        Frames(10);
        Assert.True(p.IsBulletReloadTime());
        float early = p.GetBulletReloadProgress();
        Seconds(1f);
        // Measured against the earlier reading, so the test needs no exact start time; a second
        // must add at least 0.4 without passing 1.
        Assert.InRange(p.GetBulletReloadProgress(), early + 0.4f, 1f);
        // Moving the rider away keeps the count at zero after the reload; another shot would raise
        // it and start a new reload.
        npc.transform.position = new Vector3(0, 0, 200); // out of reach: no next shot
        Seconds(1.2f);
        Assert.False(p.IsBulletReloadTime());
        Assert.Equal(0, p._bulletUseCount);
    }

    [Fact]
    public void Gun_shots_land_a_second_after_firing_with_the_players_power()
    {
        var p = Armed(6);
        var npc = Npc(new Vector3(0, 0, 10));
        Begin();
        int start = npc._hp; // 60 from the table row
        var shots = ShotTimes(p, 0.5f);
        Assert.NotEmpty(shots);
        // Damage belongs to the landing and not to the trigger, so health is unchanged half a
        // second in.
        Assert.Equal(start, (int)npc._hp); // still in flight
        Seconds(0.7f);
        // About 1.2 s have passed, so just the first shot has had its second of flight: 60 - 8 =
        // 52.
        Assert.Equal(start - 8, (int)npc._hp);
        AssertNoErrors();
    }

    [Fact]
    public void A_melee_swing_lands_after_the_swing_time_and_again_at_the_animations_hit_moment()
    {
        var p = Armed(1);
        var npc = Npc(new Vector3(1, 0, 2));
        Begin();
        Frames(1);
        // Integer division turns this into a check for full health: 60 / 60 is 1, but 59 / 60 is
        // already 0.
        Assert.Equal(1, (int)npc._hp / 60); // not yet
        Seconds(MeleeModel.HitDelay + 0.05f);
        Assert.Equal(50, (int)npc._hp);
        // Sends by hand the message that marks the animation's hit moment, which lands a second
        // blow of 10 without waiting for another swing.
        p.gameObject.SendMessage(Msg.OnMeleeAttackTo, null, false);
        Assert.Equal(40, (int)npc._hp);
    }

    [Fact]
    public void A_rocket_hits_every_rider_in_its_splash_with_the_equipped_power_and_one_blast()
    {
        var p = Armed(1, 4); // 16 a hit
        var far = Npc(new Vector3(0, 0, 50));
        var near = Npc(new Vector3(2, 0, 45));
        var outside = Npc(new Vector3(0, 0, 20));
        Begin();
        // Set before the search, which then picks the rider at 50 and the neighbour about 5.4 away
        // from it. The rider at 20 is closer to the player but 30 from the blast, so it is left
        // out.
        p._rpgCount = 2;
        var targets = p.FindTargets()!.ToArray();
        Assert.Equal(new[] { far.transform, near.transform }, targets);

        var launcher = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(CombatContent.RocketLauncherPath)!);
        var gun = launcher.GetComponent<GunModel>()!;
        // The launcher is made by hand here, so its owner must be set by hand; the 16 per hit
        // comes from the level 4 bat through this link.
        gun._owner = p._weapon;
        gun.WeaponAttack(targets);
        Seconds(1.1f);
        Assert.Equal(60 - 16, (int)far._hp);
        Assert.Equal(60 - 16, (int)near._hp);
        Assert.Equal(60, (int)outside._hp);
        // Two riders are hurt but one explosion is shown, so the effect goes with the rocket and
        // not with the hit.
        Assert.Single(Gritwheel.Engine.Object.FindObjectsOfType<ParticleSystem>(), ps => ps.gameObject.name.StartsWith("explosion"));
    }

    [Fact]
    public void A_throw_carries_only_the_first_target_and_flies_for_its_distance_over_twenty()
    {
        var p = Armed(1);
        var a = Npc(new Vector3(0, 0, 20));
        // Stands about 1.1 from the first rider, close enough to be caught if the throw hurt more
        // than its one target.
        var b = Npc(new Vector3(0.5f, 0, 21));
        Begin();
        p.PickUpWeapon(102); // spiked tyre, 30 a hit
        Assert.Equal(WeaponKind.Throw, p._weapon!.GetWeaponData()!.Kind);
        p._weapon.ShowPickupWeapon();
        Seconds(1.1f); // the pick-up's cool-down
        Assert.Single(p._weapon._arrThrowTargets);
        Assert.Equal(new[] { a.transform }, p._weapon._arrThrowTargets[0]);
        // Asked while the throw is waiting for its release message; accepting it would replace the
        // weapon about to leave the hand.
        Assert.False(p._weapon.SetThrowWeapon(103)); // no second weapon between throw and release
        p.gameObject.SendMessage(Msg.OnThrowWeaponOut, null, false);
        // The flight takes 20 / 20 = 1 s from the release, so 0.9 s is just before the hit and the
        // next 0.3 s carry it past.
        Seconds(0.9f);
        Assert.Equal(60, (int)a._hp); // 20 ahead: 1 s in the air
        Seconds(0.3f);
        Assert.Equal(30, (int)a._hp);
        Assert.Equal(60, (int)b._hp);
        Assert.Empty(p._weapon._arrThrowWeapon); // finished and cleared away
        Assert.True(p._weapon._weapon!.activeSelf);   // the bat is back in hand
    }

    [Fact]
    public void Picking_up_a_throwing_weapon_drops_the_rockets_at_once()
    {
        var p = Armed(1);
        Begin();
        p.PickUpRPG();
        Assert.Equal(2, (int)p._rpgCount);
        Assert.False(p._weapon!._weapon!.activeSelf);
        p.PickUpWeapon(101);
        // No frame is run between the pick-up and this check, so the rockets have to be dropped
        // inside the call itself.
        Assert.Equal(0, (int)p._rpgCount);
        Assert.NotNull(p._weapon._throwWeapon);
    }

    [Fact]
    public void After_the_last_rocket_lands_the_launcher_goes_and_the_weapon_comes_back_half_a_second_later()
    {
        var p = Armed(1);
        Begin();
        p.PickUpRPG();
        p._rpgCount = 0;
        var launcher = Gritwheel.Engine.Object.Instantiate(Resources.Load<GameObject>(CombatContent.RocketLauncherPath)!);
        var gun = launcher.GetComponent<GunModel>()!;
        var anim = p.gameObject.AddComponent<BikeAnimation>();
        // The launcher is hung on the bike's animation before the finish is reported, as that is
        // where the rider's rocket launcher is held.
        anim.RPG = gun;
        p._bikeCtrl!.bikeSetting.bikeAnimation = anim;
        p.OnWeaponAttackFinished(gun);
        // Samples at 0.4 s and 0.6 s, on both sides of the half second.
        Seconds(0.4f);
        Assert.False(p._weapon!._weapon!.activeSelf);
        Seconds(0.2f);
        Assert.True(p._weapon._weapon.activeSelf);
    }

    [Fact]
    public void A_gun_fight_reuses_its_flashes_cases_and_impacts()
    {
        var p = Armed(7); // the uzi: a shot every 0.12 s
        var npc = Npc(new Vector3(0, 0, 10));
        Begin();
        npc._hp = 100000;
        int shots = 0;
        for (int i = 0; i < 360; i++)
        {
            int before = p._bulletUseCount;
            Frames(1);
            // Counts frames in which the magazine count moved to a number above zero; the drop to
            // zero at a reload is not a shot.
            if (p._bulletUseCount != before && p._bulletUseCount > 0) shots++;
        }
        var gun = p._weapon!._gunModel!;
        // Gives the limits below their meaning: twenty shots with at most three flashes made can
        // only come from reuse.
        Assert.True(shots >= 20, $"{shots} shots");
        Assert.InRange(EffectPool.Made(gun.muzzleflare!), 1, 3);
        Assert.InRange(EffectPool.Made(gun.shellModel!), 1, 8);
        Assert.InRange(EffectPool.Made(gun.impactModel!), 1, 10);
    }

    [Fact]
    public void A_gun_fight_flies_its_tracers_from_a_pool_and_each_lands_on_the_target()
    {
        var p = Armed(7);
        var npc = Npc(new Vector3(0, 0, 10));
        Begin();
        npc._hp = 100000;
        var gun = p._weapon!._gunModel!;
        int shots = 0, maxFlying = 0;
        for (int i = 0; i < 360; i++)
        {
            int before = p._bulletUseCount;
            Frames(1);
            if (p._bulletUseCount != before && p._bulletUseCount > 0) shots++;
            // The peak is sampled after every frame, because tracers leave and land all through
            // the fight.
            maxFlying = Math.Max(maxFlying, Engine.Object.FindObjectsOfType<AutoBezierTarget>().Length);
        }
        Assert.True(shots >= 20, $"{shots} shots");
        // A flight lasts a second: about eight tracers are ever in the air, and no more are made.
        Assert.InRange(maxFlying, 1, 12);
        // At least as many tracers must have been made as were in the air together; the margin
        // above that covers those made ahead.
        Assert.InRange(EffectPool.Made(gun.bulletModel!), maxFlying, maxFlying + WeaponBase.EffectsMade);
        Assert.True(npc._hp < 100000, "the tracers' hits landed");
    }

    [Fact]
    public void A_warm_gun_fight_allocates_nothing_per_shot()
    {
        var p = Armed(7);
        var npc = Npc(new Vector3(0, 0, 10));
        Begin();
        npc._hp = 100000;
        Frames(480); // the first shots, flights and hits fill the pools
        // The test's own record of the hits keeps its room and so adds nothing while measured.
        foreach (var probe in Engine.Object.FindObjectsOfType<GameLayerProbe>()) { probe.Heard.Clear(); probe.Args.Clear(); }
        int hp = npc._hp, shots = 0;
        long bytes = 0;
        for (int i = 0; i < 240; i++)
        {
            int used = p._bulletUseCount;
            // Read directly around the frame, so the test's own counting stays outside the
            // measurement. The figure covers the current thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            if (p._bulletUseCount != used && p._bulletUseCount > 0) shots++;
        }

        Assert.True(shots >= 10, $"{shots} shots");
        // Together with the shot count this rules out an empty pass, in which zero bytes would
        // mean that the gun stood idle.
        Assert.True(npc._hp < hp, "the hits kept landing");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_prepared_gun_fires_its_first_shots_with_the_effects_made_ahead()
    {
        var p = Armed(7);
        var npc = Npc(new Vector3(0, 0, 10));
        var gun = p._weapon!._gunModel!;
        // Called before the fight begins, so that the pools are filled while no shot has yet asked
        // for an effect.
        gun.PrepareEffects();
        foreach (var fx in new[] { gun.muzzleflare!, gun.shellModel!, gun.impactModel! })
            Assert.Equal(WeaponBase.EffectsMade, EffectPool.Made(fx));
        Begin();
        npc._hp = 100000;
        int shots = 0;
        // Stops at the first shot, with 120 frames as the limit if none comes.
        for (int i = 0; i < 120 && shots < 1; i++)
        {
            int before = p._bulletUseCount;
            Frames(1);
            if (p._bulletUseCount != before && p._bulletUseCount > 0) shots++;
        }
        Assert.Equal(1, shots);
        // Unchanged counts show that the shot took its flash and case from the stock. The impact
        // is not read again because the tracer is still in flight.
        Assert.Equal(WeaponBase.EffectsMade, EffectPool.Made(gun.muzzleflare!));
        Assert.Equal(WeaponBase.EffectsMade, EffectPool.Made(gun.shellModel!));
    }
}
