/*
 * Checks which riders FindTargets returns for the player and for computer riders. A test places
 * riders around the origin with z pointing ahead, calls Begin to start and register them, then
 * moves them or changes the race's state and asks again. The lock-on is kept between calls, so the
 * order of calls within a test matters. Riders are named npc0, npc1 and so on in the order they
 * are made, and expected results use those names.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>Whom each rider goes for. Bat ranges: hit 3 ahead, 1 behind, 2.5 aside; lock-on 4, 1, 3.</summary>
public sealed class TargetTests : RiderTest
{
    /// <summary>
    /// The weapon is chosen in the save before the player is created, so that the rider starts with
    /// it.
    /// </summary>
    private BikePlayer ArmedPlayer(uint weapon)
    {
        Save._curWeapon = weapon;
        return Player();
    }

    /// <summary>
    /// Turns null into an empty array, so tests using it cannot tell "no search" from "nobody
    /// found"; those that care call FindTargets directly.
    /// </summary>
    private string[] Names(Transform[]? t) => t?.Select(x => x.gameObject.name).ToArray() ?? Array.Empty<string>();

    /// <summary>
    /// Positions are offsets from the player at the origin. The order of the expected names counts:
    /// the nearest comes first, so npc1 at (0.5, 1) precedes npc0 at (1, 2). In the sweep case npc0
    /// on the left is nearest, so npc1 on the left is added and npc2 on the right is left out.
    /// </summary>
    public static TheoryData<string, (float x, float z, int hp)[], string[]> PlayerCases() => new()
    {
        { "nearest in lock-on range", new[] { (1f, 2f, 60), (0.5f, 1f, 60) }, new[] { "npc1", "npc0" } },
        { "in reach but not close enough to lock on", new[] { (2.8f, 0.5f, 60) }, Array.Empty<string>() },
        { "behind the player", new[] { (0f, -0.5f, 60) }, Array.Empty<string>() },
        { "down already", new[] { (0f, 1f, 0) }, Array.Empty<string>() },
        { "swing sweeps its side only", new[] { (-1f, 1f, 60), (-2f, 2f, 60), (1f, 2f, 60) }, new[] { "npc0", "npc1" } },
        { "too far ahead", new[] { (0f, 4.5f, 60) }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(PlayerCases))]
    public void The_player_locks_on_to_the_nearest_rider_in_range(string why, (float x, float z, int hp)[] riders, string[] expected)
    {
        // The text only labels the case in the test results.
        _ = why;
        var p = ArmedPlayer(1);
        var npcs = riders.Select(r => Npc(new Vector3(r.x, 0, r.z))).ToArray();
        Begin();
        // Health is set after the first frame, when the riders have started, so the search sees
        // the case's own value.
        for (int i = 0; i < npcs.Length; i++) npcs[i]._hp = riders[i].hp;
        Assert.Equal(expected, Names(p.FindTargets()));
    }

    [Fact]
    public void A_gun_takes_only_the_locked_on_rider()
    {
        var p = ArmedPlayer(6);
        Npc(new Vector3(-1, 0, 5));
        Npc(new Vector3(-1.5f, 0, 8));
        Begin();
        // npc1 is on the same side, where a swing could take a second rider, but a gun returns
        // one. At 5 ahead the target is also beyond the bat's range.
        Assert.Equal(new[] { "npc0" }, Names(p.FindTargets()));
    }

    [Fact]
    public void The_lock_holds_while_the_rider_stays_in_reach_and_moves_on_when_it_leaves()
    {
        var p = ArmedPlayer(1);
        var a = Npc(new Vector3(0, 0, 2.5f));
        var b = Npc(new Vector3(0, 0, 6f));
        Begin();
        // This first call makes the lock on npc0; npc1 at 6 is still out of range.
        Assert.Equal(new[] { "npc0" }, Names(p.FindTargets()));
        b.transform.position = new Vector3(0.2f, 0, 0.5f); // nearer, but the lock holds
        a.transform.position = new Vector3(0, 0, 2.9f);
        // Only the first name is checked, since npc1 is now close enough to be swept up as well.
        Assert.Equal("npc0", Names(p.FindTargets())[0]);
        a.transform.position = new Vector3(0, 0, 3.5f); // out of the hit range: lock lost
        Assert.Equal(new[] { "npc1" }, Names(p.FindTargets()));
    }

    [Fact]
    public void No_targets_before_the_race_or_off_the_road()
    {
        var p = ArmedPlayer(1);
        Npc(new Vector3(0, 0, 1));
        Begin();
        Scene._InGame = false;
        // Null, not an empty array, is the answer when no search may take place.
        Assert.Null(p.FindTargets());
        Scene._InGame = true;
        p._bikeCtrl!.initY = -10f; // the road surface is below: the bike is in the air
        Assert.Null(p.FindTargets());
    }

    [Fact]
    public void With_rockets_the_farthest_within_range_is_aimed_at_and_its_neighbours_share_the_blast()
    {
        var p = ArmedPlayer(1);
        Npc(new Vector3(0, 0, 30));
        Npc(new Vector3(3, 0, 75));
        Npc(new Vector3(0, 0, 79));
        Npc(new Vector3(0, 0, 85));  // beyond rocket range (80)
        Npc(new Vector3(0, 0, -5));  // behind
        Begin();
        // Carrying rockets switches the search from nearest to farthest. npc2 at 79 is the last
        // within 80 and comes first; npc1 is 5 away from it (3 aside, 4 back) and shares the
        // blast, while npc0 at 30 is too far from it.
        p._rpgCount = 2;
        Assert.Equal(new[] { "npc2", "npc1" }, Names(p.FindTargets()));
    }

    /// <summary>
    /// The vector is the player's place seen from a rider at the origin; a negative z puts the
    /// player behind it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> NpcCases() => new()
    {
        { "player level and close", new Vector3(0.5f, 0, 0.5f), true },
        { "player just ahead", new Vector3(0, 0, 2.5f), true },
        { "player behind the rider", new Vector3(0, 0, -0.5f), false },
        { "player too far aside", new Vector3(3.2f, 0, 1f), false },
        { "player up in the air", new Vector3(0, 2.5f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(NpcCases))]
    public void A_rider_only_goes_for_a_player_level_with_it_or_ahead(string why, Vector3 player, bool attacks)
    {
        _ = why;
        var p = Player(player);
        var npc = Npc(Vector3.Zero);
        Begin();
        // The player is put back after the frame in Begin, so that the offset tested is exactly
        // the case's.
        p.transform.position = player;
        var t = npc.FindTargets();
        Assert.Equal(attacks, t != null && t.Length == 1 && t[0] == p.transform);
    }

    [Fact]
    public void A_rider_locked_on_keeps_attacking_while_the_player_stays_in_reach()
    {
        var p = Player(new Vector3(0, 0, 1));
        var npc = Npc(Vector3.Zero);
        Begin();
        p.transform.position = new Vector3(0, 0, 1);
        Assert.NotNull(npc.FindTargets());
        Assert.True(npc._isLastNear);
        // Just inside the hit range of 2.5 aside and 3 ahead.
        p.transform.position = new Vector3(-2.4f, 0, 2.9f); // the edge of reach
        Assert.NotNull(npc.FindTargets());
        p.transform.position = new Vector3(0, 0, 5f);
        Assert.Null(npc.FindTargets());
        Assert.False(npc._isLastNear);
        // The player is back at a distance that was attacked before, so only the finished flag can
        // be the reason for null.
        p.finished = true;
        p.transform.position = new Vector3(0, 0, 1);
        Assert.Null(npc.FindTargets());
    }
}
