/*
 * Plays races from the home screen to their end and compares what the result screens pay with the
 * save read back from storage. StartRace reaches a running race, and Until steps the game at 60
 * steps a second until a screen, button or event appears, so the tests depend on game time and not
 * on the clock. Expected coins are worked out from the player's own counters and the loaded
 * Config, because what a ride picks up is not fixed in advance.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

/// <summary>Whole races on the real main scene and level 1: ridden to the finish, and to a wreck.</summary>
public sealed class RaceEndToEndTests : StartupTest
{
    private static UserData Save => StartupFixture.Save;

    private static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds; fails naming the step that did not happen.</summary>
    private static void Until(string step, Func<bool> done, float seconds)
    {
        // The condition is checked before each step, so one that already holds costs no game time.
        // Five seconds allow 300 checks.
        int n = (int)(seconds * 60);
        for (int i = 0; i < n; i++)
        {
            if (done()) return;
            GameLoop.Step(1f / 60f);
        }
        Assert.Fail($"{step} did not happen within {seconds} s");
    }

    private static BikePlayer StartRace()
    {
        LoadMain();
        StartupFixture.UntilHome(600);
        var player = BikePlayer.inst!;
        Assert.NotNull(player);
        // Home must be reached first, since the key press starts the race from there. The second
        // of riding that follows gives the race display time to appear.
        Hands.StartRaceWithEnter();
        Seconds(1f);
        Assert.True(SceneMgr.inst!._InGame);
        Assert.True(Game._gameUI!.activeSelf);
        return player;
    }

    [Fact]
    public void A_race_ridden_to_the_finish_pays_its_coins_and_gems_into_the_save()
    {
        var player = StartRace();
        // A shield for the ride, then the bike is set down just before the line and rides over it.
        player.AddStatus(50110);
        Seconds(2f);
        var finish = FinishLine.inst!.transform.position;
        var bike = player._bikeCtrl!;
        // The track runs toward higher Z, so 25 units less puts the bike short of the line, and it
        // still has to cross it by riding.
        bike.SetPosition(new Vector3(bike.transform.position.X, bike.transform.position.Y, finish.Z - 25f));
        Until("crossing the finish line", () => player.finished, 20f);
        Until("the finish screen", () => Game._finishUI!.activeSelf, 5f);
        Assert.False(Game._gameUI!.activeSelf);
        Assert.True(Game._imgFireworks!.gameObject.activeSelf);

        var config = Config.GetData()!;
        int rank = player._rank;
        Assert.InRange(rank, 1, 30);
        // Ranks count from 1 and the table from 0, hence rank - 1; the range check above keeps the
        // index valid.
        int coins = player._pickupCoin + config._rankCoin[rank - 1] + player._killNpc * config._killNpcCoin;
        int gems = player._pickupGem;
        // The coin text is checked only when there are coins to pay.
        if (coins > 0) Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Game.results._txtFinishAdCoin!.text);
        Until("the collect button", () => Game.results._btnFinishContinue!.gameObject.activeSelf, 5f);
        Game.results._btnFinishContinue!.Press();
        var saved = UserData.Load();
        Assert.Equal(coins, saved._coin.data);
        Assert.Equal(gems, saved._gem.data);
        // Whether the missions were met depends on the ride, so the test asks the same rule for
        // the answer and expects level 2 or level 1 accordingly.
        bool advanced = RaceRewards.AllMissionsComplete(player._gameMission);
        Assert.Equal(advanced ? 2u : 1u, saved._curLevel.data);
        // Which screen follows is not fixed, so any of the three counts as moving on.
        Until("the end items, a trial offer or the way home",
            () => uiLoadingLayer.inst!.gameObject.activeSelf || Game._endUI!.activeSelf || Game._motoTryUI!.activeSelf, 5f);
    }

    [Fact]
    public void The_first_finish_of_a_server_day_offers_the_top_multiplier_and_the_video_pays_it()
    {
        // Sets the server clock to 100 seconds into day 20000. It must come before
        // RandomRewardTimes, which gives the top rate on the first finish of a day.
        DataManager._serverTime.data = 86400u * 20000 + 100;
        var player = StartRace();
        Game.results.RandomRewardTimes();
        Assert.Equal(3f, Game.results._rewardRate.data); // the shipped table's top rate
        player.AddStatus(50110);
        var finish = FinishLine.inst!.transform.position;
        var bike = player._bikeCtrl!;
        bike.SetPosition(new Vector3(bike.transform.position.X, bike.transform.position.Y, finish.Z - 25f));
        Until("crossing the finish line", () => player.finished, 20f);
        Until("the finish screen", () => Game._finishUI!.activeSelf, 5f);
        var config = Config.GetData()!;
        int coins = player._pickupCoin + config._rankCoin[player._rank - 1] + player._killNpc * config._killNpcCoin;
        Assert.Equal(" X3.0", Game.results._txtFinishMul!.text);
        Game.results.OnFinishVideoResult("true");
        var saved = UserData.Load();
        Assert.Equal(coins * 3, saved._coin.data);
        // The save keeps the day number and not the time: (86400 x 20000 + 100) / 86400 gives
        // 20000 in whole days.
        Assert.Equal(20000u, saved._lastMaxRewardTime.data);
        // Paid once: a collect press afterwards adds nothing.
        Game.results.OnClickFinishGoHome();
        Assert.Equal(coins * 3, UserData.Load()._coin.data);
    }

    [Fact]
    public void A_race_ridden_to_a_wreck_pays_pickups_and_kills_on_leaving_and_keeps_the_level()
    {
        var player = StartRace();
        Seconds(3f);
        // Takes away exactly the health that is left, whatever the ride has already cost.
        player.AddHp(-player._hp);
        Until("the failure screen", () => Game._failedUI!.activeSelf, 5f);
        // Game time stands still behind the failure screen, and leaving must set it running again.
        Assert.Equal(0f, Time.timeScale);
        var config = Config.GetData()!;
        // A wreck earns no rank coins, only pickups and kills.
        int coins = player._pickupCoin + player._killNpc * config._killNpcCoin;
        int gems = player._pickupGem;
        Until("the leave button", () => Game.results._btnFailedContinue!.gameObject.activeSelf, 5f);
        Game.results._btnFailedContinue!.Press();
        Assert.Equal(1f, Time.timeScale);
        var saved = UserData.Load();
        Assert.Equal(coins, saved._coin.data);
        Assert.Equal(gems, saved._gem.data);
        Assert.Equal(1u, saved._curLevel.data);
        Until("a trial offer or the way home", () => uiLoadingLayer.inst!.gameObject.activeSelf || Game._weaponTryUI!.activeSelf, 5f);
    }

    [Fact]
    public void A_revive_restores_full_health_with_the_revive_status_and_the_race_goes_on()
    {
        var player = StartRace();
        Seconds(2f);
        player.AddHp(-player._hp);
        Until("the failure screen", () => Game._failedUI!.activeSelf, 5f);
        Game.results.OnFailedVideoResult("true");
        // Reviving must undo the whole wreck: full health, one layer of the revive status, and
        // after another second the race display still up with time running.
        Assert.Equal(player.GetHpMax(), player._hp.data);
        Assert.Equal(1, player.GetStatusOverlay(ResultsScreen.ReviveStatus));
        Seconds(1f);
        Assert.True(Game._gameUI!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Owned_exchange_items_act_at_the_start_of_every_race()
    {
        LoadMain();
        StartupFixture.UntilHome(600);
        ExchangeItems.Add(Save, 12); // armour plates: max health +10 %
        Save.Save();
        var player = BikePlayer.inst!;
        // Read at home, before the race starts, so the increase can only come from starting it
        // with the item owned.
        int before = player.GetHpMax();
        Game.race.StartGame();
        Assert.True(player.GetHpMax() > before);
        // Health has to be filled up to the raised maximum; filling it before the item acts would
        // leave the rider short.
        Assert.Equal(player.GetHpMax(), player._hp.data);
    }
}
