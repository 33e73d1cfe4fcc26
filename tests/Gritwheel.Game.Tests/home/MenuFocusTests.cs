/*
 * Feeds key and pad presses to the menus and checks which control UiFocus has selected and which
 * screens are active. Key and Pad each spend one frame on the press and one on the release, and
 * Settle runs between opening or closing a screen and checking it. Under ties the focused control
 * to a screen through the transform tree. Tests that need a certain control press Tab until it is
 * framed, so they do not depend on its place in the order.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>
/// Keys and a pad on the menus of the real main scene: the focus frame moves on the screen drawn on top (not on
/// home beneath it), Enter or the pad's A presses, left/right move a slider, and Esc or the pad's B goes back
/// on menus while on the race display B stays the rocket.
/// </summary>
public sealed class MenuFocusTests : MetaTest
{
    private static void Key(KeyCode k) => Hands.TapKey(k);

    /// <summary>
    /// The pad is connected on each call, so tests need no setup for it. The release gets its own
    /// frame, which makes two calls with the same button count as two presses.
    /// </summary>
    private static void Pad(GamepadButton b)
    {
        Gamepads.SetConnected(0, true, "test pad");
        Gamepads.SetButton(0, b, true);
        GameLoop.Step(1f / 60f);
        Gamepads.SetButton(0, b, false);
        GameLoop.Step(1f / 60f);
    }

    private static Selectable? Focused => UiFocus.inst!.selected;

    /// <summary>
    /// A null on either side gives false, so a lost focus or a missing screen fails the assertion
    /// instead of throwing.
    /// </summary>
    private static bool Under(Selectable? s, GameObject? screen) => s != null && screen != null && s.transform.IsChildOf(screen.transform);

    /// <summary>The screens opened from home, how, and whether the back key closes them back to home.</summary>
    public static readonly TheoryData<string, bool> Screens = new()
    {
        { "settings", true }, { "tasks", true }, { "moto", true }, { "weapon", true }, { "chest", true },
        { "share", true }, { "bind", true }, { "privacy", false }, { "callback", false },
    };

    /// <summary>
    /// The default arm serves "callback" but would also catch an unknown name, so a new entry in
    /// Screens needs its own case here.
    /// </summary>
    private static GameObject? Open(string name)
    {
        var g = Game;
        switch (name)
        {
            case "settings": g.settings.OnClickSettings(); return g._settingUI;
            case "tasks": g.tasks.OnClickShowTask(); return g._taskUI;
            case "moto": g.garage.OnClickShowMoto(); return g._motoUI;
            case "weapon": g.garage.OnClickShowWeapon(); return g._weaponUI;
            case "chest": g.chest.ShowChestReward(); return g.chest._dlgChestReward;
            case "share": g.social.OnClickHomeShowShare(); return g._shareUI;
            case "bind": g.social.OnClickShowBindGame(); return g.social._dlgBindCamp;
            case "privacy": g.social.ShowPrivaceUI(); return g._privacyUI;
            default: g.social.ShowCallBackUI(); return g._callbackUI;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_over_home_takes_the_focus_and_the_back_key_and_the_pads_B_close_it(string name, bool backCloses)
    {
        Assert.Null(Focused); // nothing framed on home until a key moves the focus
        var screen = Open(name);
        Settle();
        Assert.True(Active(screen), $"{name} did not open");
        Key(KeyCode.DownArrow);
        Assert.True(Under(Focused, screen), $"the focus is on {Focused?.gameObject.name ?? "nothing"}, not on {name}");
        var frame = UiFocus.inst!._frame!;
        // Being visible is not enough: the frame must also be parented to the focused control, or
        // it could be drawn around another one.
        Assert.True(frame.gameObject.activeInHierarchy && frame.parent == Focused!.transform, "the gold frame is not around the focused control");
        Key(KeyCode.Tab);
        Assert.True(Under(Focused, screen));

        Key(KeyCode.Escape);
        Settle();
        // Screens marked false must still be open after Escape, and they must also keep the key
        // from reaching home's quit question.
        Assert.Equal(!backCloses, Active(screen));
        Assert.False(QuitPrompt.open, "the back key fell through to the quit question");
        if (!backCloses) return;
        Assert.True(Active(Game._homeUI));

        // The same screen once more, backed out of with a pad.
        Open(name);
        Settle();
        Assert.True(Active(screen));
        Pad(GamepadButton.DpadDown);
        Assert.True(Under(Focused, screen));
        Pad(GamepadButton.East);
        Settle();
        Assert.False(Active(screen));
        Assert.False(QuitPrompt.open);
    }

    [Fact]
    public void Settings_EnterPressesTheFramedSwitch_AndLeftRightMoveTheFramedSlider()
    {
        var g = Game;
        g.settings.OnClickSettings();
        Settle();
        // Single throws unless exactly one button below the settings screen is named "sound".
        var sound = g._settingUI!.transform.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "sound");
        // Twenty presses bound the search; if the switch is never framed, the next assertion fails
        // instead of the loop running on.
        for (int i = 0; i < 20 && Focused != sound; i++) Key(KeyCode.Tab);
        Assert.Same(sound, Focused);
        bool was = Save._sound;
        Key(KeyCode.Return);
        Assert.Equal(!was, Save._sound);
        // The pad's A flips the switch a second time, so the sound setting ends where it began.
        Pad(GamepadButton.South);
        Assert.Equal(was, Save._sound);

        var slider = g.settings._settingSensitivity!;
        for (int i = 0; i < 20 && Focused != slider; i++) Key(KeyCode.Tab);
        Assert.Same(slider, Focused);
        float v = slider.value;
        Key(KeyCode.RightArrow);
        Assert.True(slider.value > v, $"{slider.value} after {v}");
        Assert.Equal(slider.value, Save._sensitivity, 3);
        // The first press left undoes the press right and the second goes below the starting
        // value. That value must therefore lie away from both ends of the slider.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Assert.True(slider.value < v);
        Assert.Same(slider, Focused);
    }

    [Fact]
    public void Bind_EnterOnAFramedFieldStartsTyping_TheArrowsThenStayInTheField_AndTheEnterThatEndsItIsTheFieldsOwn()
    {
        var g = Game;
        g.social.OnClickShowBindGame();
        Settle();
        var field = g.social._inputPlayerId!;
        for (int i = 0; i < 20 && Focused != field; i++) Key(KeyCode.Tab);
        Assert.Same(field, Focused);
        Key(KeyCode.Return);
        Assert.True(field.isFocused);
        Key(KeyCode.DownArrow);
        Assert.Same(field, Focused);
        Input.AddTyped('7');
        GameLoop.Step(1f / 60f);
        // Only the ending is compared, so text already in the field does no harm.
        Assert.EndsWith("7", field.text);
        // Enter is fed both as a typed newline and as a key press. If the press also acted on the
        // framed field, typing would start again, so the field must stay closed through the extra
        // frames too.
        Input.AddTyped('\n');
        Key(KeyCode.Return);
        Assert.False(field.isFocused);
        Frames(3);
        Assert.False(field.isFocused);
        Assert.Same(field, Focused);
        Assert.True(Active(g.social._dlgBindCamp));
    }

    [Fact]
    public void BeginItems_TheAdvertTakesTheKeysWhileItPlays_TheBackKeyReturnsHome_ThenEnterRidesWithoutOfferingThemAgain()
    {
        var g = Game;
        HostBridge.activity = new DesktopHost(); // the desktop's own advert, drawn over every screen
        Key(KeyCode.Return);
        Settle();
        Assert.True(Active(g._beginUI));
        Assert.Same(g.items._btnBeginGo, Focused); // Enter, Enter rides, never buys

        g.items.OnClickBeginAd(0);
        Settle();
        Assert.True(Active(g._advertUI));
        Key(KeyCode.DownArrow);
        Assert.True(Under(Focused, g._advertUI), $"the focus is on {Focused?.gameObject.name ?? "nothing"} under the advert");
        Key(KeyCode.Escape); // the back key leaves the screen beneath alone
        Assert.True(Active(g._beginUI));
        // Escape did not dismiss what lies beneath the advert, so the advert is closed directly to
        // give the focus back to GO.
        VideoAdOverlay.current!.Close();
        Settle();
        Assert.False(Active(g._advertUI));
        Assert.Same(g.items._btnBeginGo, Focused); // back where it was

        Key(KeyCode.Escape);
        Settle();
        Assert.False(Active(g._beginUI));
        Assert.True(Active(g._homeUI));
        Assert.Null(Focused);
        // The first Enter of this test opened the begin items; after backing out, a single Enter
        // must go straight into the race.
        Key(KeyCode.Return);
        Settle();
        Assert.False(Active(g._beginUI));
        Assert.True(SceneMgr.inst!._InGame);
    }

    [Fact]
    public void Race_PadBFiresTheRocket_EscPauses_ThenPadBResumes()
    {
        var g = Game;
        Key(KeyCode.Return);
        Settle();
        Key(KeyCode.Return);
        Settle();
        Assert.True(Active(g._gameUI));
        // Starting from 2 lets the drop to 1 show that one press fires exactly one rocket, while
        // the unchanged timeScale shows that it did not pause.
        Save._rpgCount.data = 2;
        Pad(GamepadButton.East);
        Assert.Equal(1, Save._rpgCount.data);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Active(g._pauseUI));

        Key(KeyCode.Escape);
        Settle();
        Assert.True(Active(g._pauseUI));
        Assert.Equal(0f, Time.timeScale);
        // With the pause screen up the same button resumes, and the count must stay at 1 so that
        // the press is not spent on a rocket as well.
        Pad(GamepadButton.East);
        Settle();
        Assert.False(Active(g._pauseUI));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, Save._rpgCount.data);
    }

    [Fact]
    public void BareHome_PadBAsksToQuit_BStays_AndEnterOnTheQuestionQuitsWithoutStartingTheRace()
    {
        HostBridge.activity = new DesktopHost();
        Pad(GamepadButton.East);
        Assert.True(QuitPrompt.open);
        // The first B raised the question and the second answers it with staying, so the question
        // closes without quitting.
        Pad(GamepadButton.East);
        Assert.False(QuitPrompt.open);
        Assert.False(Application.isQuitting);
        Assert.True(Active(Game._homeUI));

        Pad(GamepadButton.East);
        Assert.True(QuitPrompt.open);
        Key(KeyCode.Return);
        Assert.True(Application.isQuitting);
        // Enter on bare home would lead towards a race, so time is allowed for a late effect
        // before checking that neither the begin items nor a race appeared.
        Settle();
        Assert.False(Active(Game._beginUI));
        Assert.False(SceneMgr.inst!._InGame);
    }
}
