using Gritwheel.Engine;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.Home;

/// <summary>A person's hands on the headless game: keys fed where the window's key events arrive.</summary>
public static class Hands
{
    private const float Dt = 1f / 60f;

    /// <summary>A key pressed in one frame and let go in the next.</summary>
    public static void TapKey(KeyCode k)
    {
        Input.SetKey(k, true);
        GameLoop.Step(Dt);
        Input.SetKey(k, false);
        GameLoop.Step(Dt);
    }

    /// <summary>
    /// From home, Enter until the race runs: the first opens the begin items where the level has them, and the
    /// focus starts on GO, so the next one rides. Fails when no race runs after a few presses.
    /// </summary>
    public static void StartRaceWithEnter()
    {
        for (int i = 0; i < 4 && !(SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame); i++)
        {
            TapKey(KeyCode.Return);
            for (int f = 0; f < 30; f++) GameLoop.Step(Dt);
        }
        Assert.True(SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame, "Enter from home did not start a race");
    }
}
