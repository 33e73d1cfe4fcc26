using Gritwheel.Engine;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>
/// The meta screens' share of the game layer's frame: the timed task refresh, the privacy notice, the share
/// button and chest every 30th home frame, the home panels when home opens, the task countdown, and the
/// race camera resting while a garage is open. Sits on the game layer object beside <see cref="uiGameLayer"/>.
/// </summary>
public class uiHomeMeta : Behaviour
{
    private uiGameLayer? _game;
    private bool _homeWasVisible;
    private int _badgeFrames;

    protected override void Awake()
    {
        _game = GetComponent<uiGameLayer>();
        GameLinks.gameLayer = static () => uiGameLayer.inst.IsAlive() ? uiGameLayer.inst!.gameObject : null;
        GameLinks.updateBindGameBtnStatus = static () =>
        {
            if (uiGameLayer.inst.IsAlive()) uiGameLayer.inst.social.UpdateBindGameBtnStatus();
        };
        GameLinks.showBindStatus = static text => uiGameLayer.inst.IsAlive() && uiGameLayer.inst!.social.ShowBindStatus(text);
        GameLinks.showOnlyTxtTip = static (text, colour) =>
        {
            var ui = uiControl.inst;
            if (ui.IsAlive()) ui!.ShowOnlyTxtTip(text, colour);
            else Log.Info("Tip: " + text);
        };
    }

    protected override void OnDestroy() => GameLinks.Reset();

    protected override void Update()
    {
        var g = _game;
        if (!g.IsAlive() || !DataManager.inst.IsAlive() || DataManager.inst.p_userData == null) return;
        g!.tasks.CheckTaskRefresh();

        bool home = Shown(g._homeUI);
        if (home)
        {
            if (!g._checkPrivace) g.social.ShowPrivaceUI();
            if (Time.frameCount % 30 == 0)
            {
                if (g.social._btnHomeShare.IsAlive()) g.social._btnHomeShare!.gameObject.SetActive(g.social.CanShare());
                g.chest.UpdateHomeChest();
                g.tasks.UpdateTaskBadge();
            }
            if (!_homeWasVisible)
            {
                g.garage.UpdateHomeMoto();
                g.garage.UpdateHomeWeapon();
                g.upgrades.DrawHomeUpgrades();
                g.social.DrawHomeLinks();
                g.chest.UpdateHomeChest();
                if (g.social._btnHomeShare.IsAlive()) g.social._btnHomeShare!.gameObject.SetActive(g.social.CanShare());
                // The home refresh draws the badge on this frame too; ours holds over the next frames.
                _badgeFrames = 2;
            }
            if (_badgeFrames > 0)
            {
                _badgeFrames--;
                g.tasks.UpdateTaskBadge();
            }
        }
        _homeWasVisible = home;
        StepLaunchScreen(g, home);
        SetShown(g.garage._homeUIMotoScene, home);
        SetShown(g.garage._homeUIWeaponScene, home);

        if (Shown(g._taskUI)) g.tasks.UpdateTaskUI();

        bool garage = Shown(g._motoUI) || Shown(g._weaponUI);
        if (g._gameCamera.IsAlive() && g._gameCamera!.gameObject.activeSelf == garage) g._gameCamera.gameObject.SetActive(!garage);
    }

    private bool _launchDone;
    private int _launchWait = -1;

    /// <summary>"--screen NAME" for the meta screens, opened once home has shown for a moment.</summary>
    private void StepLaunchScreen(uiGameLayer g, bool home)
    {
        if (_launchDone) return;
        var name = LaunchOptions.current.screen;
        if (string.IsNullOrEmpty(name) || Array.IndexOf(LaunchScreens, name.ToLowerInvariant()) < 0) { _launchDone = true; return; }
        if (!home) return;
        if (_launchWait < 0) _launchWait = 20;
        if (--_launchWait > 0) return;
        _launchDone = true;
        OpenScreen(g, name.ToLowerInvariant());
    }

    public static readonly string[] LaunchScreens =
    {
        "garage-moto", "garage-weapon", "upgrades", "chest", "chest-reward", "tasks", "share", "callback", "privacy", "bind",
        "try-moto", "try-weapon", "gem-video", "no-ad", "advert",
    };

    /// <summary>Opens one of the meta screens by its command-line name.</summary>
    public static void OpenScreen(uiGameLayer g, string name)
    {
        switch (name)
        {
            // Turned as a drag would leave it, so the model is seen from another side.
            case "garage-moto": g.garage.OnClickShowMoto(); if (g.garage._motoParent.IsAlive()) g.garage._motoParent.Rotate(new Vector3(0, -1, 0), 100f, Space.Self); break;
            case "garage-weapon": g.garage.OnClickShowWeapon(); if (g.garage._weaponParent.IsAlive()) g.garage._weaponParent.Rotate(new Vector3(0, -1, 0), 100f, Space.Self); break;
            case "upgrades": g.upgrades.DrawHomeUpgrades(); break;
            case "chest": g.chest.ShowHomeChestTip(true); g.chest.KeepHomeChestTip(); break;
            case "chest-reward": g.chest.OnClickHomeChest(); if (!g.chest._dlgChestReward.IsAlive() || !g.chest._dlgChestReward!.activeSelf) g.chest.ShowHomeChestTip(true); break;
            case "tasks": g.tasks.OnClickShowTask(); break;
            case "share": g.social.OnClickHomeShowShare(); break;
            case "callback": g.social.ShowCallBackUI(); break;
            case "privacy": g._checkPrivace = false; g.social.ShowPrivaceUI(); break;
            case "bind": g.social.OnClickShowBindGame(); break;
            case "try-moto": if (!g.garage.ShowTryMoto(true)) Log.Warning("--screen try-moto: no motorbike to offer."); break;
            case "try-weapon": if (!g.garage.ShowTryWeapon(true)) Log.Warning("--screen try-weapon: no weapon to offer."); break;
            case "gem-video": g.garage.OnClickMotoBuy(); g.ShowUI(g._gemVideoUI); break;
            case "no-ad": g.social.ShowNoAd(); break;
            case "advert": VideoAdOverlay.Open(600f, rewarded: false); break;
        }
    }

    private static bool Shown(GameObject? go) => go.IsAlive() && go!.activeSelf;

    private static void SetShown(GameObject? go, bool on)
    {
        if (go.IsAlive() && go!.activeSelf != on) go.SetActive(on);
    }
}
