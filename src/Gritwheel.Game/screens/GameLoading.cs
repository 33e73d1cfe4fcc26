using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Services;
using Gritwheel.Game.Riders;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Screens;

/// <summary>
/// One loading run from the main scene to the home screen: one numbered stage a frame. A new instance is
/// made for every run; the statics live for the process.
/// </summary>
public partial class GameLoading : uiLoadingLayer.LoadingListener
{
    public const int FinalStage = 19;

    /// <summary>Frames a stage may fail in a row before the loading screen says it is stuck.</summary>
    public static int stallFrames = 90;

    public static bool _startgame;
    public static bool _enterhome;

    public bool _finish;
    public int _index;
    public LevelData? _curLevel;

    /// <summary>Frames the level's scene may take to load before the loading screen says it is stuck.</summary>
    public static int sceneStallFrames = 1200;

    private int _sceneWaitFrames;

    /// <summary>Set when a stage keeps failing; the loading screen shows it instead of a silent bar.</summary>
    public string? _stallMessage;

    private int _failedFrames;
    private int _loggedStage = -1;

    public bool IsLoading() => !_finish;

    public float GetProgress()
    {
        var mgr = SceneMgr.inst;
        float scene = mgr.IsAlive() ? mgr!.GetLoadingProgress() : 0f;
        return (_index + 30f * scene) / 48f;
    }

    public bool HasNewVersion() => Network._newVersion;

    public string GetNewVersionURL() => Network._newVersionURL;

    public void DoLoading()
    {
        Log.Info("DoLoading:" + _index.ToString(CultureInfo.InvariantCulture));
        bool advance;
        try { advance = RunStage(_index); }
        catch (Exception e)
        {
            // The same stage runs again next frame; one log line per stuck stage, not one a frame.
            if (_loggedStage != _index)
            {
                _loggedStage = _index;
                Log.Exception(e, "Loading stage " + _index.ToString(CultureInfo.InvariantCulture));
            }
            advance = false;
            Stalled(StageName(_index) + ": " + e.Message);
        }
        if (!advance) return;
        _index++;
        RaceReport.Loading(_index, GetProgress());
        _failedFrames = 0;
        _stallMessage = null;
    }

    private static readonly Type[] RaceReceivers = { typeof(BikeNPC) };

    private bool RunStage(int stage)
    {
        switch (stage)
        {
            case 0:
                SetGameLayer(false);
                if (!_netconfigReady)
                {
                    if (Offline()) OfflineConfig();
                    else RequestConifg();
                }
                return true;
            case 1:
                if (!_startgame)
                {
                    _startgame = true;
                    SendEvent("启动游戏");
                }
                return true;
            case 2:
                CopyConfig();
                return true;
            case 3: return Preloaded(StatusData.Preload(), "status");
            case 4: return Preloaded(LevelData.Preload(), "level");
            case 5: return Preloaded(TaskData.Preload(), "task");
            case 6: return Preloaded(SpeedLimitData.Preload(), "speedlimit");
            case 7: return Preloaded(SpeedRateData.Preload(), "speedrate");
            case 8: return Preloaded(CoinRateData.Preload(), "coinrate");
            case 9: return Preloaded(ItemData.Preload(), "item");
            case 10: return Preloaded(WeaponData.Preload(), "weapon");
            case 11:
            {
                var data = DataManager.inst!;
                data.LoadUserData();
                var touch = uiGameLayerTouch.inst;
                if (touch.IsAlive()) touch!._sensitivity = 0.1f + 0.9f * data.p_userData!._sensitivity;
                return true;
            }
            case 12:
                GameText.Load();
                return true;
            case 13:
                CResultTips.Preload();
                return true;
            case 14:
                _curLevel = PickLevel();
                return true;
            case 15:
                if (_curLevel == null) throw new InvalidOperationException("the level table has no rows");
                SceneMgr.inst!.StartLoadScene(_curLevel._scene, _curLevel._itemsRes, _curLevel._brtRes);
                return true;
            case 16:
                if (SceneLoaded()) return true;
                WaitingForScene();
                return false;
            case 17:
                CreatePlayer();
                return true;
            case 18:
                uiControl.PreloadRaceSounds();
                if (uiGameLayer.inst.IsAlive()) uiGameLayer.inst!.results.PrepareFinish();
                EffectPool.ForgetDestroyed();
                PrepareWeapons();
                PrepareThrowWeapons();
                if (SceneMgr.inst.IsAlive()) SceneMgr.inst!.PrepareEffects();
                AudioEngine.PrewarmOneShots(96); // a magnet sweeping up a row of coins plays dozens in one frame
                // Computer riders get their rider component only once their motorbike wakes up on the road.
                NamedMessages.Prepare(Msg.Messages, Msg.DelayedCalls, RaceReceivers);
                Physics.Prewarm();
                CollectGarbage();
                return true;
            case FinalStage:
                Finish();
                return true;
            default:
                return false;
        }
    }

    private bool Preloaded(bool ok, string table)
    {
        if (ok) return true;
        if (_loggedStage != _index)
        {
            _loggedStage = _index;
            Log.Error($"Loading: the table @{table} does not load; trying again every frame.");
        }
        Stalled("@" + table);
        return false;
    }

    private void Stalled(string what)
    {
        if (++_failedFrames >= stallFrames && _stallMessage == null) _stallMessage = what;
    }

    private void WaitingForScene()
    {
        if (++_sceneWaitFrames != sceneStallFrames) return;
        var scene = _curLevel?._scene ?? "?";
        Log.Error($"Loading: the level scene {scene} has not finished loading after {sceneStallFrames} frames; still waiting.");
        _stallMessage = "scene " + scene;
    }

    private static string StageName(int stage) => "stage " + stage.ToString(CultureInfo.InvariantCulture);

    private static void SetGameLayer(bool show)
    {
        var ui = uiControl.inst;
        var layer = ui.IsAlive() ? ui!._gameLayer : null;
        if (layer.IsAlive()) layer!.SetActive(show);
    }

    /// <summary>No server address configured: a request could only fail, so none is made.</summary>
    private static bool Offline()
    {
        var net = Network.inst;
        return net.IsAlive() && net!._strBaseUrl.Length == 0;
    }

    /// <summary>The configuration request's failure path, without the request: defaults and the stored patch.</summary>
    private static void OfflineConfig()
    {
        DataManager.OnPatch();
        _netconfigReady = true;
    }

    private static void SendEvent(string key)
    {
        if (Offline()) return;
        var a = Analysis.inst;
        if (a.IsAlive()) a!.SendEvent(key, "");
        else Log.Warning($"Analytics event {key} not sent: there is no analytics component.");
    }

    private static void CopyConfig()
    {
        var c = Config.GetData();
        if (c == null)
        {
            Log.Warning("Loading: @config is missing; the built-in tunables and gravity stay.");
            return;
        }
        CommonDefine.diable_sceneitem_dis = c._npcAddStatusDis.data;
        CommonDefine.task_refresh_count = c._taskRefreshCount.data;
        Physics.gravity = new Vector3(0, c._gravity.data, 0);
    }

    /// <summary>Loading runs finished since start-up (the world's reset starts again).</summary>
    public static int _loadingsDone;

    /// <summary>
    /// The last race's garbage and this loading's go now, in the loading pause, the large objects compacted
    /// too: left to the races, the heap kept what the garbage collector had once needed and grew race after race.
    /// The first loading after start-up follows no race: only its young objects go (quick), so that race too
    /// starts with the young generation's whole budget and its few one-offs never bring a collection mid-race.
    /// </summary>
    private static void CollectGarbage()
    {
        if (_loadingsDone++ == 0)
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            return;
        }
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// The in-hand models of the throwing weapons this level places, made now: a model is built on first
    /// use, and the first pick-up of a race would build it (half a megabyte for the spiked tyre).
    /// </summary>
    private void PrepareThrowWeapons()
    {
        if (_curLevel == null) return;
        foreach (var id in _curLevel._throwWeapon.Keys)
            if (WeaponData.GetData(id) is { } row && !string.IsNullOrEmpty(row._model) && DataManager.LoadResource(row._model) is GameObject model)
                foreach (var weapon in model.GetComponentsInChildren<WeaponBase>(true)) weapon.PrepareEffects();
    }

    /// <summary>
    /// The effects of every weapon in the race, the hidden ones too (a rider's rocket launcher waits switched
    /// off until a pick-up shows it): their first shots reuse instead of building.
    /// </summary>
    private static void PrepareWeapons()
    {
        foreach (var t in Engine.Object.FindObjectsOfType<Transform>())
        {
            if (t.parent != null) continue;
            foreach (var weapon in t.gameObject.GetComponentsInChildren<WeaponBase>(true)) weapon.PrepareEffects();
        }
    }

    /// <summary>The saved level's row; a save naming a level the table lacks falls back to the lowest level.</summary>
    private static LevelData? PickLevel()
    {
        var save = DataManager.inst!.p_userData!;
        ApplyLaunchLevel(save);
        var level = LevelData.GetLevel(save._curLevel.data);
        if (level != null) return level;
        LevelData? lowest = null;
        foreach (var kv in LevelData._allData)
            if (lowest == null || kv.Key < lowest._id.data) lowest = kv.Value;
        if (lowest != null)
        {
            Log.Error($"Loading: the saved level {save._curLevel.data} has no row; level {lowest._id.data} is loaded instead.");
            save._curLevel.data = lowest._id.data;
        }
        return lowest;
    }

    /// <summary>Set once the command line's level has been applied; later runs follow the save.</summary>
    public static bool _launchLevelDone;

    /// <summary>"--level N" starts the first run on that level, when the level table has it.</summary>
    private static void ApplyLaunchLevel(UserData save)
    {
        if (_launchLevelDone) return;
        _launchLevelDone = true;
        if (LaunchOptions.current.level is not int level) return;
        if (level > 0 && LevelData.GetLevel((uint)level) != null) save._curLevel.data = (uint)level;
        else Log.Warning($"--level {level}: there is no such level; the saved level {save._curLevel.data} is loaded.");
    }

    private static bool SceneLoaded()
    {
        var mgr = SceneMgr.inst!;
        if (mgr.IsLoading()) return false;
        var cam = BikeCamera.inst;
        if (cam.IsAlive()) cam!.zRotTo = 0;
        var a = RenderSettings.ambientLight;
        RenderSettings.ambientLight = new Color(a.r, a.g, a.b, 1f);
        mgr.CreateSceneItems();
        return true;
    }

    /// <summary>Builds the player's motorbike from the save (a pending trial ride wins) under the scene manager.</summary>
    public void CreatePlayer()
    {
        var save = DataManager.inst!.p_userData!;
        uint id = save._curMoto.data;
        int lv = save._motoLevel.TryGetValue(id, out var l) ? l.data : 1;
        if (save._tryMoto.data != 0)
        {
            id = save._tryMoto.data;
            save._tryMoto.data = 0;
            lv = 999;
        }
        var row = MotoData.GetData(id);
        if (row == null)
        {
            Log.Error($"Loading: motorbike {id} has no row; the first motorbike is used.");
            id = 1;
            row = MotoData.GetData(id) ?? throw new InvalidOperationException("the motorbike table has no motorbike 1");
        }
        if (lv > row._upgradeTimes.data) lv = row._upgradeTimes.data;

        var mgr = SceneMgr.inst!;
        if (Resources.Load(row._model) is not GameObject model)
        {
            Log.Warning($"Loading: the motorbike model {row._model} is not there; home opens without a rider.");
        }
        else
        {
            var bike = Engine.Object.Instantiate(model, mgr.transform);
            var cam = BikeCamera.inst;
            if (cam.IsAlive()) cam!.BindMoto(bike.transform);
            var player = bike.AddComponent<BikePlayer>();
            player.Create(id, lv);
        }
        // Written now so a cleared trial stays cleared even when the race is never finished.
        save.Save();
    }

    private void Finish()
    {
        _finish = true;
        SetGameLayer(true);
        var ui = uiControl.inst;
        var layer = ui.IsAlive() ? ui!._gameLayer : null;
        if (layer.IsAlive())
        {
            layer!.SendMessage(Msg.RandomRewardTimes, null, true);
            layer.SendMessage(Msg.InitGameMission, null, true);
        }
        // A restart rides at once: the returning-player cards wait for the next time home shows.
        if (!uiGameLayer.inst.IsAlive() || !uiGameLayer.inst!.pause.restarting) CheckCallBack(layer);
        if (!_enterhome)
        {
            _enterhome = true;
            SendEvent("进入主界面");
        }
    }

    private static void CheckCallBack(GameObject? layer)
    {
        var save = DataManager.inst!.p_userData!;
        if (save._lastCallBack.data == 0)
        {
            save._lastCallBack.data = DataManager._serverTime.data;
            save.Save();
            return;
        }
        var now = DataManager.TimeStampToLocalDateTime(DataManager._serverTime.data);
        var last = DataManager.TimeStampToLocalDateTime(save._lastCallBack.data);
        if (IsCallBackDue(now, last) && layer.IsAlive()) layer!.SendMessage(Msg.ShowCallBackUI, null, true);
    }

    /// <summary>A returning-player reward opens at each of the two hours; due when none was taken since the latest opening.</summary>
    public static bool IsCallBackDue(DateTime now, DateTime last)
    {
        bool earlierDay = last.Date < now.Date;
        bool sameDay = last.Date == now.Date;
        int h1 = CommonDefine.callback_hourtime1, h2 = CommonDefine.callback_hourtime2;
        if (now.Hour >= h1 && (earlierDay || (sameDay && last.Hour < h1))) return true;
        return now.Hour >= h2 && (earlierDay || (sameDay && last.Hour < h2));
    }
}
