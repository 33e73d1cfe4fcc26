/*
 * Runs the garages where motorbikes and weapons are bought, upgraded and chosen, together with
 * their trial offers and home panels. The shared steps work on a Shelf, a bundle of delegates, ids
 * and widgets built for one garage on each call, so the public handlers mostly just pick a shelf.
 * A click checks the save, then pays and redraws, or asks for a video whose result arrives later
 * and is checked against the save again. A level map entry means ownership, and an item's top
 * level is its upgrade count plus one. Choosing another item, or closing a trial that changes the
 * ride, reloads the race.
 */
using System.Globalization;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The motorbike and weapon garages, their trial screens, the gem video dialog and the two home panels
/// with their quick upgrade buttons. An item is owned when the saved level map has its id.
/// </summary>
public partial class uiGameLayer
{
    // Motorbike garage.
    public GameObject? _objMotoScene;
    /// <summary>
    /// Holder the display motorbike is built under. Without it ShowMoto builds no model but still
    /// fills in the texts and buttons.
    /// </summary>
    public Transform? _motoParent;
    /// <summary>
    /// The display copy, not the rider in the race. ShowMoto destroys and rebuilds it on every
    /// redraw, so references to it do not outlive a purchase or an upgrade.
    /// </summary>
    public BikePlayer? _showMotoPlayer;
    public Text? _txtMotoName, _txtMotoLevel, _txtMotoQuality, _txtMotoHp, _txtMotoSpeed;
    public Image? _imgMotoHpBar, _imgMotoSpeedBar;
    public Button? _btnMotoBuy, _btnMotoBuyAd, _btnMotoUpgrade, _btnMotoUpgradeAd, _btnMotoUse, _btnMotoPre, _btnMotoNext;
    public GameObject? _objMotoLevelMax;
    public ParticleSystem? _particleMotoUpdate;
    public uiModelTouch? _touchMoto;
    /// <summary>The id on display in the motorbike garage, 0 when closed (kept even when its model cannot be built).</summary>
    public uint _showMotoId;

    // Weapon garage.
    public GameObject? _objWeaponScene;
    public Transform? _weaponParent;
    /// <summary>
    /// Id on display in the weapon garage, 0 when closed. Buy, upgrade and use act on this id, not
    /// on the weapon in use.
    /// </summary>
    public uint _showWeaponId;
    public GameObject? _weaponUIModel;
    public Text? _txtWeaponName, _txtWeaponLevel, _txtWeaponQuality, _txtWeaponPower;
    public Image? _imgWeaponPowerBar;
    public Button? _btnWeaponBuy, _btnWeaponBuyAd, _btnWeaponUpgrade, _btnWeaponUpgradeAd, _btnWeaponUse, _btnWeaponPre, _btnWeaponNext;
    public GameObject? _objWeaponLevelMax;
    public ParticleSystem? _particleWeaponUpdate;
    public uiModelTouch? _touchWeapon;

    // Gem video dialog.
    public Text? _txtGemVideo;

    // Trial screens.
    public GameObject? _objTryMotoScene;
    public Transform? _tryMotoParent;
    public GameObject? _tryMotoUIModel;
    public Text? _txtTryMotoName, _txtTryMotoQuality, _txtTryMotoHP, _txtTryMotoSpeed;
    public Image? _imgTryMotoHPBar, _imgTryMotoSpeedBar;
    public Button? _btnTryMotoAd, _btnTryMotoGet;
    /// <summary>
    /// Id on offer in the motorbike trial, 0 when there is none. The video's result reads it to
    /// know what was won, so it must stay set until the screen closes.
    /// </summary>
    public uint _showTryMotoId;
    public GameObject? _objTryWeaponScene;
    public Transform? _tryWeaponParent;
    public GameObject? _tryWeaponUIModel;
    public Text? _txtTryWeaponName, _txtTryWeaponQuality, _txtTryWeaponPower;
    public Image? _imgTryWeaponPowerBar;
    public Button? _btnTryWeaponAd, _btnTryWeaponGet;
    public uint _showTryWeaponId;

    // Home panels.
    public Button? _btnHomeMotoUpgrade, _btnHomeWeaponUpgrade;
    public Transform? _homeUIMotoParent, _homeUIWeaponParent;
    public GameObject? _homeUIMoto, _homeUIWeapon;
    public GameObject? _homeUIMotoScene, _homeUIWeaponScene;
    /// <summary>
    /// Template for the home upgrade effect: HomeUpgradeEffect makes a copy under the rider for
    /// each upgrade.
    /// </summary>
    public GameObject? _homeUpdateEffect;

    public const string MotoUpgradeSound = "audio/motoupgrade";
    /// <summary>
    /// Layer names for the garage models. LayerOf turns a name the engine does not know into layer
    /// 0.
    /// </summary>
    public const string GarageMotoLayer = "UIModel";
    public const string GarageWeaponLayer = "UIWeapon";

    // ---- small helpers shared by the meta screens ----

    private static UserData? MetaSave => DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;

    private static void MetaClick()
    {
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlayClickSound();
    }

    /// <summary>Asks for a rewarded video whose result comes back to <paramref name="handler"/> on this object.</summary>
    private void MetaVideo(string handler, string analytics)
    {
        // The handler travels as a name, so it has to match a method on this object. The caller
        // goes on at once, and the save may have changed by the time the result comes.
        var ads = AdsManager.inst;
        if (ads.IsAlive()) ads!.ShowVideo(gameObject, handler, analytics);
        else Log.Warning($"{handler}: there is no advert bridge; no video.");
    }

    /// <summary>
    /// A missing component becomes a null object, which the overload below ignores, so callers may
    /// pass unbound widgets.
    /// </summary>
    private static void MetaShow(Component? c, bool on) => MetaShow(c.IsAlive() ? c!.gameObject : null, on);

    private static void MetaShow(GameObject? go, bool on)
    {
        // The active flag is written on a real change only, so redrawing a screen does not switch
        // on what is already on.
        if (go.IsAlive() && go!.activeSelf != on) go.SetActive(on);
    }

    private static void MetaText(Text? t, string s)
    {
        // The text is compared first, so an unchanged label is not written again.
        if (t.IsAlive() && t!.text != s) t.text = s;
    }

    private static void MetaFill(Image? img, float f)
    {
        // The finite test comes before the clamp because Math.Clamp hands NaN back. NaN and
        // infinity both give an empty bar; 1.2 gives a full one.
        if (img.IsAlive()) img!.fillAmount = float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }

    /// <summary>The text of child <paramref name="path"/> (a label under a button or panel).</summary>
    private static void MetaChildText(Component? parent, string path, string s)
    {
        if (!parent.IsAlive()) return;
        // A missing child, or one without a Text, is passed over in silence, so a panel may leave
        // out labels.
        if (parent!.transform.Find(path)?.GetComponent<Text>() is { } t) MetaText(t, s);
    }

    private static void MetaChildShow(Component? parent, string path, bool on)
    {
        if (!parent.IsAlive()) return;
        // The search starts at the parent's transform, so the path may go through several levels,
        // as in "max/desc".
        if (parent!.transform.Find(path) is { } c) MetaShow(c.gameObject, on);
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the device's language.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Format(uint textId, params object[] args)
    {
        var f = GameText.GetData(textId);
        // A text with a broken placeholder, or one asking for more arguments than given, throws
        // here. The raw text is then shown, so one bad table row does not stop the whole screen
        // from drawing.
        try { return string.Format(CultureInfo.InvariantCulture, f, args); }
        catch (FormatException)
        {
            Log.Warning($"Text {textId} is not a usable format: {f}");
            return f;
        }
    }

    /// <summary>
    /// Quality names lie in a row from text id 30: quality 0 reads text 30, quality 3 reads text
    /// 33. New qualities need their texts in the same order.
    /// </summary>
    private static string QualityText(_eMotoQuality q) => GameText.GetData(30 + (uint)q);

    /// <summary>Tints of the quality labels' backs, by quality; none leaves them as built.</summary>
    public Color[] _qualityColours = Array.Empty<Color>();

    private void DrawQuality(Text? t, _eMotoQuality q)
    {
        MetaText(t, QualityText(q));
        int i = (int)q;
        // The tint goes on the label's parent image. A quality beyond the end of the colour array
        // keeps the colour it had.
        if (t.IsAlive() && i >= 0 && i < _qualityColours.Length && t!.transform.parent?.GetComponent<Image>() is { } back) back.color = _qualityColours[i];
    }

    /// <summary>
    /// Takes the field by reference so that it is null afterwards, even when its object was already
    /// gone.
    /// </summary>
    private static void Destroy(ref GameObject? go)
    {
        if (go.IsAlive()) Destroy(go!);
        go = null;
    }

    /// <summary>
    /// The layer is set object by object, so the whole tree is walked; a child left out would stay
    /// on its prefab's layer.
    /// </summary>
    private static void SetLayerDeep(GameObject go, int layer)
    {
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) SetLayerDeep(t.GetChild(i).gameObject, layer);
    }

    private static int LayerOf(string name)
    {
        int l = LayerMask.NameToLayer(name);
        // A negative answer means an unknown name; 0 is used in its place.
        return l >= 0 ? l : 0;
    }

    /// <summary>Saved level of an owned item, 0 when not owned.</summary>
    private static int OwnedLevel(Dictionary<uint, RandomData._INT> map, uint id) => map.TryGetValue(id, out var l) ? l.data : 0;

    /// <summary>The level an owned row upgrades from, or 0 when it is not owned or already at the top.</summary>
    private static int UpgradeFrom(Dictionary<uint, RandomData._INT> levels, uint id, int upgradeTimes)
    {
        int level = OwnedLevel(levels, id);
        // With upgradeTimes 4, levels 1 to 4 may go up and the top is 5. Level 5 gives 0, as does
        // an item not owned, so callers need a single test.
        return level > 0 && level <= upgradeTimes ? level : 0;
    }

    /// <summary>Takes the coins for a purchase; false (and nothing taken) when the player has too few.</summary>
    private static bool PayCoins(UserData save, int price)
    {
        // Having exactly the price is enough. The coins are taken in memory; RaiseLevel, called
        // next by the paying callers, does the saving.
        if (save._coin.data < price) return false;
        save._coin.data -= price;
        return true;
    }

    /// <summary>One level up from <paramref name="level"/>, written to the save at once.</summary>
    private static void RaiseLevel(UserData save, Dictionary<uint, RandomData._INT> levels, uint id, int level)
    {
        // Writes the checked level plus one instead of adding to the stored value, so callers must
        // pass a level read just before, as UpgradeFrom gives it.
        levels[id] = level + 1;
        save.Save();
    }

    /// <summary>Copies a model resource under a holder on a layer, moved so that its marker child sits at the holder.</summary>
    private static GameObject? PlaceModel(string path, Transform? holder, string layer, string marker)
    {
        if (!holder.IsAlive()) return null;
        // The pattern covers both a missing resource and one that is not a GameObject.
        if (DataManager.LoadResource(path) is not GameObject prefab)
        {
            Log.Warning($"Display model {path} is not among the resources; nothing is shown.");
            return null;
        }
        // The copy is made under the holder, so the local position and angles set below are
        // relative to it.
        var go = Instantiate(prefab, holder!);
        SetLayerDeep(go, LayerOf(layer));
        var t = go.transform;
        if (t.Find(marker) is { } m)
        {
            // The model moves by the opposite of the marker's offset: a marker at (0, 0.5, 0) puts
            // the model at (0, -0.5, 0), bringing the marker onto the holder. The angles are
            // negated in the same way, while the marker's scale is taken as it is.
            t.localPosition = -m.localPosition;
            t.localEulerAngles = -m.localEulerAngles;
            t.localScale = m.localScale;
        }
        else FitToHolder(t, holder!);
        return go;
    }

    /// <summary>Size of a display model without a marker: its longest side once fitted.</summary>
    public const float DisplayFit = 1.1f;

    /// <summary>
    /// A model without a marker child: tilted so a long weapon shows its length, scaled so its longest side is
    /// <see cref="DisplayFit"/>, and moved so the middle of its drawn shape sits on the holder.
    /// </summary>
    private static void FitToHolder(Transform t, Transform holder)
    {
        // Position, tilt and unit scale are set before measuring, because the bounds below depend
        // on them and the prefab's own values would distort the fit.
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -50f * MathF.PI / 180f);
        t.localScale = Vector3.One;
        var renderers = t.GetComponentsInChildren<Renderer>(true);
        // Nothing drawn means nothing to measure, so the model stays tilted at the holder in unit
        // scale.
        if (renderers.Length == 0) return;
        // The box starts from the first renderer and not from an empty one, which would pull the
        // origin into the measurement.
        var b = renderers[0].bounds;
        for (int i = 1; i < renderers.Length; i++) b.Encapsulate(renderers[i].bounds);
        float longest = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
        // A longest side of 2.2 gives a scale of 0.5, and one of 5.5 gives 0.2. A side of almost
        // nothing keeps scale 1, which avoids dividing by zero.
        float k = longest > 1e-4f ? DisplayFit / longest : 1f;
        t.localScale = new Vector3(k, k, k);
        // The middle moves with the scale about the holder.
        var offset = (b.center - holder.position) * k;
        // The bounds were taken at scale 1, hence the factor k: a middle 0.4 to the side at scale
        // 0.5 is now 0.2 off, and the model moves back by that much.
        t.position -= offset;
    }

    /// <summary>A motorbike standing still for a picture: no rider animation, physics, sound or gear flames.</summary>
    private static void StillMoto(GameObject go, bool hideRider = true)
    {
        var bike = go.GetComponent<BikeControl>();
        // Models without a BikeControl are left untouched, their bodies included.
        if (!bike.IsAlive()) return;
        bike!.bForUI = true;
        bike._enableBikeSounds = false;
        // The garage passes false to keep its rider visible; the home panel and the trial screen
        // use the default and show the bike alone.
        if (hideRider && bike.bikeSetting.bikeAnimation.IsAlive()) bike.bikeSetting.bikeAnimation!.gameObject.SetActive(false);
        // No body at all: a picture follows its holder as the holder turns, which a simulated body would not.
        if (bike.myRigidbody.IsAlive()) bike.myRigidbody!.isKinematic = true;
        // Removed at once and not at the end of the frame, so no physics step can move the model
        // in between. Inactive children are searched too.
        foreach (var rb in go.GetComponentsInChildren<Rigidbody>(true)) DestroyImmediate(rb);
        // The controller's reference would otherwise point at a destroyed body.
        bike.myRigidbody = null;
        // OnClickMotoSkill reads this flag: a disabled controller means the jump is played by
        // DisplayStunt.
        bike.enabled = false;
        StillShiftParticles(bike);
    }

    private static void StillShiftParticles(BikeControl bike)
    {
        foreach (var p in bike.bikeParticles.shiftParticle)
            if (p.IsAlive()) p.gameObject.SetActive(false);
    }

    // ---- the garages' shelf ----

    private delegate ref RandomData._INT SaveCount(UserData save);
    /// <summary>
    /// Returns a reference so that a shelf can write the save's own field, as in
    /// s.chosen(save).data = id. One delegate type serves both the item in use and the trial slot.
    /// </summary>
    private delegate ref RandomData._UINT SaveChoice(UserData save);

    /// <summary>
    /// One garage as its shelf: the table, the save's entries and the widgets it draws on. The motorbike and
    /// weapon garages buy, upgrade, choose and page through their rows the same way, and so do their home
    /// panels and trial offers; only the display differs. Made afresh for each call, so it holds the ids
    /// and widgets of that moment.
    /// </summary>
    private sealed class Shelf
    {
        /// <summary>
        /// Gives null for an id without a row; paging and the trial offer rely on that to find the
        /// end of the table.
        /// </summary>
        public required Func<uint, IGarageRow?> row;
        public required Func<uint> maxId;
        public required Func<UserData, Dictionary<uint, RandomData._INT>> levels;
        /// <summary>Videos watched towards the free one.</summary>
        public required SaveCount ads;
        public required SaveChoice chosen;
        /// <summary>
        /// A copy of the id taken when the shelf was made. It does not follow a later show or
        /// close, so a new call needs a new shelf.
        /// </summary>
        public required uint shownId;
        public required Action<uint> show;
        public required Action goHome, close;
        public required GameObject? screen, scene;
        public required ParticleSystem? effect;
        public required string hideEffect, buyAdResult, buyAdAnalytics, upgradeAdResult, upgradeAdAnalytics;
        public required Text? level;
        public required GameObject? levelMax;
        public required Button? buy, buyAd, upgrade, upgradeAd, use, pre, next;
        // The home panel's quick upgrade.
        public required string what, homeVideoResult, homeAnalytics;
        public required Action redrawHome;
        // The trial screen: the save's trial slot, the offer, and what the rider has now.
        public required SaveChoice trySlot;
        /// <summary>
        /// Opens the trial screen and tells whether there was one to open. The argument picks its
        /// button: true for the video, false for the plain one.
        /// </summary>
        public required Func<bool, bool> offerTrial;
        /// <summary>
        /// The offered id, and the id to open the garage on after a trial. Both are copies, so the
        /// fields must be set before the shelf is made.
        /// </summary>
        public required uint tryShownId, toGetTry;
        public required GameObject? tryScreen, tryScene;
        public required string tryAdResult, tryAnalytics;
        /// <summary>
        /// Id the live rider has now, 0 when there is no rider or nothing fitted.
        /// </summary>
        public required Func<uint> riding;

        /// <summary>
        /// Null while the garage is closed, which turns the shop's clicks and late video results
        /// into no-ops.
        /// </summary>
        public IGarageRow? Shown() => shownId != 0 ? row(shownId) : null;
    }

    private Shelf MotoShelf() => ShelfOf(moto: true);
    private Shelf WeaponShelf() => ShelfOf(moto: false);

    /// <summary>The two garages side by side: the motorbike's part of each pair, then the weapon's.</summary>
    private Shelf ShelfOf(bool moto) => new()
    {
        row = moto ? static id => MotoData.GetData(id) : static id => WeaponData.GetData(id),
        maxId = moto ? MotoData.GetMaxID : WeaponData.GetMaxID,
        levels = moto ? static save => save._motoLevel : static save => save._weaponLevel,
        ads = moto ? static save => ref save._motoAd : static save => ref save._weaponAd,
        chosen = moto ? static save => ref save._curMoto : static save => ref save._curWeapon,
        shownId = moto ? _showMotoId : _showWeaponId,
        show = moto ? ShowMoto : ShowWeapon,
        goHome = moto ? OnClickMotoGoHome : OnClickWeaponGoHome,
        close = moto ? CloseMotoGarage : CloseWeaponGarage,
        screen = moto ? _motoUI : _weaponUI,
        scene = moto ? _objMotoScene : _objWeaponScene,
        effect = moto ? _particleMotoUpdate : _particleWeaponUpdate,
        hideEffect = moto ? Msg.HideMotoUpgradeEffect : Msg.HideWeaponUpgradeEffect,
        buyAdResult = moto ? Msg.OnMotoBuyAdResult : Msg.OnWeaponBuyAdResult,
        buyAdAnalytics = moto ? "购买摩托" : "购买武器",
        upgradeAdResult = moto ? Msg.OnMotoUpgradeAdResult : Msg.OnWeaponUpgradeAdResult,
        upgradeAdAnalytics = moto ? "升级摩托" : "升级武器",
        level = moto ? _txtMotoLevel : _txtWeaponLevel,
        levelMax = moto ? _objMotoLevelMax : _objWeaponLevelMax,
        buy = moto ? _btnMotoBuy : _btnWeaponBuy,
        buyAd = moto ? _btnMotoBuyAd : _btnWeaponBuyAd,
        upgrade = moto ? _btnMotoUpgrade : _btnWeaponUpgrade,
        upgradeAd = moto ? _btnMotoUpgradeAd : _btnWeaponUpgradeAd,
        use = moto ? _btnMotoUse : _btnWeaponUse,
        pre = moto ? _btnMotoPre : _btnWeaponPre,
        next = moto ? _btnMotoNext : _btnWeaponNext,
        what = moto ? "motorbike" : "weapon",
        homeVideoResult = moto ? Msg.OnHomeVideoUpgradeMotoResult : Msg.OnHomeVideoUpgradeWeaponResult,
        homeAnalytics = moto ? "主界面摩托升级" : "主界面武器升级",
        redrawHome = moto ? UpdateHomeMoto : UpdateHomeWeapon,
        trySlot = moto ? static save => ref save._tryMoto : static save => ref save._tryWeapon,
        offerTrial = moto ? ShowTryMoto : ShowTryWeapon,
        tryShownId = moto ? _showTryMotoId : _showTryWeaponId,
        toGetTry = moto ? _toGetTryMotoID : _toGetTryWeaponID,
        tryScreen = moto ? _motoTryUI : _weaponTryUI,
        tryScene = moto ? _objTryMotoScene : _objTryWeaponScene,
        tryAdResult = moto ? Msg.OnMotoTryAdResult : Msg.OnWeaponTryAdResult,
        tryAnalytics = moto ? "摩托试用" : "武器试用",
        riding = moto ? RidingMoto : RidingWeapon,
    };

    /// <summary>From home into a garage, on the trial's row when one was asked for, else on the one in use.</summary>
    private void OpenShelf(Shelf s, ref uint toGet)
    {
        MetaClick();
        HideUI(_homeUI);
        ShowUI(s.screen);
        ShowUI(_money);
        UpdateMoney();
        MetaShow(s.scene, true);
        // Clears an upgrade effect that may still be playing from the last visit.
        ShelfHideEffect(s);
        var save = MetaSave;
        // An asked-for row comes first, then the one in use; with no save the fallback is id 1.
        uint id = toGet != 0 ? toGet : (save != null ? s.chosen(save).data : 1);
        // Cleared through the reference so that the request counts once and the next visit opens
        // on the item in use.
        toGet = 0;
        s.show(id);
    }

    /// <summary>The level line and the buttons for a row: buy (gems or videos) when not owned, else use and upgrade (coins or a video) up to the top.</summary>
    private static void DrawShelfButtons(Shelf s, IGarageRow row, int owned, UserData save)
    {
        if (owned > 0)
        {
            MetaShow(s.buy, false);
            MetaShow(s.buyAd, false);
            MetaShow(s.use, true);
            // UpgradeTimes counts steps, not levels: with 4 steps, level 5 is the top and level 4
            // still shows a price.
            if (owned > row.UpgradeTimes)
            {
                MetaText(s.level, GameText.GetData(46));
                MetaShow(s.levelMax, true);
                MetaShow(s.upgrade, false);
                MetaShow(s.upgradeAd, false);
            }
            else
            {
                MetaText(s.level, Format(28, owned));
                MetaShow(s.levelMax, false);
                int price = row.GetUpgradePrice();
                // The same comparison as in PayCoins, so the coin button shows exactly when the
                // payment would go through.
                bool shortOfCoins = save._coin.data < price;
                MetaShow(s.upgrade, !shortOfCoins);
                MetaShow(s.upgradeAd, shortOfCoins);
                if (!shortOfCoins) MetaChildText(s.upgrade, "txt", Num(price));
            }
        }
        else
        {
            // An item not owned is presented as level 1, the level it has right after buying.
            MetaText(s.level, Format(28, 1));
            MetaShow(s.buy, true);
            MetaShow(s.buyAd, true);
            MetaShow(s.upgrade, false);
            MetaShow(s.upgradeAd, false);
            MetaShow(s.levelMax, false);
            MetaShow(s.use, false);
            MetaChildText(s.buy, "txt", Num(row.GemPrice));
            // The count belongs to the garage and not to the row, so it can exceed this row's need
            // and is capped for display: 3 videos of 5 read "3/5", and 7 read "5/5".
            MetaChildText(s.buyAd, "txt", Num(Math.Min(s.ads(save).data, row.AdPrice)) + "/" + Num(row.AdPrice));
        }
    }

    private static void DrawShelfArrows(Shelf s, uint id)
    {
        // Ids start at 1, so the first row has no arrow back; the highest id in the table has none
        // forward.
        MetaShow(s.pre, id > 1);
        MetaShow(s.next, id < s.maxId());
    }

    private void ShelfBuy(Shelf s)
    {
        MetaClick();
        var row = s.Shown();
        var save = MetaSave;
        // Ownership is checked before paying, so a second click on an old button neither charges
        // again nor puts the level back to 1.
        if (row == null || save == null || s.levels(save).ContainsKey(row.GarageId)) return;
        // Too few gems open the gem video dialog, and nothing is taken.
        if (save._gem.data < row.GemPrice)
        {
            ShowGemVideo();
            return;
        }
        save._gem.data -= row.GemPrice;
        // Adding the entry at level 1 is what makes the item owned.
        s.levels(save)[row.GarageId] = 1;
        save.Save();
        UpdateMoney();
        // Shown last, since the redraw reads ownership from the map to swap the buy buttons for
        // use and upgrade.
        s.show(row.GarageId);
    }

    /// <summary>Free once enough videos were watched; else one more video.</summary>
    private void ShelfBuyAd(Shelf s)
    {
        MetaClick();
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null || s.levels(save).ContainsKey(row.GarageId)) return;
        // With an AdPrice of 5 and 4 videos seen, this click plays the fifth; the click after that
        // finds 5 and takes the item.
        if (s.ads(save).data < row.AdPrice)
        {
            MetaVideo(s.buyAdResult, s.buyAdAnalytics);
            return;
        }
        s.levels(save)[row.GarageId] = 1;
        save.Save();
        s.show(row.GarageId);
    }

    private static void ShelfBuyAdResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null) return;
        // A watched video only raises the count. The item itself is handed over by a later click
        // in ShelfBuyAd, even when this video was the last one needed.
        s.ads(save).data += 1;
        save.Save();
        s.show(row.GarageId);
    }

    private void ShelfUpgrade(Shelf s)
    {
        MetaClick();
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null) return;
        var levels = s.levels(save);
        int level = UpgradeFrom(levels, row.GarageId, row.UpgradeTimes);
        // The level test stands first, so PayCoins is not reached at the top level and no coins go
        // for nothing.
        if (level == 0 || !PayCoins(save, row.GetUpgradePrice())) return;
        RaiseLevel(save, levels, row.GarageId, level);
        UpdateMoney();
        s.show(row.GarageId);
        // Played after the redraw, so the effect runs beside the new level and model.
        ShelfUpgradeEffect(s);
    }

    private void ShelfUpgradeAd(Shelf s)
    {
        MetaClick();
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null) return;
        int level = UpgradeFrom(s.levels(save), row.GarageId, row.UpgradeTimes);
        // No video is offered when its reward could not be given: the row is not owned or is at
        // its top.
        if (level == 0) return;
        MetaVideo(s.upgradeAdResult, s.upgradeAdAnalytics);
    }

    private void ShelfUpgradeAdResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null) return;
        var levels = s.levels(save);
        // The level is read afresh because it may have changed while the video ran; the one seen
        // at the click is not trusted.
        int level = UpgradeFrom(levels, row.GarageId, row.UpgradeTimes);
        if (level == 0) return;
        // The same step as the paid upgrade, with the video in place of the coins.
        RaiseLevel(save, levels, row.GarageId, level);
        s.show(row.GarageId);
        ShelfUpgradeEffect(s);
    }

    /// <summary>Use: the row goes into the save and the race reloads with it; the one already in use just goes home.</summary>
    private void ShelfUse(Shelf s)
    {
        MetaClick();
        var row = s.Shown();
        var save = MetaSave;
        if (row == null || save == null || !s.levels(save).ContainsKey(row.GarageId)) return;
        // The ride would not change, so the race need not reload.
        if (s.chosen(save).data == row.GarageId)
        {
            s.goHome();
            return;
        }
        // The choice is saved before the reload is started, so that the race can come up with the
        // new item.
        s.chosen(save).data = row.GarageId;
        save.Save();
        HideUI(s.screen);
        // Closing destroys the display model and sets the shown id to 0, so later clicks meant for
        // this garage do nothing.
        s.close();
        DelayStartLoading();
    }

    private static void ShelfChange(Shelf s, bool next)
    {
        MetaClick();
        if (s.shownId == 0) return;
        // The ids are unsigned. Id 0 was turned away above, so going back from 1 gives 0 and
        // cannot wrap round; the next line then stops it.
        uint id = next ? s.shownId + 1 : s.shownId - 1;
        // A missing row ends the paging with the present item still on display, since show would
        // already have destroyed it.
        if (id == 0 || s.row(id) == null) return;
        s.show(id);
    }

    private void ShelfGoHome(Shelf s)
    {
        MetaClick();
        HideUI(s.screen);
        ShowUI(_homeUI);
        ShowUI(_money);
        // Clears the shown id and the model, but leaves the save and the item in use as they are.
        s.close();
    }

    private void ShelfUpgradeEffect(Shelf s)
    {
        // Drops a hide still pending from an earlier upgrade. With upgrades at 0 and 0.6 seconds
        // the effect stops at 1.6; without this it would be cut at 1.0.
        CancelInvoke(s.hideEffect);
        // The object check: ParticleSystem.IsAlive asks for live particles.
        if (ObjectExtensions.IsAlive(s.effect)) s.effect.Play(true);
        // Called by name after one second, so the name in the shelf must match the garage's public
        // hide method.
        Invoke(s.hideEffect, 1f);
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }

    private static void ShelfHideEffect(Shelf s)
    {
        // True stops the child particle systems as well, matching the Play(true) that started
        // them.
        if (ObjectExtensions.IsAlive(s.effect)) s.effect.Stop(true);
    }

    // ---- the garages' buttons as the screens bind them, the motorbike's beside the weapon's ----

    public void OnClickMotoBuy() => ShelfBuy(MotoShelf());
    public void OnClickWeaponBuy() => ShelfBuy(WeaponShelf());
    public void OnClickMotoBuyAd() => ShelfBuyAd(MotoShelf());
    public void OnClickWeaponBuyAd() => ShelfBuyAd(WeaponShelf());
    /// <summary>
    /// Called with the result of the video asked for in ShelfBuyAd. The shelf is made now, so it
    /// sees the row on display now and not the one shown at the click.
    /// </summary>
    public void OnMotoBuyAdResult(string? result) => ShelfBuyAdResult(MotoShelf(), result);
    public void OnWeaponBuyAdResult(string? result) => ShelfBuyAdResult(WeaponShelf(), result);
    public void OnClickMotoUpgrade() => ShelfUpgrade(MotoShelf());
    public void OnClickWeaponUpgrade() => ShelfUpgrade(WeaponShelf());
    public void OnClickMotoUpgradeAd() => ShelfUpgradeAd(MotoShelf());
    public void OnClickWeaponUpgradeAd() => ShelfUpgradeAd(WeaponShelf());
    public void OnMotoUpgradeAdResult(string? result) => ShelfUpgradeAdResult(MotoShelf(), result);
    public void OnWeaponUpgradeAdResult(string? result) => ShelfUpgradeAdResult(WeaponShelf(), result);
    public void OnClickMotoUse() => ShelfUse(MotoShelf());
    public void OnClickWeaponUse() => ShelfUse(WeaponShelf());
    public void OnClickMotoChange(bool next) => ShelfChange(MotoShelf(), next);
    public void OnClickWeaponChange(bool next) => ShelfChange(WeaponShelf(), next);
    public void OnClickMotoPre() => OnClickMotoChange(false);
    public void OnClickWeaponPre() => OnClickWeaponChange(false);
    public void OnClickMotoNext() => OnClickMotoChange(true);
    public void OnClickWeaponNext() => OnClickWeaponChange(true);

    // ---- motorbike garage ----

    public void OnClickShowMoto() => OpenShelf(MotoShelf(), ref _toGetTryMotoID);

    public void ShowMoto(uint id)
    {
        // The old model goes before the row is looked up, so a bad id leaves an empty stage while
        // the shown id keeps its former value.
        if (_showMotoPlayer.IsAlive()) Destroy(_showMotoPlayer!.gameObject);
        _showMotoPlayer = null;
        var row = MotoData.GetData(id);
        var save = MetaSave;
        if (row == null || save == null)
        {
            Log.Warning($"ShowMoto {id}: no such motorbike row or no save.");
            return;
        }
        // Set before the model is built, so the item can still be bought or paged past when its
        // resource is missing.
        _showMotoId = id;
        int owned = OwnedLevel(save._motoLevel, id);
        // An item not owned is built and measured at level 1, as its level line says.
        int level = owned > 0 ? owned : 1;

        if (_motoParent.IsAlive() && DataManager.LoadResource(row._model) is GameObject prefab)
        {
            var go = Instantiate(prefab, _motoParent!);
            SetLayerDeep(go, LayerOf(GarageMotoLayer));
            var player = go.GetComponent<BikePlayer>() ?? go.AddComponent<BikePlayer>();
            var bike = go.GetComponent<BikeControl>();
            if (bike.IsAlive())
            {
                // Set before Create, so the bike is already marked as a display one when the rider
                // is set up.
                bike!.bForUI = true;
                bike._enableBikeSounds = false;
            }
            player.Create(id, level);
            // At the stage's holder (the stage stands away from the road), facing as the holder does.
            player.SetPosition(_motoParent!.position);
            player.SetRotation(_motoParent.eulerAngles);
            // The controller would take it back to the road: on display it stands still, and the stunt
            // button plays its jump here.
            StillMoto(go, hideRider: false);
            // Pinned to the holder again after the bodies are gone, which overrides anything the
            // set-up did to the pose.
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            // Stored when the display is complete. MotoStats reads it further down, so the model
            // has to be built before the figures are drawn.
            _showMotoPlayer = player;
        }
        else if (_motoParent.IsAlive()) Log.Warning($"ShowMoto {id}: model {row._model} is not among the resources.");

        MetaText(_txtMotoName, row.GetName());
        var shelf = MotoShelf();
        DrawShelfButtons(shelf, row, owned, save);

        DrawQuality(_txtMotoQuality, row._quality);
        // The second and fourth values are the full length of the two bars; a limit of 0 gives an
        // empty bar instead of a division by zero.
        var (hp, hpLimit, speed, speedLimit) = MotoStats(row, level);
        MetaText(_txtMotoHp, Num(hp));
        MetaFill(_imgMotoHpBar, hpLimit > 0 ? (float)hp / hpLimit : 0f);
        MetaText(_txtMotoSpeed, Num((long)MathF.Floor(speed)) + "KM/H");
        MetaFill(_imgMotoSpeedBar, speedLimit > 0 ? speed / speedLimit : 0f);

        DrawShelfArrows(shelf, id);
    }

    /// <summary>Health, its top-level scale, speed and speed limit of the shown motorbike: from the display rider when it was built, else from the row.</summary>
    private (int hp, int hpLimit, float speed, float speedLimit) MotoStats(MotoData row, int level)
    {
        var p = _showMotoPlayer;
        if (p.IsAlive() && p!._bikeCtrl.IsAlive())
        {
            var s = p._bikeCtrl!.bikeSetting;
            return (p._hp.data, p.GetHpLimit(), s.speed, s.speedLimit);
        }
        // Level 1 has no bonus yet, hence level - 1: a base of 100 with 20 a step gives 140 at
        // level 3.
        int hp = row._addHp.data + row._upgradeHp.data * (level - 1);
        int limit = row._addHp.data + row._upgradeHp.data * (row._upgradeTimes.data - 1);
        var save = MetaSave;
        // The player's home upgrades are added to the row's own figures; a missing save or table
        // row adds 0.
        float sl = row._speedLimit.data + (save != null && SpeedLimitData.GetData(save._speedLimitLevel.data) is { } l ? l._speed.data : 0f);
        float sr = row._speedRate.data + (save != null && SpeedRateData.GetData(save._speedRateLevel.data) is { } r ? r._speedRate.data : 0f);
        // The rate is a share of the limit: a limit of 180 + 20 and a rate of 0.5 + 0.1 give a
        // speed of 120, which fills 0.6 of the bar.
        return (hp, limit, sl * sr, sl);
    }

    public void OnClickMotoSkill()
    {
        MetaClick();
        var p = _showMotoPlayer;
        // A second click during a stunt is ignored; it would record a pose in mid-air as the
        // resting one.
        if (!p.IsAlive() || _motoStunt) return;
        // Touch turning is stopped first, because the stunt stores the present rotation and then
        // writes it on every frame.
        if (_touchMoto.IsAlive()) _touchMoto.Stop();
        var bike = p!._bikeCtrl;
        // A running controller does its own jump, and only from the ground. The display bike's
        // controller was disabled by StillMoto, so it goes on to the scripted stunt.
        if (bike.IsAlive() && bike!.enabled)
        {
            if (bike.grounded) bike.Jump();
            return;
        }
        StartCoroutine(DisplayStunt(p.transform));
    }

    /// <summary>
    /// True while DisplayStunt runs, to keep stunts from overlapping.
    /// </summary>
    private bool _motoStunt;

    /// <summary>The display motorbike's jump: up, a full back flip, and down onto the platform.</summary>
    private System.Collections.IEnumerator DisplayStunt(Transform model)
    {
        _motoStunt = true;
        const float time = 0.9f;
        // The resting pose is kept because each frame is worked out from it, so rounding errors do
        // not add up.
        var start = model.localPosition;
        var rot = model.localRotation;
        // The model is tested on each frame, since paging or leaving the garage can destroy it in
        // mid-jump.
        for (float t = 0; t < time && model != null; t += Time.deltaTime)
        {
            float k = t / time;
            // A parabola that is 0 at both ends: at k = 0.5 it gives 4 * 0.9 * 0.25 = 0.9, the top
            // of the jump.
            model.localPosition = start + new Vector3(0, 4f * 0.9f * k * (1 - k), 0);
            // The angle runs to a full turn: a quarter of the way through it is -90 degrees, at
            // the middle -180.
            model.localRotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 2 * k);
            yield return null;
        }
        if (model != null)
        {
            // The loop ends before k is exactly 1, so the resting pose is put back by hand.
            model.localPosition = start;
            model.localRotation = rot;
        }
        // Outside the test above, so a model destroyed in mid-jump does not block the stunt of the
        // next one.
        _motoStunt = false;
    }

    public void OnClickMotoGoHome() => ShelfGoHome(MotoShelf());

    private void CloseMotoGarage()
    {
        MetaShow(_objMotoScene, false);
        if (_showMotoPlayer.IsAlive()) Destroy(_showMotoPlayer!.gameObject);
        _showMotoPlayer = null;
        // With id 0 the shelf has no shown row, which is how the other handlers know the garage is
        // closed.
        _showMotoId = 0;
    }

    public void HideMotoUpgradeEffect() => ShelfHideEffect(MotoShelf());

    // ---- weapon garage ----

    public void OnClickShowWeapon() => OpenShelf(WeaponShelf(), ref _toGetTryWeaponID);

    public void ShowWeapon(uint id)
    {
        // Goes first, as in ShowMoto: a failed lookup leaves the stage empty and the shown id
        // unchanged.
        Destroy(ref _weaponUIModel);
        var row = WeaponData.GetData(id);
        var save = MetaSave;
        if (row == null || save == null)
        {
            Log.Warning($"ShowWeapon {id}: no such weapon row or no save.");
            return;
        }
        _showWeaponId = id;
        // May be null when the holder or the model is missing; the texts and buttons below are
        // drawn all the same.
        _weaponUIModel = PlaceModel(row._model, _weaponParent, GarageWeaponLayer, "center");
        MetaText(_txtWeaponName, row.GetName());

        int owned = OwnedLevel(save._weaponLevel, id);
        int level = owned > 0 ? owned : 1;
        var shelf = WeaponShelf();
        DrawShelfButtons(shelf, row, owned, save);
        DrawQuality(_txtWeaponQuality, row._quality);
        int power = row.GetPower(level);
        // The bar is measured against this weapon's own power at level _upgradeTimes, so it shows
        // progress within the row and does not compare weapons.
        int top = row.GetPower(row._upgradeTimes.data);
        MetaText(_txtWeaponPower, Num(power));
        MetaFill(_imgWeaponPowerBar, top > 0 ? (float)power / top : 0f);
        DrawShelfArrows(shelf, id);
    }

    public void OnClickWeaponGoHome() => ShelfGoHome(WeaponShelf());

    private void CloseWeaponGarage()
    {
        MetaShow(_objWeaponScene, false);
        Destroy(ref _weaponUIModel);
        _showWeaponId = 0;
    }

    public void HideWeaponUpgradeEffect() => ShelfHideEffect(WeaponShelf());

    // ---- gem video dialog ----

    private void ShowGemVideo()
    {
        ShowUI(_gemVideoUI);
        // The gems promised come from the config; without one the dialog says 0.
        MetaText(_txtGemVideo, Num(Config.GetData()?._adForGem.data ?? 0));
    }

    public void OnClickGemVideoGet()
    {
        MetaClick();
        MetaVideo(Msg.OnGemVideoGetResult, "宝石");
        // Closes as soon as the video is asked for and does not wait for its result.
        HideUI(_gemVideoUI);
    }

    public void OnClickGemVideoClose()
    {
        MetaClick();
        HideUI(_gemVideoUI);
    }

    // ---- home panels ----

    public void UpdateHomeMoto()
    {
        var save = MetaSave;
        if (save == null) return;
        // Removed before the checks, so a save whose chosen motorbike is unknown or not owned
        // shows no model. The button then keeps its last drawing.
        Destroy(ref _homeUIMoto);
        var row = MotoData.GetData(save._curMoto.data);
        int level = row != null ? OwnedLevel(save._motoLevel, row._id) : 0;
        if (row == null || level <= 0) return;
        _homeUIMoto = PlaceModel(row._model, _homeUIMotoParent, "HomeUIMoto", "center");
        if (_homeUIMoto != null) StillMoto(_homeUIMoto);
        // The same health sum as in MotoStats, worked out from the row because the panel's model
        // has no rider set up.
        string desc = Format(45, row._addHp.data + row._upgradeHp.data * (level - 1));
        // At the top level 0 is passed in place of a price; DrawHomeUpgrade returns from its "max"
        // branch before using it.
        DrawHomeUpgrade(_btnHomeMotoUpgrade, level, row._upgradeTimes.data, level <= row._upgradeTimes.data ? row.GetUpgradePrice() : 0, save, desc);
    }

    public void UpdateHomeWeapon()
    {
        var save = MetaSave;
        if (save == null) return;
        Destroy(ref _homeUIWeapon);
        var row = WeaponData.GetData(save._curWeapon.data);
        int level = row != null ? OwnedLevel(save._weaponLevel, row._id) : 0;
        if (row == null || level <= 0) return;
        // Uses another marker than the garage's "center", so one weapon model can be posed
        // differently for each place.
        _homeUIWeapon = PlaceModel(row._model, _homeUIWeaponParent, "HomeUIWeapon", "center (1)");
        string desc = Format(43, row.GetPower(level));
        DrawHomeUpgrade(_btnHomeWeaponUpgrade, level, row._upgradeTimes.data, level <= row._upgradeTimes.data ? row.GetUpgradePrice() : 0, save, desc);
    }

    private static void DrawHomeUpgrade(Button? btn, int level, int upgradeTimes, int price, UserData save, string desc)
    {
        if (!btn.IsAlive()) return;
        string levelText = Format(41, level);
        // The same top rule as in the garage: with 4 steps, level 5 shows the "max" face.
        if (level > upgradeTimes)
        {
            MetaChildShow(btn, "max", true);
            MetaChildShow(btn, "cost", false);
            MetaChildShow(btn, "ad", false);
            MetaChildText(btn, "max/desc", desc);
            MetaChildText(btn, "max/level", levelText);
            return;
        }
        MetaChildShow(btn, "max", false);
        bool shortOfCoins = save._coin.data < price;
        MetaChildShow(btn, "cost", !shortOfCoins);
        MetaChildShow(btn, "ad", shortOfCoins);
        // The "cost" and "ad" faces have their own level and description labels, and just the
        // visible one is filled. A change of coins therefore needs a full redraw, not a mere
        // switch of faces.
        string part = shortOfCoins ? "ad" : "cost";
        if (!shortOfCoins) MetaChildText(btn, "cost", Num(price));
        MetaChildText(btn, part + "/level", levelText);
        MetaChildText(btn, part + "/desc", desc);
    }

    public void OnClickHomeUpgradeMoto() => HomePanelUpgrade(MotoShelf());
    /// <summary>
    /// Answers the video asked for by HomePanelUpgrade, through the name held in the shelf.
    /// </summary>
    public void OnHomeVideoUpgradeMotoResult(string? result) => HomePanelVideoResult(MotoShelf(), result);
    public void OnClickHomeUpgradeWeapon() => HomePanelUpgrade(WeaponShelf());
    public void OnHomeVideoUpgradeWeaponResult(string? result) => HomePanelVideoResult(WeaponShelf(), result);

    /// <summary>The home panel's upgrade: coins when there are enough, else a video; at the top level, the next one's trial.</summary>
    private void HomePanelUpgrade(Shelf s)
    {
        MetaClick();
        var save = MetaSave;
        // The home panel works on the item in use, not on the garage's shown id, which is 0 while
        // the garage is closed.
        var row = save != null ? s.row(s.chosen(save).data) : null;
        if (save == null || row == null) return;
        var levels = s.levels(save);
        int level = OwnedLevel(levels, row.GarageId);
        if (level <= 0) return;
        // Level UpgradeTimes can still take a step. Above it the branch below offers the next
        // item's trial, unless a trial is already in the save's slot.
        if (level <= row.UpgradeTimes)
        {
            // A false answer has taken nothing, so the video can replace the payment in full.
            if (!PayCoins(save, row.GetUpgradePrice()))
            {
                MetaVideo(s.homeVideoResult, s.homeAnalytics);
                return;
            }
            RaiseLevel(save, levels, row.GarageId, level);
            UpdateMoney();
            // Redrawn after the raise, so the panel shows the new level, its price and what the
            // remaining coins can reach.
            s.redrawHome();
            HomeUpgradeEffect();
        }
        else if (s.trySlot(save).data == 0) s.offerTrial(true);
    }

    private void HomePanelVideoResult(Shelf s, string? result)
    {
        if (result != "true") return;
        var save = MetaSave;
        if (save == null) return;
        // The item in use is read when the result comes, so the level goes to whatever is chosen
        // at that time.
        uint id = s.chosen(save).data;
        // A missing row gives a null step count, which HomeVideoRaise reports and refuses.
        if (!HomeVideoRaise(save, s.levels(save), id, s.row(id)?.UpgradeTimes, s.what)) return;
        s.redrawHome();
        HomeUpgradeEffect();
    }

    /// <summary>
    /// The home video's level step, held to the paid upgrade's check: the video can end after the level
    /// changed elsewhere (another path, a second video), so it never raises past the table's top.
    /// </summary>
    private static bool HomeVideoRaise(UserData save, Dictionary<uint, RandomData._INT> levels, uint id, int? upgradeTimes, string what)
    {
        // The pattern fails on null and otherwise unwraps the count, so 0 steps still counts as a
        // known row.
        if (upgradeTimes is not int top)
        {
            Log.Warning($"Home upgrade video: {what} {id} is not in its table; no level raised.");
            return false;
        }
        // With 4 steps, a level that reached 5 while the video ran gives 0 here and stays at 5.
        int level = UpgradeFrom(levels, id, top);
        if (level == 0)
        {
            Log.Info($"Home upgrade video: {what} {id} is not owned or already at its top level {top + 1}; no level raised.");
            return false;
        }
        RaiseLevel(save, levels, id, level);
        return true;
    }

    private void HomeUpgradeEffect()
    {
        var player = BikePlayer.inst;
        // The effect needs both a template and a live rider; the sound further down plays without
        // them.
        if (_homeUpdateEffect != null && player.IsAlive())
        {
            // Made as a child of the rider, so it moves along with it.
            var fx = Instantiate(_homeUpdateEffect, player!.transform);
            fx.SetActive(true);
            fx.transform.localPosition = Vector3.Zero;
        }
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlaySound(MotoUpgradeSound);
    }

    // ---- trial screens ----

    private static uint HighestOwned(Dictionary<uint, RandomData._INT> map)
    {
        // Stays 0 for an empty map, which is free to mean "nothing owned" because ids start at 1.
        uint m = 0;
        foreach (var id in map.Keys) if (id > m) m = id;
        return m;
    }

    /// <summary>
    /// Opens a trial screen on the row after the highest one owned; null (and nothing shown) when there is
    /// no such row. A trial asked for earlier is dropped.
    /// </summary>
    private IGarageRow? OpenTrial(Shelf s, ref uint toGet, ref uint shownId)
    {
        // Both ids are cleared before any check, so a refused offer leaves nothing from an earlier
        // one behind.
        toGet = 0;
        shownId = 0;
        var save = MetaSave;
        if (save == null) return null;
        uint m = HighestOwned(s.levels(save));
        if (m == 0) return null;
        // Follows the highest id and ignores gaps: owning 1, 2 and 5 offers 6, not 3.
        var row = s.row(m + 1);
        if (row == null) return null;
        // Set before the screen opens, as the trial's buttons act on this id.
        shownId = m + 1;
        ShowUI(s.tryScreen);
        MetaShow(s.tryScene, true);
        return row;
    }

    public bool ShowTryMoto(bool isTry)
    {
        // A null answer fails the type test too, so this one line covers every refusal and tells
        // the caller that no trial opened.
        if (OpenTrial(MotoShelf(), ref _toGetTryMotoID, ref _showTryMotoId) is not MotoData row) return false;
        Destroy(ref _tryMotoUIModel);
        _tryMotoUIModel = PlaceModel(row._model, _tryMotoParent, "MotoTryUI", "center");
        if (_tryMotoUIModel != null) StillMoto(_tryMotoUIModel);
        MetaText(_txtTryMotoName, row.GetName());
        DrawQuality(_txtTryMotoQuality, row._quality);
        // The offer shows health at level _upgradeTimes and not at level 1: 100 with 20 a step and
        // 5 steps reads 180.
        int h = row._addHp.data + row._upgradeHp.data * (row._upgradeTimes.data - 1);
        MetaText(_txtTryMotoHP, Num(h));
        // The figure is its own scale, so the bar is full for anything but 0.
        MetaFill(_imgTryMotoHPBar, h != 0 ? 1f : 0f);
        // Uses the row's figures without the player's home upgrades: a limit of 180 at a rate of
        // 0.75 reads 135 and fills 0.75 of the bar.
        int s = (int)(row._speedLimit.data * row._speedRate.data);
        int sl = (int)row._speedLimit.data;
        MetaText(_txtTryMotoSpeed, Num(s) + "KM/H");
        MetaFill(_imgTryMotoSpeedBar, sl != 0 ? (float)s / sl : 0f);
        // One of the two buttons shows: the video when a trial is offered, the plain one
        // otherwise.
        MetaShow(_btnTryMotoAd, isTry);
        MetaShow(_btnTryMotoGet, !isTry);
        return true;
    }

    public bool ShowTryWeapon(bool isTry)
    {
        if (OpenTrial(WeaponShelf(), ref _toGetTryWeaponID, ref _showTryWeaponId) is not WeaponData row) return false;
        Destroy(ref _tryWeaponUIModel);
        _tryWeaponUIModel = PlaceModel(row._model, _tryWeaponParent, "WeaponTryUI", "center (1)");
        MetaText(_txtTryWeaponName, row.GetName());
        DrawQuality(_txtTryWeaponQuality, row._quality);
        // As with the motorbike, the offer shows the power at level _upgradeTimes, not the one the
        // weapon would start with.
        int p = row.GetPower(row._upgradeTimes.data);
        MetaText(_txtTryWeaponPower, Num(p));
        MetaFill(_imgTryWeaponPowerBar, p != 0 ? 1f : 0f);
        MetaShow(_btnTryWeaponAd, isTry);
        MetaShow(_btnTryWeaponGet, !isTry);
        return true;
    }

    public void OnClickTryMotoAd() => TrialAd(MotoShelf());
    /// <summary>
    /// A video that was not watched, or a row owned by now, leaves the screen open.
    /// </summary>
    public void OnMotoTryAdResult(string? result) { if (TrialWon(MotoShelf(), result)) CloseTryMoto(); }
    /// <summary>
    /// The id is copied before the close, which sets it to 0. The close also makes a new shelf that
    /// must see the request, because a request forces the reload.
    /// </summary>
    public void OnClickTryMotoToGet() { MetaClick(); _toGetTryMotoID = _showTryMotoId; CloseTryMoto(); }
    public void OnClickTryMotoClose() { MetaClick(); CloseTryMoto(); }
    private void CloseTryMoto() => CloseTrial(MotoShelf(), ref _tryMotoUIModel, ref _showTryMotoId);

    private static uint RidingMoto()
    {
        var player = BikePlayer.inst;
        // Gives 0 until the rider has its data, which CloseTrial reads as riding no known
        // motorbike.
        return player.IsAlive() && player!._motoData != null ? player._motoData._id.data : 0;
    }

    public void OnClickTryWeaponAd() => TrialAd(WeaponShelf());
    public void OnWeaponTryAdResult(string? result) { if (TrialWon(WeaponShelf(), result)) CloseTryWeapon(); }
    /// <summary>
    /// The same order as for the motorbike: remember the id first, then close.
    /// </summary>
    public void OnClickTryWeaponToGet() { MetaClick(); _toGetTryWeaponID = _showTryWeaponId; CloseTryWeapon(); }
    public void OnClickTryWeaponClose() { MetaClick(); CloseTryWeapon(); }
    private void CloseTryWeapon() => CloseTrial(WeaponShelf(), ref _tryWeaponUIModel, ref _showTryWeaponId);

    private static uint RidingWeapon()
    {
        var player = BikePlayer.inst;
        // The weapon is a separate object on the rider and may be missing, so both are tested
        // before its data is read.
        var equipped = player.IsAlive() && player!._weapon.IsAlive() ? player._weapon!._equipWeaponData : null;
        return equipped != null ? equipped._id.data : 0;
    }

    /// <summary>The trial's video, for a row not owned yet.</summary>
    private void TrialAd(Shelf s)
    {
        MetaClick();
        var save = MetaSave;
        // No video for an offer that is closed or a row bought in the meantime; TrialWon makes the
        // same checks when the result comes.
        if (save == null || s.tryShownId == 0 || s.levels(save).ContainsKey(s.tryShownId)) return;
        MetaVideo(s.tryAdResult, s.tryAnalytics);
    }

    /// <summary>The trial's video was watched: the offered row goes into the save's trial slot. True when it did.</summary>
    private static bool TrialWon(Shelf s, string? result)
    {
        if (result != "true") return false;
        var save = MetaSave;
        if (save == null || s.tryShownId == 0 || s.levels(save).ContainsKey(s.tryShownId)) return false;
        // Puts the row in the trial slot and not in the level map, so it does not become owned and
        // can still be bought.
        s.trySlot(save).data = s.tryShownId;
        return true;
    }

    /// <summary>Closes a trial screen; the race reloads unless home shows and nothing is waiting to be ridden.</summary>
    private void CloseTrial(Shelf s, ref GameObject? model, ref uint shownId)
    {
        HideUI(s.tryScreen);
        MetaShow(s.tryScene, false);
        // Clears the caller's field along with the object, so the next offer starts without a
        // model.
        Destroy(ref model);
        shownId = 0;
        var save = MetaSave;
        // Read after TrialWon has filled the slot, so a trial just won counts as pending.
        uint pending = save != null ? s.trySlot(save).data : 0;
        uint riding = s.riding();
        // With home showing and no garage request, an empty slot or a slot already being ridden
        // needs no reload. Slot 6 while riding 5 reloads, as does a request to open the garage.
        if (Visible(_homeUI) && s.toGetTry == 0 && (pending == 0 || riding == pending)) return;
        DelayStartLoading();
    }
}
