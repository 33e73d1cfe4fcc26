/*
 * Feeds configuration replies to a real GameLoading run and checks which values end up in the
 * static tunables, the settings store and the clock. RunConfig sets the reply on the in-process
 * reference server, sends the request and waits for the patch download if the reply started one.
 * The cases cover valid, malformed and non-object replies, the new-version notice, the server time
 * and a failed request. _netconfigReady tells the outcomes apart: it stays false after a malformed
 * reply, but becomes true when the request itself fails.
 */
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Services;

/// <summary>The configuration reply, fetched from the reference server by a loading run.</summary>
public sealed class ConfigReplyTests : NetworkTestBase
{
    public ConfigReplyTests() => CreateServices();

    private GameLoading RunConfig(JsonObject reply)
    {
        // The reply has to be in place before the request is sent; waiting for both requests lets
        // the callers assert on final state.
        ConfigReply(reply);
        var loading = new GameLoading();
        Complete(loading.RequestConifg());
        if (loading._patchRequest != null) Complete(loading._patchRequest);
        return loading;
    }

    [Fact]
    public void Every_tunable_key_replaces_its_default()
    {
        Server.Options.SendServerTime = false;
        // Strings and plain JSON numbers are mixed on purpose, as in "fullad_finish" and
        // "fullad_fail": both forms have to be accepted.
        RunConfig(new JsonObject
        {
            ["ui_finish_continue_time"] = "3.5", ["task_refresh_time"] = "3600", ["fullad_finish"] = "0", ["fullad_fail"] = 2,
            ["splash_switch"] = "0", ["splash_waittime"] = "9", ["self_ad_url"] = "http://a", ["self_ad_url2"] = "http://b",
            ["_highGraphic_Android"] = "0.9", ["_lowGraphic_Android"] = 0.5, ["ping_interval"] = "300", ["share_url"] = "http://share",
            ["self_ad_show_delay"] = "77",
        });
        Assert.True(GameLoading._netconfigReady);
        Assert.Equal(3.5f, CommonDefine.ui_finish_continue_time);
        Assert.Equal(3600u, CommonDefine.task_refresh_time);
        Assert.Equal(0, CommonDefine.fullad_finish);
        Assert.Equal(2, CommonDefine.fullad_fail);
        Assert.Equal(0, CommonDefine.splash_switch);
        Assert.Equal(9, CommonDefine.splash_waittime);
        Assert.Equal("http://a", CommonDefine.self_ad_url);
        Assert.Equal("http://b", CommonDefine.self_ad_url2);
        Assert.Equal(0.9f, CommonDefine._highGraphic_Android);
        Assert.Equal(0.5f, CommonDefine._lowGraphic_Android);
        Assert.Equal(300, CommonDefine.ping_interval);
        Assert.Equal("http://share", CommonDefine.share_url);
        Assert.Equal(0u, CommonDefine.self_ad_show_delay); // a ping key, not a configuration key
    }

    /// <summary>
    /// The bad values fail for different reasons: -1 does not fit an unsigned number, 3.5 and "ten"
    /// are not integers, and an empty text is not a float.
    /// </summary>
    public static TheoryData<string> MalformedReplies => new()
    {
        // everything before the bad value applies, nothing after it ("share_url" comes late)
        "{\"ui_finish_continue_time\":\"4\",\"task_refresh_time\":\"-1\",\"share_url\":\"x\",\"patch\":\"\"}",
        "{\"ui_finish_continue_time\":\"4\",\"splash_waittime\":\"3.5\",\"share_url\":\"x\",\"patch\":\"\"}",
        "{\"ui_finish_continue_time\":\"4\",\"ping_interval\":\"ten\",\"share_url\":\"x\",\"svr_time\":\"1700000000\",\"patch\":\"\"}",
        "{\"ui_finish_continue_time\":\"4\",\"_lowGraphic_Android\":\"\",\"share_url\":\"x\",\"patch\":\"\"}",
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void A_malformed_value_stops_the_handler_and_leaves_it_not_ready(string reply)
    {
        // A marker: the replies end with an empty "patch", so finding this value unchanged shows
        // that the handler stopped before reaching that key.
        SettingsStore.SetString("LocalPath", "kept");
        // The raw text is served in place of the empty object handed to RunConfig below, which
        // allows replies that a JsonObject could not express.
        Server.Options.RawReplies["getconfig.php"] = reply;
        RunConfig(new JsonObject());
        Assert.False(GameLoading._netconfigReady);
        Assert.Equal(4f, CommonDefine.ui_finish_continue_time);
        Assert.Null(CommonDefine.share_url);
        // One of the replies carries a valid "svr_time" behind its bad "ping_interval"; the clock
        // must still read zero.
        Assert.Equal(0u, DataManager._serverTime.data);
        Assert.Equal("kept", SettingsStore.GetString("LocalPath"));
        Assert.True(Logs.Contains(LogLevel.Error, "the configuration reply is malformed"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_reply_that_is_not_a_json_object_leaves_it_not_ready(string reply)
    {
        // The samples fail at two levels: "[1,2]" is valid JSON but an array, while the others do
        // not parse at all.
        Server.Options.RawReplies["getconfig.php"] = reply;
        RunConfig(new JsonObject());
        Assert.False(GameLoading._netconfigReady);
        Assert.True(Logs.Contains(LogLevel.Error, "the configuration reply is malformed"));
    }

    [Fact]
    public void New_version_with_url_stops_at_the_panel_and_turns_the_patch_off()
    {
        // The archive is properly signed and reachable, so a missing download can only come from
        // the new-version notice.
        var url = Serve("p1.zip", SignedArchive(new[] { ("a.txt", new byte[] { 1 }) }, null));
        RunConfig(new JsonObject { ["newversion"] = "1", ["newversion_url"] = "http://store/app", ["patch"] = url });
        Assert.True(Network._newVersion);
        Assert.Equal("http://store/app", Network._newVersionURL);
        // The fallback "absent" separates a stored empty path, which is expected, from a setting
        // that was never written.
        Assert.Equal("", SettingsStore.GetString("LocalPath", "absent"));
        Assert.False(Logs.Contains("开始下载补丁"));
        Assert.True(GameLoading._netconfigReady);
    }

    [Fact]
    public void New_version_without_url_shows_no_panel_and_still_takes_the_patch()
    {
        var url = Serve("p1.zip", SignedArchive(new[] { ("a.txt", new byte[] { 1 }) }, null));
        RunConfig(new JsonObject { ["newversion"] = "1", ["patch"] = url });
        // The flag "newversion" has no effect without its URL, so the loading run carries on to
        // the patch.
        Assert.False(Network._newVersion);
        Assert.Equal(url, SettingsStore.GetString("LocalPath"));
        Assert.True(File.Exists(DataManager.PatchFilePath));
    }

    [Fact]
    public void Server_time_is_set_without_restarting_the_running_clock()
    {
        // A value other than zero, so that a restart of the clock by the reply would show.
        DataManager._runningTime = 12.5f;
        RunConfig(new JsonObject { ["svr_time"] = "1700000000" });
        Assert.Equal(1700000000u, DataManager._serverTime.data);
        // Whole-number division drops the time of day: 1700000000 / 86400 gives day 19675.
        Assert.Equal(1700000000u / 86400u, DataManager.GetServerDay());
        Assert.Equal(12.5f, DataManager._runningTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_request_applies_the_stored_patch_and_goes_on(bool offline)
    {
        ExpectError("Result: ");
        ExpectError("Request Finished with Error");
        // A patch file and its recorded path are both set up, as if an earlier run had downloaded
        // them.
        File.WriteAllBytes(DataManager.PatchFilePath, SignedArchive(new[] { (DataManager.CodePatchEntry, new byte[] { 1, 2, 3 }) }, null));
        DataManager.SetLocalPath("http://old/patch.zip", "");
        // Two ways to fail: with no base URL to send to, or with a server that answers with status
        // 500.
        if (offline) Net._strBaseUrl = "";
        else Server.Options.FailScripts["getconfig.php"] = 500;
        RunConfig(new JsonObject { ["ui_finish_continue_time"] = "9" });
        Assert.True(GameLoading._netconfigReady);
        // Still the default of 2 and not the 9 of the reply, which never reached the handler.
        Assert.Equal(2f, CommonDefine.ui_finish_continue_time);
        // This warning is the evidence that the stored archive was opened, because it concerns the
        // code entry inside it.
        Assert.True(Logs.Contains(LogLevel.Warning, "carries a code patch"));
        Assert.Equal("http://old/patch.zip", DataManager.GetLocalPatch());
    }
}
