/*
 * Checks the account binding calls against a local server: what they send, and what their replies
 * do to the save, the tips and the bind button. Reply sets the server's answer for an action, a
 * Net call makes the request, and Complete runs it to its end before the assertions. The
 * constructor fills in the saved account and replaces the two GameLinks callbacks, so tips gather
 * in _tips and button refreshes are counted in _refreshes. Rewards are checked in memory and again
 * through UserData.Load, which reads the stored save.
 */
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

/// <summary>Account binding requests and their replies, through the reference server's bind service.</summary>
public sealed class BindTests : NetworkTestBase
{
    private readonly List<string> _tips = new();
    private int _refreshes;

    public BindTests()
    {
        CreateServices();
        // The colour is asserted inside the callback, so each tip shown by any test here must be
        // white.
        GameLinks.showOnlyTxtTip = (text, color) => { Assert.Equal(Color.white, color); _tips.Add(text); };
        GameLinks.updateBindGameBtnStatus = () => _refreshes++;
        Save._strCampPlayerID = "1001";
        Save._strCampPlayerName = "rider";
        Save._strBindCode = "CODE1";
        // Becomes part of the tip for a failed level claim, which a later test compares word for
        // word.
        BuildSettings.Set("supportNumber", "12345");
    }

    private void Reply(string action, JsonObject reply) => Server.Options.Bind[action] = reply;

    [Theory]
    [InlineData("repeat", "This account is already linked.")]
    [InlineData("notfound", "No Camp character has that number and name: check them.")]
    [InlineData("success", "Mail sent: open Camp and look in its mail (it can take about a minute).")]
    [InlineData("busy", null)]
    public void Bind_mail_reply_shows_its_tip(string result, string? tip)
    {
        Reply("sendbindmail", new JsonObject { ["result"] = result });
        Complete(Net.RequestBindMail("1001", "rider"));
        // A null tip stands for silence, as with "busy", and the whole list is compared, so a
        // second tip would fail too.
        Assert.Equal(tip == null ? Array.Empty<string>() : new[] { tip }, _tips);
    }

    [Fact]
    public void Bind_code_success_pays_the_reward_marks_bound_and_saves()
    {
        Save._gem.data = 7;
        // The reward travels as text and has to be parsed: 7 + "100" gives 107.
        Reply("checkbindcode", new JsonObject { ["result"] = "success", ["reward"] = "100" });
        Complete(Net.CheckBindCode("CODE1"));
        Assert.Equal(107, Save._gem.data);
        Assert.True(Save._bBindOk);
        Assert.Equal(1, _refreshes);
        Assert.Empty(_tips);
        Assert.True(Logs.Contains("绑定成功,获得100钻石 "));
        // Both the gems and the bound mark must be stored; a save with one and not the other could
        // pay again or lose the reward.
        var stored = UserData.Load();
        Assert.Equal(107, stored._gem.data);
        Assert.True(stored._bBindOk);
    }

    /// <summary>
    /// The two "repeat" rows differ in the reward alone, and the one without it shows no tip. The
    /// reward is thus read before the result is acted on, so even a refusal needs a readable one.
    /// </summary>
    public static TheoryData<JsonObject, string?> CodeReplies => new()
    {
        { new JsonObject { ["result"] = "repeat", ["reward"] = "0" }, "This account is already linked." },
        { new JsonObject { ["result"] = "repeat" }, null },                 // no "reward": the handler stops
        { new JsonObject { ["result"] = "wrong", ["reward"] = "0" }, "Linking failed: check the bind code." },
        { new JsonObject { ["result"] = "success", ["reward"] = "lots" }, null },
    };

    [Theory]
    [MemberData(nameof(CodeReplies))]
    public void Bind_code_replies_other_than_success_pay_nothing(JsonObject reply, string? tip)
    {
        // Declares the error that the rows with a missing or unreadable reward cause, so that it
        // is not taken for a failure of the test.
        ExpectError("reply handling stopped");
        Reply("checkbindcode", reply);
        Complete(Net.CheckBindCode("CODE1"));
        Assert.Equal(tip == null ? Array.Empty<string>() : new[] { tip }, _tips);
        Assert.Equal(0, Save._gem.data);
        Assert.False(Save._bBindOk);
        Assert.Equal(0, _refreshes);
    }

    [Theory]
    [InlineData("10", 0)]
    [InlineData("50", 1)]
    [InlineData("100", 2)]
    public void Level_success_pays_and_flags_its_milestone(string levels, int slot)
    {
        Reply("checklevel", new JsonObject { ["result"] = "success", ["reward"] = "50" });
        Complete(Net.CheckLevel(levels));
        Assert.Equal(50, Save._gem.data);
        // Checks the other two flags as well: for "50" the array must be false, true, false.
        for (int i = 0; i < 3; i++) Assert.Equal(i == slot, Save._barrGetLevel[i]);
        Assert.Equal(1, _refreshes);
        Assert.Equal(50, UserData.Load()._gem.data);
    }

    [Fact]
    public void Level_success_for_25_grants_nothing_but_still_saves_and_logs()
    {
        // The reply says success with a reward of 50, but 25 has no flag among 10, 50 and 100, so
        // no gems are added.
        Reply("checklevel", new JsonObject { ["result"] = "success", ["reward"] = "50", ["levels"] = "25" });
        Save._coin.data = 3; // an unsaved change that the reply's save must write
        Complete(Net.CheckLevel("25"));
        Assert.Equal(0, Save._gem.data);
        Assert.Equal(new[] { false, false, false }, Save._barrGetLevel);
        Assert.Equal(0, _refreshes);
        // The log line quotes the reply's reward of 50, although the gems stay at 0.
        Assert.True(Logs.Contains("绑定成功,获得50钻石 "));
        Assert.Equal(3, UserData.Load()._coin.data);
    }

    /// <summary>
    /// Two different results share one tip, while "error" brings in the support number set in the
    /// constructor.
    /// </summary>
    [Theory]
    [InlineData("haveget", "This level's reward was already taken. Keep going!")]
    [InlineData("notreached", "This level's reward was already taken. Keep going!")]
    [InlineData("error", "Could not claim the reward. Contact support: 12345")]
    public void Level_replies_other_than_success_show_their_tip(string result, string tip)
    {
        Reply("checklevel", new JsonObject { ["result"] = result, ["reward"] = "0" });
        Complete(Net.CheckLevel("10"));
        Assert.Equal(new[] { tip }, _tips);
        Assert.Equal(0, Save._gem.data);
    }

    /// <summary>
    /// Apart from the text that is not JSON, the replies carry a reward of 50 and level 10, so a
    /// handler that skipped its check of action or result would visibly pay.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"sendbindmail\",\"result\":\"success\",\"reward\":\"50\",\"levels\":\"10\"}")]
    [InlineData("{\"action\":\"checklevel\",\"reward\":\"50\",\"levels\":\"10\"}")]
    [InlineData("{\"result\":\"success\",\"reward\":\"50\",\"levels\":\"10\"}")]
    [InlineData("not json")]
    public void A_reply_for_another_action_without_result_or_not_json_is_ignored(string reply)
    {
        ExpectError("reply handling stopped");
        // A raw reply is keyed by script name and replaces the whole body, which allows answers
        // that Reply could not express.
        Server.Options.RawReplies["bindgame_nobase64.php"] = reply;
        Complete(Net.CheckLevel("10"));
        Assert.Equal(0, Save._gem.data);
        Assert.Empty(_tips);
        Assert.Equal(new[] { false, false, false }, Save._barrGetLevel);
    }

    [Fact]
    public void Requests_carry_the_base_parameters_and_the_saved_account()
    {
        ExpectError("reply handling stopped");
        var seen = new List<(string script, JsonObject body)>();
        // The list is filled from the server's event, which may run on another thread, hence the
        // lock. The reads come after Complete has seen the three requests through.
        Server.Received += (script, body) => { lock (seen) seen.Add((script, body)); };
        Reply("checklevel", new JsonObject { ["result"] = "haveget", ["reward"] = "0" });
        Complete(Net.CheckLevel("50"));
        Complete(Net.CheckBindCode("C-9"));
        Complete(Net.RequestBindMail("77", "name"));
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal("bindgame_nobase64.php", s.script));
        static string[] Keys(JsonObject o) => o.Select(kv => kv.Key).ToArray();
        var baseKeys = new[] { "deviceid", "build", "lan", "channel", "pkg", "action", "playerid", "uuid" };
        // The sequences are compared in order, so moving a parameter fails as surely as dropping
        // one. The level request carries both extra keys, the code check just bindcode and the
        // mail request neither.
        Assert.Equal(baseKeys.Concat(new[] { "bindplayerid", "bindplayername", "levels", "bindcode" }), Keys(seen[0].body));
        Assert.Equal(baseKeys.Concat(new[] { "bindplayerid", "bindplayername", "bindcode" }), Keys(seen[1].body));
        Assert.Equal(baseKeys.Concat(new[] { "bindplayerid", "bindplayername" }), Keys(seen[2].body));
        // The level request takes its bind code, CODE1, from the save. The next two send what the
        // caller passed, C-9 and 77 with "name", even though the save holds other values.
        Assert.Equal(("checklevel", "1001", "rider", "50", "CODE1", "", ""),
            (S(seen[0].body, "action"), S(seen[0].body, "bindplayerid"), S(seen[0].body, "bindplayername"), S(seen[0].body, "levels"), S(seen[0].body, "bindcode"), S(seen[0].body, "playerid"), S(seen[0].body, "uuid")));
        Assert.Equal(("checkbindcode", "C-9"), (S(seen[1].body, "action"), S(seen[1].body, "bindcode")));
        Assert.Equal(("sendbindmail", "77", "name"), (S(seen[2].body, "action"), S(seen[2].body, "bindplayerid"), S(seen[2].body, "bindplayername")));
    }

    /// <summary>
    /// The exclamation mark does no check at run time: a missing key gives null and the call on it
    /// throws, so the test fails instead of comparing nothing.
    /// </summary>
    private static string S(JsonObject o, string key) => o[key]!.GetValue<string>();

    [Fact]
    public void Without_a_save_the_saved_account_requests_are_not_sent()
    {
        // Both calls read the account from the save, so without one they return null and log an
        // error. RequestBindMail is left out because it is given its number and name as arguments.
        Data.p_userData = null;
        Assert.Null(Net.CheckBindCode("C"));
        Assert.Null(Net.CheckLevel("10"));
        Assert.True(Logs.Contains(LogLevel.Error, "no player save is loaded"));
    }
}
