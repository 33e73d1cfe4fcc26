/*
 * Loads the main scene against a local server and checks which analytics events reach it and how a
 * configuration reply steers the loading run. Replies come in their own time, so the tests run
 * frames until a condition holds instead of counting them.
 */
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Services;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The loading run against the reference server on loopback.</summary>
public sealed class OnlineLoadingTests : NetworkTestBase
{
    public OnlineLoadingTests()
    {
        // Once-per-process state has to start fresh, or an earlier test in the same process could
        // already have used up the start events.
        StartupFixture.ResetProcess(DataDir);
        HostBridge.activity = new DesktopHost();
    }

    private int Events(string key) => AnalyticsLines().Count(l => l["et_key"]?.ToString() == key);

    [Fact]
    public void The_start_events_go_out_once_per_process_and_the_configuration_is_not_waited_for()
    {
        SceneManager.LoadScene(Gritwheel.Content.MainContent.SceneName);
        StartupFixture.UntilHome(); // no stage waits for a reply
        FramesUntil(() => Events("启动游戏") == 1 && Events("进入主界面") == 1 && GameLoading._netconfigReady);

        uiGameLayer.inst!.StartLoading(false);
        StartupFixture.UntilHome();
        uiGameLayer.inst.StartLoading(false);
        StartupFixture.UntilHome();
        // Anything sent by the reloads has had time to arrive.
        var probe = Analysis.inst!.SendEvent("probe", "");
        Complete(probe);
        FramesUntil(() => Events("probe") == 1);
        Assert.Equal(1, Events("启动游戏"));
        Assert.Equal(1, Events("进入主界面"));
    }

    [Fact]
    public void A_reply_announcing_a_new_version_stops_loading_at_the_panel()
    {
        // The reply must be in place before the scene loads, because the loading run asks for the
        // configuration.
        ConfigReply(new JsonObject { ["newversion"] = "1", ["newversion_url"] = "https://example.com/get" });
        SceneManager.LoadScene(Gritwheel.Content.MainContent.SceneName);
        FramesUntil(() => Network._newVersion);
        // A few more frames let the panel appear, and would let a run that had not stopped go on.
        Frames(5);
        var layer = uiLoadingLayer.inst!;
        Assert.True(layer.gameObject.activeSelf);
        Assert.True(layer._newVerion!.activeSelf);
        Assert.False(uiGameLayer.inst!._homeUI!.activeSelf);
        Assert.Equal("https://example.com/get", layer._listener!.GetNewVersionURL());
    }
}
