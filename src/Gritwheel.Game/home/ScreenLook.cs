using Gritwheel.Engine;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// "--screen NAME": the names the command line takes, the shorter names the screens know some of them by,
/// and the first-run prompts that a look at a screen skips for that run only (they would cover the screen).
/// </summary>
public static class ScreenLook
{
    /// <summary>Every screen the command line can open, in the order the help lists them.</summary>
    public static readonly string[] Names =
    {
        "home", "settings", "garage-moto", "garage-weapon", "upgrades", "chest", "tasks", "share", "callback",
        "privacy", "bind", "begin-items", "end-items", "exchange", "pause", "finish", "failed",
    };

    /// <summary>The name the screens know, lower case: the item screens go by "begin" and "end".</summary>
    public static string ScreenName(string name) => name.ToLowerInvariant() switch
    {
        "begin-items" => "begin",
        "end-items" => "end",
        var n => n,
    };

    /// <summary>Whether some screen opens on this command-line name: the listed ones and the few more the screens take.</summary>
    public static bool Known(string name)
    {
        string n = ScreenName(name);
        return Array.IndexOf(Names, name.ToLowerInvariant()) >= 0 || Array.IndexOf(uiHomeMeta.LaunchScreens, n) >= 0
            || Array.IndexOf(uiGameLayer.RaceLaunchScreens, n) >= 0;
    }

    /// <summary>
    /// Marks the first run's frame-rate test (its settings pop-up) and privacy notice as done in the settings
    /// store, each only when not done yet; the notice stays when it is the screen asked for. Returns the keys it
    /// set, for <see cref="Forget"/>.
    /// </summary>
    public static string[] SkipFirstRunPrompts(string? screen)
    {
        if (string.IsNullOrEmpty(screen)) return Array.Empty<string>();
        var set = new List<string>(2);
        string name = ScreenName(screen);
        if (!SettingsStore.HasKey(uiGameLayer.FPSCheckSetting)) set.Add(uiGameLayer.FPSCheckSetting);
        if (name != "privacy" && !SettingsStore.HasKey(uiGameLayer.PrivacyCheckSetting)) set.Add(uiGameLayer.PrivacyCheckSetting);
        foreach (var key in set) SettingsStore.SetInt(key, 1);
        return set.ToArray();
    }

    /// <summary>Takes back what <see cref="SkipFirstRunPrompts"/> set, so a later ordinary run still shows the prompts.</summary>
    public static void Forget(string[] keys)
    {
        foreach (var key in keys) SettingsStore.DeleteKey(key);
    }
}
