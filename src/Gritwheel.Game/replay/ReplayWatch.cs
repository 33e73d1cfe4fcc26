using Gritwheel.Engine;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Replay;

/// <summary>
/// "Watch replay" on the finish and failure screens: the race just ridden is ridden again from its recording
/// inside the running game, then the game goes home as the screen's own way out would have. The race is paid
/// before (the button pays as Collect or Leave does); the replay rides on a throwaway save, so nothing it does
/// pays, steps the level or counts a task, and the player's save object is put back when the level it rode
/// on is left: by its end, by the back key, or by any other way home.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Real seconds the replay's end stays on screen before the game goes home.</summary>
    public const float EndShownSeconds = 2.5f;

    private static RaceRecording? _pending;
    private static UserData? _liveSave;
    private static bool _leaving;
    private static float _endShown;

    static ReplayWatch() => GameLoop.RegisterReset("game.replayWatch", static () =>
    {
        _pending = null;
        _liveSave = null;
        _leaving = false;
        _endShown = 0;
    });

    /// <summary>The replay is being left: its race stands still until the level is gone.</summary>
    public static bool leaving => _leaving;

    /// <summary>A replay asked from a results screen is on its way or being ridden.</summary>
    public static bool watching => _pending != null || _liveSave != null;

    /// <summary>Whether the race just ended can be watched again: it was recorded, and this is no replay.</summary>
    public static bool available => !RaceSession.replaying && !watching && RaceSession.lastWritten is { } p && File.Exists(p);

    /// <summary>The race just ended, read back from its file; null (said in the log) when it cannot be ridden.</summary>
    public static RaceRecording? LastRace()
    {
        if (!available) return null;
        var rec = ReplayFiles.Load(RaceSession.lastWritten!);
        if (rec == null) Log.Warning("Replay: the race just ridden cannot be watched again; the game goes on without it.");
        return rec;
    }

    /// <summary>Leaves the race's level for the replay of <paramref name="rec"/>; the swap is made once the level is gone.</summary>
    public static void Start(uiGameLayer layer, RaceRecording rec)
    {
        _pending = rec;
        _leaving = false;
        _endShown = 0;
        layer.DelayStartLoading();
    }

    /// <summary>
    /// The level was torn down (called by the loading run): a replay skipping back starts again; a replay
    /// asked for starts on its throwaway save; a replay being left gives the player's save back, the same
    /// object, untouched.
    /// </summary>
    public static void LevelLeft()
    {
        var data = DataManager.inst;
        if (ReplaySeek.LevelLeft())
        {
            // Ridden again from the start: on a save as fresh as the first time.
            if (data.IsAlive() && data!.p_userData != null) data.p_userData = RaceSession.ReplaySave();
            _endShown = 0;
            return;
        }
        if (_pending != null)
        {
            if (!data.IsAlive() || data!.p_userData == null) { _pending = null; return; }
            _liveSave = data.p_userData;
            RaceSession.BeginReplay(_pending);
            _pending = null;
            data.p_userData = RaceSession.ReplaySave();
            return;
        }
        if (_liveSave == null) return;
        RaceSession.EndReplay();
        if (ReplayControls.inst.IsAlive()) Engine.Object.Destroy(ReplayControls.inst!.gameObject);
        if (data.IsAlive()) data!.p_userData = _liveSave;
        _liveSave = null;
        _leaving = false;
    }

    /// <summary>Home from the replay now (the back key); the race stands still until the level is gone.</summary>
    public static void Leave(uiGameLayer layer)
    {
        if (_liveSave == null || _leaving) return;
        _leaving = true;
        Time.timeScale = 0f;
        layer.DelayStartLoading();
    }

    /// <summary>Once a frame: a replay whose race is over (or stopped where it parted) shows its end a moment, then goes home.</summary>
    internal static void Step()
    {
        if (_liveSave == null || _leaving || !RaceSession.replayDone || ReplaySeek.restarting) return;
        _endShown += Time.unscaledDeltaTime;
        var layer = uiGameLayer.inst;
        if (_endShown >= EndShownSeconds && layer.IsAlive()) Leave(layer!);
    }
}
