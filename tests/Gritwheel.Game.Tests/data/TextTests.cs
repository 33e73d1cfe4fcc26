/*
 * Checks how money is shortened, how game-over tips are drawn, how texts and labels follow the
 * language, and how language and version are chosen. Most cases install a small table with
 * UseTable, then read it back through the static data classes. The language and the loaded texts
 * are static state, so a case sets the language first and reloads the table before it expects
 * other words. Cases that swap a static delegate put the earlier one back in a finally block.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

public class TextTests : DataTest
{
    /// <summary>
    /// English cuts to one decimal and drops a zero: 1050 is 1.05 thousand, so 1K. Chinese counts
    /// in ten thousands and leaves 99,999 whole. Just below a thousand of those units the decimal
    /// rounds, so 999.9999 becomes 1,000.0, while 1234.5678 loses its fraction.
    /// </summary>
    [Theory]
    [InlineData(_eLanguage.En, 0L, "0")]
    [InlineData(_eLanguage.En, -1500L, "-1500")]
    [InlineData(_eLanguage.En, 999L, "999")]
    [InlineData(_eLanguage.En, 1000L, "1K")]
    [InlineData(_eLanguage.En, 1050L, "1K")]
    [InlineData(_eLanguage.En, 1550L, "1.5K")]
    [InlineData(_eLanguage.En, 1999L, "1.9K")]          // truncated, not rounded
    [InlineData(_eLanguage.En, 999_999L, "999.9K")]
    [InlineData(_eLanguage.En, 2_500_000L, "2.5M")]
    [InlineData(_eLanguage.En, 1_000_000_000L, "1B")]
    [InlineData(_eLanguage.En, 12_345_678_901L, "12.3B")]
    [InlineData(_eLanguage.Zh, 99_999L, "99999")]
    [InlineData(_eLanguage.Zh, 123_456L, "12.3万")]
    [InlineData(_eLanguage.Zh, 9_999_999L, "1,000.0万")]
    [InlineData(_eLanguage.Zh, 12_345_678L, "1234万")]
    [InlineData(_eLanguage.Zh, 250_000_000L, "2.5亿")]
    public void MoneyText_ShortFormPerLanguage(_eLanguage lan, long val, string expected)
    {
        DataManager._language = lan;
        Assert.Equal(expected, DataManager.GetKMBTxt(val));
    }

    [Fact]
    public void RandomTip_NeverDrawsTheHighestKey()
    {
        UseTable("gameovertips", "id,tips", "1,a", "2,b", "3,c", "4,d", "5,e", "0,skipped");
        Assert.True(CResultTips.Preload());
        var seen = new HashSet<int>();
        // With four candidates, 400 even draws make it practically certain that each turns up, so
        // a missing key means it cannot be drawn.
        for (int i = 0; i < 400; i++) seen.Add(CResultTips.GetRandTips()!._id);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Order());
        // Key 5 is loaded and can be read by id; it is just left out of the draw.
        Assert.Equal("e", CResultTips.GetTips(5)!._strTips);
    }

    [Fact]
    public void RandomTip_SingleTipIsDrawn_NoneGivesNull()
    {
        UseTable("gameovertips", "id,tips", "1,only");
        CResultTips.Preload();
        Assert.Equal("only", CResultTips.GetRandTips()!._strTips);
        CResultTips.Clear();
        Assert.Null(CResultTips.GetRandTips());
    }

    [Fact]
    public void Texts_FollowTheLanguage_OnTheNextLoad()
    {
        UseTable("gametext", "id,en,zh", "0,zero,零", "5,Rank {0},第{0}名", "7,only english");
        Assert.Equal("Rank {0}", GameText.GetData(5));
        Assert.Equal("zero", GameText.GetData(0));
        // Loaded texts hold one language's column, so changing the language alters nothing until
        // Load reads the table again.
        DataManager._language = _eLanguage.Zh;
        Assert.Equal("Rank {0}", GameText.GetData(5));   // not reloaded yet
        GameText.Load();
        Assert.Equal("第{0}名", GameText.GetData(5));
        // An empty Chinese cell gives an empty text, with no fallback to English, the same answer
        // as an id the table lacks.
        Assert.Equal("", GameText.GetData(7));
        Assert.Equal("", GameText.GetData(99));
    }

    [Fact]
    public void Texts_MissingTableKeepsOldTexts_NoManagerLoadsNothing()
    {
        UseTable("gametext", "id,en,zh", "5,Rank,名次");
        GameText.Load();
        // With the patched table cleared and the built-in one hidden, Load finds no source and
        // must leave the earlier texts in place.
        Patch.Clear();
        HideBuiltIn("gametext");
        GameText.Load();
        Assert.Equal("Rank", GameText.GetData(5));

        // Clear goes first, or the old texts could still answer for id 5.
        GameText.Clear();
        DataManager.inst = null;
        Assert.Equal("", GameText.GetData(5));
        Assert.Null(GameText._datas);
    }

    [Fact]
    public void Texts_DuplicateIdEndsTheLoadWithRowsSoFar()
    {
        // The repeated id 1 stops the load at the second row: the first "a" stays and row 2 is not
        // reached.
        UseTable("gametext", "id,en,zh", "1,a,甲", "1,b,乙", "2,c,丙");
        GameText.Load();
        Assert.Equal("a", GameText.GetData(1));
        Assert.Equal("", GameText.GetData(2));
        Assert.True(Logs.Contains(LogLevel.Error, "@gametext"));
    }

    /// <summary>
    /// Without a stored setting the device name decides. A stored one wins: 1 gives Chinese on
    /// de-DE, 0 gives English on zh-TW.
    /// </summary>
    [Theory]
    [InlineData("zh-CN|Chinese (Simplified, China)", false, 0, _eLanguage.Zh)]
    [InlineData("zh", false, 0, _eLanguage.Zh)]
    [InlineData("CN", false, 0, _eLanguage.Zh)]
    [InlineData("ChineseTraditional", false, 0, _eLanguage.Zh)]
    [InlineData("en-US|English (United States)", false, 0, _eLanguage.En)]
    [InlineData("de-DE", true, 1, _eLanguage.Zh)]
    [InlineData("zh-TW", true, 0, _eLanguage.En)]
    public void Language_DeviceNameThenStoredSetting(string device, bool stored, int setting, _eLanguage expected)
    {
        var original = DataManager.systemLanguage;
        DataManager.systemLanguage = () => device;
        try
        {
            if (stored) SettingsStore.SetInt("language", setting);
            Assert.Equal(_eLanguage.En, DataManager.GetLanguage());   // a fresh process starts in English
            DataManager.ResetLanguage();
            Assert.Equal(expected, DataManager.GetLanguage());
            Assert.Equal(expected, DataManager._language);
        }
        finally { DataManager.systemLanguage = original; }
    }

    [Theory]
    [InlineData("", _eLanguage.En, true)]
    [InlineData("", _eLanguage.Zh, false)]
    [InlineData("TRANS", _eLanguage.En, false)]
    [InlineData("store", _eLanguage.En, true)]
    public void ZhVersion_DependsOnChannelAndLanguage(string channel, _eLanguage lan, bool expected)
    {
        var original = DataManager.channelSource;
        DataManager.channelSource = () => channel;
        try
        {
            DataManager._language = lan;
            Assert.Equal(expected, DataManager.IsZhVersion());
        }
        finally { DataManager.channelSource = original; }
    }

    /// <summary>
    /// The switch writes to a component on its own object that has a settable text property, so
    /// renaming text here would break the case.
    /// </summary>
    public class FakeLabel : Behaviour
    {
        public string text { get; set; } = "";
    }

    [Fact]
    public void LanguageLabel_ShowsTextOnceAndOnEveryChange()
    {
        // The table holds a backslash and an n for a line break, and a tilde for a comma, since a
        // real comma would split the column.
        UseTable("gametext", "id,en,zh", "117,Line one\\nLine two~ end,一\\n二~ 完", "118,Other,另");
        languageSwitch.s_Lan = _eLanguage.En;
        var go = new GameObject("label");
        var label = go.AddComponent<FakeLabel>();
        var sw = go.AddComponent<languageSwitch>();
        sw._uGTIDS = 117;
        Frames(1);
        Assert.Equal("Line one\nLine two, end", label.text);

        label.text = "changed by hand";
        Frames(1);
        Assert.Equal("changed by hand", label.text);    // nothing changed: no refresh

        sw._uGTIDS = 118;
        Frames(1);
        Assert.Equal("Other", label.text);

        // The label redraws when s_Lan changes, so the texts are reloaded before that, or it would
        // show the old language.
        DataManager._language = _eLanguage.Zh;
        GameText.Load();
        languageSwitch.s_Lan = _eLanguage.Zh;
        Frames(1);
        Assert.Equal("另", label.text);
        languageSwitch.s_Lan = _eLanguage.En;
    }
}
