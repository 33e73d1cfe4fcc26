using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>Host queries and the channel flags.</summary>
public partial class DataManager
{
    public const string DefaultChannel = "ANDROID";

    /// <summary>The advert bridge that survives scene reloads.</summary>
    public static AdsManager? adsinst;

    /// <summary>The distribution channel the host reports; "ANDROID" when it cannot be asked.</summary>
    public static string GetChannel() => HostBridge.CallString("GetChannel") ?? DefaultChannel;

    public void ShowTips(string tips) => ShowHostTips(tips);

    internal static void ShowHostTips(string tips)
    {
        Log.Info("ShowTips:" + tips);
        HostBridge.CallQuiet("ShowTips", tips, 0);
    }

    public static void Quit() => HostBridge.CallQuiet("QuitApp");

    /// <summary>The link placed in shares: the server's when it gave one, else the host's.</summary>
    public static string? GetShareURL()
    {
        if (!string.IsNullOrEmpty(CommonDefine.share_url)) return CommonDefine.share_url;
        return HostBridge.CallString("GetShareUrl") ?? CommonDefine.share_url;
    }

    private static bool ChannelIs(params string[] names)
    {
        var c = GetChannel();
        foreach (var n in names) if (string.Equals(c, n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static bool IsTrans() => ChannelIs("trans");
    public static bool IsGoogle() => ChannelIs("GOOGLE");
    public static bool CanPay() => ChannelIs("GOOGLE");
    public static bool CanShare() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowFreeGet() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowArch() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowSeltAD() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowRank() => ChannelIs("IOS", "GOOGLE");
    public static bool CanRate() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowGoogleSave() => ChannelIs("IOS", "GOOGLE");
    public static bool CanShowMorGame() => ChannelIs("IOS", "GOOGLE");
}
