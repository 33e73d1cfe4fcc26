/*
 * Passes advert requests to the host by method name and pays the rewards for watched videos and
 * finished shares. ShowVideo stores the target, function name and event of one request, and
 * OnVideoAdCompleted reads them when the host answers, either paying coins or gems itself or
 * forwarding the result to the target. Shares follow their own path through OnShareSuccess, which
 * uses the save to limit rewards by server day.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// The advert bridge: splash, interstitial, banner and rewarded videos through the host, the rewarded-video
/// result protocol, and the share reward. The host's callbacks arrive as named messages on this object.
/// </summary>
public class AdsManager : Behaviour
{
    public static AdsManager? inst;

    /// <summary>
    /// Serves as both the function name given to ShowVideo and a case in OnVideoAdCompleted, so a
    /// request with this name is paid here and its target gets no message.
    /// </summary>
    public const string CoinsGift = "OnCoinsVideoGetResult";
    public const string GemGift = "OnGemVideoGetResult";
    /// <summary>
    /// The log and tip texts in OnVideoAdCompleted spell out 200 themselves, so a new amount must
    /// be changed there too.
    /// </summary>
    public const int CoinsGiftAmount = 200;

    public GameObject? _callObj;
    public string? _callFun;
    public string? _evt;
    /// <summary>The share target named by the share buttons.</summary>
    public string _shareTo = "";

    protected override void Awake()
    {
        if (!inst.IsAlive() && !DataManager.adsinst.IsAlive())
        {
            inst = this;
            DataManager.adsinst = this;
            DontDestroyOnLoad(gameObject);
            // Host callbacks are addressed by object name, so the object that survives scene loads
            // registers its own.
            HostBridge.callbackObjectName = gameObject.name;
        }
        else if (!inst.IsAlive())
        {
            // The surviving bridge is still held by DataManager, so it is taken back as inst and
            // this newer duplicate goes.
            inst = DataManager.adsinst;
            Destroy(gameObject);
        }
        else if (inst != this)
        {
            Log.Error("inst not null");
        }
    }

    public void ShowSplash() => HostBridge.Call("ShowSplashAd");

    public void ShowFull()
    {
        Log.Info("ShowFull");
        HostBridge.Call("ShowFullSceneAd");
    }

    public void ShowBanner(bool bShow, bool bTop, int nHorizontal)
    {
        Log.Info("ShowBanner bShow:" + bShow + " bTop" + bTop);
        if (bShow)
        {
            HostBridge.Call("TopAd", bTop, nHorizontal);
            HostBridge.Call("ShowAd");
        }
        else HostBridge.Call("HideAd");
    }

    public bool IsVideoReady() => HostBridge.CallBool("IsVideoADReady");
    public bool IsSplashReady() => HostBridge.CallBool("IsSplashADReady");
    public bool IsFullReady() => HostBridge.CallBool("IsFullADReady");

    /// <summary>Asks for a rewarded video; its result later goes to <paramref name="fun"/> on <paramref name="obj"/>.</summary>
    public void ShowVideo(GameObject? obj, string fun, string evt)
    {
        Log.Info("ShowVideo " + (obj.IsAlive() ? obj.name : "(none)") + " " + fun);
        // Without a ready video the stored request stays as it was and the target hears nothing;
        // only the game layer is told.
        if (!IsVideoReady())
        {
            Log.Info("no video");
            GameLinks.SendToGameLayer("ShowNoAd");
            return;
        }
        _callObj = obj;
        _callFun = fun;
        _evt = evt;
        SendEvent("播放广告", evt);
        if (!HostBridge.TryCall("ShowVideoAD", out _, false))
        {
            // The call did not go through, so the target is given the "false" result here instead
            // of waiting for a callback.
            if (obj.IsAlive()) obj.SendMessage(fun, "false", false);
        }
    }

    /// <summary>The host reports the end of a video: "true" when it was watched to the end.</summary>
    public void OnVideoAdCompleted(string? result)
    {
        Log.Info("OnVideoAdCompleted:" + result + " " + (_callObj.IsAlive() ? _callObj.name : "null") + " " + (_callFun ?? "null"));
        if (_callObj == null || string.IsNullOrEmpty(_callFun))
        {
            Log.Error(" _callObj or _callFun is null");
            return;
        }
        // Only the exact text "true" counts; null or "True" is treated as not watched.
        bool watched = result == "true";
        if (watched) SendEvent("广告结束", _evt ?? "");
        switch (_callFun)
        {
            case CoinsGift:
                if (!watched) return;
                if (DataManager.CurrentSave(CoinsGift) is not { } coinsSave) return;
                coinsSave._coin.data += CoinsGiftAmount;
                Log.Info("OnCoinsVideoGetResult:Get 200 Coins Reward");
                DataManager.ShowHostTips("Get 200 Coins Reward");
                coinsSave.Save();
                break;
            case GemGift:
                if (!watched) return;
                if (DataManager.CurrentSave(GemGift) is not { } gemSave) return;
                // The gem amount comes from the configuration table, so it must be at hand before
                // the save is touched.
                if (Config.GetData() is not { } config)
                {
                    Log.Error(GemGift + ": the configuration table is not available; no gems paid.");
                    return;
                }
                int gems = config._adForGem.data;
                gemSave._gem.data += gems;
                DataManager.ShowHostTips("Get " + gems.ToString(CultureInfo.InvariantCulture) + "GEM Reward");
                gemSave.Save();
                break;
            default:
                // Other requests get the host's result unchanged, failures included, and decide
                // for themselves what to do.
                if (_callObj.IsAlive()) _callObj.SendMessage(_callFun, result, false);
                break;
        }
    }

    /// <summary>The host reports a finished share: one reward per server day, in a cycle of daily_share_count.</summary>
    public void OnShareSuccess()
    {
        Log.Info("分享回调");
        uint day = DataManager.GetServerDay();
        var save = DataManager.CurrentSave("OnShareSuccess");
        // Day 0 pays nothing. The >= also covers a server day that moves back: with 20000 stored,
        // both 20000 and 19999 are refused.
        if (save == null || day == 0 || save._shareTime.data >= day) return;
        SendEvent("分享游戏", _shareTo);
        try
        {
            var config = Config.GetData() ?? throw new InvalidOperationException("the configuration table is not available");
            var amounts = config._shareReward.Split(';');
            int n = CommonDefine.daily_share_count;
            // Must come before the remainder below, since dividing by zero throws an exception
            // that the catch does not list. With n = 7, a count of 9 gives place 2 and -1 gives
            // place 6.
            if (n <= 0) throw new InvalidOperationException("daily_share_count is not positive");
            // A damaged save may hold a negative count: take its place in the cycle, never a negative index.
            int i = ((save._shareCount.data % n) + n) % n;
            int reward = ParseAmount(amounts, i);
            // The last place in the cycle also pays the two amounts after it, so the list needs n
            // + 2 entries: with n = 7, place 6 adds up amounts 6, 7 and 8.
            if (i == n - 1) reward += ParseAmount(amounts, i + 1) + ParseAmount(amounts, i + 2);
            // Every amount has been parsed by now, so a malformed list leaves gems, day and count
            // unchanged, and a later share that day can still be paid.
            save._gem.data += reward;
            save._shareTime.data = day;
            save._shareCount.data += 1;
            save.Save();
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            Log.Error("OnShareSuccess: no share reward: " + e.Message);
            return;
        }
        GameLinks.SendToGameLayer("OnClickHideShare");
    }

    private static int ParseAmount(string[] amounts, int i)
    {
        // Thrown as a FormatException because OnShareSuccess catches that type; a plain index
        // error would escape it.
        if (i >= amounts.Length) throw new FormatException($"the share rewards list has {amounts.Length} amounts; amount {i + 1} is missing");
        return int.Parse(amounts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void OnApplicationWakeup() { }

    private static void SendEvent(string key, string val)
    {
        // A missing analytics component costs only a warning, so the advert or reward that raised
        // the event carries on.
        if (Analysis.inst.IsAlive()) Analysis.inst.SendEvent(key, val);
        else Log.Warning($"Analytics event {key} not sent: there is no analytics component.");
    }
}
