using Gritwheel.Engine;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Replay;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Tests.Home;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// The level's best finish rides beside the next race as a ghost: it moves on the road with the race, touches
/// nothing, and the display shows its gap; the "ghosts" setting at 0 keeps it away.
/// </summary>
public sealed class GhostTests : StartupTest
{
    private void RideLevelOne(int seed, Func<bool> until)
    {
        LaunchOptions.current = new LaunchOptions { level = 1 };
        Engine.Random.InitState(seed);
        AutoPilot.Create().maxRaces = 1;
        LoadMain();
        for (int i = 0; i < 60 * 150 && !until(); i++) GameLoop.Step(Dt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_best_run_rides_as_a_ghost_that_touches_nothing_unless_ghosts_are_off(bool ghosts)
    {
        RideLevelOne(1, () => RaceSession.lastWritten != null);
        Assert.True(File.Exists(ReplayFiles.BestPath(1)), "a finish of level 1 kept no best run");

        FreshWorld();
        if (!ghosts) SettingsStore.SetInt(RaceGhost.SettingKey, 0);
        RideLevelOne(2, () => RaceSession.running && RaceSession.tick > 60 * 8);
        Assert.True(RaceSession.running, "the second race did not get eight seconds in");

        var ghost = RaceGhost.inst;
        var gap = uiGameLayer.inst!.race._txtGhostGap!;
        if (!ghosts)
        {
            Assert.False(ghost.IsAlive());
            Assert.False(gap.transform.parent!.gameObject.activeInHierarchy);
            return;
        }
        Assert.True(ghost.IsAlive(), "no ghost rode beside the race");
        Assert.Empty(ghost!.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));
        Assert.NotEmpty(ghost.GetComponentsInChildren<MeshRenderer>(true));
        // Eight seconds in, both are well down the road and near each other: the same level, a similar ride.
        float ghostZ = ghost.transform.position.Z, playerZ = BikePlayer.inst!.transform.position.Z;
        Assert.True(ghostZ > 100f, $"the ghost stands at z {ghostZ}");
        Assert.InRange(ghostZ - playerZ, -60f, 60f);
        Assert.True(gap.transform.parent!.gameObject.activeInHierarchy);
        Assert.Matches(@"[+-]\d+\.\d", gap.text);
    }
}
