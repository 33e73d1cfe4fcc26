using System.Runtime.CompilerServices;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game;

/// <summary>
/// Everything the game keeps in statics goes back to what a fresh process has at <see cref="GameLoop.Reset"/>:
/// the scene singletons (`inst`), counters and once-per-process warnings, the loading run's flags, the
/// tables, and the hooks that tests and hosts replace. The game itself never resets the world; tests do,
/// so one test's leftovers cannot steer the next. A new static goes in one of these lists (a test finds a
/// singleton or a flag that was left out). Classes whose state is private reset it themselves; they are
/// listed in <see cref="SelfResetting"/> so their resets are registered from the start as well (the pilot, the
/// one layer above this, clears its own). The hooks through which a lower layer asks a higher one are wired
/// here too (<see cref="WireLayers"/>).
/// </summary>
public static class GameStatics
{
    // Taken when the assembly loads, before anything could change them.
    private static Func<string> _systemLanguage = null!;
    private static Func<DateTime> _localNow = null!;
    private static Func<int, int> _callBackRandom = null!;
    private static float _patchDownloadTimeout;
    private static int _stallFrames, _sceneStallFrames;

    private static readonly Type[] SelfResetting =
    {
        typeof(ParsedTables), typeof(EffectPool), typeof(PlayerInput), typeof(QuitPrompt),
        typeof(VideoAdOverlay), typeof(DesktopHost), typeof(RaceSession),
    };

#pragma warning disable CA2255 // a reset must be known before the first test's reset, whoever touches the game first
    [ModuleInitializer]
    internal static void Install() => Register();
#pragma warning restore CA2255

    /// <summary>Registers the game's resets with the engine (again replaces them; safe to call more than once).</summary>
    public static void Register()
    {
        if (_systemLanguage == null)
        {
            _systemLanguage = DataManager.systemLanguage;
            _localNow = DataManager.localNow;
            _callBackRandom = SocialScreen.callBackRandom;
            _patchDownloadTimeout = GameLoading.patchDownloadTimeout;
            _stallFrames = GameLoading.stallFrames;
            _sceneStallFrames = GameLoading.sceneStallFrames;
        }
        GameLoop.RegisterReset("game.singletons", ClearSingletons);
        GameLoop.RegisterReset("game.counters", ResetCounters);
        GameLoop.RegisterReset("game.session", ResetSession);
        GameLoop.RegisterReset("game.tables", ClearTables);
        GameLoop.RegisterReset("game.hooks", ResetHooks);
        WireLayers();
        foreach (var t in SelfResetting) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }

    /// <summary>The world that held them is gone; a dangling `inst` would hand the next world a dead object.</summary>
    private static void ClearSingletons()
    {
        AdsManager.inst = null;
        Analysis.inst = null;
        BikeCamera.inst = null;
        BikePlayer.inst = null;
        Born.inst = null;
        CameraPos.inst = null;
        DataManager.inst = null;
        DataManager.adsinst = null;
        DirectionLight.inst = null;
        FinishLine.inst = null;
        Network.inst = null;
        Rainbow.inst = null;
        SceneMgr.inst = null;
        RaceGhost.inst = null;
        ReplayControls.inst = null;
        Sky.inst = null;
        uiControl.inst = null;
        UiFocus.inst = null;
        uiGameLayer.inst = null;
        uiGameLayerTouch.inst = null;
        uiLoadingLayer.inst = null;
    }

    /// <summary>Id counters and warnings said once per process: otherwise they depend on what ran before.</summary>
    private static void ResetCounters()
    {
        BikeNPC.s_id = 0;
        BikeControl._loggedAccTime = false;
        Network._keyWarned = false;
        Network._offlineLogged = false;
        SceneItem._layerSeneItem = -1;
        RaceReport._lastStage = -1;
        GameReport.Close();
    }

    /// <summary>The loading run's flags, the clocks and the language of one run of the game.</summary>
    private static void ResetSession()
    {
        GameLoading._netconfigReady = false;
        ChestClock._lastRun = -1f;
        Network._newVersion = false;
        Network._newVersionURL = "";
        GameLoading._startgame = false;
        GameLoading._enterhome = false;
        GameLoading._launchLevelDone = false;
        GameLoading._loadingsDone = 0;
        GameLoading.patchDownloadTimeout = _patchDownloadTimeout;
        GameLoading.stallFrames = _stallFrames;
        GameLoading.sceneStallFrames = _sceneStallFrames;
        DataManager._language = _eLanguage.En;
        DataManager._serverTime.data = 0;
        DataManager._runningTime = 0;
        languageSwitch.s_Lan = _eLanguage.En;
        uiGameLayer._lastPingTime = 0;
    }

    /// <summary>Tables are read on first use from the data folder of the moment; after this they are read again.</summary>
    internal static void ClearTables()
    {
        Config.Reset();
        CommonDefine.ResetDefaults();
        MotoData._maxID = 0;
        WeaponData.Clear();
        StatusData.Clear();
        UpgradeData.Clear();
        SpeedLimitData.Clear();
        SpeedRateData.Clear();
        CoinRateData.Clear();
        LevelData.Clear();
        ItemData.Clear();
        TaskData.Clear();
        GameText.Clear();
        CResultTips.Clear();
        BuildSettings.Reload();
        Packet._key = null;
        PatchSignature.ForgetStoredCheck();
    }

    /// <summary>Lookups and links that tests, hosts and the screens replace.</summary>
    private static void ResetHooks()
    {
        DataManager.InstallServiceHooks();
        DataManager.systemLanguage = _systemLanguage;
        DataManager.localNow = _localNow;
        DataManager.packagePathOverride = null;
        MotoData.savedLevel = null;
        WeaponData.savedLevel = null;
        SocialScreen.callBackRandom = _callBackRandom;
        GameLinks.Reset();
        HostBridge.activity = new DesktopHost();
        HostBridge.callbackObjectName = "AdsManager";
        WireLayers();
    }

    /// <summary>
    /// A lower layer never names a higher one; where it must ask one something, it holds a hook that is
    /// answered here, at load and again after each reset.
    /// </summary>
    private static void WireLayers()
    {
        RiderLinks.player = static () => BikePlayer.inst;
        RiderLinks.addComputerRider = static bike =>
        {
            if (bike.GetComponent<BikeNPC>() == null) bike.AddComponent<BikeNPC>();
        };
        GameUi.current = static () => uiControl.inst;
        RaceHooks.replaying = static () => RaceSession.replaying;
        RaceHooks.replaySave = RaceSession.ReplaySave;
        RaceHooks.raceSeconds = static () => RaceSession.raceSeconds;
        RaceHooks.levelBuilding = RaceSession.LevelBuilding;
        RaceHooks.raceEnded = static (finished, rank, coins, gems, kills) =>
            RaceSession.RaceEnded(finished ? RaceOutcome.Finished : RaceOutcome.Failed, rank, coins, gems, kills);
        PlayerInput.read = RaceSession.PlayerFrame;
    }
}
