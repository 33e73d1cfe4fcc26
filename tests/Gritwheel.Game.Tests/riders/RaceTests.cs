using Gritwheel.Content.Combat;
using Gritwheel.Engine;
using Xunit.Abstractions;

namespace Gritwheel.Game.Tests.Riders;

/// <summary>A whole fight on the real road, motorbikes and riders: the player held on the centre line, ten riders.</summary>
public sealed class RaceTests : GameTestBase
{
    private readonly ITestOutputHelper _out;

    public RaceTests(ITestOutputHelper output)
    {
        _out = output;
        Tests.Data.DataTest.ClearTables();
        Engine.Random.InitState(7);
        PlayerInput.inst.Clear();
        BikePlayer.inst = null;
        BikeNPC.s_id = 0;
    }

    public override void Dispose()
    {
        PlayerInput.inst.Clear();
        BikePlayer.inst = null;
        SceneMgr.inst = null;
        DataManager.inst = null;
        Tests.Data.DataTest.ClearTables();
        base.Dispose();
    }

    [Fact]
    public void Riders_overtake_thread_the_traffic_fight_and_some_are_knocked_out()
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
        Assert.True(ridden > 200f, $"the player rode only {ridden} m");
        Assert.True(lab.overtakes >= 3, $"{lab.overtakes} overtakes");
        Assert.True(steered > 60, "the riders never steered round anything");
        Assert.True(lab.display.hits > 0, "the player never hit a rider");
        Assert.True(locked > 0, "no rider ever locked on to the player");
        // The player's blows knock some out; traffic and each other take out more.
        Assert.True(lab.player._killNpc >= 1, "the player knocked nobody out");
        Assert.InRange(knockedOut, 2, CombatLab.Riders);
        Assert.True(lab.player._killNpc <= knockedOut);
    }
}
