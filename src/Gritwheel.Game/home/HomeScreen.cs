/*
 * Compares the home UI's visibility with that of the previous step and redraws its contents only
 * on the change from hidden to shown. UpdateHomeDisplay is the repeated entry point, and
 * OnHomeShown does the one-time work: the first-run hand, the tips, the three "new" badges and,
 * through UpdateLevelFlag, the level flags. All of it is read from the save, so a missing save
 * ends the redraw early. UpdateLevelFlag can also be called alone, as the settings screen does
 * after a language change.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Home;

/// <summary>The home screen: level flags, tips and badges.</summary>
public sealed class HomeScreen : GameScreen
{
    public Transform[] _levelFlag = Array.Empty<Transform>();
    public GameObject? _txtHomeTip, _txtHomeTip2, _imgHomeTaskNew, _imgHomeWeaponNew, _imgHomeMotoNew, _imgHomeHand;
    public bool _lastHomeShow;

    private readonly string[] _flagTexts = new string[64];

    /// <summary>
    /// Clearing the flag makes the next step with home visible count as a fresh opening, so
    /// OnHomeShown runs again after a load.
    /// </summary>
    internal override void OnLoading(bool restart) => _lastHomeShow = false;

    /// <summary>The home share of the per-frame step: the bar every 10th frame, the rest when home opens.</summary>
    internal void UpdateHomeDisplay()
    {
        if (Time.frameCount % 10 == 0) layer.UpdateMoney();
        bool home = Visible(layer._homeUI);
        if (home && !_lastHomeShow) OnHomeShown();
        // Stored after the comparison above; storing it earlier would make the two values equal
        // and OnHomeShown would never run.
        _lastHomeShow = home;
    }

    private void OnHomeShown()
    {
        RaceReport.Home();
        layer.ShowDueLowGraphicsNotice();
        var save = Save;
        if (save == null) return;
        if (_imgHomeHand != null)
        {
            // The hand shows while _help is 0. The 1 is saved at once, so the next opening takes
            // the else branch and hides it.
            if (save._help.data == 0)
            {
                _imgHomeHand.SetActive(true);
                save._help.data = 1;
                save.Save();
            }
            else _imgHomeHand.SetActive(false);
        }
        layer.UpdateMoney();
        UpdateLevelFlag();

        bool beginItems = LevelData.RandomItems(save._curLevel.data, 3, null) != null;
        _txtHomeTip?.SetActive(!beginItems);
        _txtHomeTip2?.SetActive(beginItems);

        bool taskReady = false;
        foreach (var t in save._tasks)
            if (t != null && t.CanFinish() && t.IsRewarded()) { taskReady = true; break; }
        _imgHomeTaskNew?.SetActive(taskReady);

        int gem = save._gem.data;
        bool moto = false;
        // Ids start at 1, and the loop stops at the first motorcycle that is not owned and costs
        // no more than the gems held. An id without a data row is passed over.
        for (uint id = 1, max = MotoData.GetMaxID(); id <= max && !moto; id++)
            moto = !save._motoLevel.ContainsKey(id) && MotoData.GetData(id) is { } m && m._price.data <= gem;
        _imgHomeMotoNew?.SetActive(moto);
        bool weapon = false;
        for (uint id = 1, max = WeaponData.GetMaxID(); id <= max && !weapon; id++)
            weapon = !save._weaponLevel.ContainsKey(id) && WeaponData.GetData(id) is { } w && w._price.data <= gem;
        _imgHomeWeaponNew?.SetActive(weapon);
    }

    /// <summary>The block of flags holding the current level: passed, current and each level's reward kind.</summary>
    public void UpdateLevelFlag()
    {
        var save = Save;
        if (save == null || _levelFlag.Length == 0) return;
        uint n = (uint)_levelFlag.Length;
        uint cur = save._curLevel.data;
        // Level ids start at 1. With 10 flags, level 10 gives page 0 (ids 1 to 10) and level 11
        // gives page 1 (ids 11 to 20). Level 0 is handled apart because 0 - 1 would wrap round in
        // a uint.
        uint page = cur == 0 ? 0 : (cur - 1) / n;
        for (int i = 0; i < _levelFlag.Length; i++)
        {
            var flag = _levelFlag[i];
            if (flag == null) continue;
            uint id = page * n + (uint)i + 1;
            var row = LevelData.GetLevel(id);
            // Past the last level there is no row, so the remaining flags of the block are hidden.
            if (row == null)
            {
                flag.gameObject.SetActive(false);
                continue;
            }
            flag.gameObject.SetActive(true);
            Child(flag, "light", id == cur);
            if (flag.Find("txt")?.GetComponent<Text>() is { } txt) txt.text = FlagText(id);
            Child(flag, "box", row._flag == 3);
            Child(flag, "gem", row._flag == 2);
            Child(flag, "coin", row._flag == 1);
            Child(flag, "pass", id < cur);
        }
    }

    private static void Child(Transform t, string name, bool show)
    {
        var c = t.Find(name);
        if (c != null && c.gameObject.activeSelf != show) c.gameObject.SetActive(show);
    }

    /// <summary>
    /// Texts for ids below 64 are built once and kept, so redrawing the flags does not create them
    /// again; larger ids are formatted on each call.
    /// </summary>
    private string FlagText(uint id) =>
        id < (uint)_flagTexts.Length ? _flagTexts[id] ??= id.ToString(CultureInfo.InvariantCulture) : id.ToString(CultureInfo.InvariantCulture);
}
