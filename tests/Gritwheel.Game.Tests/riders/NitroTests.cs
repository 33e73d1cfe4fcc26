/*
 * Checks how stunt turns and canisters become nitro time. Setting triggerBikeAnim starts a stunt,
 * which banks seconds in _n2oTimeAdd; clearing it and stepping a frame turns the bank into a Nitro
 * status. A boost already running when the stunt starts is parked in _n2oTimeBase and returns with
 * the next one.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>Nitro banked from stunts and canisters (the shipped config gives 2.5 s per full turn).</summary>
public sealed class NitroTests : RiderTest
{
    private const float PerTurn = 2.5f, NitroRow = 2f;

    private IRole Role()
    {
        var r = Rider<IRole>("rider", Vector3.Zero);
        r._hp = 100;
        return r;
    }

    [Fact]
    public void Half_a_turn_earns_one_nitro_stack_with_half_a_turns_seconds()
    {
        var r = Role();
        var bike = r._bikeCtrl!;
        bike.triggerBikeAnim = 1;
        // Half of the 2.5 s per turn is 1.25 s; with the status row's own 2 s the boost below
        // lasts about 3.25 s.
        Seconds(0.5f); // 180 degrees at 360 per second
        Assert.Equal(PerTurn / 2f, r._n2oTimeAdd, 2);
        bike.triggerBikeAnim = 0;
        Frames(1);
        Assert.Equal(1, r.GetStatusOverlay(Nitro));
        Assert.Equal(NitroRow + PerTurn / 2f, r.GetStatusTime(Nitro), 1);
        Assert.Equal(0f, r._n2oTimeAdd);
        Assert.Equal(40f, bike.bikeSetting.speedLimitAdd, 3);
    }

    [Fact]
    public void Nitro_earned_by_stunts_is_capped_at_four_turns()
    {
        var r = Role();
        r._bikeCtrl!.triggerBikeAnim = 3;
        Seconds(6f);
        // The bank stops at 4 x 2.5 = 10 s, however long the stunt goes on.
        Assert.Equal(PerTurn * 4f, r._n2oTimeAdd, 3);
        Assert.Equal(PerTurn * 4f, r.GetN2OStatusTime(), 3);
    }

    [Fact]
    public void A_running_boost_stops_for_the_stunt_and_its_time_comes_back_after()
    {
        var r = Role();
        var bike = r._bikeCtrl!;
        r.AddStatus(Nitro);
        bike.triggerBikeAnim = 2;
        Frames(1);
        Assert.False(r.ContainStatus(Nitro));
        Assert.Equal(0f, bike.bikeSetting.speedLimitAdd, 3);
        // Slightly under the row's 2 s, since some of the boost may have run before it was parked.
        Assert.InRange(r._n2oTimeBase, 1.9f, 2f);
        bike.triggerBikeAnim = 0;
        Frames(1);
        Assert.Equal(1, r.GetStatusOverlay(Nitro));
        Assert.InRange(r.GetStatusTime(Nitro), NitroRow + 1.9f, NitroRow + 2.1f);
    }

    [Fact]
    public void A_canister_adds_its_seconds_to_the_next_boost()
    {
        var r = Role();
        r.AddStatus(Canister);
        // The canister does not stay on as a status: its 3 s go straight to the nitro bank.
        Assert.False(r.ContainStatus(Canister));
        Assert.Equal(3f, r.GetN2OStatusTime(), 3);
        Frames(1);
        Assert.Equal(NitroRow + 3f, r.GetStatusTime(Nitro), 1);
    }
}
