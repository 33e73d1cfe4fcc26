using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Every button the pilot presses by name is built, under that name, on the screen it presses it on.</summary>
public sealed class PilotButtonTests : StartupTest
{
    // What the pilot presses on the pop-ups, offers and garages: the first of these the screen has.
    private static readonly string[] Dismiss = { ButtonName.Close, ButtonName.Back, ButtonName.Hide, ButtonName.No };

    private static GameObject? Screen(uiGameLayer g, string name) => name switch
    {
        nameof(g._privacyUI) => g._privacyUI,
        nameof(g._failedUI) => g._failedUI,
        nameof(g._finishUI) => g._finishUI,
        nameof(g._endUI) => g._endUI,
        nameof(g._exchengeItemUI) => g._exchengeItemUI,
        nameof(g._beginUI) => g._beginUI,
        nameof(g._pauseUI) => g._pauseUI,
        nameof(g._airplaneUI) => g._airplaneUI,
        nameof(g._rpgUI) => g._rpgUI,
        nameof(g._motoTryUI) => g._motoTryUI,
        nameof(g._weaponTryUI) => g._weaponTryUI,
        nameof(g._gemVideoUI) => g._gemVideoUI,
        nameof(g._noAdUI) => g._noAdUI,
        nameof(g._shareUI) => g._shareUI,
        nameof(g._callbackUI) => g._callbackUI,
        nameof(g._taskUI) => g._taskUI,
        nameof(g._settingUI) => g._settingUI,
        nameof(g._motoUI) => g._motoUI,
        nameof(g._weaponUI) => g._weaponUI,
        _ => throw new ArgumentException(name),
    };

    /// <summary>The buttons of that name anywhere under the screen, shown or not (some show only after a delay).</summary>
    private static List<Button> Buttons(Transform t, string name, List<Button>? into = null)
    {
        into ??= new List<Button>();
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name && c.GetComponent<Button>() is { } b) into.Add(b);
            Buttons(c, name, into);
        }
        return into;
    }

    [Theory]
    [InlineData("_privacyUI", ButtonName.Agree)]
    [InlineData("_failedUI", ButtonName.Leave)]
    [InlineData("_finishUI", ButtonName.Collect)]
    [InlineData("_endUI", ButtonName.Continue)]
    [InlineData("_exchengeItemUI", ButtonName.Back)]
    [InlineData("_beginUI", ButtonName.Go)]
    [InlineData("_pauseUI", ButtonName.Continue)]
    public void The_button_the_pilot_presses_to_move_on_is_on_its_screen(string screen, string button)
    {
        Home();
        var s = Screen(Game, screen);
        Assert.NotNull(s);
        var found = Buttons(s!.transform, button);
        Assert.True(found.Count == 1, $"{screen} has {found.Count} buttons named \"{button}\"; the pilot presses the first one it finds");
    }

    [Theory]
    // Not the no-video notice: it has no button and goes by itself after a second.
    [InlineData("_airplaneUI")]
    [InlineData("_rpgUI")]
    [InlineData("_motoTryUI")]
    [InlineData("_weaponTryUI")]
    [InlineData("_gemVideoUI")]
    [InlineData("_shareUI")]
    [InlineData("_callbackUI")]
    [InlineData("_taskUI")]
    [InlineData("_settingUI")]
    [InlineData("_motoUI")]
    [InlineData("_weaponUI")]
    public void Every_pop_up_the_pilot_dismisses_has_a_button_it_dismisses_it_with(string screen)
    {
        Home();
        var s = Screen(Game, screen);
        Assert.NotNull(s);
        var names = Dismiss.Where(n => Buttons(s!.transform, n).Count > 0).ToArray();
        Assert.True(names.Length > 0, $"{screen} has none of the buttons {string.Join(", ", Dismiss)}");
    }
}
