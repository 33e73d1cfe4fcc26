using System.Diagnostics;
using System.Text.Json.Nodes;
using Gritwheel.Engine;
using Gritwheel.Server;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The binding dialog's buttons against the reference bind service, one case per reply code.</summary>
public sealed class BindDialogTests : MetaTest
{
    private readonly ReferenceServer _server;
    private readonly List<string> _tips = new();

    public BindDialogTests()
    {
        // Both settings are read when a request goes out, so naming the service after the scene loaded is in time.
        _server = new ReferenceServer(new ServerOptions { RequestKey = BuildSettings.RequestKey });
        _server.Start(0);
        BuildSettings.Set("bindServiceUrl", _server.BaseUrl);
        BuildSettings.Set("supportNumber", "12345");
        var show = GameLinks.showOnlyTxtTip;
        GameLinks.showOnlyTxtTip = (text, colour) => { _tips.Add(text); show?.Invoke(text, colour); };
        Game.OnClickShowBindGame();
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private void Reply(string action, JsonObject reply) => _server.Options.Bind[action] = reply;

    /// <summary>Steps frames until the reply has been handled (a tip, or the condition), with a generous limit.</summary>
    private void Until(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 60, "timed out waiting for the bind reply");
            GameLoop.Step(Dt);
            Thread.Sleep(1);
        }
        Frames(2);
    }

    [Theory]
    [InlineData("repeat", "已经成功绑定过")]
    [InlineData("notfound", "没有找到ID和名字对应的角色，请核实角色信息")]
    [InlineData("success", "邮件已成发送，请打开 【星火营地】 在邮件中查收,邮件可能会有一分钟左右的延时！")]
    public void The_request_button_sends_the_inputs_and_shows_the_reply(string result, string tip)
    {
        var g = Game;
        Reply("sendbindmail", new JsonObject { ["result"] = result });
        g._inputPlayerName!.text = "rider";
        g.OnClickRequreBind();
        // The untouched id input still holds its prompt, and that is what is saved and sent.
        Assert.Equal(uiGameLayer.BindIdPrompt, OnDisk()._strCampPlayerID);
        Assert.Equal("rider", OnDisk()._strCampPlayerName);
        Until(() => _tips.Count > 0);
        Assert.Equal(new[] { tip }, _tips);
    }

    [Fact]
    public void A_right_code_pays_binds_and_hides_the_bind_buttons()
    {
        var g = Game;
        Save._gem.data = 7;
        Reply("checkbindcode", new JsonObject { ["result"] = "success", ["reward"] = "100" });
        g._inputBindCode!.text = "CODE1";
        g.OnClickCheckBindCode();
        Assert.Equal("CODE1", OnDisk()._strBindCode);
        Until(() => Save._bBindOk);
        Assert.Equal(107, OnDisk()._gem.data);
        Assert.False(Active(g._btnCheckBindCode));
        Assert.False(Active(g._btnRequreBind));
        Assert.False(g._inputBindCode.interactable);
    }

    [Theory]
    [InlineData("wrong", "绑定失败，请检查绑定码")]
    [InlineData("repeat", "已经成功绑定过")]
    public void A_refused_code_shows_why_and_binds_nothing(string result, string tip)
    {
        var g = Game;
        Reply("checkbindcode", new JsonObject { ["result"] = result, ["reward"] = "0" });
        g._inputBindCode!.text = "NOPE";
        g.OnClickCheckBindCode();
        Until(() => _tips.Count > 0);
        Assert.Equal(new[] { tip }, _tips);
        Assert.False(Save._bBindOk);
        Assert.True(Active(g._btnCheckBindCode));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_reward_pays_once_and_hides_only_its_own_button(int slot)
    {
        var g = Game;
        Save._gem.data = 0;
        Reply("checklevel", new JsonObject { ["result"] = "success", ["reward"] = "50" });
        if (slot == 0) g.OnClickCheckLevel10();
        else if (slot == 1) g.OnClickCheckLevel50();
        else g.OnClickCheckLevel100();
        Until(() => Save._barrGetLevel[slot]);
        Assert.Equal(50, OnDisk()._gem.data);
        var buttons = new[] { g._btnCheckLev10, g._btnCheckLev50, g._btnCheckLev100 };
        for (int i = 0; i < 3; i++) Assert.Equal(i != slot, Active(buttons[i]));
    }

    [Theory]
    [InlineData("haveget", "当前关卡的奖励已经领取过了，继续加油 ")]
    [InlineData("notreached", "当前关卡的奖励已经领取过了，继续加油 ")]
    [InlineData("error", "领取失败,可联系QQ:12345 ")]
    public void A_refused_level_reward_shows_its_tip(string result, string tip)
    {
        var g = Game;
        Reply("checklevel", new JsonObject { ["result"] = result, ["reward"] = "0" });
        g.OnClickCheckLevel10();
        Until(() => _tips.Count > 0);
        Assert.Equal(new[] { tip }, _tips);
        Assert.True(Active(g._btnCheckLev10));
    }
}
