/*
 * Handles the home screen's dealings with the host platform, the network and outside links, with a
 * group of handlers for each dialog. Sharing, the privacy text and some links go through
 * HostBridge, and binding requests go through Network, whose absence is reported on the dialog.
 * The returning-player cards form a small state machine: ShowCallBackUI opens a pick,
 * OnClickCallBackSelectItem uses it and pays the reward, and a watched video opens another.
 * _callbackEnable and _arrCallBackUse carry that state between the calls.
 */
using System.Collections;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The screens that reach outside the race: sharing, the returning-player cards, the privacy notice, the
/// sister game's account binding, the own-advert and store buttons and the no-video notice.
/// </summary>
public sealed class SocialScreen : GameScreen
{
    public const string WeChatTarget = "WX";
    public const string SweetGameScene = "sweetgame";

    // Share.
    public Button? _btnHomeShare;
    public GameObject? _dlgShareDetail, _dlgShareTo;
    public Text[] _arrShareText = Array.Empty<Text>();
    public GameObject[] _arrShareGot = Array.Empty<GameObject>();

    // Returning player.
    public RectTransform[] _arrCallBackCard = Array.Empty<RectTransform>();
    /// <summary>
    /// The cards' resting positions, taken once on the first opening, before any animation has
    /// moved them. Later openings and the end of the shuffle put the cards back from here.
    /// </summary>
    public Vector3[]? _arrCallBackCardPos;
    public GameObject? _btnCallBackAd;
    public Text? _txtCallBackTips;
    /// <summary>
    /// True while a pick is waiting to be made. It lets a card be chosen and also keeps the dialog
    /// from being closed.
    /// </summary>
    public bool _callbackEnable;
    /// <summary>
    /// Indexes of the config entries already won since the dialog opened, not of the cards clicked.
    /// Its count also tells how many picks have been made.
    /// </summary>
    public List<int> _arrCallBackUse = new();

    // Binding.
    public GameObject? _dlgBindCamp;
    public InputField? _inputPlayerId, _inputPlayerName, _inputBindCode;
    public string strPlayerID = "", strPlayerName = "", strBindCode = "";
    public Button? _btnRequreBind, _btnCheckBindCode, _btnCheckLev10, _btnCheckLev50, _btnCheckLev100;
    /// <summary>The binding dialog's line: sending, and then what the bind service answered.</summary>
    public Text? _txtBindStatus;
    public Button? _btnShowBindGame;

    // Home buttons.
    public Button[] _btnSelfAd = Array.Empty<Button>();
    public Button? _btnOPPO;

    /// <summary>The binding inputs' prompts in the current language; the Chinese ones when the text table lacks them.</summary>
    public static string BindIdPrompt => Prompt(1584, "请输入星火营地角色编号");
    public static string BindNamePrompt => Prompt(1585, "请输入星火营地角色名称");
    public static string BindCodePrompt => Prompt(1586, "请输入星火营地邮件中收到的绑定码");

    /// <summary>
    /// A missing or empty table text gives the fallback, so an input never gets an empty prompt.
    /// </summary>
    private static string Prompt(uint textId, string fallback) =>
        GameText.GetData(textId) is { Length: > 0 } t ? GameText.Display(t) : fallback;

    /// <summary>Draws for the returning-player pick; replaced in tests.</summary>
    public static Func<int, int> callBackRandom = max => Engine.Random.Range(0, max);

    // ---- share ----

    private static bool HostBool(string method) => HostBridge.CallBool(method);

    /// <summary>
    /// Sharing needs a known server day (0 counts as unknown), a save whose last share day lies
    /// before it, and a host that can reach at least one target. With _shareTime at 12, day 12 is
    /// refused and day 13 is allowed. The host is asked last, only when the cheaper checks pass.
    /// </summary>
    public bool CanShare()
    {
        if (!DataManager.CanShare()) return false;
        uint day = DataManager.GetServerDay();
        var save = Save;
        if (day == 0 || save == null || save._shareTime.data >= day) return false;
        return HostBool("CanShareToQQ") || HostBool("CanShareToWX");
    }

    public void OnClickHomeShowShare()
    {
        Click();
        var config = Config.GetData();
        var save = Save;
        // The rewards are one string split at semicolons, so "10; 20" fills the first two texts
        // with "10" and "20" and blanks the rest. A missing config blanks them all.
        var amounts = (config?._shareReward ?? "").Split(';');
        for (int i = 0; i < _arrShareText.Length; i++)
            MetaText(_arrShareText[i], i < amounts.Length ? amounts[i].Trim() : "");
        int n = CommonDefine.daily_share_count;
        // Turns the running share count into a place in the current round. With n = 5, a count of
        // 7 marks 2 rewards and a count of 5 marks none, as a new round begins. Adding n before
        // the second remainder keeps a negative count in range: -1 gives 4.
        int got = save != null && n > 0 ? ((save._shareCount.data % n) + n) % n : 0;
        for (int i = 0; i < _arrShareGot.Length; i++) MetaShow(_arrShareGot[i], i < got);
        layer.HideUI(_dlgShareTo);
        layer.ShowUI(layer._shareUI);
        layer.ShowUI(_dlgShareDetail);
    }

    public void OnClickShare()
    {
        Click();
        // With exactly one target available the choice is skipped. With both, or with neither, the
        // dialog for choosing a target is shown.
        bool qq = HostBool("CanShareToQQ"), wx = HostBool("CanShareToWX");
        if (qq && !wx) OnClickShareToQQ();
        else if (wx && !qq) OnClickShareToWX();
        else
        {
            layer.HideUI(_dlgShareDetail);
            layer.ShowUI(_dlgShareTo);
        }
    }

    public void OnClickShareToQQ() => ShareTo("QQ", "ShareToQQ");

    public void OnClickShareToWX() => ShareTo(WeChatTarget, "ShareToWX");

    private static void ShareTo(string target, string method)
    {
        var ads = AdsManager.inst;
        // The target is noted on the ads manager before the host is called, so it is already in
        // place if an answer comes during the call.
        if (ads.IsAlive()) ads!._shareTo = target;
        Click();
        HostBridge.Call(method, GameText.GetData(117), GameText.Display(GameText.GetData(118)), DataManager.GetShareURL() ?? "");
    }

    public void OnClickHideShare() => layer.HideUI(layer._shareUI);

    // ---- returning player ----

    public void ShowCallBackUI()
    {
        layer.ShowUI(layer._callbackUI);
        var config = Config.GetData();
        // Done only while the array is null. Taking the positions again on a later opening could
        // catch cards in the middle of a shuffle.
        if (_arrCallBackCardPos == null)
        {
            _arrCallBackCardPos = new Vector3[_arrCallBackCard.Length];
            for (int i = 0; i < _arrCallBackCard.Length; i++)
                if (_arrCallBackCard[i] != null) _arrCallBackCardPos[i] = _arrCallBackCard[i].anchoredPosition3D;
        }
        for (int i = 0; i < _arrCallBackCard.Length; i++)
        {
            var card = _arrCallBackCard[i];
            if (card == null) continue;
            card.localScale = Vector3.One;
            if (i < _arrCallBackCardPos.Length) card.anchoredPosition3D = _arrCallBackCardPos[i];
            // Without a config entry the kind is -1, which matches neither gem nor gold, so the
            // card shows amount 0 and no picture.
            int kind = config != null && i < Config.CallBackCount ? config._arrCallBackType[i].data : -1;
            int amount = config != null && i < Config.CallBackCount ? config._arrCallBackCount[i].data : 0;
            DrawCard(card, kind, amount);
        }
        // Each opening starts a new round in which every entry can be won again.
        _arrCallBackUse.Clear();
        _callbackEnable = true;
        MetaShow(_btnCallBackAd, false);
        MetaShow(_txtCallBackTips, true);
        StartCoroutine(ShuffleCards());
    }

    private static void DrawCard(RectTransform card, int kind, int amount)
    {
        MetaChildText(card, "face/txt", Num(amount));
        MetaChildShow(card, "face/gem", kind == 1);
        MetaChildShow(card, "face/gold", kind == 0);
    }

    /// <summary>
    /// The cards stay face up for 2.5 seconds, then turn over, gather at one point and spread out
    /// to their resting positions. Each wait is a little longer than the animation before it (0.3
    /// against 0.2, 0.35 against 0.3), so one step ends before the next starts. If a time is
    /// changed, its wait must change too.
    /// </summary>
    private IEnumerator ShuffleCards()
    {
        yield return new WaitForSeconds(2.5f);
        foreach (var card in _arrCallBackCard) Animate<AutoScale>(card, new Vector3(-1, 1, 1), 0.2f, 0.25f, false, 0);
        yield return new WaitForSeconds(0.3f);
        foreach (var card in _arrCallBackCard) Animate<AutoMove>(card, Vector3.Zero, 0.3f, 0.35f, false, 0);
        yield return new WaitForSeconds(0.35f);
        for (int i = 0; i < _arrCallBackCard.Length; i++)
            Animate<AutoMove>(_arrCallBackCard[i], _arrCallBackCardPos != null && i < _arrCallBackCardPos.Length ? _arrCallBackCardPos[i] : Vector3.Zero, 0.3f, 0.35f, false, 0);
    }

    private static void Animate<T>(RectTransform? card, Vector3 target, float time, float removeAfter, bool pingPong, int count) where T : Behaviour
    {
        // Hidden cards are skipped, so a shuffle still running after the dialog closes adds no
        // components to them.
        if (card == null || !card.gameObject.activeInHierarchy) return;
        var old = card.GetComponent<T>();
        // An older animation of the same type is removed at once; with a delayed removal, two of
        // them would drive the same card for a while.
        if (old != null) DestroyImmediate(old);
        var c = card.gameObject.AddComponent<T>();
        switch (c)
        {
            case AutoScale s: s._target = target; s._time = time; s._pingPong = pingPong; s._count = count; break;
            case AutoMove m: m._target = target; m._time = time; m._pingPong = pingPong; m._count = count; break;
        }
        // The component is only needed for the animation. removeAfter has to be longer than the
        // running time, or the card would stop short of its target.
        Destroy(c, removeAfter);
    }

    /// <summary>The entry won by a draw <paramref name="r"/> among the entries not yet won; entry 0 when nothing wins.</summary>
    public static int PickCallBackEntry(IReadOnlyList<int> weights, IReadOnlyCollection<int> used, Func<int, int> draw)
    {
        // A weighted draw without repeats. With weights 50, 30, 20 and entry 0 already won, the
        // total is 50; a draw of 35 passes entry 1 (35 - 30 = 5) and lands in entry 2 (5 < 20).
        int total = 0;
        for (int i = 0; i < weights.Count; i++)
            if (!Contains(used, i) && weights[i] > 0) total += weights[i];
        if (total <= 0) return 0;
        // The walk below expects a draw from 0 to total - 1; a larger one runs off the end and
        // gives entry 0.
        int r = draw(total);
        for (int i = 0; i < weights.Count; i++)
        {
            if (Contains(used, i)) continue;
            // Negative weights count as 0 here as they do in the total, so the two loops agree. A
            // weight of 0 can't win, since r is never below 0 for a valid draw.
            int w = Math.Max(0, weights[i]);
            if (r < w) return i;
            r -= w;
        }
        return 0;
    }

    private static bool Contains(IReadOnlyCollection<int> used, int i)
    {
        foreach (var u in used) if (u == i) return true;
        return false;
    }

    public void OnClickCallBackSelectItem(int card)
    {
        if (!_callbackEnable) return;
        Click();
        // Closed before the reward is worked out, so a second click gets nothing until
        // OnCallBackADResult opens a new pick.
        _callbackEnable = false;
        var config = Config.GetData();
        var save = Save;
        if (config == null || save == null) return;
        var weights = new int[Config.CallBackCount];
        for (int i = 0; i < weights.Length; i++) weights[i] = config._arrCallBackRate[i].data;
        // The card clicked has no influence on the prize. The entry is drawn here from the config
        // weights, and the chosen card is then redrawn to show it.
        int win = PickCallBackEntry(weights, _arrCallBackUse, callBackRandom);
        int kind = config._arrCallBackType[win].data, amount = config._arrCallBackCount[win].data;
        var rect = card >= 0 && card < _arrCallBackCard.Length ? _arrCallBackCard[card] : null;
        if (rect != null) DrawCard(rect, kind, amount);
        _arrCallBackUse.Add(win);
        // Kind 0 pays coins and kind 1 pays gems; another kind changes neither balance, though the
        // entry still counts as won.
        if (kind == 0) save._coin.data += amount;
        else if (kind == 1) save._gem.data += amount;
        // The server time of the pick goes into the same save as the reward, so the two are
        // written together.
        save._lastCallBack.data = DataManager._serverTime.data;
        save.Save();
        layer.UpdateMoney();
        if (rect != null)
        {
            // Starts the card mirrored, as the shuffle left it, and scales it back to show its
            // face.
            rect.localScale = new Vector3(-1, 1, 1);
            Animate<AutoScale>(rect, Vector3.One, 0.15f, 1f, true, 2);
        }
        // Another pick is offered only while fewer prizes have been won than there are cards. With
        // three cards, the offer appears after the first and second picks but not after the third.
        if (_arrCallBackUse.Count < _arrCallBackCard.Length)
        {
            MetaShow(_btnCallBackAd, true);
            MetaShow(_txtCallBackTips, false);
        }
    }

    public void OnClickCallBackAD()
    {
        Click();
        MetaVideo(Msg.OnCallBackADResult, "主界面武器升级");
    }

    public void OnCallBackADResult(string? result)
    {
        // Only the exact text "true" opens another pick; null or another answer leaves the button
        // in place for a new try.
        if (result != "true") return;
        _callbackEnable = true;
        MetaShow(_btnCallBackAd, false);
        MetaShow(_txtCallBackTips, true);
    }

    public void OnClickHideCallBack()
    {
        // An open pick must be used before the dialog can be closed.
        if (_callbackEnable) return;
        Click();
        layer.HideUI(layer._callbackUI);
    }

    // ---- privacy ----

    public void ShowPrivaceUI()
    {
        if (Visible(layer._privacyUI)) return;
        layer.ShowUI(layer._privacyUI);
        // If the host has no text to give, the notice keeps the one already on its label.
        if (!HostBridge.TryCall("GetPrivacy", out var text, true) || text is not string s || s.Length == 0) return;
        if (layer._privacyUI.IsAlive() && layer._privacyUI!.transform.Find("dlg/content") is { } content)
        {
            // The label's languageSwitch is turned off before the host's text is written, so that
            // component is not left in charge of a text that is not its own.
            if (content.GetComponent<languageSwitch>() is { } ls) ls.enabled = false;
            if (content.GetComponent<Text>() is { } label) label.text = s;
        }
    }

    /// <summary>
    /// The host's address comes first, then the build setting, then the fallback. The result may be
    /// empty, which OpenLink answers with a log entry instead of opening anything.
    /// </summary>
    private static string HostLink(string method, string fallbackSetting, string fallback)
    {
        if (HostBridge.TryCall(method, out var r, true) && r is string s && s.Length > 0) return s;
        return BuildSettings.Get(fallbackSetting, fallback);
    }

    public void OnClickPrivacyUserAgreement()
    {
        Click();
        OpenLink(HostLink("GetUserAgreementUrl", "userAgreementLink", BuildSettings.PrivacyLink));
    }

    public void OnClickPrivacyPrivacy()
    {
        Click();
        OpenLink(HostLink("GetPrivacyUrl", "privacyLink", ""));
    }

    private static void OpenLink(string url)
    {
        if (url.Length == 0) Log.Warning("No address is set for this link; nothing opened.");
        else Application.OpenURL(url);
    }

    public void OnClickPrivacyAgree()
    {
        Click();
        // The stored key is the one ScreenLook.SkipFirstRunPrompts looks for on a later run; the
        // layer's flag records the consent for the running game.
        SettingsStore.SetInt(uiGameLayer.PrivacyCheckSetting, 1);
        SettingsStore.Save();
        layer._checkPrivace = true;
        layer.HideUI(layer._privacyUI);
    }

    public void OnClickPrivacyDisagree()
    {
        Click();
        // DataManager.Quit comes first, while the application is still running.
        DataManager.Quit();
        Application.Quit();
    }

    // ---- binding ----

    public void OnClickShowBindGame()
    {
        Click();
        if (!_dlgBindCamp.IsAlive()) return;
        // The dialog is activated before its fields are filled. Saved values win over the prompts,
        // and the status line of an earlier visit is cleared at the end.
        _dlgBindCamp!.SetActive(true);
        var save = Save;
        SetInput(_inputPlayerId, save?._strCampPlayerID, BindIdPrompt);
        SetInput(_inputPlayerName, save?._strCampPlayerName, BindNamePrompt);
        SetInput(_inputBindCode, save?._strBindCode, BindCodePrompt);
        UpdateBindGameBtnStatus();
        MetaText(_txtBindStatus, "");
    }

    /// <summary>Writes <paramref name="text"/> on the binding dialog; false when it is not open.</summary>
    public bool ShowBindStatus(string text)
    {
        if (!_dlgBindCamp.IsAlive() || !_dlgBindCamp!.activeInHierarchy || !_txtBindStatus.IsAlive()) return false;
        _txtBindStatus!.text = text;
        return true;
    }

    private void BindSending(uint textId) => ShowBindStatus(GameText.Display(GameText.GetData(textId)));

    private static void SetInput(InputField? input, string? saved, string prompt)
    {
        if (input.IsAlive()) input!.text = string.IsNullOrEmpty(saved) ? prompt : saved;
    }

    private static string InputText(InputField? input) => input.IsAlive() ? input!.text ?? "" : "";

    public void UpdateBindGameBtnStatus()
    {
        var save = Save;
        if (save == null) return;
        // Once bound, the inputs are locked and the request and check buttons disappear. The level
        // buttons do not depend on this, only on their own claimed flags.
        bool bound = save._bBindOk;
        if (_inputPlayerId.IsAlive()) _inputPlayerId!.interactable = !bound;
        if (_inputPlayerName.IsAlive()) _inputPlayerName!.interactable = !bound;
        if (_inputBindCode.IsAlive()) _inputBindCode!.interactable = !bound;
        MetaShow(_btnCheckBindCode, !bound);
        MetaShow(_btnRequreBind, !bound);
        var got = save._barrGetLevel;
        // Indexes 0, 1 and 2 stand for the level 10, 50 and 100 rewards. An array too short to
        // hold an entry counts as not claimed, so the button stays visible.
        MetaShow(_btnCheckLev10, !(got.Length > 0 && got[0]));
        MetaShow(_btnCheckLev50, !(got.Length > 1 && got[1]));
        MetaShow(_btnCheckLev100, !(got.Length > 2 && got[2]));
    }

    public void InputPlayerIDEndValue() => strPlayerID = InputText(_inputPlayerId);
    public void InputPlayerNameEndValue() => strPlayerName = InputText(_inputPlayerName);
    public void InputBindCodeEndValue(string value) => strBindCode = InputText(_inputBindCode);

    public void OnClickRequreBind()
    {
        Click();
        var save = Save;
        if (save == null) return;
        // The fields are read again here, so the request does not depend on an end-of-edit event
        // having updated the strings.
        strPlayerID = InputText(_inputPlayerId);
        strPlayerName = InputText(_inputPlayerName);
        save._strCampPlayerID = strPlayerID;
        save._strCampPlayerName = strPlayerName;
        var net = Network.inst;
        // The sending text goes up before the request starts; written afterwards, it could cover
        // an answer that had already arrived.
        BindSending(BindText.Sending);
        if (net.IsAlive()) net!.RequestBindMail(strPlayerID, strPlayerName);
        else
        {
            Log.Warning("OnClickRequreBind: there is no network component; no request.");
            // Without a network component no answer will come, so the no-answer message replaces
            // the sending text at once.
            GameLinks.ShowBindMessage(BindText.NoAnswer);
        }
        save.Save();
    }

    public void OnClickCheckBindCode()
    {
        Click();
        var save = Save;
        if (save == null) return;
        save._strBindCode = InputText(_inputBindCode);
        var net = Network.inst;
        BindSending(BindText.Checking);
        if (net.IsAlive()) net!.CheckBindCode(save._strBindCode);
        else
        {
            Log.Warning("OnClickCheckBindCode: there is no network component; no request.");
            GameLinks.ShowBindMessage(BindText.NoAnswer);
        }
        // The typed code is saved whether or not a request could be sent, so it is filled in again
        // when the dialog is next opened.
        save.Save();
    }

    public void OnClickCheckLevel10() => CheckLevel("10");
    public void OnClickCheckLevel50() => CheckLevel("50");
    public void OnClickCheckLevel100() => CheckLevel("100");

    /// <summary>
    /// The three level buttons share this path and differ only in the text sent. As in the other
    /// requests, the status line is written first so that an answer can replace it.
    /// </summary>
    private void CheckLevel(string levels)
    {
        Click();
        var save = Save;
        if (save == null) return;
        var net = Network.inst;
        BindSending(BindText.Claiming);
        if (net.IsAlive()) net!.CheckLevel(levels);
        else
        {
            Log.Warning("CheckLevel: there is no network component; no request.");
            GameLinks.ShowBindMessage(BindText.NoAnswer);
        }
        save.Save();
    }

    public void OnClickCloseBindGame()
    {
        Click();
        if (_dlgBindCamp.IsAlive()) _dlgBindCamp!.SetActive(false);
    }

    // ---- home buttons ----

    public void OnClickHomeSelfAd() => SelfAd(CommonDefine.self_ad_url);
    public void OnClickHomeSelfAd2() => SelfAd(CommonDefine.self_ad_url2);

    private static void SelfAd(string url)
    {
        Click();
        if (string.IsNullOrEmpty(url)) return;
        Application.OpenURL(url);
        var a = Analysis.inst;
        // The event is sent only after a link was opened; an empty address returns before this.
        if (a.IsAlive()) a!.SendEvent("点击自家广告", url);
    }

    /// <summary>Own-advert and store buttons as the home screen shows them.</summary>
    public void DrawHomeLinks()
    {
        float since = Time.realtimeSinceStartup;
        // The buttons are all hidden first, so those without an address, or drawn too early, stay
        // hidden.
        for (int i = 0; i < _btnSelfAd.Length; i++) MetaShow(_btnSelfAd[i], false);
        string[] urls = { CommonDefine.self_ad_url, CommonDefine.self_ad_url2 };
        string[] pictures = { "selfad.png", "selfad2.png" };
        for (int i = 0; i < urls.Length && i < _btnSelfAd.Length; i++)
        {
            // The delay is measured from the start of the game and checked only during this call,
            // so a button appears on the first redraw after the delay has passed, not by itself.
            if (string.IsNullOrEmpty(urls[i]) || since <= CommonDefine.self_ad_show_delay) continue;
            MetaShow(_btnSelfAd[i], true);
            // A picture missing from the patch leaves the icon as it is; the button still shows.
            if (DataManager.GetSpriteFromPatch(pictures[i]) is { } sprite && _btnSelfAd[i].transform.Find("icon")?.GetComponent<Image>() is { } icon)
                icon.sprite = sprite;
        }
        var channel = DataManager.GetChannel();
        MetaShow(_btnOPPO, channel is "OPPO" or "IOS");
    }

    public void OnClickHomeOPPO()
    {
        Click();
        HostBridge.CallQuiet("GoOPPO");
    }

    public void OnClickDownCamp()
    {
        Click();
        OpenLink(BuildSettings.Get("campStoreLink", ""));
    }

    public void OnClickStartSweetCandy()
    {
        Click();
        if (SceneManager.IsRegistered(SweetGameScene)) SceneManager.LoadScene(SweetGameScene);
        else Log.Warning($"The {SweetGameScene} mini-game is not in this build.");
    }

    public void ShowNoAd()
    {
        layer.ShowUI(layer._noAdUI);
        // Dropping the pending hide gives a repeated notice its full second. Shown at 0 and again
        // at 0.6 seconds, it goes at 1.6 rather than at 1.
        CancelInvoke(Msg.HideNoAd);
        Invoke(Msg.HideNoAd, 1f);
    }

    public void HideNoAd() => layer.HideUI(layer._noAdUI);
}
