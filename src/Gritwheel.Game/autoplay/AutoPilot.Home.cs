using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Race;
using Gritwheel.Game.Autoplay;

namespace Gritwheel.Game.Autoplay;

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

    /// <summary>When false the pilot buys nothing between races (a ride on the save as it is).</summary>
    public bool shop = true;

    /// <summary>The goal level was finished with all its missions.</summary>
    public bool goalReached { get; private set; }

    private bool _saidGoal;

    /// <summary>On the finish screen, before the pay-out: was this the goal level, with every mission met? Was the rank asked for missed?</summary>
    private void NoteFinish()
    {
        var racer = BikePlayer.inst;
        if (racer.IsAlive())
        {
            _needSpeed = false;
            foreach (var t in racer!._gameMission)
            {
                if (t?._data == null || t.CanFinish()) continue;
                if (t._data._type == _eTaskType.Top) _needSpeed = true;
                // Hits asked for and the riders kept just out of reach most of the race: a little more speed
                // closes on them (they match the player's pace for most of each second, not all of it).
                if (t._data._type is _eTaskType.Damage or _eTaskType.Kill && _waitTime > 8f && _waitTime > 2f * _reachTime) _needSpeed = true;
            }
        }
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
        if (!shop) return false;
        Button? best = null;
        int bestPrice = int.MaxValue;
        Consider(g.garage._btnHomeWeaponUpgrade, _fightLevel ? -1 : 0, ref best, ref bestPrice);
        // Riders ahead only keep the player's pace, and a hit needs them just ahead: the less the bike
        // outruns them the longer it rides in reach. So speed is bought only when a finish missed the
        // rank it was asked for; the coins go to the weapon, the motorbike's health and the coin gain.
        Consider(g.upgrades._btnHomeSpeedLimitUpgrade, 0, ref best, ref bestPrice, _needSpeed);
        Consider(g.garage._btnHomeMotoUpgrade, 0, ref best, ref bestPrice);
        Consider(g.upgrades._btnHomeSpeedRateUpgrade, 0, ref best, ref bestPrice, _needSpeed);
        Consider(g.upgrades._btnHomeCoinRateUpgrade, 0, ref best, ref bestPrice);
        // A stale face is no promise: a player checks the price against the coins shown.
        var d = DataManager.inst;
        int coins = d.IsAlive() && d!.p_userData != null ? d.p_userData._coin.data : 0;
        if (best == null || (bestPrice + 1) / 2 > coins || !PressButton(best)) return false;
        // One step of speed per missed race: the next race says whether it was enough.
        if (bestPrice > 0 && (best == g.upgrades._btnHomeSpeedLimitUpgrade || best == g.upgrades._btnHomeSpeedRateUpgrade)) _needSpeed = false;
        return true;
    }

    // --- the weapon garage ------------------------------------------------------------------------
    // With gems to spend, the pilot walks the weapon shelf from its first row to its last, reading each
    // row's gem price off its buy button, then goes back to the dearest one it can pay that is dearer than
    // any it owns (price follows strength, and the guns' long reach suits riders who keep pace just ahead),
    // buys it and equips it. Upgrades then come from the home panel with coins.

    private enum GarageStep : byte { None, Rewind, Browse, Seek, Equip }
    private GarageStep _garage;
    private int _shelfAt, _shelfTarget, _gemsAtVisit = -1;
    private readonly List<(int at, int price, bool owned)> _shelf = new();

    private static int Gems()
    {
        var d = DataManager.inst;
        return d.IsAlive() && d!.p_userData != null ? d.p_userData._gem.data : 0;
    }

    /// <summary>Home: into the weapon garage when the gems have grown since the last look and could buy something.</summary>
    private bool VisitGarage(uiGameLayer g)
    {
        int gems = Gems();
        if (!shop || gems < _cheapestUnowned || gems <= _gemsAtVisit) return false;
        if (!Up(g._homeUI) || !Click(g._homeUI!, "weapon")) return false;
        _gemsAtVisit = gems;
        _garage = GarageStep.Rewind;
        _shelf.Clear();
        return true;
    }

    // The cheapest row not owned, as last seen on the shelf; before the first look, the first gem price a player could meet.
    private int _cheapestUnowned = 40;

    /// <summary>One step in the weapon garage; false when the pilot has no business there (it leaves).</summary>
    private bool InGarage(uiGameLayer g)
    {
        switch (_garage)
        {
            case GarageStep.Rewind:
                if (PressButton(g.garage._btnWeaponPre)) return true;
                _garage = GarageStep.Browse;
                _shelfAt = 0;
                return true;
            case GarageStep.Browse:
            {
                bool owned = Shows(g.garage._btnWeaponUse) || !Shows(g.garage._btnWeaponBuy);
                int price = owned ? 0 : ShownPrice(g.garage._btnWeaponBuy);
                if (_shelf.Count == 0 || _shelf[^1].at != _shelfAt) _shelf.Add((_shelfAt, price, owned));
                if (PressButton(g.garage._btnWeaponNext)) { _shelfAt++; return true; }
                int cheapest = int.MaxValue, gems = Gems();
                _shelfTarget = -1;
                int bestPrice = _paidBest;
                foreach (var (at, p, o) in _shelf)
                {
                    if (o) continue;
                    cheapest = Math.Min(cheapest, p);
                    if (p <= gems && p > bestPrice) { bestPrice = p; _shelfTarget = at; }
                }
                _targetPrice = bestPrice;
                _cheapestUnowned = cheapest == int.MaxValue ? int.MaxValue : cheapest;
                if (_shelfTarget < 0) { _garage = GarageStep.None; return false; }
                _garage = GarageStep.Seek;
                return true;
            }
            case GarageStep.Seek:
                if (_shelfAt > _shelfTarget) { if (PressButton(g.garage._btnWeaponPre)) _shelfAt--; return true; }
                if (PressButton(g.garage._btnWeaponBuy)) { _garage = GarageStep.Equip; _paidBest = _targetPrice; }
                else _garage = GarageStep.None;
                return true;
            case GarageStep.Equip:
                _garage = GarageStep.None;
                if (PressButton(g.garage._btnWeaponUse)) return true;
                return false;
        }
        return false;
    }

    // The dearest weapon bought so far (an owned row shows no price): only a dearer one is a better buy.
    private int _paidBest, _targetPrice;

    private static bool Shows(Button? b) => b.IsAlive() && b!.isActiveAndEnabled;

    /// <summary>The number on a price button's "txt" label; int.MaxValue when none can be read.</summary>
    private static int ShownPrice(Button? b)
    {
        var t = b.IsAlive() ? b!.transform.Find("txt")?.GetComponent<Text>() : null;
        return t != null && int.TryParse(t.text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : int.MaxValue;
    }

    // The last race asked for hits: the weapon comes first among equal prices.
    private bool _fightLevel;
    // The last finish missed the rank its mission asked for.
    private bool _needSpeed;

    /// <summary>The button's shown price, kept when it is the cheapest so far; one that is not <paramref name="wanted"/> only when free.</summary>
    private static void Consider(Button? b, int bias, ref Button? best, ref int bestPrice, bool wanted = true)
    {
        if (!b.IsAlive() || !b!.isActiveAndEnabled || !b.IsInteractable()) return;
        var cost = b.transform.Find("cost");
        if (cost == null || !cost.gameObject.activeSelf) return; // a video or the top grade shows instead
        var text = cost.GetComponent<Text>() ?? cost.Find("txt")?.GetComponent<Text>();
        if (text == null) return;
        // A label that is not a number is the "free" one.
        int price = int.TryParse(text.text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        if (!wanted && price > 0) return;
        int key = price * 2 + bias;
        if (key < bestPrice) { bestPrice = key; best = b; }
    }
}
