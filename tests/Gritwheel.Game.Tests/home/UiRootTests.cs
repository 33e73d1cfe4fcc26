/*
 * Runs the UI root and the game layer against the built main scene, stepping frames by hand and
 * reading the scene's objects after each action. Most tests call Home first, because Game, Ui and
 * the save are used only once home is up, and then act through a handler, a key or a changed save
 * value. Frame counts are chosen around the delays at 60 frames a second, so 9 frames fall before
 * a 0.2 s switch and 13 after it. Screen size, settings and input are shared by the process.
 * MainSceneTests starts earlier, while loading, to see the scene before any screen is shown.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>Records the named messages the game layer receives.</summary>
public sealed class LayerSink : Behaviour
{
    public int callbacks;
    /// <summary>
    /// The command finds this method by its name alone, so renaming it would leave the count at
    /// zero.
    /// </summary>
    public void ShowCallBackUI() => callbacks++;
}

/// <summary>The UI root and the game layer on the real main scene: switching, pop-ups, command line, settings.</summary>
public sealed class UiRootTests : StartupTest
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Screens_switch_after_a_fifth_of_a_second_of_game_or_real_time(float timeScale)
    {
        Home();
        // At scale 0 game time stands still, so the screen can only appear if the wait also runs
        // on real time. The scale is set after Home, which leaves loading at its usual speed.
        Time.timeScale = timeScale;
        var screen = Game._taskUI!;
        Game.ShowUI(screen);
        Frames(9); // 0.15 s
        Assert.False(screen.activeSelf);
        Frames(4); // 0.217 s
        Assert.True(screen.activeSelf);

        Game.HideUI(screen);
        Frames(9);
        Assert.True(screen.activeSelf);
        Frames(4);
        Assert.False(screen.activeSelf);
    }

    [Fact]
    public void Hiding_a_screen_slides_its_parts_out_before_it_goes()
    {
        Home();
        var money = Game._money!.GetComponent<UIShowHide>()!;
        // Half a second lets the money bar finish arriving, so the flag seen below comes from the
        // hide call alone.
        Frames(30);
        Assert.False(money._hide);
        Game.HideUI(Game._money);
        Frames(1);
        Assert.True(money._hide);
    }

    /// <summary>
    /// The last column says whether an error is logged. A known command with a missing, unreadable
    /// or out-of-range number logs one and changes nothing: 99999999999 is beyond an int, and a
    /// level cannot be negative. An unknown word or an empty line is ignored without an error.
    /// ADDCOIN accepts a negative amount and may take the count below zero.
    /// </summary>
    [Theory]
    [InlineData("ADDCOIN 100", 100, 0, 1u, false)]
    [InlineData("ADDCOIN -40", -40, 0, 1u, false)]
    [InlineData("ADDGEM 100", 0, 100, 1u, false)]
    [InlineData("GOTOLEV 5", 0, 0, 5u, false)]
    [InlineData("ADDCOIN abc", 0, 0, 1u, true)]
    [InlineData("ADDGEM", 0, 0, 1u, true)]
    [InlineData("GOTOLEV -3", 0, 0, 1u, true)]
    [InlineData("ADDCOIN 99999999999", 0, 0, 1u, true)]
    [InlineData("HELLO 5", 0, 0, 1u, false)]
    [InlineData("", 0, 0, 1u, false)]
    public void The_command_line_runs_its_four_commands_and_refuses_bad_numbers(string text, int coins, int gems, uint level, bool bad)
    {
        Home();
        if (bad) ExpectError("failed");
        var save = StartupFixture.Save;
        Ui._inputCMD!.text = text;
        Ui.OnCMD();
        Assert.Equal(coins, save._coin.data);
        Assert.Equal(gems, save._gem.data);
        Assert.Equal(level, save._curLevel.data);
        // Checked both ways, so a good or ignored command that logs a failure is caught too.
        Assert.Equal(bad, Logs.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains("failed")));
        if (text.StartsWith("GOTOLEV", StringComparison.Ordinal) && !bad)
        {
            Assert.Equal(5u, UserData.Load()._curLevel.data); // written to disk
            Assert.True(uiLoadingLayer.inst!.gameObject.activeSelf); // and home reloads on that level
            StartupFixture.UntilHome();
            // Level 5 lies in the block 1 to 10, so its flag is at index 5 - 1 = 4.
            Assert.Equal("5", Game.home._levelFlag[4].Find("txt")!.GetComponent<Text>()!.text);
            Assert.True(Game.home._levelFlag[4].Find("light")!.gameObject.activeSelf);
        }
        else if (text.StartsWith("ADD", StringComparison.Ordinal) && !bad)
        {
            Assert.NotEqual(0, save._coin.data + save._gem.data);
        }
    }

    [Fact]
    public void The_callback_command_asks_the_game_layer_for_the_returning_player_screen()
    {
        Home();
        // The sink sits on the game layer itself, the object to which the command sends its
        // message.
        var sink = Ui._gameLayer!.AddComponent<LayerSink>();
        Ui.RunCommand("CALLBACK");
        Assert.Equal(1, sink.callbacks);
    }

    [Fact]
    public void Control_Tab_shows_and_hides_the_command_line_and_a_plain_Tab_does_not()
    {
        Home();
        var cmd = Ui._inputCMD!.gameObject;
        Assert.False(cmd.activeSelf);
        // A press is held for one frame and released for another, so the next one counts as a new
        // press.
        Input.SetKey(KeyCode.Tab, true);
        Frames(1);
        Input.SetKey(KeyCode.Tab, false);
        Frames(1);
        Assert.False(cmd.activeSelf); // a plain Tab moves the menus' focus
        Input.SetKey(KeyCode.LeftControl, true);
        Input.SetKey(KeyCode.Tab, true);
        Frames(1);
        Input.SetKey(KeyCode.Tab, false);
        Frames(1);
        Assert.True(cmd.activeSelf);
        // Control is still held from the step before, so this second Tab closes the line again.
        Input.SetKey(KeyCode.Tab, true);
        Frames(1);
        Input.SetKey(KeyCode.Tab, false);
        Input.SetKey(KeyCode.LeftControl, false);
        Assert.False(cmd.activeSelf);
    }

    /// <summary>
    /// Reads the visible tips as text, colour and whether the icon shows. Inactive children are
    /// skipped, so hidden objects of the same name do not count.
    /// </summary>
    private static List<(string text, Color color, bool icon)> Tips()
    {
        var list = new List<(string, Color, bool)>();
        var root = Ui.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.name != "PopTip" || !c.gameObject.activeSelf) continue;
            var t = c.Find("text")!.GetComponent<Text>()!;
            list.Add((t.text, t.color, c.Find("icon")!.gameObject.activeSelf));
        }
        return list;
    }

    [Fact]
    public void Earning_coins_and_losing_gems_in_one_frame_shows_two_tips_three_tenths_apart()
    {
        Home();
        Frames(30);
        var save = StartupFixture.Save;
        save._gem.data = 50;
        Frames(30); // the first tip (+50) has been shown
        // The tip for the 50 gems is removed so that only the two later changes are counted. The
        // children are copied to a list first, because destroying them changes what is being
        // walked.
        foreach (Transform t in Enumerable.Range(0, Ui.transform.childCount).Select(i => Ui.transform.GetChild(i)).ToList())
            if (t.name == "PopTip" && t.gameObject.activeSelf) Engine.Object.Destroy(t.gameObject);
        Frames(1);

        // Both changes fall in one frame: a gain shows as a green "150", a loss as a red "-30",
        // and the second waits its turn.
        save._coin.data += 150;
        save._gem.data -= 30;
        Frames(1);
        var first = Tips();
        Assert.Single(first);
        Assert.Equal("150", first[0].text);
        Assert.True(first[0].color.g > 0.9f && first[0].color.r < 0.1f);
        // With the frame above this makes 16 frames, just short of the 0.3 s gap; five more pass
        // it.
        Frames(15); // 0.27 s
        Assert.Single(Tips());
        Frames(5); // 0.35 s
        var both = Tips();
        Assert.Equal(2, both.Count);
        Assert.Contains(both, t => t.text == "-30" && t.color.r > 0.9f && t.color.g < 0.1f);
        Frames(120);
        Assert.Empty(Tips()); // each tip removes itself
    }

    [Fact]
    public void Text_only_tips_space_out_the_same_way()
    {
        Home();
        Ui.ShowOnlyTxtTip("one", Color.white);
        Ui.ShowOnlyTxtTip("two", Color.white);
        Frames(1);
        int Count() => Enumerable.Range(0, Ui.transform.childCount).Count(i => Ui.transform.GetChild(i).name == "PopOnlyTxt" && Ui.transform.GetChild(i).gameObject.activeSelf);
        Assert.Equal(1, Count());
        // Twenty frames in all, 0.33 s, which is past the gap of 0.3 s.
        Frames(19);
        Assert.Equal(2, Count());
    }

    [Fact]
    public void Music_and_sound_switches_reach_the_mixer_on_the_next_frame()
    {
        Home();
        var mixer = Ui._audioMixer!;
        Assert.True(Ui._uiMusic!.isPlaying);
        Game.settings.OnClickSettings();
        Game.settings.OnClickSettingMusic();
        // The switch has been pressed but no frame has run, so the mixer still has its full level
        // of 0 dB.
        Assert.True(mixer.GetFloat("Music", out var before) && before == 0f);
        Frames(1);
        Assert.True(mixer.GetFloat("Music", out var off) && off == AudioMixer.SilentDb);
        Game.settings.OnClickSettingSound();
        Frames(1);
        Assert.True(mixer.GetFloat("Sound", out var soff) && soff == AudioMixer.SilentDb);
        Game.settings.OnClickSettingMusic();
        Frames(1);
        Assert.True(mixer.GetFloat("Music", out var on) && on == 0f);
        // The switches work on mixer groups, so they silence these sources only while each is
        // routed to its own group.
        Assert.Same(mixer.FindMatchingGroups("Music")[0], Ui._uiMusic.outputAudioMixerGroup);
        Assert.Same(mixer.FindMatchingGroups("Sound")[0], Ui._uiSound!.outputAudioMixerGroup);
    }

    [Fact]
    public void Settings_open_over_home_flip_the_saved_flags_and_close_with_the_save_written()
    {
        Home();
        Game.settings.OnClickSettings();
        // A quarter of a second, enough for the 0.2 s screen switch.
        Frames(15);
        Assert.True(Game._settingUI!.activeSelf);
        Assert.False(Game._homeUI!.activeSelf);
        // Index 1 is the picture for high graphics and index 0 the one for low, so the click below
        // must light the other.
        Assert.True(Game.settings._imgSettingGraphic[1]!.activeSelf);
        Game.settings.OnClickSettingGraphic();
        Assert.False(StartupFixture.Save._highGraphic);
        Assert.True(Game.settings._imgSettingGraphic[0]!.activeSelf);
        Assert.True(Game.settings._txtSettingLowTip!.activeSelf);
        Game.settings._settingSensitivity!.value = 1f;
        // The slider reaches the save in memory at once; the copy on disk is checked only after
        // the settings close.
        Assert.Equal(1f, StartupFixture.Save._sensitivity);
        Game.settings._settingMusicVolume!.value = 0.25f;
        Assert.Equal(0.25f, Ui._uiMusic!.volume, 3);
        Assert.Equal(0.25f, SettingsStore.GetFloat(uiControl.MusicVolumeSetting), 3);

        // Escape closes the settings like the close button.
        Input.SetKey(KeyCode.Escape, true);
        Frames(1);
        Input.SetKey(KeyCode.Escape, false);
        Frames(15);
        Assert.False(Game._settingUI.activeSelf);
        Assert.True(Game._homeUI.activeSelf);
        // Read back from disk, since the object in memory would show the new values even if
        // nothing had been written.
        var reread = UserData.Load();
        Assert.False(reread._highGraphic);
        Assert.Equal(1f, reread._sensitivity);
    }

    [Fact]
    public void Escape_on_the_bare_home_screen_brings_up_the_quit_prompt()
    {
        Home();
        Input.SetKey(KeyCode.Escape, true);
        Frames(1);
        Input.SetKey(KeyCode.Escape, false);
        Assert.False(Application.isQuitting); // it asks first
        Assert.True(Engine.Object.FindObjectsOfType<uiQuitLayer>().Single()._root!.activeSelf);
    }

    [Fact]
    public void The_language_switch_redraws_the_labels_and_is_remembered()
    {
        Home();
        var tip = Game.home._txtHomeTip2!.GetComponent<Text>()!;
        // The labels are redrawn by running frames, so the text is read only after two of them.
        Frames(2);
        Assert.Contains("road", tip.text);
        Game.settings.OnClickSettingChinese();
        Frames(2);
        Assert.Contains("路面", tip.text);
        Assert.Equal(1, SettingsStore.GetInt(SettingsScreen.LanguageSetting));

        // Stands in for a restart: the loop and process state are cleared and the settings read
        // again from the same data folder, so Chinese can only come from what was stored.
        GameLoop.Reset();
        StartupFixture.ResetProcess(DataDir);
        SettingsStore.Reload();
        Home();
        Frames(2);
        Assert.Equal(_eLanguage.Zh, DataManager.GetLanguage());
        Assert.Contains("路面", Game.home._txtHomeTip2!.GetComponent<Text>()!.text);
        Game.settings.OnClickSettingEnglish();
        Frames(2);
        Assert.Contains("road", Game.home._txtHomeTip2.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The first flag is (current - 1) / 10 * 10 + 1 in whole numbers: 23 gives 21, 10 still gives
    /// 1, and 11 starts the next block.
    /// </summary>
    [Theory]
    [InlineData(23u, 21u)]
    [InlineData(1u, 1u)]
    [InlineData(10u, 1u)]
    [InlineData(11u, 11u)]
    public void Level_flags_show_the_block_of_ten_holding_the_current_level(uint current, uint first)
    {
        Home();
        StartupFixture.Save._curLevel.data = current;
        Game.home.UpdateLevelFlag();
        for (int i = 0; i < Game.home._levelFlag.Length; i++)
        {
            var flag = Game.home._levelFlag[i];
            uint id = first + (uint)i;
            // A block may run past the end of the table; a flag without a row must be hidden, and
            // its children are not checked.
            var row = LevelData.GetLevel(id);
            Assert.Equal(row != null, flag.gameObject.activeSelf);
            if (row == null) continue;
            Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), flag.Find("txt")!.GetComponent<Text>()!.text);
            // Flags below the current level show the pass mark, the current one shows the light,
            // and later ones show neither.
            Assert.Equal(id == current, flag.Find("light")!.gameObject.activeSelf);
            Assert.Equal(id < current, flag.Find("pass")!.gameObject.activeSelf);
            Assert.Equal(row._flag == 1, flag.Find("coin")!.gameObject.activeSelf);
            Assert.Equal(row._flag == 2, flag.Find("gem")!.gameObject.activeSelf);
            Assert.Equal(row._flag == 3, flag.Find("box")!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void A_flag_whose_level_has_no_row_is_hidden()
    {
        Home();
        uint max = LevelData._allData.Keys.Max();
        StartupFixture.Save._curLevel.data = max;
        Game.home.UpdateLevelFlag();
        int shown = Game.home._levelFlag.Count(f => f.gameObject.activeSelf);
        // With a highest level of 45 this gives 44 % 10 + 1 = 5 flags, and with 50 it gives 10.
        // The sum holds as long as the last block has no gaps in its rows.
        Assert.Equal((int)((max - 1) % 10) + 1, shown);
    }

    /// <summary>
    /// High graphics renders at 0.8 of the window and low at 0.65: 1920 x 0.8 = 1536 and 1080 x
    /// 0.65 = 702.
    /// </summary>
    [Theory]
    [InlineData(true, 1536, 864)]
    [InlineData(false, 1248, 702)]
    public void The_race_texture_follows_the_window_and_the_graphics_setting(bool high, int w, int h)
    {
        Home();
        StartupFixture.Save._highGraphic = high;
        // The window size outlives the test, so the finally block puts 1280 x 720 back even when
        // an assertion fails.
        Screen.SetSize(1920, 1080);
        try
        {
            Frames(2); // the resize alone rebuilds the textures
            var tex = (RenderTexture)Game._imgScene!.texture!;
            Assert.Equal(w, tex.width);
            Assert.Equal(h, tex.height);
            // The camera must draw into the same texture that the image shows, or the race picture
            // would stop following it after a rebuild.
            Assert.Same(tex, Game._gameCamera!.targetTexture);
            // The fireworks keep the full window width at both graphics settings.
            Assert.Equal(1920, Game._imgFireworks!.texture!.width);
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void The_coin_bar_shows_short_counts()
    {
        Home();
        StartupFixture.Save._coin.data = 12_345;
        StartupFixture.Save._gem.data = 7;
        // The labels are given 12 frames to take up the new counts. 12,345 is shortened to
        // thousands with one decimal, while 7 stays as it is.
        Frames(12);
        Assert.Equal("12.3K", Game._txtCoin!.text);
        Assert.Equal("7", Game._txtGem!.text);
    }
}

/// <summary>What the main scene holds once it is built.</summary>
public sealed class MainSceneTests : StartupTest
{
    /// <summary>
    /// Field names of uiGameLayer, looked up by reflection. They must match the fields letter for
    /// letter, odd spellings included, because GetField returns null for an unknown name and the
    /// test then breaks.
    /// </summary>
    private static readonly string[] ScreenFields =
    {
        "_homeUI", "_gameUI", "_finishUI", "_failedUI", "_taskUI", "_pauseUI", "_settingUI", "_motoUI", "_weaponUI",
        "_gemVideoUI", "_weaponTryUI", "_motoTryUI", "_beginUI", "_endUI", "_exchengeItemUI", "_privacyUI", "_noAdUI",
        "_shareUI", "_callbackUI", "_airplaneUI", "_rpgUI",
    };

    [Fact]
    public void The_main_scene_holds_the_services_the_level_manager_the_chase_camera_and_every_screen()
    {
        // Loads the scene without waiting for home, since the screens must be seen hidden while
        // loading is still under way.
        LoadMain();
        Frames(1);
        Assert.Equal(Gritwheel.Content.MainContent.SceneName, Gritwheel.Content.ContentRegistry.StartScene);
        Assert.NotNull(Engine.Object.FindObjectOfType<DataManagerUpdate>());
        Assert.True(DataManager.inst.IsAlive());
        Assert.True(Network.inst.IsAlive());
        Assert.True(Analysis.inst.IsAlive());
        Assert.True(AdsManager.inst.IsAlive());
        Assert.NotNull(GameObject.FindWithTag("SceneMgr")?.GetComponent<SceneMgr>());
        Assert.NotNull(GameObject.FindWithTag("GameCamera"));
        Assert.NotNull(Game._gameCamera);
        Assert.Same(Game._imgScene!.texture, Game._gameCamera!.targetTexture);
        Assert.Same(Ui._gameLayer, Game.gameObject);
        Assert.Same(Ui._loadingLayer, uiLoadingLayer.inst!.gameObject);

        foreach (var name in ScreenFields)
        {
            var screen = (GameObject?)typeof(uiGameLayer).GetField(name)!.GetValue(Game);
            Assert.True(screen.IsAlive(), $"{name} is not in the scene");
            Assert.False(screen!.activeSelf, $"{name} shows during loading");
        }
        // One flag for each level in a block of ten.
        Assert.Equal(10, Game.home._levelFlag.Length);
        Assert.All(new[] { Game.settings._imgSettingSound, Game.settings._imgSettingMusic, Game.settings._imgSettingGraphic }, pair => Assert.All(pair, p => Assert.NotNull(p)));
        Assert.NotNull(Ui._popTxtTemplate);
        Assert.NotNull(Ui._popOnlyTxtTemplate);
        Assert.False(Ui._popTxtTemplate!.activeSelf);

        StartupFixture.UntilHome();
        // Each screen can be shown and hidden.
        foreach (var name in ScreenFields)
        {
            var screen = (GameObject)typeof(uiGameLayer).GetField(name)!.GetValue(Game)!;
            Game.ShowUI(screen);
            // 14 frames are 0.23 s, just past the switch delay. Each screen is hidden again before
            // the next one is shown, so they are tested one at a time.
            Frames(14);
            Assert.True(screen.activeSelf, $"{name} did not show");
            Game.HideUI(screen);
            Frames(14);
            Assert.False(screen.activeSelf, $"{name} did not hide");
        }
    }
}
