using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// The host on the desktop. Its settings are build settings (overridable in the data folder's
/// buildsettings.json): "hostChannel" (default "ANDROID"), "hostVideoReady" (default true),
/// "hostVideoSeconds" (default 5), "hostSplashReady"/"hostFullReady" (default false), "hostShareTargets"
/// (e.g. "QQ,WX"; none by default) with "hostShareLinkQQ"/"hostShareLinkWX" link templates using {title},
/// {text} and {url}, and "hostPrivacyText". Toasts become on-screen tips; links open in the browser; a
/// rewarded video is an in-game advert overlay that can be watched to the end or closed early.
/// </summary>
public sealed class DesktopHost : IHostActivity
{
    /// <summary>A toast to show as an on-screen tip (the UI's tip layer subscribes).</summary>
    public static event Action<string>? tipShown;

    /// <summary>The banner's placement changed: visible, at the top, horizontal position code.</summary>
    public static event Action<bool, bool, int>? bannerChanged;

    static DesktopHost() => GameLoop.RegisterReset("game.desktopHost", static () => { tipShown = null; bannerChanged = null; });

    public bool bannerVisible { get; private set; }
    public bool bannerTop { get; private set; }
    public int bannerHorizontal { get; private set; }

    private static string Setting(string key, string fallback) => BuildSettings.Get(key, fallback);

    private static bool Flag(string key, bool fallback) =>
        bool.TryParse(Setting(key, fallback ? "true" : "false"), out var b) ? b : fallback;

    private static float VideoSeconds =>
        float.TryParse(Setting("hostVideoSeconds", "5"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 5f;

    private static bool CanShareTo(string target) =>
        Setting("hostShareTargets", "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Contains(target, StringComparer.OrdinalIgnoreCase);

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "GetChannel": return Setting("hostChannel", DataManager.DefaultChannel);
            case "ShowTips":
                var text = Arg<string>(args, 0) ?? "";
                Log.Info("Tip: " + text);
                tipShown?.Invoke(text);
                return null;
            // A phone's host asks before it closes the game; so does the desktop (the window's own close still quits).
            case "QuitApp": QuitPrompt.Request(); return null;
            case "IsVideoADReady": return Flag("hostVideoReady", true);
            case "IsSplashADReady": return Flag("hostSplashReady", false);
            case "IsFullADReady": return Flag("hostFullReady", false);
            case "ShowVideoAD":
                if (!Flag("hostVideoReady", true)) throw new InvalidOperationException("no video advert is loaded");
                VideoAdOverlay.Open(VideoSeconds, rewarded: true);
                return null;
            case "ShowSplashAd":
                if (Flag("hostSplashReady", false)) VideoAdOverlay.Open(VideoSeconds, rewarded: false);
                return null;
            case "ShowFullSceneAd":
                if (Flag("hostFullReady", false)) VideoAdOverlay.Open(VideoSeconds, rewarded: false);
                return null;
            case "TopAd":
                bannerTop = Arg<bool>(args, 0);
                bannerHorizontal = Arg<int>(args, 1);
                bannerChanged?.Invoke(bannerVisible, bannerTop, bannerHorizontal);
                return null;
            case "ShowAd":
            case "HideAd":
                bannerVisible = method == "ShowAd";
                bannerChanged?.Invoke(bannerVisible, bannerTop, bannerHorizontal);
                return null;
            case "GetShareUrl":
                return BuildSettings.StoreLink.Length > 0 ? BuildSettings.StoreLink : throw new MissingHostMethodException(method);
            case "GetPrivacy":
                var privacy = Setting("hostPrivacyText", "");
                return privacy.Length > 0 ? privacy : throw new MissingHostMethodException(method);
            case "GetPrivacyUrl":
            case "GetUserAgreementUrl":
                return BuildSettings.PrivacyLink.Length > 0 ? BuildSettings.PrivacyLink : throw new MissingHostMethodException(method);
            case "CanShareToQQ": return CanShareTo("QQ");
            case "CanShareToWX": return CanShareTo("WX");
            case "ShareToQQ": Share("QQ", args); return null;
            case "ShareToWX": Share("WX", args); return null;
            default: throw new MissingHostMethodException(method);
        }
    }

    private static void Share(string target, object?[] args)
    {
        if (!CanShareTo(target)) throw new InvalidOperationException($"share target {target} is not available");
        var link = Setting("hostShareLink" + target, "");
        if (link.Length == 0) throw new InvalidOperationException($"share target {target} has no link configured");
        link = link.Replace("{title}", Uri.EscapeDataString(Arg<string>(args, 0) ?? ""))
                   .Replace("{text}", Uri.EscapeDataString(Arg<string>(args, 1) ?? ""))
                   .Replace("{url}", Uri.EscapeDataString(Arg<string>(args, 2) ?? ""));
        Application.OpenURL(link);
        // The share page opened in the browser: that is the desktop's successful share.
        HostBridge.SendToGame("OnShareSuccess");
    }

    private static T? Arg<T>(object?[] args, int i) => i < args.Length && args[i] is T v ? v : default;
}

/// <summary>
/// The desktop's advert: shown for a few seconds of real time (it runs while the game is paused). Watched
/// to the end it reports "true"; closed early, "false". The UI draws it and calls <see cref="Close"/>.
/// </summary>
public sealed class VideoAdOverlay : Behaviour
{
    public enum State { Playing, Watched, Closed }

    /// <summary>The overlay now showing, or null.</summary>
    public static VideoAdOverlay? current { get; private set; }

    /// <summary>A new overlay appeared (the UI shows it).</summary>
    public static event Action<VideoAdOverlay>? opened;

    static VideoAdOverlay() => GameLoop.RegisterReset("game.videoAdOverlay", static () => { current = null; opened = null; });

    /// <summary>This overlay ended (watched or closed).</summary>
    public event Action<VideoAdOverlay>? finished;

    public float duration { get; private set; }
    public bool rewarded { get; private set; }
    public State state { get; private set; }
    private float _startRealtime;

    public float elapsed => state == State.Playing ? Time.realtimeSinceStartup - _startRealtime : duration;
    public float remaining => Math.Max(0f, duration - elapsed);

    /// <summary>Shows an advert; while one plays it keeps playing and its result goes to the latest request.</summary>
    public static VideoAdOverlay Open(float seconds, bool rewarded)
    {
        if (current.IsAlive() && current.state == State.Playing) return current;
        var go = new GameObject("VideoAdOverlay");
        DontDestroyOnLoad(go);
        var overlay = go.AddComponent<VideoAdOverlay>();
        overlay.duration = seconds;
        overlay.rewarded = rewarded;
        overlay._startRealtime = Time.realtimeSinceStartup;
        current = overlay;
        Log.Info($"Advert overlay shown for {seconds:0.#} s{(rewarded ? " (rewarded)" : "")}.");
        opened?.Invoke(overlay);
        return overlay;
    }

    protected override void Update()
    {
        if (state == State.Playing && Time.realtimeSinceStartup - _startRealtime >= duration) End(State.Watched);
    }

    /// <summary>The player closes the advert before its end.</summary>
    public void Close()
    {
        if (state == State.Playing) End(State.Closed);
    }

    private void End(State how)
    {
        state = how;
        if (current == this) current = null;
        Log.Info(how == State.Watched ? "Advert overlay watched to the end." : "Advert overlay closed early.");
        finished?.Invoke(this);
        if (rewarded) HostBridge.SendToGame("OnVideoAdCompleted", how == State.Watched ? "true" : "false");
        Destroy(gameObject);
    }
}

/// <summary>
/// The desktop host's "quit the game?" question. The UI draws it while <see cref="open"/>; the player
/// answers with <see cref="Confirm"/> or <see cref="Cancel"/>. With no UI to draw it, the game quits at once.
/// </summary>
public static class QuitPrompt
{
    public static bool open { get; private set; }

    /// <summary>Frame of the last opening or answer: the key that answered must not also act on the screen below.</summary>
    public static int changedFrame { get; private set; } = -1;

    /// <summary>The question is up, or was answered this frame.</summary>
    public static bool busy => open || changedFrame == Time.frameCount;

    /// <summary>Set by the layer that draws the question; without one nothing could answer it.</summary>
    public static bool hasView { get; set; }

    public static void Request()
    {
        if (!hasView) { Application.Quit(); return; }
        open = true;
        changedFrame = Time.frameCount;
    }

    public static void Confirm()
    {
        open = false;
        changedFrame = Time.frameCount;
        Application.Quit();
    }

    public static void Cancel()
    {
        if (!open) return;
        open = false;
        changedFrame = Time.frameCount;
    }

    static QuitPrompt() => GameLoop.RegisterReset("game.quitPrompt", () => { open = false; hasView = false; changedFrame = -1; });
}
