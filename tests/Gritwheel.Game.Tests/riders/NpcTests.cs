/*
 * Exercises computer riders in a small scene: how they match the player's speed, where ScanSpace
 * and ScanSpace2 steer them, and how hits and kills are credited. Tests create the riders first
 * and then call Begin(), after which frames or direct messages drive them. Block and Scanner set
 * up the steering cases by putting obstacles straight into the scene's lists and fixing the
 * rider's width and its taste for status items.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Task = Gritwheel.Game.Services.Task;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>Computer riders: pace, gaps in the traffic, status items, kills.</summary>
public sealed class NpcTests : RiderTest
{
    /// <summary>
    /// The _val inside TaskData is the target, while the task's own _val, read by the asserts, is
    /// the progress made so far.
    /// </summary>
    private static Task Mission(_eTaskType type, int target) =>
        new() { _data = new TaskData { _type = type, _val = target } };

    // --- pace ---------------------------------------------------------------------------------------

    [Theory]
    [InlineData(5f, 110f, 0.8f)]   // just ahead: the player's speed for 0.8 s of every second
    [InlineData(50f, 99f, 1f)]     // one place ahead and far off: 90 % of the player's speed until the next decision
    [InlineData(20f, 0f, 0f)]      // ahead, but neither close nor far: its own speed
    [InlineData(-5f, 0f, 0f)]      // behind the player: its own speed
    public void A_rider_keeps_pace_with_the_player_once_a_second(float ahead, float forced, float share)
    {
        // With the limit at 10, the rider 5 ahead is close and the one 20 ahead is not.
        Config.GetData()!._npcSameSpeedDis = 10f;
        var p = Player();
        var npc = Npc(new Vector3(0, 0, ahead));
        Begin();
        // Lets the first once-a-second decision pass, so that sampling starts in a settled rhythm.
        Seconds(1.1f);
        // Fixes the two speeds the cases rest on: the player's 110, of which 90 % is 99, and the
        // rider's own 100.
        Assert.Equal(110f, p._bikeCtrl!.bikeSetting.speed, 2);
        Assert.Equal(100f, npc._bikeCtrl!.bikeSetting.speedLimit * npc._bikeCtrl.bikeSetting.speedRate, 2);
        int frames = 0, held = 0;
        // Three seconds span about three decisions, so a share of 0.8 means the speed is forced
        // for roughly 2.4 s of them.
        for (float t = 0; t < 3f; t += Dt)
        {
            Frames(1);
            frames++;
            float f = npc._bikeCtrl.bikeSetting.forceSpeed;
            // Zero means no forced speed. In the rows that expect 0, a single non-zero frame fails
            // here.
            if (f != 0f) { held++; Assert.Equal(forced, f, 2); }
        }
        Assert.InRange(held / (float)frames, share - 0.05f, share + 0.05f);
    }

    // --- gaps in the traffic ---------------------------------------------------------------------------

    private SceneItem Block(float x0, float x1, float z, bool status = false)
    {
        // The box is centred between x0 and x1 and is 2 deep along the road; the flag decides
        // whether the scan meets it as an item to fetch or a car to avoid.
        var go = new GameObject(status ? "item" : "car");
        go.transform.position = new Vector3((x0 + x1) / 2f, 0.5f, z);
        go.AddComponent<MeshRenderer>().mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(x1 - x0, 1f, 2f), Color.white).ToMesh("block");
        var item = go.AddComponent<SceneItem>();
        (status ? Scene._arrStatus : Scene._arrBlock).Add(item);
        return item;
    }

    /// <summary>
    /// A body width of 1 makes the gap arithmetic simple, and a status rate of 0 keeps the rider
    /// from going after items unless a test raises it.
    /// </summary>
    private BikeNPC Scanner(float x)
    {
        var npc = Npc(new Vector3(x, 0, 0));
        Begin();
        npc._bodySizeX = 1f;
        npc._npcData!._statusRate = 0f;
        return npc;
    }

    /// <summary>
    /// Fields are the reason, the cars, the rider's x, the mode and the accepted range. The road
    /// runs from -5 to 5, and a target stays half a body, 0.5, inside its gap. A car over [1, 3]
    /// leaves [-5, 1] and [3, 5]; a rider at 2 is 1 from both, goes left and may land between -4.5
    /// and 0.5. In the first lane case 4.5 is nearer to 2 than -1.5, so expecting -1.5 proves that
    /// the car closes the 4.5 lane as well.
    /// </summary>
    public static TheoryData<string, (float x0, float x1, float z)[], float, int, float, float> ScanCases() => new()
    {
        { "empty road: stay", Array.Empty<(float, float, float)>(), 0.3f, 1, 0.3f, 0.3f },
        { "car ahead: tie goes to the left gap", new[] { (1f, 3f, 10f) }, 2f, 1, -4.5f, 0.5f },
        { "car ahead but the rider fits beside it", new[] { (1f, 3f, 10f) }, 4f, 1, 4f, 4f },
        { "car behind is no matter", new[] { (-1f, 1f, -5f) }, 0f, 1, 0f, 0f },
        { "car beyond the look-ahead is no matter", new[] { (-1f, 1f, 30f) }, 0f, 1, 0f, 0f },
        { "two cars leave the middle", new[] { (-5f, -1f, 10f), (1.5f, 5f, 12f) }, 3f, 1, -0.5f, 1f },
        { "wall across the road: hold the line", new[] { (-6f, 6f, 10f) }, 2f, 1, 2f, 2f },
        { "narrow gap is no gap", new[] { (-5f, 0f, 10f), (0.8f, 5f, 10f) }, 2f, 1, 2f, 2f },
        { "lanes: a lane that touches the widened car goes too", new[] { (1f, 3f, 10f) }, 2f, 2, -1.5f, -1.5f },
        { "lanes: only the far lane is left", new[] { (-3f, 2f, 10f) }, 0f, 2, 4.5f, 4.5f },
        { "lanes: none left, hold the line", new[] { (-3f, 3f, 10f) }, 0f, 2, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(ScanCases))]
    public void The_gap_search_steers_into_the_nearest_free_stretch(string why, (float x0, float x1, float z)[] blocks,
        float x, int mode, float low, float high)
    {
        _ = why;
        var npc = Scanner(x);
        foreach (var (x0, x1, z) in blocks) Block(x0, x1, z);
        float to = mode == 1 ? npc.ScanSpace() : npc.ScanSpace2();
        // Where low equals high the rider must hold one exact line; otherwise a target anywhere in
        // the gap will do.
        Assert.InRange(to, low - 1e-4f, high + 1e-4f);
    }

    [Fact]
    public void Other_riders_and_the_player_ahead_block_a_bike_width()
    {
        var npc = Scanner(0f);
        // These two riders come after Scanner has already called Begin(), hence the second call
        // below.
        var p = Player();
        Npc(new Vector3(3f, 0, 6));
        Begin();
        p.transform.position = new Vector3(0, 0, 8);
        float to = npc.ScanSpace();
        // Free: [-5, -1] and [1, 2] (too narrow after [2, 4]) and [4, 5]: the left one is nearest.
        Assert.InRange(to, -4.5f, -1.5f);
    }

    [Fact]
    public void A_status_item_passed_up_once_is_never_chosen_again()
    {
        var npc = Scanner(0f);
        var item = Block(2.5f, 3.5f, 20f, status: true);
        // With the rate at 0 the item is declined, and that refusal is what records it in
        // _passStatus.
        Assert.Equal(0f, npc.ScanSpace(), 3);
        Assert.Contains(item, npc._passStatus);
        // Even at a rate of 1 the declined item stays excluded, so the rider keeps to 0.
        npc._npcData!._statusRate = 1f;
        Assert.Equal(0f, npc.ScanSpace(), 3);
        // A new item is still eligible and draws the rider to its centre, -2. It lies at z 30,
        // where a car would be beyond the look-ahead.
        var other = Block(-2.5f, -1.5f, 30f, status: true);
        Assert.Equal(-2f, npc.ScanSpace(), 3);
        Assert.Same(other, npc._nearStatus);
    }

    [Fact]
    public void Riders_steer_by_the_search_ten_times_a_second()
    {
        var p = Player(new Vector3(0, 0, -20));
        var npc = Npc(new Vector3(2f, 0, 0));
        Begin();
        // The same layout as the tie case above, so the steering target must fall in the left gap.
        Block(1f, 3f, 10f);
        npc._bodySizeX = 1f;
        Seconds(0.6f);
        Assert.True(npc._bikeCtrl!._controlX);
        Assert.InRange(npc._bikeCtrl.xAxis, -4.5f, 0.5f);
        Assert.Equal(1, npc._bikeCtrl.currentGear);
        _ = p;
    }

    // --- fights ---------------------------------------------------------------------------------------

    [Fact]
    public void Two_hits_on_a_rider_the_first_empties_count_one_kill_and_both_damages()
    {
        var p = Player();
        var npc = Npc(new Vector3(0, 0, 1));
        Begin();
        p._gameMission[0] = Mission(_eTaskType.Kill, 10);
        p._gameMission[1] = Mission(_eTaskType.Damage, 1000);
        // Less than one blow takes, so the first hit kills and the second lands on a rider already
        // at zero.
        npc._hp = 5;
        var bat = p._weapon!._meleeModel!;
        npc.gameObject.SendMessage(Msg.OnAttacked, bat);
        npc.gameObject.SendMessage(Msg.OnAttacked, bat);
        Assert.Equal(0, (int)npc._hp);
        Assert.Equal(1, (int)p._killNpc);
        Assert.Equal(1, (int)p._gameMission[0]!._val);
        // Both blows count with their full 10, although only 5 health was left; the kill itself is
        // counted once.
        Assert.Equal(20, (int)p._gameMission[1]!._val);
        Assert.Equal(2, GameLayer.Count(Msg.OnNpcAttacked));
        Assert.Same(npc, GameLayer.Args[0]);
        // The crash shows on the bike after a frame, not necessarily within the message.
        Frames(1);
        Assert.True(npc._bikeCtrl!.crash);
    }

    [Fact]
    public void Another_riders_weapon_does_the_players_damage_never_its_own()
    {
        var p = Player();
        var a = Npc(new Vector3(0, 0, 1));
        var b = Npc(new Vector3(0, 0, 2));
        Begin();
        b.gameObject.SendMessage(Msg.OnAttacked, a._weapon!._meleeModel);
        // The rider starts with 60 and loses the power of the player's weapon, although the model
        // that struck belongs to another rider.
        Assert.Equal(60 - p.GetPower(p._weapon!._meleeModel), (int)b._hp);
    }

    [Fact]
    public void The_air_strike_knocks_out_without_a_sound_or_a_panel()
    {
        var p = Player();
        var npc = Npc(new Vector3(0, 0, 10));
        Begin();
        p._gameMission[0] = Mission(_eTaskType.Damage, 1000);
        npc.gameObject.SendMessage(Msg.OnAirplaneHit);
        npc.gameObject.SendMessage(Msg.OnAirplaneHit);
        Assert.Equal(0, (int)npc._hp);
        Assert.Equal(1, (int)p._killNpc);
        // The strike takes the whole 60 health as damage, and the repeat on an empty rider adds
        // neither damage nor a kill.
        Assert.Equal(60, (int)p._gameMission[0]!._val);
        Assert.Equal(0, GameLayer.Count(Msg.OnNpcAttacked));
    }

    [Theory]
    [InlineData(1, "audio/kill1")]
    [InlineData(3, "audio/kill3")]
    [InlineData(5, "audio/kill5")]
    [InlineData(6, "audio/goldlike")]
    [InlineData(11, "audio/goldlike")]
    public void Each_kill_of_the_race_has_its_sound(int kills, string sound) =>
        Assert.Equal(sound, BikeNPC.KillSound(kills));

    [Fact]
    public void A_rider_takes_its_row_weapon_health_and_speed_and_a_display_id_on_first_ask()
    {
        var a = Npc(new Vector3(0, 0, 1), npcId: 3);
        var b = Npc(new Vector3(0, 0, 2), npcId: 12);
        Begin();
        Assert.Equal(86, (int)a._hp);
        Assert.Equal(203, (int)b._hp);
        Assert.Equal(WeaponKind.Melee, a._weapon!.GetWeaponData()!.Kind);
        Assert.Equal(7, a.GetPower(a._weapon._meleeModel));
        Assert.Equal(149.5f, b._bikeCtrl!.bikeSetting.speedLimitBase, 3);
        // Reading _id hands out the number: b is asked first and gets 0, a gets 1, and b keeps its
        // 0 afterwards. An earlier read of a._id would swap them.
        Assert.Equal(0, b._id);
        Assert.Equal(1, a._id);
        Assert.Equal(0, b._id);
        Assert.Contains(a, Scene._arrBikeNPC);
    }
}
