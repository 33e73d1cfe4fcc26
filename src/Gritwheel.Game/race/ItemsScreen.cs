/*
 * Runs the item offers around a race: slots are filled from drawn ids, a click remembers its slot
 * and asks for a video, and the matching result handler grants the item only when the result is
 * "true". BeginItems and ExchangeItems carry out the effects and the changes to the save, while
 * the methods here draw the result and decide when to save. Begin items taken are also listed in
 * _beginTaken, which a restart reads to apply them again. The end items lead either to the
 * exchange screen or home, by way of offers to try a motorbike or weapon.
 */
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Screens;

namespace Gritwheel.Game.Race;

/// <summary>Begin items before a race, end items after a good finish, and the exchange screen with its swap.</summary>
public sealed class ItemsScreen : GameScreen
{
    public const string AnalyticsBeginItem = "开局道具";
    public const string AnalyticsBeginRefresh = "开局道具刷新";
    public const string AnalyticsEndItem = "结局道具";
    public const string AnalyticsEndRefresh = "结局道具更新";
    public const string AnalyticsSwap = "改造更换";
    /// <summary>The item a plain collect leaves the player with on the way home from the end items.</summary>
    public const uint FreeEndItem = 19;

    public RectTransform[] _beginItems = Array.Empty<RectTransform>();
    public RectTransform[] _endItems = Array.Empty<RectTransform>();
    public Button? _btnBeginRefresh, _btnEndRefresh;
    /// <summary>
    /// Drawn item ids, matched to _beginItems by index; 0 stands for no item and leaves its slot
    /// hidden.
    /// </summary>
    public uint[] _beginIds = Array.Empty<uint>();
    public uint[] _endIds = Array.Empty<uint>();
    /// <summary>
    /// The slot waiting for its video, or -1 for none. The result carries no index, so the click
    /// has to leave it here.
    /// </summary>
    public int _beginSelect = -1;
    public int _endSelect = -1;
    /// <summary>
    /// While true, OnClickEndGoHome gives no free item. ShowEndUI sets it from its caller, and the
    /// first press on the way home sets it to true.
    /// </summary>
    public bool _selectOne;

    public RectTransform? _exchangeItemTemple, _exchangeItemContent;
    public RectTransform[] _exchangeItemAttrTemple = Array.Empty<RectTransform>();
    public RectTransform? _exchangeItemAttrContent;
    public GameObject? _exchangeItemDetail, _exchangeItemDetailOld, _exchangeItemDetailUnknown, _exchangeItemDetailNew;
    public Button? _btnExchangeItemDetailSave;
    /// <summary>
    /// The two sides of the swap being prepared: the id given up and the id drawn for it, which is
    /// 0 until a video has paid for a draw.
    /// </summary>
    public RandomData._UINT _uExchangeItemDetailOld;
    public RandomData._UINT _uExchangeItemDetailNew;

    // Only a restart keeps the begin items taken for the race it leaves.
    internal override void OnLoading(bool restart)
    {
        if (!restart) _beginTaken.Clear();
    }

    // ---- item slots ----

    /// <summary>Fills a slot's "title", "desc" and "icon" from an item; an empty slot is hidden.</summary>
    private static void DrawItem(Transform? slot, ItemData? item, bool colourTitle)
    {
        if (slot == null) return;
        slot.gameObject.SetActive(item != null);
        if (item == null) return;
        if (slot.Find("title")?.GetComponent<Text>() is { } title)
        {
            title.text = GameText.Display(item.GetTitle());
            if (colourTitle) title.color = ItemColour(item);
        }
        if (slot.Find("desc")?.GetComponent<Text>() is { } desc) desc.text = GameText.Display(item.GetDesc());
        if (slot.Find("icon")?.GetComponent<Image>() is { } icon)
        {
            var sprite = item.GetIcon();
            if (sprite != null) icon.sprite = sprite;
        }
    }

    /// <summary>The grade colour, brightened so it reads on the dark panels.</summary>
    private static Color ItemColour(ItemData item)
    {
        var c = item.GetColor();
        // Each channel is squeezed from 0..1 into 0.35..1, so 0 becomes 0.35, 0.5 becomes 0.675
        // and 1 stays 1. The alpha is always full, whatever the item's colour says.
        return new Color(0.35f + c.r * 0.65f, 0.35f + c.g * 0.65f, 0.35f + c.b * 0.65f, 1f);
    }

    /// <summary>
    /// The "got" mark and the video button exclude each other, so a slot already taken cannot be
    /// asked for again. Either child may be absent.
    /// </summary>
    private static void SetSlotState(Transform slot, bool got)
    {
        if (slot.Find("got") is { } g) g.gameObject.SetActive(got);
        if (slot.Find("Button (Ad)") is { } b) b.gameObject.SetActive(!got);
    }

    // ---- begin items ----

    /// <summary>"OnClickShowBeginUI": the first touch on a level with begin items offers them before the race.</summary>
    public void OnClickShowBeginUI()
    {
        if (layer.race.RaceCannotEnd()) return;
        // Offered once a load: the next press on the road, or GO, starts the race.
        if (uiGameLayerTouch.inst is { } touch && touch.IsAlive()) touch._initBeginUI = true;
        layer.HideUI(layer._homeUI);
        layer.HideUI(layer._money);
        layer.ShowUI(layer._beginUI);
        // A new offer starts a new list, so a restart applies only what is taken from here on.
        _beginTaken.Clear();
        // OnBeginItemSelect hides this button, so each new offer has to bring it back.
        if (_btnBeginRefresh.IsAlive()) _btnBeginRefresh!.gameObject.SetActive(true);
        DrawBeginItems();
        // Enter, Enter from home rides: the focus starts on GO, never on a purchase.
        UiFocus.FocusFirst(layer._beginUI, _btnBeginGo);
    }

    public Button? _btnBeginGo;

    /// <summary>Back from the begin items to home; they were offered, so the next press on the road starts the race.</summary>
    public void OnClickBeginBack()
    {
        Click();
        layer.HideUI(layer._beginUI);
        layer.ShowUI(layer._homeUI);
        layer.ShowUI(layer._money);
    }

    /// <summary>GO on the begin items: a press on the road, so the race starts riding.</summary>
    public void OnClickBeginGo()
    {
        // Without a live touch layer the race is started directly.
        var touch = uiGameLayerTouch.inst;
        if (touch.IsAlive()) touch!.PressRoad();
        else layer.race.StartGame();
    }

    private void DrawBeginItems()
    {
        var save = Save;
        // With no save, or no draw for the level, the ids become an array of zeros and every slot
        // is hidden. The array then still has one entry per slot.
        _beginIds = (save != null ? LevelData.RandomItems(save._curLevel.data, _beginItems.Length, null) : null) ?? new uint[_beginItems.Length];
        for (int i = 0; i < _beginItems.Length; i++)
        {
            var slot = _beginItems[i];
            if (!slot.IsAlive()) continue;
            // The draw may return fewer ids than there are slots; the slots left over are hidden.
            DrawItem(slot, i < _beginIds.Length ? ItemData.GetData(_beginIds[i]) : null, colourTitle: true);
            SetSlotState(slot, false);
        }
    }

    public void OnClickBeginAd(int index)
    {
        Click();
        _beginSelect = index;
        layer.race.AskVideo(Msg.OnBeginItemSelect, AnalyticsBeginItem);
    }

    /// <summary>
    /// Grants the begin item chosen in OnClickBeginAd once its video has paid. Any result but
    /// "true" changes nothing, and the index is checked because it is -1 when no slot is waiting.
    /// </summary>
    public void OnBeginItemSelect(string? result)
    {
        if (result != "true") return;
        int i = _beginSelect;
        if (i < 0 || i >= _beginIds.Length) return;
        // A refresh would draw new ids and clear the "got" marks, so it is withdrawn once a slot
        // has been paid for.
        if (_btnBeginRefresh.IsAlive()) _btnBeginRefresh!.gameObject.SetActive(false);
        var item = ItemData.GetData(_beginIds[i]);
        var save = Save;
        if (item == null || save == null) return;
        if (i < _beginItems.Length && _beginItems[i].IsAlive()) SetSlotState(_beginItems[i], true);
        var player = BikePlayer.inst;
        // Noted here for every kind of item, so that ApplyTakenBeginItems can find it after a
        // restart.
        _beginTaken.Add(item._id.data);
        // Take calls back only for the kinds that need the rider or the scene, so each is checked
        // inside its own callback; rockets and air strikes go straight into the save.
        BeginItems.Take(item, save,
            id => { if (player.IsAlive()) player!.AddStatus(id); },
            () => { if (SceneMgr.inst.IsAlive()) SceneMgr.inst!.ShowSubway(true); });
        // The choice is used up, so a repeated result grants nothing more.
        _beginSelect = -1;
    }

    /// <summary>The begin items taken for this level's race, applied again by a restart.</summary>
    public readonly List<uint> _beginTaken = new();
    /// <summary>
    /// The rocket and air strike stock at the start of the race. ApplyTakenBeginItems uses them as
    /// the ceiling for what it gives back, so they must be set before it runs.
    /// </summary>
    internal int _rpgAtStart, _airplaneAtStart;

    /// <summary>
    /// A restart's begin items: the statuses and tunnels again on the new ride, free. A rocket or air strike went
    /// into the stock when taken; one spent in the left race comes back, but never more than the race began with.
    /// </summary>
    internal void ApplyTakenBeginItems(UserData save)
    {
        var player = BikePlayer.inst;
        int rpg = 0, airplane = 0;
        foreach (var id in _beginTaken)
        {
            var item = ItemData.GetData(id);
            if (item == null) continue;
            switch (item._type.data)
            {
                // Only counted here: Take would add one to the stock and save again at every
                // restart.
                case BeginItems.Rocket: rpg++; break;
                case BeginItems.AirStrike: airplane++; break;
                default:
                    BeginItems.Take(item, save,
                        s => { if (player.IsAlive()) player!.AddStatus(s); },
                        () => { if (SceneMgr.inst.IsAlive()) SceneMgr.inst!.ShowSubway(true); });
                    break;
            }
        }
        // Statuses and tunnels leave the save untouched, so without a rocket or air strike there
        // is nothing to write.
        if (rpg == 0 && airplane == 0) return;
        // With 3 at the start, 1 taken and 1 left, the stock becomes min(3, 2) = 2; with all 3
        // left it stays 3. The outer Max keeps a stock already above the starting count, say 5,
        // from being lowered.
        save._rpgCount.data = Math.Max(save._rpgCount.data, Math.Min(_rpgAtStart, save._rpgCount.data + rpg));
        save._airplaneCount.data = Math.Max(save._airplaneCount.data, Math.Min(_airplaneAtStart, save._airplaneCount.data + airplane));
        save.Save();
    }

    public void OnClickBeginRefresh()
    {
        Click();
        layer.race.AskVideo(Msg.OnBeginRefresh, AnalyticsBeginRefresh);
    }

    public void OnBeginRefresh(string? result)
    {
        if (result == "true") DrawBeginItems();
    }

    // ---- end items ----

    public void ShowEndUI(bool selected) => ShowEndUI(selected, Save != null ? Save._curLevel.data - 1 : 0);

    /// <summary>The end items of <paramref name="wonLevel"/>; after a paid finish that is the level before the current one.</summary>
    public void ShowEndUI(bool selected, uint wonLevel)
    {
        layer.HideUI(layer._money);
        layer.HideUI(layer._finishUI);
        layer.ShowUI(layer._endUI);
        _selectOne = selected;
        if (_btnEndRefresh.IsAlive()) _btnEndRefresh!.gameObject.SetActive(true);
        // Kept in a field because a paid refresh draws again later and must use the same level.
        _endLevel = wonLevel;
        DrawEndItems();
        UiFocus.FocusFirst(layer._endUI);
    }

    private uint _endLevel;

    private void DrawEndItems()
    {
        var save = Save;
        uint id = save != null ? _endLevel : 0;
        // No save, level 0, a level without a row or a failed draw all give zeros, which hide
        // every slot.
        _endIds = (id != 0 && LevelData.GetLevel(id) != null ? LevelData.RandomEndItems(id, _endItems.Length) : null) ?? new uint[_endItems.Length];
        for (int i = 0; i < _endItems.Length; i++)
        {
            var slot = _endItems[i];
            if (!slot.IsAlive()) continue;
            DrawItem(slot, i < _endIds.Length ? ItemData.GetData(_endIds[i]) : null, colourTitle: true);
            SetSlotState(slot, false);
        }
    }

    public void OnClickEndAd(int index)
    {
        Click();
        _endSelect = index;
        layer.race.AskVideo(Msg.OnEndItemAdResult, AnalyticsEndItem);
    }

    /// <summary>
    /// Puts the paid end item into the save's exchange items and saves at once. The index comes
    /// from OnClickEndAd, as the result does not carry it.
    /// </summary>
    public void OnEndItemAdResult(string? result)
    {
        if (result != "true") return;
        int i = _endSelect;
        if (i < 0 || i >= _endIds.Length) return;
        if (_btnEndRefresh.IsAlive()) _btnEndRefresh!.gameObject.SetActive(false);
        var save = Save;
        // An id without a row adds nothing and shows no "got" mark, though the videos below are
        // still withdrawn.
        if (ItemData.GetData(_endIds[i]) != null && save != null)
        {
            ExchangeItems.Add(save, _endIds[i]);
            save.Save();
            if (i < _endItems.Length && _endItems[i].IsAlive() && _endItems[i].Find("got") is { } got) got.gameObject.SetActive(true);
        }
        // One end item per race: every other slot's video goes.
        foreach (var slot in _endItems)
            if (slot.IsAlive() && slot.Find("Button (Ad)") is { } b) b.gameObject.SetActive(false);
        _endSelect = -1;
    }

    public void OnClickEndRefresh()
    {
        Click();
        layer.race.AskVideo(Msg.OnEndRefresh, AnalyticsEndRefresh);
    }

    public void OnEndRefresh(string? result)
    {
        if (result == "true") DrawEndItems();
    }

    public void OnClickEndModify()
    {
        Click();
        ShowExchangeItem();
    }

    /// <summary>
    /// Leaves the end items for home. The free item is given and saved first, so it is kept even
    /// when an offer opens and the method stops there.
    /// </summary>
    public void OnClickEndGoHome()
    {
        Click();
        var save = Save;
        if (save != null && !_selectOne && ItemData.GetData(FreeEndItem) != null)
        {
            ExchangeItems.Add(save, FreeEndItem);
            save.Save();
        }
        // Only one free item however often the button is pressed before the reload.
        _selectOne = true;
        var player = BikePlayer.inst;
        // Each offer reports through this flag whether it opened. The order is the motorbike just
        // ridden, then the weapon carried, then the level's recommendation; the first to open ends
        // the method, so two offers never cover each other.
        bool opened = false;
        if (save != null && player.IsAlive())
        {
            var moto = player!._motoData;
            // A motorbike missing from _motoLevel was ridden without being in the save, which
            // makes it the one to offer.
            if (moto != null && !save._motoLevel.ContainsKey(moto._id.data))
            {
                layer.OfferTryMoto(false, ref opened);
                if (opened) return;
            }
            // 0 stands for no live weapon or one without data, and skips the offer.
            uint weapon = player._weapon.IsAlive() && player._weapon!._equipWeaponData != null ? player._weapon._equipWeaponData._id.data : 0;
            if (weapon != 0 && !save._weaponLevel.ContainsKey(weapon))
            {
                layer.OfferTryWeapon(false, ref opened);
                if (opened) return;
            }
            var level = LevelData.GetLevel(save._curLevel.data - 1);
            // 1 offers a weapon and 2 a motorbike; other values, and a level without a row, offer
            // nothing.
            int recommend = level?._recommend.data ?? 0;
            if (recommend == 1) layer.OfferTryWeapon(true, ref opened);
            else if (recommend == 2) layer.OfferTryMoto(true, ref opened);
            if (opened) return;
        }
        layer.results.GoHomeFrom(layer._endUI);
    }

    // ---- exchange screen ----

    public void ShowExchangeItem()
    {
        layer.HideUI(layer._money);
        // The end items are not hidden beneath this screen, so OnClickExchangeItemGoEnd only has
        // to close it and hand the focus back.
        SetActive(layer._exchengeItemUI, true);
        SetActive(_exchangeItemDetail, false);
        RebuildExchangeRows();
        UiFocus.FocusFirst(layer._exchengeItemUI);
    }

    /// <summary>
    /// Builds both lists anew from the save: the owned items and their summed effects. It has to
    /// run after a swap, since the counts, the order and the sums may all have changed.
    /// </summary>
    private void RebuildExchangeRows()
    {
        var save = Save;
        // The template sits among the rows and must survive to be cloned. Counting down keeps the
        // indexes still to visit valid even if a child leaves the list at once.
        if (_exchangeItemContent.IsAlive())
            for (int i = _exchangeItemContent!.childCount - 1; i >= 0; i--)
            {
                var child = _exchangeItemContent.GetChild(i);
                if (child != _exchangeItemTemple) Destroy(child.gameObject);
            }
        if (_exchangeItemAttrContent.IsAlive())
            for (int i = _exchangeItemAttrContent!.childCount - 1; i >= 0; i--)
            {
                var child = _exchangeItemAttrContent.GetChild(i);
                if (Array.IndexOf(_exchangeItemAttrTemple, child) < 0) Destroy(child.gameObject);
            }
        if (save == null) return;
        var inv = CultureInfo.InvariantCulture;
        if (_exchangeItemTemple.IsAlive() && _exchangeItemContent.IsAlive())
            foreach (var item in ExchangeItems.Owned(save))
            {
                var row = Instantiate(_exchangeItemTemple!.gameObject, _exchangeItemContent);
                // The name carries the item id; OnClickExchangeItem parses it back, so it must
                // stay plain digits.
                row.name = item._id.data.ToString(inv);
                row.SetActive(true);
                DrawItem(row.transform, item, colourTitle: true);
                if (row.transform.Find("count")?.GetComponent<Text>() is { } count) count.text = "X" + ExchangeItems.Count(save, item._id.data).ToString(inv);
                if (row.GetComponent<Button>() is { } b)
                {
                    var go = row;
                    b.onClick.AddListener(() => OnClickExchangeItem(go));
                }
            }
        // The length check also protects the modulo below, which would divide by zero with no
        // templates. With two templates, row 0 takes index 1 and row 1 takes index 0.
        if (_exchangeItemAttrContent.IsAlive() && _exchangeItemAttrTemple.Length > 0)
        {
            var rows = ExchangeItems.Rows(ExchangeItems.Summarise(save));
            for (int i = 0; i < rows.Count; i++)
            {
                // The rows alternate between the two templates, the first row on the second.
                var temple = _exchangeItemAttrTemple[(i + 1) % _exchangeItemAttrTemple.Length];
                if (!temple.IsAlive()) continue;
                var row = Instantiate(temple.gameObject, _exchangeItemAttrContent);
                row.SetActive(true);
                if (row.transform.Find("name")?.GetComponent<Text>() is { } n) n.text = GameText.Display(GameText.GetData(rows[i].textId));
                if (row.transform.Find("val")?.GetComponent<Text>() is { } v) v.text = rows[i].val;
            }
        }
    }

    /// <summary>A row of the exchange list was chosen: the swap panel shows the item given up.</summary>
    public void OnClickExchangeItem(GameObject? row)
    {
        Click();
        var save = Save;
        if (!row.IsAlive() || save == null) return;
        // Only plain digits are accepted, so an object whose name is not an item id is ignored.
        if (!uint.TryParse(row!.name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return;
        var item = ItemData.GetData(id);
        // The count is read from the save again, as the row shows only what was owned when the
        // list was built.
        if (item == null || ExchangeItems.Count(save, id) <= 0) return;
        _uExchangeItemDetailOld = id;
        // No item is drawn yet, so the unknown panel shows and the save button stays hidden until
        // OnExchangeItemAdRes finds one.
        _uExchangeItemDetailNew = 0u;
        SetActive(_exchangeItemDetail, true);
        DrawItem(_exchangeItemDetailOld?.transform, item, colourTitle: true);
        SetActive(_exchangeItemDetailUnknown, true);
        SetActive(_exchangeItemDetailNew, false);
        if (_btnExchangeItemDetailSave.IsAlive()) _btnExchangeItemDetailSave!.gameObject.SetActive(false);
        UiFocus.FocusFirst(_exchangeItemDetail);
    }

    public void OnClickExchangeItemAd()
    {
        Click();
        layer.race.AskVideo(Msg.OnExchangeItemAdRes, AnalyticsSwap);
    }

    public void OnExchangeItemAdRes(string? result)
    {
        if (result != "true") return;
        // A further video replaces the earlier draw; nothing reaches the save until
        // OnClickExchangeItemSave.
        _uExchangeItemDetailNew = ItemData.Random(_uExchangeItemDetailOld.data, _uExchangeItemDetailNew.data);
        var item = ItemData.GetData(_uExchangeItemDetailNew.data);
        if (item != null)
        {
            DrawItem(_exchangeItemDetailNew?.transform, item, colourTitle: true);
            SetActive(_exchangeItemDetailUnknown, false);
            SetActive(_exchangeItemDetailNew, true);
        }
        // With nothing to draw there is nothing to save: the old item is not given up for nothing.
        if (_btnExchangeItemDetailSave.IsAlive()) _btnExchangeItemDetailSave!.gameObject.SetActive(item != null);
    }

    public void OnClickExchangeItemSave()
    {
        Click();
        var save = Save;
        if (save == null) return;
        // Swap checks both items itself and changes nothing when it refuses, so the save is
        // written only on success. The panel closes and the list is rebuilt either way.
        if (ExchangeItems.Swap(save, _uExchangeItemDetailOld.data, _uExchangeItemDetailNew.data)) save.Save();
        SetActive(_exchangeItemDetail, false);
        RebuildExchangeRows();
    }

    /// <summary>
    /// Gives up the swap without touching the save; a drawn item is lost, because choosing a row
    /// again resets the new id to 0.
    /// </summary>
    public void OnClickExchangeItemClose()
    {
        Click();
        SetActive(_exchangeItemDetail, false);
    }

    public void OnClickExchangeItemGoEnd()
    {
        Click();
        SetActive(layer._exchengeItemUI, false);
        SetActive(_exchangeItemDetail, false);
        layer.ShowUI(layer._money);
        UiFocus.FocusFirst(layer._endUI);
    }
}
