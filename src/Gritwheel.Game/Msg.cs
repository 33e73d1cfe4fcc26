/*
 * Holds compile-time string constants, each with a value spelled exactly like its identifier, so a
 * message can be named without repeating a literal. There is no state and no order of calls, and
 * no two constants share a value. Being const, a value is copied into the code that uses it, so
 * another assembly built against an older value keeps that text until it is rebuilt.
 */
namespace Gritwheel.Game;

/// <summary>Names of the game's named messages, in one place so a sender and its handler cannot drift apart.</summary>
public static class Msg
{
    public const string AddStatus = "AddStatus";
    public const string OnStatusExit = "OnStatusExit";
    public const string OnCrash = "OnCrash";
    public const string OnFinish = "OnFinish";
    public const string OnSpeedUp = "OnSpeedUp";
    public const string OnBox = "OnBox";
    public const string OnAlertBlock = "OnAlertBlock";
    public const string OnDrum = "OnDrum";
    public const string OnMotoCollision = "OnMotoCollision";
    public const string OnCoin = "OnCoin";
    public const string OnGem = "OnGem";
    public const string OnRainbow = "OnRainbow";
    public const string OnSubway = "OnSubway";
    public const string OnSceneRotation = "OnSceneRotation";
    public const string OnPickUpRPG = "OnPickUpRPG";
    public const string OnAirplane = "OnAirplane";
    public const string OnAirplaneHit = "OnAirplaneHit";
    public const string OnMagnet = "OnMagnet";
    /// <summary>
    /// Differs from OnThrowWeaponPickuped only by the final "ed"; both compile anywhere a string is
    /// accepted, so the compiler will not catch one used for the other.
    /// </summary>
    public const string OnThrowWeaponPickup = "OnThrowWeaponPickup";
    public const string OnEnterSubway = "OnEnterSubway";
    public const string OnOutSubway = "OnOutSubway";
    public const string OnSkill = "OnSkill";
    public const string RegistBlock = "RegistBlock";
    public const string UnregistBlock = "UnregistBlock";
    public const string RegistStatus = "RegistStatus";
    public const string OnMeleeAttackTo = "OnMeleeAttackTo";
    public const string OnAttackEnd = "OnAttackEnd";
    public const string OnThrowWeaponPickuped = "OnThrowWeaponPickuped";
    public const string OnThrowWeaponOut = "OnThrowWeaponOut";
    public const string OnAttacked = "OnAttacked";
    public const string OnGameFinished = "OnGameFinished";
    public const string OnGameFailed = "OnGameFailed";
    public const string OnNpcAttacked = "OnNpcAttacked";
    /// <summary>
    /// A separate string from OnAirplane, not a variant of it: code comparing against one does not
    /// match the other. The same holds for OnPickUpRPG2 and OnPickUpRPG.
    /// </summary>
    public const string OnAirplane2 = "OnAirplane2";
    public const string OnPickUpRPG2 = "OnPickUpRPG2";
    /// <summary>
    /// Spelled like the method uiGameLayer.RandomRewardTimes(), as the next two are like
    /// InitGameMission() and ShowCallBackUI(). Nothing in the language ties them, so renaming a
    /// method leaves its string unchanged.
    /// </summary>
    public const string RandomRewardTimes = "RandomRewardTimes";
    public const string InitGameMission = "InitGameMission";
    public const string ShowCallBackUI = "ShowCallBackUI";
    public const string StartGame = "StartGame";
    public const string OnClickShowBeginUI = "OnClickShowBeginUI";
    public const string ShowNoAd = "ShowNoAd";
    public const string OnClickHideShare = "OnClickHideShare";
    public const string AddCoinRate = "AddCoinRate";
    public const string OnWeaponAttackFinished = "OnWeaponAttackFinished";
    public const string OnGunTrigger = "OnGunTrigger";
    public const string DropRPG = "DropRPG";
    public const string HideMotoUpgradeEffect = "HideMotoUpgradeEffect";
    public const string HideWeaponUpgradeEffect = "HideWeaponUpgradeEffect";
    public const string HideHomeChestTip = "HideHomeChestTip";
    public const string HideFireworks = "HideFireworks";
    public const string StartLoading = "StartLoading";
    public const string OnClickGameAirplane = "OnClickGameAirplane";
    public const string OnClickGameRPG = "OnClickGameRPG";
}
