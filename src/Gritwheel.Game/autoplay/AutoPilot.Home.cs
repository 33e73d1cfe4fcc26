using System.Globalization;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// Between races, as a thrifty player: the home screen's upgrade buttons are read as they show (a price, a
/// video, or the top grade) and the cheapest one that shows a price is bought, one at a time, until none
/// is affordable; a button that offers only a video is left alone unless videos were allowed. A run with a
/// goal level ends at home once that level was finished with all its missions.
/// </summary>
public sealed partial class AutoPilot
{
    /// <summary>Stop at home, and end the run, once this level was finished with every mission done; 0 for never.</summary>
    public int untilLevel;

    /// <summary>Whether the pilot may watch the adverts that pay (the command line's <c>--autoplay-videos</c>).</summary>
    public bool watchVideos;

    /// <summary>The goal level was finished with all its missions.</summary>
    public bool goalReached { get; private set; }

    private bool _saidGoal;

    /// <summary>On the finish screen, before the pay-out: was this the goal level, with every mission met?</summary>
    private void NoteFinish()
    {
        var d = DataManager.inst;
        var save = d.IsAlive() ? d!.p_userData : null;
        var player = BikePlayer.inst;
        if (save == null || !player.IsAlive() || untilLevel <= 0) return;
        if (save._curLevel.data == untilLevel && RaceRewards.AllMissionsComplete(player!._gameMission)) goalReached = true;
    }

    /// <summary>At home with the goal met: the run is over, as a player closes the game.</summary>
    private bool StopAtGoal()
    {
        if (!goalReached) return false;
        if (!_saidGoal)
        {
            _saidGoal = true;
            Log.Info($"AutoPilot: level {untilLevel} is finished with all its missions; the run ends at home.");
            Application.Quit();
        }
        return true;
    }

    /// <summary>Clicks the cheapest home upgrade that shows a price the player can pay; true when one was clicked.</summary>
    private bool Spend(uiGameLayer g)
    {
        Button? best = null;
        int bestPrice = int.MaxValue;
        Consider(g._btnHomeWeaponUpgrade, _fightLevel ? -1 : 0, ref best, ref bestPrice);
        // Riders only keep pace, never catch up: while a level asks for hits more speed only carries the
        // bike past them sooner, so the coins go to the weapon and the motorbike's health instead.
        if (!_fightLevel) Consider(g._btnHomeSpeedLimitUpgrade, 0, ref best, ref bestPrice);
        Consider(g._btnHomeMotoUpgrade, 0, ref best, ref bestPrice);
        if (!_fightLevel) Consider(g._btnHomeSpeedRateUpgrade, 0, ref best, ref bestPrice);
        Consider(g._btnHomeCoinRateUpgrade, 0, ref best, ref bestPrice);
        // A stale face is no promise: a player checks the price against the coins shown.
        var d = DataManager.inst;
        int coins = d.IsAlive() && d!.p_userData != null ? d.p_userData._coin.data : 0;
        return best != null && (bestPrice + 1) / 2 <= coins && PressButton(best);
    }

    // The last race asked for hits: the weapon comes first among equal prices.
    private bool _fightLevel;

    private static void Consider(Button? b, int bias, ref Button? best, ref int bestPrice)
    {
        if (!b.IsAlive() || !b!.isActiveAndEnabled || !b.IsInteractable()) return;
        var cost = b.transform.Find("cost");
        if (cost == null || !cost.gameObject.activeSelf) return; // a video or the top grade shows instead
        var text = cost.GetComponent<Text>() ?? cost.Find("txt")?.GetComponent<Text>();
        if (text == null) return;
        // A label that is not a number is the "free" one.
        int price = int.TryParse(text.text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        int key = price * 2 + bias;
        if (key < bestPrice) { bestPrice = key; best = b; }
    }
}
