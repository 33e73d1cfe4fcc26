using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Home;

/// <summary>A first start in Chinese on a slow computer: the privacy notice and the frame-rate test's settings come one at a time.</summary>
public sealed class FirstRunPromptTests : StartupTest
{
    private static bool Up(GameObject? go) => go != null && go.activeInHierarchy;

    [Fact]
    public void The_privacy_notice_comes_first_and_the_settings_open_only_once_it_is_answered()
    {
        DataManager._language = _eLanguage.Zh;
        LaunchOptions.current = new LaunchOptions();
        Home();
        var g = Game;
        Assert.True(StartupFixture.Save._highGraphic);

        // Ten frames a second for a long while: the frame-rate test would have judged the computer slow by now.
        Frames(8 * 10, 0.1f);
        Assert.True(Up(g._privacyUI), "the privacy notice is up on a first Chinese start");
        Assert.False(Up(g._settingUI), "the settings opened over the privacy notice");

        g.social.OnClickPrivacyAgree();
        int frames = 0;
        while (!Up(g._settingUI) && frames < 30 * 10) { GameLoop.Step(0.1f); frames++; }
        Assert.True(Up(g._settingUI), "the slow computer's settings never opened after the notice");
        Assert.False(Up(g._privacyUI));
        Assert.False(StartupFixture.Save._highGraphic);
    }
}
