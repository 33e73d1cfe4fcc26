using Gritwheel.Engine;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Race;

/// <summary>
/// "--screen NAME" for the race's screens: once the home screen first shows, the race is started and led
/// to the named screen the way a player would get there (race, pause, finish, failed, begin, end, exchange,
/// airplane, rocket), so each can be looked at straight from the command line.
/// </summary>
public sealed class RaceLaunchScreen : GameScreen
{
    private const uint ShieldForLook = 50110;
    private bool _launchScreenDone;
    private int _launchScreenFrames = -1;
    private int _launchHomeFrames;

    internal static readonly string[] LaunchScreens = { "race", "pause", "finish", "failed", "begin", "end", "exchange", "airplane", "rocket" };

    /// <summary>The screen name asked for on the command line when it is one of the race's, else null.</summary>
    private static string? LaunchScreen()
    {
        var s = LaunchOptions.current.screen;
        return s != null && Array.IndexOf(LaunchScreens, s) >= 0 ? s : null;
    }

    internal void StepLaunchScreen()
    {
        if (_launchScreenDone) return;
        var name = LaunchScreen();
        if (name == null) { _launchScreenDone = true; return; }
        if (_launchScreenFrames < 0)
        {
            // Home for half a second with the loading screen gone and the rider built: the level is up.
            var loading = uiLoadingLayer.inst;
            bool home = Visible(layer._homeUI) && !(loading.IsAlive() && loading!.gameObject.activeSelf) && BikePlayer.inst.IsAlive();
            _launchHomeFrames = home ? _launchHomeFrames + 1 : 0;
            if (_launchHomeFrames < 30) return;
            _launchScreenFrames = 0;
            switch (name)
            {
                case "begin": layer.items.OnClickShowBeginUI(); _launchScreenDone = true; return;
            }
            layer.race.StartGame();
            if (uiGameLayerTouch.inst is { } touch && touch.IsAlive()) touch.Throttle();
            // The starting shield a begin item gives, so the look at the race is not cut short by a crash.
            if (name != "failed" && BikePlayer.inst.IsAlive()) BikePlayer.inst!.AddStatus(ShieldForLook);
            return;
        }
        // Let the race run a little before the screen opens, so there is something behind it.
        if (++_launchScreenFrames < 120) return;
        if (_launchScreenFrames > 120)
        {
            // The parts list is opened from the end screen once that is up, as "My parts" opens it.
            if (_launchScreenFrames < 150) return;
            _launchScreenDone = true;
            layer.items.ShowExchangeItem();
            return;
        }
        if (name != "exchange") _launchScreenDone = true;
        switch (name)
        {
            case "pause": layer.pause.OpenPause(); break;
            // Crossed as a player crosses it: the rank counts for the missions the finish screen lists.
            case "finish":
                if (BikePlayer.inst is { } rider && rider.IsAlive() && !rider.finished && rider._hp.data > 0) rider.OnFinish();
                else layer.results.OnGameFinished();
                break;
            case "failed": layer.results._raceEnd = ResultsScreen.RaceEnd.Failed; layer.results._failedCountdownHold = FailedHoldForLook; layer.results.ShowFailedUI(); break;
            case "airplane": layer.race.ShowOffer(layer._airplaneUI); break;
            case "rocket": layer.race.ShowOffer(layer._rpgUI); break;
            // As after a finish: the end items of the level just ridden, and no crash behind the screen ends the race again.
            case "end": layer.results._raceEnd = ResultsScreen.RaceEnd.Finished; layer.HideUI(layer._gameUI); layer.items.ShowEndUI(false, CurrentLevel()); break;
            case "exchange":
                layer.results._raceEnd = ResultsScreen.RaceEnd.Finished;
                layer.HideUI(layer._gameUI);
                layer.items.ShowEndUI(false, CurrentLevel());
                // A first look has a part to show: the first offer taken as a watched video takes it.
                if (Save is { } save && ExchangeItems.Owned(save).Count == 0 && layer.items._endIds.Length > 0)
                {
                    layer.items._endSelect = 0;
                    layer.items.OnEndItemAdResult("true");
                }
                break;
        }
    }

    /// <summary>The failure countdown stops here on a look, so the screen stays up for as long as it is looked at.</summary>
    private const float FailedHoldForLook = 7f;

    private uint CurrentLevel() => Save?._curLevel.data ?? 0;
}
