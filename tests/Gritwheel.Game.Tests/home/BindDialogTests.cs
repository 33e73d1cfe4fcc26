/*
 * Presses the bind dialog's buttons against a running ReferenceServer and checks the status line,
 * the save on disk and the buttons left showing. The constructor starts the server, points the
 * settings at it, records tips and opens the dialog, so a case begins with the dialog up. A case
 * scripts the answer with Reply, clicks, reads the interim line, then calls Until to step frames
 * until the answer has been handled. The interim line must be read before any frame runs, because
 * the answer replaces it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Server;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Home;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The binding dialog's buttons against the reference bind service, one case per reply code.</summary>
public sealed class BindDialogTests : MetaTest
{
    private readonly ReferenceServer _server;
    /// <summary>
    /// Texts shown as tips, kept so a case can tell a line on the dialog from a tip.
    /// </summary>
    private readonly List<string> _tips = new();

    public BindDialogTests()
    {
        // Both settings are read when a request goes out, so naming the service after the scene loaded is in time.
        _server = new ReferenceServer(new ServerOptions { RequestKey = BuildSettings.RequestKey });
        // Port 0 by convention asks the system for a free port, so the address is read after
        // Start.
        _server.Start(0);
        BuildSettings.Set("bindServiceUrl", _server.BaseUrl);
        BuildSettings.Set("supportNumber", "12345");
        var show = GameLinks.showOnlyTxtTip;
        // Wraps the handler already in place and still calls it, so recording a tip does not
        // swallow it.
        GameLinks.showOnlyTxtTip = (text, colour) => { _tips.Add(text); show?.Invoke(text, colour); };
        Game.social.OnClickShowBindGame();
    }

    public override void Dispose()
    {
        // The case without a service has already disposed the server, so this call has to tolerate
        // a second time.
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Replaces the scripted answer for one action; it stays in force for later requests, which
    /// lets a case send the same request twice.
    /// </summary>
    private void Reply(string action, JsonObject reply) => _server.Options.Bind[action] = reply;

    /// <summary>Steps frames until the reply has been handled (a tip, or the condition), with a generous limit.</summary>
    private void Until(Func<bool> done)
    {
        // The answer crosses a real connection, so the limit is wall time rather than a frame
        // count, and the short sleep gives the server a chance to run between frames.
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 60, "timed out waiting for the bind reply");
            GameLoop.Step(Dt);
            Thread.Sleep(1);
        }
        Frames(2);
    }

    private string Status => Game.social._txtBindStatus!.text;

    /// <summary>
    /// The "busy" result has no line of its own and reads the same as a service that cannot be
    /// reached.
    /// </summary>
    [Theory]
    [InlineData("repeat", "This account is already linked.")]
    [InlineData("notfound", "No Camp character has that number and name: check them.")]
    [InlineData("success", "Mail sent: open Camp and look in its mail (it can take about a minute).")]
    [InlineData("busy", "The bind service did not answer. Try again later.")]
    public void The_request_button_sends_the_inputs_and_shows_the_reply_on_the_dialog(string result, string line)
    {
        var g = Game;
        Reply("sendbindmail", new JsonObject { ["result"] = result });
        g.social._inputPlayerName!.text = "rider";
        Assert.Equal("", Status);
        g.social.OnClickRequreBind();
        // No frame has run yet, so the click itself sets this line, and the save checks below show
        // the inputs are stored before any answer.
        Assert.Equal("Sending…", Status);
        // The untouched id input still holds its prompt, and that is what is saved and sent.
        Assert.Equal(SocialScreen.BindIdPrompt, OnDisk()._strCampPlayerID);
        Assert.Equal("rider", OnDisk()._strCampPlayerName);
        Until(() => Status != "Sending…");
        Assert.Equal(line, Status);
        Assert.True(Active(g.social._txtBindStatus));
        // On the open dialog, not as a tip besides.
        Assert.Empty(_tips);
    }

    [Fact]
    public void In_Chinese_the_dialog_says_so_in_Chinese_and_a_reply_after_it_closed_is_a_tip()
    {
        var g = Game;
        DataManager._language = _eLanguage.Zh;
        // Dropping the loaded texts makes the next read load them in Chinese; the Clear at the end
        // keeps them from outliving the case.
        GameText.Clear();
        Reply("checkbindcode", new JsonObject { ["result"] = "wrong", ["reward"] = "0" });
        g.social.OnClickCheckBindCode();
        Assert.Equal("正在验证绑定码…", Status);
        Until(() => Status != "正在验证绑定码…");
        Assert.Equal("绑定失败，请检查绑定码", Status);

        // The same answer is requested again, but the dialog closes before a frame can handle it,
        // so the line has to come out as a tip.
        g.social.OnClickCheckBindCode();
        g.social.OnClickCloseBindGame();
        Until(() => _tips.Count > 0);
        Assert.Equal(new[] { "绑定失败，请检查绑定码" }, _tips);
        GameText.Clear();
    }

    [Fact]
    public void Without_a_bind_service_the_dialog_says_it_did_not_answer()
    {
        var g = Game;
        // The address stays configured but nobody listens there, so the connection is refused;
        // that log error is announced first so it does not count against the case.
        _server.Dispose();
        ExpectError("Connection refused");
        g.social.OnClickRequreBind();
        Assert.Equal("Sending…", Status);
        Until(() => Status != "Sending…");
        Assert.Equal("The bind service did not answer. Try again later.", Status);
    }

    [Fact]
    public void A_right_code_pays_binds_and_hides_the_bind_buttons()
    {
        var g = Game;
        Save._gem.data = 7;
        Reply("checkbindcode", new JsonObject { ["result"] = "success", ["reward"] = "100" });
        g.social._inputBindCode!.text = "CODE1";
        g.social.OnClickCheckBindCode();
        // The typed code is on disk before the answer arrives, while the binding and the gems wait
        // for it.
        Assert.Equal("CODE1", OnDisk()._strBindCode);
        Until(() => Save._bBindOk);
        Assert.Equal("Linked! You got 100 gems.", Status);
        // 7 gems plus the reward of 100 make 107, read back from disk to prove the payment was
        // saved.
        Assert.Equal(107, OnDisk()._gem.data);
        Assert.False(Active(g.social._btnCheckBindCode));
        Assert.False(Active(g.social._btnRequreBind));
        Assert.False(g.social._inputBindCode.interactable);
    }

    [Theory]
    [InlineData("wrong", "Linking failed: check the bind code.")]
    [InlineData("repeat", "This account is already linked.")]
    public void A_refused_code_shows_why_and_binds_nothing(string result, string line)
    {
        var g = Game;
        Reply("checkbindcode", new JsonObject { ["result"] = result, ["reward"] = "0" });
        g.social._inputBindCode!.text = "NOPE";
        g.social.OnClickCheckBindCode();
        Assert.Equal("Checking the code…", Status);
        Until(() => Status != "Checking the code…");
        Assert.Equal(line, Status);
        Assert.False(Save._bBindOk);
        Assert.True(Active(g.social._btnCheckBindCode));
    }

    /// <summary>
    /// Slots 0, 1 and 2 are the rewards for levels 10, 50 and 100, in the order of _barrGetLevel
    /// and of the buttons array below.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_reward_pays_once_and_hides_only_its_own_button(int slot)
    {
        var g = Game;
        Save._gem.data = 0;
        Reply("checklevel", new JsonObject { ["result"] = "success", ["reward"] = "50" });
        if (slot == 0) g.social.OnClickCheckLevel10();
        else if (slot == 1) g.social.OnClickCheckLevel50();
        else g.social.OnClickCheckLevel100();
        Until(() => Save._barrGetLevel[slot]);
        Assert.Equal(50, OnDisk()._gem.data);
        var buttons = new[] { g.social._btnCheckLev10, g.social._btnCheckLev50, g.social._btnCheckLev100 };
        for (int i = 0; i < 3; i++) Assert.Equal(i != slot, Active(buttons[i]));
    }

    /// <summary>
    /// The 12345 in the error row is the supportNumber set in the constructor.
    /// </summary>
    [Theory]
    [InlineData("haveget", "This level's reward was already taken. Keep going!")]
    [InlineData("notreached", "This level's reward was already taken. Keep going!")]
    [InlineData("error", "Could not claim the reward. Contact support: 12345")]
    public void A_refused_level_reward_shows_why(string result, string line)
    {
        var g = Game;
        Reply("checklevel", new JsonObject { ["result"] = result, ["reward"] = "0" });
        g.social.OnClickCheckLevel10();
        Assert.Equal("Claiming…", Status);
        Until(() => Status != "Claiming…");
        Assert.Equal(line, Status);
        Assert.True(Active(g.social._btnCheckLev10));
    }
}
