/*
 * Sends hostile or oversized replies from the test server through the game's own network calls and
 * checks what reaches CommonDefine and Save. Each case sets the server's Options first, then
 * drives one request to its end with Complete, then compares the static state. A refused tunable
 * is paired with a valid share_url, so a case can tell one value being dropped from the whole
 * reply being dropped.
 */
using System.Text;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Server replies are bounded in size, and tunables no sound server sends are refused.</summary>
public sealed class ReplyBoundsTests : NetworkTestBase
{
    public ReplyBoundsTests() => CreateServices();

    /// <summary>
    /// Values are sent as text. Besides zero, negatives, NaN and the infinities there is 1e30,
    /// which is finite and positive, so a check for those alone would let it through.
    /// </summary>
    public static TheoryData<string, string> NonsenseTunables => new()
    {
        { "ping_interval", "0" },
        { "ping_interval", "-600" },
        { "ui_finish_continue_time", "NaN" },
        { "ui_finish_continue_time", "Infinity" },
        { "ui_finish_continue_time", "-1" },
        { "_highGraphic_Android", "NaN" },
        { "_highGraphic_Android", "0" },
        { "_lowGraphic_Android", "-Infinity" },
        { "_lowGraphic_Android", "1e30" },
        { "task_refresh_time", "0" },
        { "splash_waittime", "-3" },
    };

    /// <summary>
    /// Reads the live static field as culture-independent text, so fields of different types can be
    /// compared before and after. A key added to NonsenseTunables without an arm here throws at
    /// once.
    /// </summary>
    private static string Current(string key) => key switch
    {
        "ping_interval" => CommonDefine.ping_interval.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "ui_finish_continue_time" => CommonDefine.ui_finish_continue_time.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "_highGraphic_Android" => CommonDefine._highGraphic_Android.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "_lowGraphic_Android" => CommonDefine._lowGraphic_Android.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "task_refresh_time" => CommonDefine.task_refresh_time.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "splash_waittime" => CommonDefine.splash_waittime.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentException(key),
    };

    [Theory]
    [MemberData(nameof(NonsenseTunables))]
    public void A_nonsense_tunable_in_the_configuration_is_refused_and_the_rest_applies(string key, string value)
    {
        var before = Current(key);
        ConfigReply(new JsonObject { [key] = value, ["share_url"] = "http://share" });
        var loading = new GameLoading();
        Complete(loading.RequestConifg());
        Assert.Equal(before, Current(key));
        Assert.Equal("http://share", CommonDefine.share_url);
        // One refused value must not keep the configuration from being marked ready.
        Assert.True(GameLoading._netconfigReady);
        Assert.True(Logs.Contains(LogLevel.Warning, $"\"{key}\" = "));
    }

    [Theory]
    [MemberData(nameof(NonsenseTunables))]
    public void A_nonsense_tunable_in_a_ping_is_refused(string key, string value)
    {
        var before = Current(key);
        // The same table goes through the ping reply, so both ways into CommonDefine have to
        // refuse the same values.
        Server.Options.Ping = new JsonObject { [key] = value, ["share_url"] = "http://ping" };
        Complete(Net.RequestPing());
        Assert.Equal(before, Current(key));
        Assert.Equal("http://ping", CommonDefine.share_url);
    }

    [Fact]
    public void A_reply_of_megabytes_is_refused_unread()
    {
        ExpectError("the reply is");
        // Three megabytes of tiny JSON values: parsed, they would cost hundreds of megabytes.
        var huge = new StringBuilder("{\"share_url\":\"http://big\",\"pad\":[");
        while (huge.Length < 3_000_000) huge.Append("0,");
        // The last 0 follows a trailing comma and keeps the text valid JSON, so the refusal can
        // come only from its size.
        huge.Append("0]}");
        Server.Options.RawReplies["ping.php"] = huge.ToString();
        // This counter covers the whole process and never goes down, so a collection during the
        // request cannot hide memory that parsing used. The bound below is 67,108,864 bytes, over
        // twenty times the body.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var req = Complete(Net.RequestPing());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(HttpRequestState.Error, req.state);
        // The address stands at the very start of the reply, so it would show here if even the
        // first part had been applied.
        Assert.Null(CommonDefine.share_url);
        Assert.True(Logs.Contains(LogLevel.Error, "Request Finished with Error!"));
        // The server's own copies of the body count too; the game's share stays small.
        Assert.True(allocated < 64L * 1024 * 1024, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_reply_just_under_the_limit_still_reads()
    {
        // Padding stops at exactly MaxReplyBytes - 100 characters and the closing two bring it to
        // MaxReplyBytes - 98. All of it is ASCII, so characters and bytes count the same.
        var text = new StringBuilder("{\"share_url\":\"http://ok\",\"pad\":\"");
        while (text.Length < Network.MaxReplyBytes - 100) text.Append('x');
        text.Append("\"}");
        Server.Options.RawReplies["ping.php"] = text.ToString();
        Complete(Net.RequestPing());
        Assert.Equal("http://ok", CommonDefine.share_url);
    }

    /// <summary>
    /// The largest 32-bit value is refused as well as the negatives: added to the 7 gems the case
    /// starts with, it would pass the top of the int range.
    /// </summary>
    [Theory]
    [InlineData("checkbindcode", "-100")]
    [InlineData("checkbindcode", "2147483647")]
    [InlineData("checklevel", "-5")]
    public void A_bind_reward_out_of_range_grants_nothing(string action, string reward)
    {
        // Starting from 7 rather than 0 tells a reward that was ignored from a balance that was
        // reset or clamped to zero.
        Save._gem.data = 7;
        Server.Options.Bind[action] = new JsonObject { ["result"] = "success", ["reward"] = reward, ["levels"] = "10" };
        Complete(action == "checkbindcode" ? Net.CheckBindCode("C") : Net.CheckLevel("10"));
        Assert.Equal(7, Save._gem.data);
        // The refusal must leave these flags unset as well as the gem count, although the reply's
        // result says success.
        Assert.False(Save._bBindOk);
        Assert.False(Save._barrGetLevel[0]);
        Assert.True(Logs.Contains(LogLevel.Warning, "reward " + reward + " is out of range"));
    }
}
