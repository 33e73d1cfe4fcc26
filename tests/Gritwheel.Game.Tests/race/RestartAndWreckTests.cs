using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;

namespace Gritwheel.Game.Tests.Race;

/// <summary>The real main scene ridden by keys: the pause screen's restart, and the race display after the player's wreck.</summary>
public sealed class RestartAndWreckTests : StartupTest
{
    private static UserData Save => StartupFixture.Save;

    private static void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f);
        for (int i = 0; i < n; i++) GameLoop.Step(1f / 60f);
    }

    private static void Key(KeyCode k) => Hands.TapKey(k);

    /// <summary>Enter, Enter from home: the starting items, then GO; the race rides.</summary>
    private static void RideFromHome()
    {
        Home();
        Key(KeyCode.Return);
        Seconds(0.4f);
        Assert.True(Game._beginUI!.activeSelf);
        Key(KeyCode.Return);
        Seconds(0.4f);
        Assert.True(SceneMgr.inst!._InGame);
        Assert.True(Game._gameUI!.activeSelf);
    }

    [Fact]
    public void Wreck_TheSpeedShowsZero_AndTheRankHoldsWhileTheRivalsGoBy()
    {
        RideFromHome();
        Seconds(3f);
        var player = BikePlayer.inst!;
        Assert.True(player._bikeCtrl!.curSpeed > 30f, $"speed {player._bikeCtrl.curSpeed}");
        string rank = Game.race._rank!.text, place = Game.race._txtStripPlace!.text;

        player.AddHp(-player._hp);
        // Every rival put behind the wreck: a live display would now show the first place.
        int before = player._rank;
        foreach (var npc in SceneMgr.inst!._arrBikeNPC)
        {
            var p = npc.transform.position;
            npc.transform.position = new Vector3(p.X, p.Y, player.transform.position.Z - 60f);
        }
        Seconds(0.5f);
        Assert.True(player._bikeCtrl.curSpeed > 1f, $"the wrecked bike still slides: {player._bikeCtrl.curSpeed}");
        Assert.NotEqual(before, player._rank);
        Assert.Equal("0", Game.race._speed!.text);
        Assert.Equal(rank, Game.race._rank.text);
        Assert.Equal(place, Game.race._txtStripPlace.text);
    }

    private readonly VideoHost _host = new();

    public RestartAndWreckTests() => HostBridge.activity = _host;

    public override void Dispose()
    {
        HostBridge.activity = new DesktopHost();
        base.Dispose();
    }

    private int VideosAsked => _host.CallsTo("ShowVideoAD");

    private static Button PauseButton(string name) =>
        Game._pauseUI!.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == name);

    /// <summary>Pause, then the pause screen's restart; steps until the new race runs, watching that the begin items never show.</summary>
    private static void Restart()
    {
        Key(KeyCode.Escape);
        Seconds(0.3f);
        Assert.True(Game._pauseUI!.activeSelf);
        PauseButton("restart").Press();
        bool left = false;
        for (int i = 0; i < 400 && !(left && SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame && Game._gameUI!.activeSelf); i++)
        {
            GameLoop.Step(1f / 60f);
            left |= !SceneMgr.inst.IsAlive() || !SceneMgr.inst!._InGame;
            Assert.False(Game._beginUI!.activeSelf, "the begin items showed again");
        }
        Assert.True(left, "the race was never left");
        Assert.True(SceneMgr.inst!._InGame, "the restarted race did not start");
    }

    [Fact]
    public void Restart_SameLevelFromTheStart_NothingPaid_BeginItemsAgainUncharged_AndRiding()
    {
        Home();
        Save._rpgCount.data = 0;
        Key(KeyCode.Return);
        Seconds(0.4f);
        Assert.True(Game._beginUI!.activeSelf);
        Game.items._beginIds[0] = 1; // the draw offers the starting shield
        Game.items._beginIds[1] = 4; // and a rocket
        Logs.Expect("Request Finished with Error");
        Logs.Expect("unsupported address");
        Game.items.OnClickBeginAd(0); // each taken by a video watched to the end
        Seconds(0.1f);
        Game.items.OnClickBeginAd(1);
        Seconds(0.1f);
        Assert.Equal(1, Save._rpgCount.data);
        int videos = VideosAsked;
        Assert.Equal(2, videos);
        Key(KeyCode.Return); // the focus starts on GO
        Seconds(3f);
        Assert.True(SceneMgr.inst!._InGame);
        var first = BikePlayer.inst!;
        const uint shield = 50110; // the starting shield: 15 s
        Assert.True(first.ContainStatus(shield));
        Assert.True(first._bikeCtrl!.curSpeed > 50f);
        Game.race.OnClickGameRPG(); // the begin item's rocket spent in the race that is left
        Assert.Equal(0, Save._rpgCount.data);
        uint level = Save._curLevel.data;
        int coin = Save._coin.data, gem = Save._gem.data;
        float startZ = Born.inst!.transform.position.Z;
        Assert.True(first.transform.position.Z > startZ + 40f);

        Restart();
        var player = BikePlayer.inst!;
        Assert.NotSame(first, player);
        Assert.Equal(level, Save._curLevel.data);
        Assert.Equal((coin, gem), (Save._coin.data, Save._gem.data));
        Assert.Equal(videos, VideosAsked);
        Assert.True(player.ContainStatus(shield), "the shield was not applied again");
        Assert.Equal(1, Save._rpgCount.data);
        Assert.InRange(player.transform.position.Z, startZ - 5f, startZ + 30f);
        float z0 = player.transform.position.Z;
        Seconds(3f);
        Assert.True(player._bikeCtrl!.curSpeed > 50f, $"speed {player._bikeCtrl.curSpeed} after the restart");
        Assert.True(player.transform.position.Z > z0 + 40f);

        // Restarted again with the rocket unspent: no second copy.
        Restart();
        Assert.Equal(1, Save._rpgCount.data);
        Assert.True(BikePlayer.inst!.ContainStatus(shield));
        Assert.Equal(videos, VideosAsked);
    }
}
