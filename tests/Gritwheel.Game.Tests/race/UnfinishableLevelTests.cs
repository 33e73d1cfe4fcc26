/*
 * Runs the real startup while DataManager.patchSource serves a copy of level01_items whose finish
 * line sits at a chosen z, then checks whether a race may begin. ShippedWithFinishAt makes that
 * copy from the built-in XML, and the tests install it before the main scene loads. With an
 * unusable z the autopilot presses the road and only the tip may appear; with the usual 1200 the
 * same patch path leads to a race.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Race;

namespace Gritwheel.Game.Tests.Race;

/// <summary>
/// A patch whose layout lost the finish line: the race could never end, so none starts; the player stays
/// home and is told why. The pilot plays through the input devices, as a person would.
/// </summary>
public sealed class UnfinishableLevelTests : StartupTest
{
    /// <summary>
    /// patchSource is static and outlives a test, so the value found at construction is kept and
    /// put back in Dispose.
    /// </summary>
    private readonly Func<string, byte[]?>? _previousPatch = DataManager.patchSource;

    public override void Dispose()
    {
        DataManager.patchSource = _previousPatch;
        PlayerInput.inst.Clear();
        base.Dispose();
    }

    private static byte[] ShippedWithFinishAt(string z)
    {
        // The Contains check guards the Replace: if the shipped layout changed its finish line,
        // Replace would match nothing and the tests would run on an unpatched level.
        var text = Encoding.UTF8.GetString(DataManager.LevelXmlBuiltIn("xml/level01_items")!);
        const string line = "<position x=\"0\" y=\"0\" z=\"1200\"/>";
        Assert.Contains(line, text);
        return Encoding.UTF8.GetBytes(text.Replace(line, $"<position x=\"0\" y=\"0\" z=\"{z}\"/>"));
    }

    /// <summary>
    /// The search includes inactive objects, so a tip counts only when it is active in the
    /// hierarchy and its text equals the display form of the message.
    /// </summary>
    private static IEnumerable<Text> Tips() =>
        Ui.GetComponentsInChildren<Text>(true).Where(t => t.gameObject.activeInHierarchy && t.text == GameText.Display(GameText.GetData(RaceDisplayScreen.TextNoFinishTip)));

    [Theory]
    [InlineData("3.4e38")]  // far beyond any road: refused as a place
    [InlineData("1e39")]    // not even a float
    public void No_race_starts_on_a_level_without_a_finish_the_player_stays_home_with_a_tip(string finishZ)
    {
        ExpectError("xml/level01_items");
        var patched = ShippedWithFinishAt(finishZ);
        DataManager.patchSource = n => n == "xml/level01_items.xml" ? patched : null;
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
        LoadMain();
        StartupFixture.UntilHome(600);
        Assert.False(SceneMgr.inst!._raceCanEnd);

        // Ten seconds of the pilot pressing the road.
        int tipFrames = 0;
        // The tip is counted on the way because it may have gone again by the last frame.
        for (int i = 0; i < 600; i++)
        {
            GameLoop.Step(Dt);
            if (Tips().Any()) tipFrames++;
        }
        Assert.False(SceneMgr.inst._InGame);
        Assert.Equal(0, pilot.racesStarted);
        Assert.True(StartupFixture.AtHome());
        Assert.False(Game._gameUI!.activeSelf);
        Assert.False(Game._beginUI!.activeSelf);
        Assert.True(tipFrames > 0, "no tip showed while the road was pressed");
        Assert.True(Logs.Contains(LogLevel.Warning, "no finish line"));
    }

    [Fact]
    public void The_same_layout_with_its_finish_in_place_races()
    {
        // 1200 is the value already there, so the text stays the same and only the patch route is
        // exercised.
        var patched = ShippedWithFinishAt("1200");
        DataManager.patchSource = n => n == "xml/level01_items.xml" ? patched : null;
        Home();
        Assert.True(SceneMgr.inst!._raceCanEnd);
        Game.race.StartGame();
        Assert.True(SceneMgr.inst._InGame);
        Assert.Empty(Tips());
    }

    [Theory]
    [InlineData(_eLanguage.En, "finish line")]
    [InlineData(_eLanguage.Zh, "终点")]
    public void The_tip_is_in_the_players_language(_eLanguage language, string fragment)
    {
        Home();
        // The language changes after startup, so the texts must be loaded again before GetData is
        // asked.
        DataManager._language = language;
        GameText.Load();
        Assert.Contains(fragment, GameText.GetData(RaceDisplayScreen.TextNoFinishTip));
    }
}
