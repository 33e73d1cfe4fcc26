/*
 * Checks how timed and held statuses change a rider and how those changes come off again. Each
 * test adds rows of the small status table set up by RiderTest, lets frames pass with Seconds or
 * Frames, and reads the sums left on the bike's settings, the weapon or the rider's health. The
 * base constructor has already set the race running, which the timers need. Expected numbers
 * follow from the table's columns multiplied by the number of live stacks.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Tests.Riders;

public sealed class StatusTests : RiderTest
{
    /// <summary>
    /// Builds a plain rider without calling Create, so health is set by hand; 100 leaves room for
    /// tests that do not care about it.
    /// </summary>
    private IRole Role(int hp = 100)
    {
        var r = Rider<IRole>("rider", Vector3.Zero);
        r._hp = hp;
        return r;
    }

    /// <summary>
    /// Reads the sum of the speedlimit column over the stacks in force, which makes it the quickest
    /// sign that a status was applied or taken back.
    /// </summary>
    private static float LimitAdd(IRole r) => r._bikeCtrl!.bikeSetting.speedLimitAdd;

    /// <summary>
    /// An overlay of n keeps n + 1 stacks: with overlay 2, four adds leave 3 stacks, and 3 x 10
    /// gives a limit of 30. Overlay 0 leaves one stack of 25 after two adds, and overlay -1 keeps
    /// all five for 50.
    /// </summary>
    [Theory]
    [InlineData(SpeedBoard, 2, 1, 25f)]   // overlay 0: a new one replaces the running one
    [InlineData(Stacking2, 4, 3, 30f)]    // overlay 2: the oldest goes when a fourth arrives
    [InlineData(Endless, 5, 5, 50f)]      // overlay -1: no limit
    public void Stacks_are_limited_by_overlay_and_changes_counted_per_stack(uint id, int times, int stacks, float limit)
    {
        var r = Role();
        for (int i = 0; i < times; i++) r.AddStatus(id);
        Assert.Equal(stacks, r.GetStatusOverlay(id));
        Assert.Equal(limit, LimitAdd(r), 3);
    }

    [Fact]
    public void A_replaced_stack_starts_its_time_again_from_full()
    {
        var r = Role();
        r.AddStatus(SpeedBoard);
        Seconds(1.5f);
        // The status lasts 2 s, so about 0.5 s is left; the range allows for whole frames.
        Assert.InRange(r.GetStatusTime(SpeedBoard), 0.4f, 0.6f);
        r.AddStatus(SpeedBoard);
        Assert.Equal(2f, r.GetStatusTime(SpeedBoard), 3);
        // 15 and not 30: the replaced stack's push was taken back when the new one was added.
        Assert.Equal(15f, r._bikeCtrl!.speedAdd.X, 3);
    }

    [Fact]
    public void Timed_stacks_run_out_one_by_one_and_take_their_changes_back()
    {
        var r = Role();
        r.AddStatus(Endless);          // 5 s
        Seconds(2f);
        // The second argument lengthens this stack: 5 + 1 = 6 s, counted from the 2 s mark, so it
        // ends at 8 s while the first ends at 5 s.
        r.AddStatus(Endless, 1f);      // 6 s, ends 3 s after the first
        Assert.Equal(20f, LimitAdd(r), 3);
        // The clock now stands at 5.1 s, just past the end of the first stack only.
        Seconds(3.1f);
        Assert.Equal(1, r.GetStatusOverlay(Endless));
        Assert.Equal(10f, LimitAdd(r), 3);
        Seconds(3f);
        Assert.Equal(0, r.GetStatusOverlay(Endless));
        Assert.True(r.ContainStatus(Endless)); // the key stays with an empty list
        Assert.Equal(0f, LimitAdd(r), 3);
    }

    [Fact]
    public void Held_stacks_never_run_out_and_end_one_per_exit()
    {
        var r = Role();
        // The row has remove 1 and no time, so only OnStatusExit or RemoveStatus can end these
        // stacks.
        for (int i = 0; i < 3; i++) r.AddStatus(Held);
        Seconds(30f);
        Assert.Equal(3, r.GetStatusOverlay(Held));
        r.OnStatusExit(Held);
        r.OnStatusExit(Held);
        Assert.Equal(1, r.GetStatusOverlay(Held));
        // One stack of the three is left, so the sums are back to a single row's 15 and 0.1.
        Assert.Equal(15f, LimitAdd(r), 3);
        Assert.Equal(0.1f, r._bikeCtrl!.bikeSetting.speedRateAdd - 0f, 3);
        r.OnStatusExit(Held);
        // Exits without a matching stack must be harmless, or the sums would drop below zero.
        r.OnStatusExit(Held); // nothing left to end
        r.OnStatusExit(SpeedBoard); // not a held status
        Assert.Equal(0f, LimitAdd(r), 3);
        Assert.Equal(0f, r._bikeCtrl.bikeSetting.speedRateAdd, 3);
    }

    [Fact]
    public void Permanent_status_keeps_no_stack_and_its_changes_stay()
    {
        var r = Role(50);
        // The row has remove 2: its columns are applied on each add, but no stack is stored that
        // could later undo them. Two adds give 50 + 2 x 30 = 110 health and 2 x 6 = 12 on the
        // limit.
        r.AddStatus(Permanent);
        r.AddStatus(Permanent);
        Seconds(1f);
        Assert.False(r.ContainStatus(Permanent));
        Assert.Equal(0f, r.GetStatusTime(Permanent));
        Assert.Equal(110, (int)r._hp);
        Assert.Equal(12f, LimitAdd(r), 3);
        Assert.False(r.HasMagnet()); // a magnet needs a stack
        // With no stack stored there is nothing to take back, so health stays at 110.
        r.RemoveStatus(Permanent);
        Assert.Equal(110, (int)r._hp);
    }

    [Fact]
    public void RemoveStatus_ends_every_stack_at_once()
    {
        var r = Role();
        for (int i = 0; i < 3; i++) r.AddStatus(Endless);
        r.RemoveStatus(Endless);
        // Here the key goes as well, unlike stacks that run out, which leave an empty list behind.
        Assert.False(r.ContainStatus(Endless));
        Assert.Equal(0f, LimitAdd(r), 3);
    }

    [Fact]
    public void A_health_status_that_runs_out_takes_the_health_back_and_can_crash_the_rider()
    {
        var r = Role(20);
        r.AddStatus(Repair);
        Assert.Equal(50, (int)r._hp);
        // Leaves 10 health, less than the 30 the status takes back when its 3 s are over; the
        // result stops at 0 and does not go to -20.
        r.AddHp(-40);
        Seconds(3.2f);
        Assert.Equal(0, (int)r._hp);
        // The crash is checked one frame later, once the rider has had an update with no health.
        Frames(1);
        Assert.True(r._bikeCtrl!.crash);
    }

    [Fact]
    public void Columns_of_overlapping_statuses_add_up_and_come_off_with_their_own_stack()
    {
        var r = Role();
        var bike = r._bikeCtrl!;
        var s = bike.bikeSetting;
        // A known base power makes the sums readable: 10 + 2 x 5 = 20 with both damage stacks, and
        // the rate goes from 1 to 1 + 2 x 0.5 = 2.
        r._weapon!._power = 10f;
        r.AddStatus(Rate);      // 6 s
        r.AddStatus(Damage);    // 4 s
        r.AddStatus(Damage);    // 4 s, stacks
        r.AddStatus(SpeedBoard); // 2 s
        Assert.Equal(25f, s.speedLimitAdd, 3);
        Assert.Equal(0.5f, s.speedLimitRate, 3);
        Assert.Equal(0.2f, s.speedRateAdd, 3);
        // The two acceleration factors rest at 1, not 0, so the row's 0.1 and 0.3 are added on top
        // of that.
        Assert.Equal(1.1f, s.accelerateTime, 3);
        Assert.Equal(1.3f, s.accelerateRate, 3);
        Assert.Equal(2f, bike.speedAdd.Y, 3);
        Assert.Equal(15f, bike.speedAdd.X, 3);
        Assert.Equal(0.4f, bike.yDirRate, 3);
        Assert.Equal(20f, (float)r._weapon._power, 3);
        Assert.Equal(2f, (float)r._weapon._powerRate, 3);

        Seconds(2.5f); // the speed board is over
        Assert.Equal(0f, s.speedLimitAdd, 3);
        Assert.Equal(0f, bike.speedAdd.X, 3);
        Assert.Equal(0.5f, s.speedLimitRate, 3);

        // At 4.5 s the damage stacks have ended, while the 6 s status still holds its own columns.
        Seconds(2f); // both damage stacks are over
        Assert.Equal(10f, (float)r._weapon._power, 3);
        Assert.Equal(1f, (float)r._weapon._powerRate, 3);
        Assert.Equal(0.5f, s.speedLimitRate, 3);

        // At 6.5 s the last status is over, and each value must be back at its resting level.
        Seconds(2f);
        Assert.Equal(0f, s.speedLimitRate, 3);
        Assert.Equal(0f, s.speedRateAdd, 3);
        Assert.Equal(1f, s.accelerateTime, 3);
        Assert.Equal(1f, s.accelerateRate, 3);
        Assert.Equal(0f, bike.speedAdd.Y, 3);
        Assert.Equal(0f, bike.yDirRate, 3);
    }

    [Fact]
    public void Coin_rate_goes_to_the_rider_object_as_a_message()
    {
        var p = Player();
        p.AddStatus(Rate);
        Assert.Equal(0.25f, p._coinRate, 3);
        // The status lasts 6 s, so the coin rate has been taken back by now.
        Seconds(6.2f);
        Assert.Equal(0f, p._coinRate, 3);
    }

    /// <summary>
    /// Both statuses end within the 2.5 s in the air. The stack count drops to 0 at once, but the
    /// change to the limit stays until the first frame on the ground.
    /// </summary>
    [Theory]
    [InlineData(SpeedBoard, 25f)]  // a raise ending in the air waits for the ground
    [InlineData(Slow, -20f)]       // so does a slow-down: it must not stick for the rest of the race
    public void Speed_changes_ending_in_the_air_come_off_on_landing(uint id, float change)
    {
        var r = Role();
        var bike = r._bikeCtrl!;
        r.AddStatus(id);
        Assert.Equal(change, LimitAdd(r), 3);
        bike.grounded = false;
        Seconds(2.5f);
        Assert.Equal(0, r.GetStatusOverlay(id));
        Assert.Equal(change, LimitAdd(r), 3);
        bike.grounded = true;
        Frames(1);
        Assert.Equal(0f, LimitAdd(r), 3);
        Assert.Equal(0f, bike.speedAdd.X, 3);
    }

    /// <summary>
    /// The reasons for which AddStatus must ignore a call; the test below turns each into a rider
    /// or id in that condition.
    /// </summary>
    public enum Refusal { Dead, Finished, IdZero, NoRow, GarageModel }

    [Theory]
    [InlineData(Refusal.Dead)]
    [InlineData(Refusal.Finished)]
    [InlineData(Refusal.IdZero)]
    [InlineData(Refusal.NoRow)]
    [InlineData(Refusal.GarageModel)]
    public void AddStatus_changes_nothing_when_it_must_not_apply(Refusal why)
    {
        var r = Role();
        uint id = SpeedBoard;
        switch (why)
        {
            case Refusal.Dead: r._hp = 0; break;
            case Refusal.Finished: r.finished = true; break;
            case Refusal.IdZero: id = 0; break;
            case Refusal.NoRow: id = 999; break;
            case Refusal.GarageModel: r._bikeCtrl!.bForUI = true; break;
        }
        r.AddStatus(id);
        // Not even an empty list may be left under the id.
        Assert.Empty(r._status);
        Assert.Equal(0f, LimitAdd(r));
    }

    [Fact]
    public void Magnet_and_shield_follow_their_stacks()
    {
        var r = Role();
        var shield = new GameObject("shield");
        r._bikeCtrl!.shieldEffect = shield;
        r.AddStatus(Shield);
        r.AddStatus(Magnet);
        Frames(1);
        Assert.True(r.IsGod());
        Assert.True(r.HasMagnet());
        Assert.True(shield.activeSelf);
        // A crash costs no health while the shield's stack lives; the same call after its 3 s
        // takes all of it.
        r.OnCrash(null);
        Assert.Equal(100, (int)r._hp);
        Seconds(3.1f);
        Assert.False(r.IsGod());
        Assert.False(r.HasMagnet());
        Assert.False(shield.activeSelf);
        r.OnCrash(null);
        Assert.Equal(0, (int)r._hp);
    }

    [Fact]
    public void Nothing_runs_before_the_race_starts()
    {
        var r = Role();
        r.AddStatus(SpeedBoard);
        Scene._InGame = false;
        // 3 s is longer than the status's 2 s, yet the stack survives because time does not count
        // while _InGame is false.
        Seconds(3f);
        Assert.Equal(1, r.GetStatusOverlay(SpeedBoard));
    }
}
