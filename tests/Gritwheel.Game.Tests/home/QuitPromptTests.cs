/*
 * Opens the quit question with the Escape key or DataManager.Quit, answers it by key or by button
 * handler, and reads two results: whether the layer's root is active and whether
 * Application.isQuitting is set.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The back key on the bare home screen asks before the game closes.</summary>
public sealed class QuitPromptTests : StartupTest
{
    private static void Key(KeyCode k) => Hands.TapKey(k);

    private static bool PromptShown() => uiQuitLayerRoot()?.activeSelf == true;

    /// <summary>
    /// Looks the layer up afresh on each call. With no layer in the scene this is null, which
    /// PromptShown reports as not shown.
    /// </summary>
    private static GameObject? uiQuitLayerRoot() => Engine.Object.FindObjectsOfType<uiQuitLayer>().FirstOrDefault()?._root;

    [Fact]
    public void Escape_asks_a_second_escape_stays_and_enter_quits()
    {
        HostBridge.activity = new DesktopHost();
        Home();
        Assert.False(PromptShown());

        Key(KeyCode.Escape);
        Assert.True(PromptShown());
        Assert.False(Application.isQuitting);

        Key(KeyCode.Escape); // answers the question; the home screen below does not ask again
        Assert.False(PromptShown());
        Assert.False(Application.isQuitting);
        Assert.True(StartupFixture.AtHome());

        Key(KeyCode.Escape);
        Assert.True(PromptShown());
        Key(KeyCode.Return);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void The_stay_button_closes_the_question_and_the_quit_button_quits()
    {
        HostBridge.activity = new DesktopHost();
        Home();
        // Quit only asks: the question is up after the next step, and the game closes only once
        // OnClickQuit answers it.
        DataManager.Quit();
        GameLoop.Step(1f / 60f);
        Assert.True(PromptShown());
        Engine.Object.FindObjectsOfType<uiQuitLayer>().Single().OnClickStay();
        GameLoop.Step(1f / 60f);
        Assert.False(PromptShown());
        DataManager.Quit();
        GameLoop.Step(1f / 60f);
        Engine.Object.FindObjectsOfType<uiQuitLayer>().Single().OnClickQuit();
        Assert.True(Application.isQuitting);
    }
}
