using System.Reflection;
using Gritwheel.Engine;

namespace Gritwheel.Game.World;

/// <summary>
/// Every named message, named delayed call and video result handler of the game, in one place. Send with
/// these, never with a typed-out text: a test checks that each one sent has a handler that takes what it carries.
/// </summary>
public static class Msg
{
    // Bike contacts to the rider on the same motorbike.
    [MessageArg(typeof(uint))] public const string AddStatus = "AddStatus";
    [MessageArg(typeof(uint))] public const string OnStatusExit = "OnStatusExit";
    [MessageArg("SceneItem")] public const string OnCrash = "OnCrash";
    [MessageArg] public const string OnFinish = "OnFinish";
    [MessageArg] public const string OnSpeedUp = "OnSpeedUp";
    [MessageArg] public const string OnBox = "OnBox";
    [MessageArg] public const string OnAlertBlock = "OnAlertBlock";
    [MessageArg] public const string OnDrum = "OnDrum";
    [MessageArg("BikeControl")] public const string OnMotoCollision = "OnMotoCollision";
    [MessageArg(typeof(Collider))] public const string OnCoin = "OnCoin";
    [MessageArg(typeof(Collider))] public const string OnGem = "OnGem";
    [MessageArg] public const string OnRainbow = "OnRainbow";
    [MessageArg("Subway")] public const string OnSubway = "OnSubway";
    [MessageArg("SceneRotation")] public const string OnSceneRotation = "OnSceneRotation";
    [MessageArg(typeof(GameObject))] public const string OnPickUpRPG = "OnPickUpRPG";
    [MessageArg(typeof(GameObject))] public const string OnAirplane = "OnAirplane";
    [MessageArg] public const string OnAirplaneHit = "OnAirplaneHit";
    [MessageArg(typeof(GameObject))] public const string OnMagnet = "OnMagnet";
    [MessageArg(typeof(GameObject))] public const string OnThrowWeaponPickup = "OnThrowWeaponPickup";
    [MessageArg] public const string OnEnterSubway = "OnEnterSubway";
    [MessageArg] public const string OnOutSubway = "OnOutSubway";
    [MessageArg(typeof(int))] public const string OnSkill = "OnSkill";
    [MessageArg(typeof(float))] public const string AddCoinRate = "AddCoinRate";

    // Road items to the scene manager.
    [MessageArg("SceneItem")] public const string RegistBlock = "RegistBlock";
    [MessageArg("SceneItem")] public const string UnregistBlock = "UnregistBlock";
    [MessageArg("SceneItem")] public const string RegistStatus = "RegistStatus";

    // Rider animation events to the rider (called by name from the clips).
    [MessageArg(External = true)] public const string OnMeleeAttackTo = "OnMeleeAttackTo";
    [MessageArg(External = true)] public const string OnAttackEnd = "OnAttackEnd";
    [MessageArg(External = true)] public const string OnThrowWeaponPickuped = "OnThrowWeaponPickuped";
    [MessageArg(External = true)] public const string OnThrowWeaponOut = "OnThrowWeaponOut";

    // Weapons.
    [MessageArg("WeaponBase")] public const string OnAttacked = "OnAttacked";
    [MessageArg("WeaponBase")] public const string OnWeaponAttackFinished = "OnWeaponAttackFinished";
    [MessageArg] public const string OnGunTrigger = "OnGunTrigger";

    // Riders to the race display, and the race display to the player's rider.
    [MessageArg] public const string OnGameFinished = "OnGameFinished";
    [MessageArg] public const string OnGameFailed = "OnGameFailed";
    [MessageArg("BikeNPC")] public const string OnNpcAttacked = "OnNpcAttacked";
    [MessageArg] public const string OnAirplane2 = "OnAirplane2";
    [MessageArg] public const string OnPickUpRPG2 = "OnPickUpRPG2";

    // Race buttons pressed on keys or a pad, passed to the race display's own button actions.
    [MessageArg] public const string OnClickGameAirplane = "OnClickGameAirplane";
    [MessageArg] public const string OnClickGameRPG = "OnClickGameRPG";

    // End of loading, touch input and screens to the UI controller.
    [MessageArg] public const string RandomRewardTimes = "RandomRewardTimes";
    [MessageArg] public const string InitGameMission = "InitGameMission";
    [MessageArg] public const string ShowCallBackUI = "ShowCallBackUI";
    [MessageArg] public const string StartGame = "StartGame";
    [MessageArg] public const string OnClickShowBeginUI = "OnClickShowBeginUI";
    [MessageArg(typeof(bool))] public const string StartLoading = "StartLoading";
    [MessageArg(typeof(bool))] public const string AutoShowHide = "AutoShowHide";

    // Host bridge (the host activity calls these by name).
    [MessageArg] public const string ShowNoAd = "ShowNoAd";
    [MessageArg] public const string OnClickHideShare = "OnClickHideShare";
    [MessageArg(typeof(string), External = true)] public const string OnVideoAdCompleted = "OnVideoAdCompleted";
    [MessageArg(External = true)] public const string OnShareSuccess = "OnShareSuccess";
    [MessageArg(External = true)] public const string OnApplicationWakeup = "OnApplicationWakeup";

    // Rewarded video results: the bridge sends the handler name with the result text.
    [MessageArg(typeof(string))] public const string OnHomeVideoUpgradeWeaponResult = "OnHomeVideoUpgradeWeaponResult";
    [MessageArg(typeof(string))] public const string OnHomeVideoUpgradeMotoResult = "OnHomeVideoUpgradeMotoResult";
    [MessageArg(typeof(string))] public const string OnHomeVideoUpgradeSpeedLimitResult = "OnHomeVideoUpgradeSpeedLimitResult";
    [MessageArg(typeof(string))] public const string OnHomeVideoUpgradeSpeedRateResult = "OnHomeVideoUpgradeSpeedRateResult";
    [MessageArg(typeof(string))] public const string OnHomeVideoUpgradeCoinRateResult = "OnHomeVideoUpgradeCoinRateResult";
    [MessageArg(typeof(string))] public const string OnAirplaneVideoResult = "OnAirplaneVideoResult";
    [MessageArg(typeof(string))] public const string OnRPGVideoResult = "OnRPGVideoResult";
    [MessageArg(typeof(string))] public const string OnFinishVideoResult = "OnFinishVideoResult";
    [MessageArg(typeof(string))] public const string OnFailedVideoResult = "OnFailedVideoResult";
    [MessageArg(typeof(string))] public const string OnTashFinishVideoResult = "OnTashFinishVideoResult";
    [MessageArg(typeof(string))] public const string OnTashDoubleVideoResult = "OnTashDoubleVideoResult";
    [MessageArg(typeof(string))] public const string OnTaskRefreshResult = "OnTaskRefreshResult";
    [MessageArg(typeof(string))] public const string OnMotoBuyAdResult = "OnMotoBuyAdResult";
    [MessageArg(typeof(string))] public const string OnMotoUpgradeAdResult = "OnMotoUpgradeAdResult";
    [MessageArg(typeof(string))] public const string OnWeaponBuyAdResult = "OnWeaponBuyAdResult";
    [MessageArg(typeof(string))] public const string OnWeaponUpgradeAdResult = "OnWeaponUpgradeAdResult";
    [MessageArg(typeof(string))] public const string OnGemVideoGetResult = "OnGemVideoGetResult";
    [MessageArg(typeof(string))] public const string OnBeginItemSelect = "OnBeginItemSelect";
    [MessageArg(typeof(string))] public const string OnBeginRefresh = "OnBeginRefresh";
    [MessageArg(typeof(string))] public const string OnEndItemAdResult = "OnEndItemAdResult";
    [MessageArg(typeof(string))] public const string OnEndRefresh = "OnEndRefresh";
    [MessageArg(typeof(string))] public const string OnExchangeItemAdRes = "OnExchangeItemAdRes";
    [MessageArg(typeof(string))] public const string OnWeaponTryAdResult = "OnWeaponTryAdResult";
    [MessageArg(typeof(string))] public const string OnMotoTryAdResult = "OnMotoTryAdResult";
    [MessageArg(typeof(string))] public const string OnCallBackADResult = "OnCallBackADResult";
    [MessageArg(typeof(string))] public const string OnCoinsVideoGetResult = "OnCoinsVideoGetResult";

    // Named delayed calls (Invoke on the component itself).
    [MessageArg(Delayed = true)] public const string ShowFinishUI = "ShowFinishUI";
    [MessageArg(Delayed = true)] public const string HideFireworks = "HideFireworks";
    [MessageArg(Delayed = true)] public const string ShowFinishContinue = "ShowFinishContinue";
    [MessageArg(Delayed = true)] public const string ShowFailedUI = "ShowFailedUI";
    [MessageArg(Delayed = true)] public const string DropRPG = "DropRPG";
    [MessageArg(Delayed = true)] public const string HideMotoUpgradeEffect = "HideMotoUpgradeEffect";
    [MessageArg(Delayed = true)] public const string HideWeaponUpgradeEffect = "HideWeaponUpgradeEffect";
    [MessageArg(Delayed = true)] public const string HideHomeChestTip = "HideHomeChestTip";
    [MessageArg(Delayed = true)] public const string HideNoAd = "HideNoAd";
    [MessageArg(Delayed = true)] public const string LandHits = "LandHits";

    private static string[]? _messages, _delayed;

    /// <summary>The names sent as messages (every constant not marked delayed).</summary>
    public static IReadOnlyCollection<string> Messages { get { Catalog(); return _messages!; } }

    /// <summary>The names of the delayed calls.</summary>
    public static IReadOnlyCollection<string> DelayedCalls { get { Catalog(); return _delayed!; } }

    private static void Catalog()
    {
        if (_messages != null) return;
        var sent = new List<string>();
        var delayed = new List<string>();
        foreach (var f in typeof(Msg).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!f.IsLiteral || f.GetRawConstantValue() is not string name) continue;
            if (f.GetCustomAttribute<MessageArgAttribute>() is { Delayed: true }) delayed.Add(name);
            else sent.Add(name);
        }
        _delayed = delayed.ToArray();
        _messages = sent.ToArray();
    }

    private static readonly Dictionary<uint, object> _boxedStatus = new();

    /// <summary>
    /// A status id as the argument of <see cref="AddStatus"/> or <see cref="OnStatusExit"/>, boxed once per id
    /// (the level's are boxed while loading): riding through status items makes no garbage.
    /// </summary>
    public static object Status(uint id)
    {
        if (!_boxedStatus.TryGetValue(id, out var boxed)) _boxedStatus[id] = boxed = id;
        return boxed;
    }
}
