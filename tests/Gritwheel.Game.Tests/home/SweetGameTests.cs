/*
 * Clicks through from home to the candy mini-game and back by invoking the buttons' onClick
 * events, checking at each end which scene is active and whether the game layer is alive.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The candy mini-game's scene replaces the race and its back button brings the game back to home.</summary>
public sealed class SweetGameTests : StartupTest
{
    /// <summary>
    /// Skips buttons hidden by themselves or by a parent, and fails with the name when no visible
    /// one matches.
    /// </summary>
    private static Button FindButton(string name)
    {
        foreach (var b in Engine.Object.FindObjectsOfType<Button>())
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b;
        throw new Xunit.Sdk.XunitException($"no active button named {name}");
    }

    [Fact]
    public void The_candy_button_opens_the_mini_game_and_its_back_button_reloads_home()
    {
        Home();
        FindButton("sweet").onClick.Invoke();
        GameLoop.Step(1f / 60f);
        GameLoop.Step(1f / 60f);
        Assert.Equal("sweetgame", SceneManager.GetActiveScene().name);
        Assert.False(uiGameLayer.inst.IsAlive());

        FindButton("back").onClick.Invoke();
        GameLoop.Step(1f / 60f);
        StartupFixture.UntilHome(400);
        Assert.True(StartupFixture.AtHome());
        // A second layer here would mean that the reload had left an old one behind.
        Assert.Single(Engine.Object.FindObjectsOfType<uiGameLayer>());
    }
}
