using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Home;

/// <summary>
/// A host that plays every rewarded video at once with the scripted result ("true" = watched to the end),
/// reports shares to the chosen targets, and answers the banner and channel calls.
/// </summary>
public sealed class VideoHost : IHostActivity
{
    public string result = "true";
    public bool ready = true;
    public bool qq, wx;
    public string channel = "GOOGLE";
    public string? privacy;
    public readonly List<(string method, object?[] args)> calls = new();

    public int CallsTo(string method) => calls.Count(c => c.method == method);

    public object? Call(string method, params object?[] args)
    {
        calls.Add((method, args));
        switch (method)
        {
            case "IsVideoADReady": return ready;
            case "ShowVideoAD": HostBridge.SendToGame("OnVideoAdCompleted", result); return null;
            case "GetChannel": return channel;
            case "CanShareToQQ": return qq;
            case "CanShareToWX": return wx;
            case "ShareToQQ":
            case "ShareToWX": HostBridge.SendToGame("OnShareSuccess"); return null;
            case "GetPrivacy": return privacy ?? throw new MissingHostMethodException(method);
            case "GetShareUrl": return "https://example.com/gritwheel";
            case "GetPrivacyUrl":
            case "GetUserAgreementUrl":
            case "GoOPPO":
                throw new MissingHostMethodException(method);
            default: return null; // banners, toasts, adverts without a reward
        }
    }
}

/// <summary>The main scene at home, offline, with the video host; helpers for the meta screens.</summary>
public abstract class MetaTest : StartupTest
{
    protected readonly VideoHost Host = new();

    protected MetaTest()
    {
        HostBridge.activity = Host;
        // Offline there is no analytics server: each video's analytics request fails, and says so.
        ExpectError("Request Finished with Error");
        ExpectError("unsupported address");
        Home();
        Frames(30);
    }

    protected static UserData Save => StartupFixture.Save;

    /// <summary>The save as a restart would read it from disk.</summary>
    protected static UserData OnDisk() => UserData.Load();

    /// <summary>Lets screen switches (0.2 s) and host callbacks (next frame) land.</summary>
    protected static void Settle() => Frames(20);

    protected static bool Active(Component? c) => c != null && c.gameObject.activeSelf;
    protected static bool Active(GameObject? go) => go != null && go.activeSelf;

    protected static string ChildText(Component c, string path) => c.transform.Find(path)!.GetComponent<Text>()!.text;
    protected static bool ChildActive(Component c, string path) => c.transform.Find(path)!.gameObject.activeSelf;

    protected static string Text(uint id, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, GameText.GetData(id), args);

    protected void Own(Dictionary<uint, RandomData._INT> map, uint id, int level) => map[id] = level;
}
