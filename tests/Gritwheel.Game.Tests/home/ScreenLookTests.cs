/*
 * Starts the game with a screen name in its launch options and checks that this screen opens, is
 * still up after a long wait and is not covered by the privacy notice or the settings. Looks
 * supplies each name in both languages, Expected maps a name to the object that must show, and Up
 * tests that object. ScreenFitTests waits for its screens through the same two helpers. The last
 * test covers which names are accepted and how they are turned into screen names.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Home;

/// <summary>"--screen NAME" on a first run: each name opens its own screen, nothing covers it, and it stays up to be looked at.</summary>
public sealed class ScreenLookTests : StartupTest
{
    public static TheoryData<string, bool> Looks()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in ScreenLook.Names)
        {
            data.Add(name, false);
            data.Add(name, true);
        }
        return data;
    }

    /// <summary>
    /// Reads the field at each call, so a polling caller sees an object assigned later. A name
    /// without an entry throws, so one added to ScreenLook.Names fails here until it is mapped.
    /// </summary>
    internal static GameObject? Expected(uiGameLayer g, string name) => name switch
    {
        "home" or "upgrades" => g._homeUI,
        "settings" => g._settingUI,
        "garage-moto" => g._motoUI,
        "garage-weapon" => g._weaponUI,
        "chest" => g.chest._objHomeChestTips,
        "tasks" => g._taskUI,
        "share" => g.social._dlgShareDetail,
        "callback" => g._callbackUI,
        "privacy" => g._privacyUI,
        "bind" => g.social._dlgBindCamp,
        "begin-items" => g._beginUI,
        "end-items" => g._endUI,
        "exchange" => g._exchengeItemUI,
        "pause" => g._pauseUI,
        "finish" => g._finishUI,
        "failed" => g._failedUI,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Asks the whole parent chain: a screen switched on under a hidden parent is not up.
    /// </summary>
    internal static bool Up(GameObject? go) => go != null && go.activeInHierarchy;

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_name_opens_its_screen_uncovered_and_it_stays_up(string name, bool chinese)
    {
        DataManager._language = chinese ? _eLanguage.Zh : _eLanguage.En;
        Assert.True(ScreenLook.Known(name));
        // The launch options and the skipped prompts must be in place before Home() runs the
        // start.
        LaunchOptions.current = new LaunchOptions { screen = ScreenLook.ScreenName(name) };
        var skipped = ScreenLook.SkipFirstRunPrompts(LaunchOptions.current.screen);
        Home();
        var g = Game;

        int frames = 0;
        while (!Up(Expected(g, name)) && frames < 20 * 60) { GameLoop.Step(1f / 60f); frames++; }
        Assert.True(Up(Expected(g, name)), $"{name} did not open within {frames} frames");
        // Longer than the chest tip's hide, the screen switches and the failure countdown.
        Frames(12 * 60);
        Assert.True(Up(Expected(g, name)), $"{name} closed again");
        if (name != "privacy") Assert.False(Up(g._privacyUI), "the privacy notice covers the screen");
        if (name != "settings") Assert.False(Up(g._settingUI), "the frame-rate test's settings cover the screen");

        switch (name)
        {
            case "upgrades":
                // "upgrades" expects the same object as "home", so only its three buttons show
                // that the upgrades are really on view.
                Assert.True(Up(g.upgrades._btnHomeSpeedLimitUpgrade?.gameObject) && Up(g.upgrades._btnHomeSpeedRateUpgrade?.gameObject) && Up(g.upgrades._btnHomeCoinRateUpgrade?.gameObject));
                break;
            case "end-items":
                // The level just ridden offers its parts: no empty slots on a first look.
                foreach (var id in g.items._endIds) Assert.NotNull(ItemData.GetData(id));
                break;
            case "exchange":
                Assert.NotEmpty(ExchangeItems.Owned(StartupFixture.Save));
                break;
        }

        // The skipped prompts are taken back for the next ordinary run.
        ScreenLook.Forget(skipped);
        // Forget must have removed the stored privacy answer, or the next ordinary run would not
        // ask for it.
        if (name != "privacy" && chinese) Assert.False(SettingsStore.HasKey(uiGameLayer.PrivacyCheckSetting));
    }

    [Fact]
    public void Unknown_names_are_not_taken_and_the_item_screens_go_by_their_short_names()
    {
        // Only whole names count, so "garage" without "-moto" or "-weapon" is refused, while upper
        // and lower case make no difference.
        Assert.False(ScreenLook.Known("garage"));
        Assert.True(ScreenLook.Known("END-ITEMS"));
        Assert.Equal("begin", ScreenLook.ScreenName("begin-items"));
        Assert.Equal("end", ScreenLook.ScreenName("End-Items"));
        Assert.Equal("pause", ScreenLook.ScreenName("pause"));
    }
}
