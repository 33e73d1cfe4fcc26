using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;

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

    private static void Key(KeyCode k)
    {
        Input.SetKey(k, true);
        GameLoop.Step(1f / 60f);
        Input.SetKey(k, false);
        GameLoop.Step(1f / 60f);
    }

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
        string rank = Game._rank!.text, place = Game._txtStripPlace!.text;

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
        Assert.Equal("0", Game._speed!.text);
        Assert.Equal(rank, Game._rank.text);
        Assert.Equal(place, Game._txtStripPlace.text);
    }
}
