using System.Collections;
using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Race;

/// <summary>The pause screen: continue, home, restart, the sound, music and graphics switches, and the pause when the window loses focus.</summary>
public sealed class PauseScreen : GameScreen
{
    // ---- pause ----

    public GameObject[] _imgPauseSound = Array.Empty<GameObject>();
    public GameObject[] _imgPauseMusic = Array.Empty<GameObject>();
    public GameObject[] _imgPauseGhaphic = Array.Empty<GameObject>();
    public Slider? _pauseSensitivity;
    public GameObject? _txtPauseLowTip;

    public void OnClickPause()
    {
        Click();
        // The back key over an open offer backs out of the offer rather than pausing beneath it.
        if (Visible(layer._airplaneUI)) { layer.race.CloseOffer(layer._airplaneUI); return; }
        if (Visible(layer._rpgUI)) { layer.race.CloseOffer(layer._rpgUI); return; }
        OpenPause();
    }

    internal void OpenPause()
    {
        Time.timeScale = 0;
        layer.HideUI(layer._gameUI);
        layer.ShowUI(layer._pauseUI);
        layer.ShowUI(layer._money);
        layer.UpdateMoney();
        DrawPause();
        UiFocus.FocusFirst(layer._pauseUI);
    }

    private void DrawPause()
    {
        var save = Save;
        if (save == null) return;
        Toggle(_imgPauseSound, save._sound);
        Toggle(_imgPauseMusic, save._music);
        Toggle(_imgPauseGhaphic, save._highGraphic);
        if (_pauseSensitivity.IsAlive()) _pauseSensitivity!.SetValueWithoutNotify(save._sensitivity);
        SetActive(_txtPauseLowTip, !layer._checkFPS && !save._highGraphic);
    }

    private static void Toggle(GameObject[] pair, bool on)
    {
        if (pair.Length > 0) SetActive(pair[0], !on);
        if (pair.Length > 1) SetActive(pair[1], on);
    }

    public void OnClickPauseContinue()
    {
        Click();
        Save?.Save();
        layer.HideUI(layer._pauseUI);
        layer.HideUI(layer._money);
        layer.ShowUI(layer._gameUI);
        Time.timeScale = 1;
        ThrottleOn();
    }

    /// <summary>Back into riding: the road input switches the throttle on.</summary>
    internal static void ThrottleOn()
    {
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive()) touch!.Throttle();
    }

    public void OnClickPauseGoHome()
    {
        Click();
        Save?.Save();
        layer.HideUI(layer._pauseUI);
        layer.DelayStartLoading();
    }

    /// <summary>
    /// Restart: the race is left as Home leaves it (nothing paid), the level loads again and its race starts at
    /// once from the start line, riding, with the begin items already taken for it and without their screen.
    /// </summary>
    public void OnClickPauseRestart()
    {
        Click();
        var save = Save;
        save?.Save();
        layer.HideUI(layer._pauseUI);
        _restartLevel = save?._curLevel.data ?? 0;
        _restartPending = true;
        layer.DelayStartLoading();
    }

    internal bool _restartPending;
    private uint _restartLevel;

    /// <summary>A restart's reload is under way: the race starts as soon as home is back.</summary>
    public bool restarting => _restartPending;

    /// <summary>The reloaded level's race, a frame after home came back (the level's missions are placed by then).</summary>
    internal IEnumerator RestartRace()
    {
        yield return null;
        _restartPending = false;
        var save = Save;
        if (save == null || save._curLevel.data != _restartLevel)
        {
            layer.items._beginTaken.Clear();
            yield break;
        }
        layer.items.ApplyTakenBeginItems(save);
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive())
        {
            // The begin items were offered this level already: the press on the road starts the race and its throttle.
            touch!._initBeginUI = true;
            touch.PressRoad();
        }
        else layer.race.StartGame();
    }

    public void OnClickPauseSound()
    {
        Click();
        if (Save is { } save) save._sound = !save._sound;
        DrawPause();
    }

    public void OnClickPauseMusic()
    {
        Click();
        if (Save is { } save) save._music = !save._music;
        DrawPause();
    }

    public void OnClickPauseGraphic()
    {
        Click();
        if (Save is { } save) save._highGraphic = !save._highGraphic;
        layer.ResetSceneRenderTexture();
        DrawPause();
    }

    /// <summary>A desktop window that loses focus mid-race pauses, as a phone does when the player leaves.</summary>
    internal void PauseOnLostFocus()
    {
        bool focused = Application.isFocused;
        if (_hadFocus && !focused && Visible(layer._gameUI) && !Visible(layer._pauseUI) && Time.timeScale > 0) OpenPause();
        _hadFocus = focused;
    }

    private bool _hadFocus = true;
}
