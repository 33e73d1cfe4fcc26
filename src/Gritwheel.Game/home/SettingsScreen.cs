/*
 * Shows the player's options and applies each change, using two stores. Sound, music, graphics and
 * sensitivity are fields of the save, while language, full screen and ghosts go to SettingsStore
 * and the volumes pass through uiControl. Most click handlers change one value and then redraw
 * through RefreshSettings, directly or by way of ShowSettings, so the pictures follow the stored
 * state. Changes to the save stay in memory until CloseSettings writes both stores and returns to
 * home.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Home;

/// <summary>The settings screen: sound, music, graphics, steering sensitivity, volumes, language and window.</summary>
public sealed class SettingsScreen : GameScreen
{
    public const string LanguageSetting = "language";
    public const string FullscreenSetting = "Fullscreen";

    /// <summary>Each pair: index 0 the off picture, index 1 the on picture.</summary>
    public GameObject?[] _imgSettingSound = new GameObject?[2];
    public GameObject?[] _imgSettingMusic = new GameObject?[2];
    public GameObject?[] _imgSettingGraphic = new GameObject?[2];
    public Slider? _settingSensitivity;
    public GameObject? _txtSettingLowTip;

    // Desktop additions: volumes live in the settings store, not the save.
    public Slider? _settingMusicVolume, _settingSoundVolume;
    /// <summary>Highlights of the language buttons: index 0 English, 1 Chinese.</summary>
    public GameObject?[] _imgSettingLanguage = new GameObject?[2];
    public GameObject?[] _imgSettingFullscreen = new GameObject?[2];
    /// <summary>The best run's ghost on the road: off, on.</summary>
    public GameObject?[] _imgSettingGhosts = new GameObject?[2];

    public void OnClickSettings()
    {
        Click();
        ShowSettings();
    }

    /// <summary>Opens (or redraws) the settings screen from the save.</summary>
    internal void ShowSettings()
    {
        layer.HideUI(layer._homeUI);
        layer.ShowUI(layer._settingUI);
        RefreshSettings();
    }

    /// <summary>
    /// Redraws every control from the current values and changes none of them. Without a save
    /// nothing is redrawn, not even the controls whose values live elsewhere.
    /// </summary>
    public void RefreshSettings()
    {
        var save = Save;
        if (save == null) return;
        Pair(_imgSettingSound, save._sound);
        Pair(_imgSettingMusic, save._music);
        Pair(_imgSettingGraphic, save._highGraphic);
        // The sliders are set without notification, so a redraw does not call the change handlers
        // and write the values back.
        _settingSensitivity?.SetValueWithoutNotify(save._sensitivity);
        // The low-graphics tip needs both conditions: _checkFPS is off and high graphics is off.
        _txtSettingLowTip?.SetActive(!layer._checkFPS && !save._highGraphic);
        _settingMusicVolume?.SetValueWithoutNotify(uiControl.GetVolume(uiControl.MusicVolumeSetting));
        _settingSoundVolume?.SetValueWithoutNotify(uiControl.GetVolume(uiControl.SoundVolumeSetting));
        Pair(_imgSettingLanguage, DataManager.GetLanguage() == _eLanguage.Zh);
        Pair(_imgSettingFullscreen, Screen.fullScreen);
        Pair(_imgSettingGhosts, RaceGhost.Enabled);
    }

    /// <summary>
    /// Exactly one picture of a full pair is active: on = true hides index 0 and shows index 1.
    /// Short arrays and null entries are tolerated.
    /// </summary>
    private static void Pair(GameObject?[] pair, bool on)
    {
        if (pair.Length > 0) pair[0]?.SetActive(!on);
        if (pair.Length > 1) pair[1]?.SetActive(on);
    }

    public void OnClickSettingSound()
    {
        Click();
        if (Save is not { } save) return;
        save._sound = !save._sound;
        ShowSettings();
    }

    public void OnClickSettingMusic()
    {
        Click();
        if (Save is not { } save) return;
        save._music = !save._music;
        ShowSettings();
    }

    public void OnClickSettingGraphic()
    {
        Click();
        if (Save is not { } save) return;
        save._highGraphic = !save._highGraphic;
        // Called after the flag is flipped, so the reset happens with the new graphics choice
        // already in the save.
        layer.ResetSceneRenderTexture();
        ShowSettings();
    }

    public void OnSensitivityChange(Slider slider)
    {
        if (slider == null || Save is not { } save) return;
        // The save keeps the plain 0 to 1 slider value, since RefreshSettings puts it straight
        // back on the slider. It is not written out here, only by CloseSettings.
        save._sensitivity = Math.Clamp(slider.value, 0f, 1f);
        var touch = uiGameLayerTouch.inst;
        // The touch layer gets 0.1 to 1 instead, so the lowest setting still steers: 0 gives 0.1,
        // 0.5 gives 0.55 and 1 gives 1.
        if (touch.IsAlive()) touch!._sensitivity = 0.1f + 0.9f * save._sensitivity;
    }

    public void OnClickSettingContinue() => CloseSettings();

    public void OnClickSettingClose() => CloseSettings();

    private void CloseSettings()
    {
        Click();
        // This is where the changed save fields are written; SettingsStore is a separate store and
        // needs its own call.
        Save?.Save();
        SettingsStore.Save();
        layer.HideUI(layer._settingUI);
        layer.ShowUI(layer._homeUI);
    }

    public void OnMusicVolumeChange(Slider slider)
    {
        if (uiControl.inst.IsAlive()) uiControl.inst.SetVolume(uiControl.MusicVolumeSetting, slider.value);
    }

    public void OnSoundVolumeChange(Slider slider)
    {
        if (uiControl.inst.IsAlive()) uiControl.inst.SetVolume(uiControl.SoundVolumeSetting, slider.value);
    }

    public void OnClickSettingEnglish() => SetLanguage(_eLanguage.En);

    public void OnClickSettingChinese() => SetLanguage(_eLanguage.Zh);

    /// <summary>Stores the choice, reloads the texts and lets every label redraw itself in the new language.</summary>
    public void SetLanguage(_eLanguage lan)
    {
        Click();
        // The order matters: the choice is stored before the language is reset, s_Lan is then read
        // back from DataManager, and the texts are loaded before the labels below are redrawn from
        // them.
        SettingsStore.SetInt(LanguageSetting, lan == _eLanguage.Zh ? 1 : 0);
        SettingsStore.Save();
        DataManager.ResetLanguage();
        languageSwitch.s_Lan = DataManager.GetLanguage();
        GameText.Load();
        layer._lastCoin = layer._lastGem = -1; // the short money texts differ by language
        layer.UpdateMoney();
        layer.home.UpdateLevelFlag();
        var ui = uiControl.inst;
        // The loading layer belongs to uiControl, not to this screen, so its Chinese picture is
        // switched here by hand if it exists.
        if (ui.IsAlive() && ui!._loadingLayer != null && ui._loadingLayer.GetComponent<uiLoadingLayer>() is { } loading && loading._CN != null)
            loading._CN.SetActive(languageSwitch.s_Lan == _eLanguage.Zh);
        RefreshSettings();
    }

    public void OnClickSettingFullscreen()
    {
        Click();
        Screen.fullScreen = !Screen.fullScreen;
        // Stores what Screen.fullScreen reports after the assignment rather than the value asked
        // for.
        SettingsStore.SetInt(FullscreenSetting, Screen.fullScreen ? 1 : 0);
        SettingsStore.Save();
        RefreshSettings();
    }

    /// <summary>Ghosts on or off; a setting of this computer, not of the progress.</summary>
    public void OnClickSettingGhosts()
    {
        Click();
        SettingsStore.SetInt(RaceGhost.SettingKey, RaceGhost.Enabled ? 0 : 1);
        SettingsStore.Save();
        RefreshSettings();
    }
}
