/*
 * Adds the meta game's controls to the existing home screen object, together with a chest reward
 * dialog that sits beside that screen. BuildHomeMeta calls one builder per area, and each stores
 * what it makes in game.garage, game.upgrades, game.chest or game.social, whose methods are also
 * the click handlers. Nothing here computes a price, level or reward: texts start empty or at "0",
 * and many parts start hidden until those objects fill and show them. Alternative faces of one
 * button are built on top of each other and told apart by child name, so renaming a child can
 * break a lookup elsewhere. The 3D pictures come from Stage, which also keeps the count that
 * spaces the stages apart.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class HomeMetaScreens
{
    /// <summary>What the home screen gains: the motorbike and weapon cards, the three upgrades, the chest's countdown and dialog, and the link buttons.</summary>
    private static void BuildHomeMeta(UiBuilder ui, uiGameLayer game)
    {
        // Without a home screen there is nothing to attach to, so the fields set below stay unset
        // and Build goes on with its other screens.
        if (game._homeUI == null) return;
        var home = (RectTransform)game._homeUI.transform;
        var h = ui.In(home);

        BuildHomeCard(ui, h, game, moto: true);
        BuildHomeCard(ui, h, game, moto: false);
        BuildUpgrades(ui, h, game);
        BuildChest(ui, h, home, game);
        BuildLinks(ui, h, game);
        // Takes no home builder, because the dialog hangs from the home screen's parent and not
        // from the screen itself.
        BuildChestReward(ui, game);
    }

    /// <summary>
    /// Builds either card from one layout. The flag picks the side, the render layer, the camera,
    /// the click handlers and which set of garage fields receives the results, so a change here
    /// affects both cards unless it is put behind the flag.
    /// </summary>
    private static void BuildHomeCard(UiBuilder ui, UiBuilder h, uiGameLayer game, bool moto)
    {
        var anchor = moto ? Anchor.BottomLeft : Anchor.BottomRight;
        var card = h.Panel(moto ? "motoCard" : "weaponCard", anchor, new Vector2(moto ? 20 : -20, 20), new Vector2(270, 204), UiStyle.Panel, 18);
        Slide(card.gameObject, 0.25f, 0.1f, moto ? _eFromDirction.Left : _eFromDirction.Right);
        var c = ui.In(card);
        int layer = moto ? GameLayers.HomeUIMoto : GameLayers.HomeUIWeapon;
        // Both branches assign the same holder and tex variables, declared by the first call. The
        // picture is 516 by 212, twice the 258 by 106 view below, so it keeps its proportions. The
        // background has zero alpha, unlike the solid one of the garage stages.
        var stage = moto
            ? Stage("HomeMotoStage", layer, new Vector3(0, 1.0f, 3.1f), new Vector3(0, 0.55f, 0), 30, 516, 212, new Color(0, 0, 0, 0), out var holder, out var tex)
            : Stage("HomeWeaponStage", layer, new Vector3(0, 0.85f, 2.1f), new Vector3(0, 0.5f, 0), 30, 516, 212, new Color(0, 0, 0, 0), out holder, out tex, 0.55f);
        // Lifts the turntable above the platform so that a model hung by its middle does not sink
        // into it; the motorbike needs slightly more height than the weapon.
        holder.localPosition = new Vector3(0, moto ? 0.6f : 0.55f, 0);
        AddSpin(holder, moto ? 18 : 26);
        var view = c.Raw("view", tex, Anchor.Top, new Vector2(0, -4), new Vector2(258, 106));
        var open = view.gameObject.AddComponent<Button>();
        // The picture itself is the button's graphic, and it needs raycastTarget, set below, to
        // receive the click that opens the garage.
        open.targetGraphic = view;
        open.onClick.AddListener(moto ? game.garage.OnClickShowMoto : game.garage.OnClickShowWeapon);
        view.raycastTarget = true;

        // The upgrade button: "cost" (price) or "ad" (video) or "max", each with its level and description.
        var btn = ui.In(card).Button("upgrade", "", Anchor.Bottom, new Vector2(0, 8), new Vector2(254, 86),
            moto ? game.garage.OnClickHomeUpgradeMoto : game.garage.OnClickHomeUpgradeWeapon, UiStyle.Primary);
        // The three faces below carry their own texts, so the built-in label is hidden. The lookup
        // relies on UiBuilder naming that child "label"; a missing one would throw here.
        btn.transform.Find("label")!.gameObject.SetActive(false);
        var b = ui.In(btn);
        // All three faces fill the same button and come out hidden, so the card shows no price,
        // video or max state until one is activated. The garage gets the button alone, which
        // leaves the names "cost", "ad" and "max" as the way to reach them.
        UpgradePart(ui, b, "cost", UiStyle.Primary, Icons.Coin, false);
        UpgradePart(ui, b, "ad", UiStyle.Video, null, true);
        UpgradePart(ui, b, "max", UiStyle.Neutral, null, false);
        if (moto)
        {
            // The stage is still inactive when it is handed over, so the view shows no live model
            // until the garage turns the stage on and puts a model under the holder.
            game.garage._homeUIMotoScene = stage;
            game.garage._homeUIMotoParent = holder;
            game.garage._btnHomeMotoUpgrade = btn;
        }
        else
        {
            game.garage._homeUIWeaponScene = stage;
            game.garage._homeUIWeaponParent = holder;
            game.garage._btnHomeWeaponUpgrade = btn;
        }
    }

    /// <summary>
    /// One face of a home upgrade button with its "level" and "desc" texts. "cost" is itself the price text
    /// (over the button's own blue); "ad" and "max" are tinted panels.
    /// </summary>
    private static void UpgradePart(UiBuilder ui, UiBuilder b, string name, Color colour, Texture2D? icon, bool video)
    {
        // Whichever branch runs, part becomes the object to switch on or off and p builds inside
        // it, so "level" and "desc" have the same path below every face.
        GameObject part;
        UiBuilder p;
        if (name == "cost")
        {
            // The price text is the parent of the other texts, so hiding it hides the whole face.
            // The negative size insets it within the button: 254 by 86 becomes 230 by 74.
            var price = b.Text(name, "", Anchor.Stretch, Vector2.Zero, new Vector2(-24, -12), UiStyle.Body, TextAnchor.UpperRight, UiStyle.Gold, bold: true);
            price.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.45f);
            part = price.gameObject;
            p = ui.In(price);
            if (icon != null) p.Image("icon", Sprite.Whole(icon), Anchor.TopRight, new Vector2(-64, -2), new Vector2(24, 24));
        }
        else
        {
            var panel = b.Panel(name, Anchor.Stretch, Vector2.Zero, Vector2.Zero, colour, 12);
            // The panel covers the button, so it is taken out of hit testing and the pointer
            // reaches the button's own graphic.
            panel.raycastTarget = false;
            part = panel.gameObject;
            p = ui.In(panel);
        }
        // With a video mark the texts start at 50, since the mark is centred at 28 and 32 wide and
        // so ends at 44. Without one they start at 12.
        p.Text("level", "", Anchor.TopLeft, new Vector2(video ? 50 : 12, -6), new Vector2(130, 34), UiStyle.Body, TextAnchor.MiddleLeft, Color.white, bold: true);
        var desc = p.Text("desc", "", Anchor.BottomLeft, new Vector2(video ? 50 : 12, 6), new Vector2(200, 34), UiStyle.Small, TextAnchor.MiddleLeft, new Color(1, 1, 1, 0.85f));
        desc.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (video) PlayMark(p, new Vector2(28, 0));
        if (name == "max")
            Label(p.Text("maxMark", "", Anchor.Right, new Vector2(-12, 0), new Vector2(90, 40), 26, TextAnchor.MiddleRight, UiStyle.Gold, bold: true), T.MaxLevel);
        // Each face leaves here hidden, so a newly built button never shows two of them at once.
        part.SetActive(false);
    }

    /// <summary>
    /// Stacks three rows in one sliding column. Rows are 64 apart and 58 tall, so row 2 starts at
    /// 128 and ends at 186, inside the column's 196; a fourth would need a taller column.
    /// </summary>
    private static void BuildUpgrades(UiBuilder ui, UiBuilder h, uiGameLayer game)
    {
        var col = h.Rect("upgrades", Anchor.TopLeft, new Vector2(20, -96), new Vector2(250, 196));
        Slide(col.gameObject, 0.25f, 0.05f, _eFromDirction.Left);
        var c = ui.In(col);
        game.upgrades._btnHomeSpeedLimitUpgrade = UpgradeRow(ui, c, "speedLimit", T.TopSpeed, 0, UiStyle.Boost, game.upgrades.OnClickHomeSpeedLimitUpgrade);
        game.upgrades._btnHomeSpeedRateUpgrade = UpgradeRow(ui, c, "speedRate", T.Accel, 1, UiStyle.Health, game.upgrades.OnClickHomeSpeedRateUpgrade);
        game.upgrades._btnHomeCoinRateUpgrade = UpgradeRow(ui, c, "coinRate", T.CoinGain, 2, UiStyle.Gold, game.upgrades.OnClickHomeCoinRateUpgrade);
    }

    /// <summary>A home upgrade: its name and "level" on the left, "cost/txt" with a coin, or "ad" with a play mark, or "max", on the right.</summary>
    private static Button UpgradeRow(UiBuilder ui, UiBuilder c, string name, uint text, int row, Color accent, Action onClick)
    {
        // Rows count down from the top, so row 1 sits at y -64 and a gap of 6 remains between
        // neighbours.
        var b = c.Button(name, "", Anchor.TopLeft, new Vector2(0, -row * 64), new Vector2(250, 58), onClick, new Color(0.05f, 0.07f, 0.14f, 0.72f));
        b.transform.Find("label")!.gameObject.SetActive(false);
        var u = ui.In(b);
        u.Panel("accent", Anchor.Left, new Vector2(0, 0), new Vector2(8, 58), accent, 4).raycastTarget = false;
        // The name keeps clear of the price on the right; a long one gets a little smaller, never under 14.
        var title = Label(u.Text("name", "", Anchor.TopLeft, new Vector2(18, -4), new Vector2(112, 28), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), text);
        title.horizontalOverflow = HorizontalWrapMode.Overflow;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 14;
        title.resizeTextMaxSize = UiStyle.Small;
        u.Text("level", "", Anchor.BottomLeft, new Vector2(18, 4), new Vector2(110, 26), UiStyle.Small, TextAnchor.MiddleLeft, accent, bold: true);
        // A plain rect groups the background, coin and price, so one SetActive on "cost" switches
        // them together. This is the face left visible after building.
        var cost = u.Rect("cost", Anchor.Right, new Vector2(-8, 0), new Vector2(100, 44));
        var cu = ui.In(cost);
        cu.Panel("bg", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Primary, 10).raycastTarget = false;
        cu.Image("icon", Sprite.Whole(Icons.Coin), Anchor.Left, new Vector2(6, 0), new Vector2(24, 24));
        // The box is the 100 wide parent less 36, moved right by 14, so it runs from 32 to 96 and
        // clears the coin, which ends at 30.
        cu.Text("txt", "0", Anchor.Stretch, new Vector2(14, 0), new Vector2(-36, 0), UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true);
        // The video face is wider than the price: "Upgrade" stays one word beside the play mark.
        var ad = u.Panel("ad", Anchor.Right, new Vector2(-8, 0), new Vector2(112, 44), UiStyle.Video, 10);
        ad.raycastTarget = false;
        PlayMark(ui.In(ad), new Vector2(20, 0));
        // The same sum for the 112 wide video face gives a box from 36 to 108, starting exactly
        // where the play mark ends. Widening the mark or the text box would make them overlap.
        var adText = Label(ui.In(ad).Text("t", "", Anchor.Stretch, new Vector2(16, 0), new Vector2(-40, 0), 15, TextAnchor.MiddleCenter, Color.white, bold: true), T.Upgrade);
        adText.horizontalOverflow = HorizontalWrapMode.Overflow;
        adText.resizeTextForBestFit = true;
        adText.resizeTextMinSize = 14;
        adText.resizeTextMaxSize = 15;
        var max = u.Panel("max", Anchor.Right, new Vector2(-8, 0), new Vector2(100, 44), new Color(1f, 0.76f, 0.2f, 0.2f), 10);
        max.raycastTarget = false;
        Label(ui.In(max).Text("t", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.MaxLevel);
        // Leaves the price face showing "0" until game.upgrades chooses a state.
        ad.gameObject.SetActive(false);
        max.gameObject.SetActive(false);
        return b;
    }

    /// <summary>
    /// Dresses the home screen's chest button with a countdown below it and a tip panel beside it,
    /// both hidden at first.
    /// </summary>
    private static void BuildChest(UiBuilder ui, UiBuilder h, RectTransform home, uiGameLayer game)
    {
        // A missing path and a missing Button both give null and lead to the fallback. A chest
        // that is found keeps the listeners it already has, as only the fallback gets its click
        // handler here.
        var chest = home.Find("right/chest")?.GetComponent<Button>();
        if (chest == null)
        {
            Log.Warning("The home screen has no chest button; the chest makes its own.");
            chest = h.Button("chest", "", Anchor.Right, new Vector2(-20, -60), new Vector2(200, 72), game.chest.OnClickHomeChest, Color.Hex("#8a4fe0"));
        }
        game.chest._btnHomeChest = chest;
        var c = ui.In(chest);
        var countdown = c.Text("countdown", "", Anchor.Bottom, new Vector2(0, -26), new Vector2(200, 26), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
        countdown.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.8f);
        game.chest._txtHomeChestCountDown = countdown;
        countdown.gameObject.SetActive(false);

        // The panel is 276 wide and starts 290 left of the button's edge, so it ends 14 short of
        // the button.
        var tip = c.Panel("tips", Anchor.Left, new Vector2(-290, 0), new Vector2(276, 92), new Color(0.02f, 0.03f, 0.07f, 0.9f), 16);
        tip.raycastTarget = false;
        var t = ui.In(tip);
        t.Image("gem", Sprite.Whole(Icons.Gem), Anchor.TopLeft, new Vector2(14, -10), new Vector2(36, 36));
        game.chest._txtHomeChestTips = t.Text("gems", "", Anchor.TopLeft, new Vector2(56, -8), new Vector2(200, 40), 28, TextAnchor.MiddleLeft, UiStyle.Gem, bold: true);
        game.chest._txtHomeChestTipsCountdown = t.Text("countdown", "", Anchor.BottomLeft, new Vector2(14, 8), new Vector2(250, 34), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.Text);
        // The panel is stored next to its two texts, so showing it takes one call. Its countdown
        // is a separate text from the one under the chest.
        game.chest._objHomeChestTips = tip.gameObject;
        tip.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the dialog that shows how many gems the chest gave; its Collect button calls
    /// OnClickChestHide.
    /// </summary>
    private static void BuildChestReward(UiBuilder ui, uiGameLayer game)
    {
        // The dialog needs the home screen's parent as a RectTransform. If the parent is missing
        // or of another kind the method returns quietly and _dlgChestReward stays unset.
        if (game._homeUI == null || game._homeUI.transform.parent is not RectTransform layer) return;
        var screen = ui.In(layer).Rect("ChestReward", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var d = Dialog(ui, screen, "dialog", new Vector2(480, 360), 0.55f);
        var u = ui.In(d);
        Title(u, T.ChestTitle, Anchor.Top, new Vector2(0, -22), new Vector2(400, 50), UiStyle.Title, UiStyle.Gold);
        // A corner radius of 75 on a 150 square makes the glow a circle, which AutoScale then
        // pulses.
        var glow = u.Panel("glow", Anchor.Center, new Vector2(0, 10), new Vector2(150, 150), new Color(0.24f, 0.9f, 0.94f, 0.18f), 75);
        glow.raycastTarget = false;
        var pulse = glow.gameObject.AddComponent<AutoScale>();
        pulse._target = new Vector3(1.15f, 1.15f, 1);
        pulse._time = 0.6f;
        pulse._pingPong = true;
        pulse._count = -1;
        u.Image("gem", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(-60, 10), new Vector2(90, 90));
        game.chest._txtChestReward = u.Number("txtChestReward", "0", Anchor.Center, new Vector2(50, 10), new Vector2(160, 80), TextAnchor.MiddleLeft, UiStyle.Gem);
        LabelButton(u, "ok", T.Collect, Anchor.Bottom, new Vector2(0, 26), new Vector2(260, 66), game.chest.OnClickChestHide, UiStyle.Confirm, 26);
        // Stores the full screen object and not the inner panel, so hiding it removes the dimming
        // too.
        game.chest._dlgChestReward = screen.gameObject;
        screen.gameObject.SetActive(false);
    }

    /// <summary>
    /// Lays the links out in two columns and three rows from the top right. Steps of 130 and 66
    /// against buttons of 122 by 56 leave gaps of 8 and 10. Bind and sweet are visible from the
    /// start; the others wait for game.social to show them.
    /// </summary>
    private static void BuildLinks(UiBuilder ui, UiBuilder h, uiGameLayer game)
    {
        var row = h.Rect("links", Anchor.TopRight, new Vector2(-20, -92), new Vector2(260, 200));
        Slide(row.gameObject, 0.25f, 0.1f, _eFromDirction.Right);
        var r = ui.In(row);
        game.social._btnHomeShare = LinkButton(ui, r, "share", T.Share, new Vector2(0, 0), Color.Hex("#22b35e"), game.social.OnClickHomeShowShare);
        game.social._btnHomeShare.gameObject.SetActive(false);
        game.social._btnShowBindGame = LinkButton(ui, r, "bind", T.Bind, new Vector2(-130, 0), Color.Hex("#e0503a"), game.social.OnClickShowBindGame);
        game.social._btnOPPO = LinkButton(ui, r, "store", T.Store, new Vector2(0, -66), UiStyle.Primary, game.social.OnClickHomeOPPO);
        game.social._btnOPPO.gameObject.SetActive(false);
        var ad1 = LinkButton(ui, r, "selfAd", T.OwnAd, new Vector2(-130, -66), Color.Hex("#8a4fe0"), game.social.OnClickHomeSelfAd);
        var ad2 = LinkButton(ui, r, "selfAd2", T.OwnAd, new Vector2(0, -132), Color.Hex("#8a4fe0"), game.social.OnClickHomeSelfAd2);
        foreach (var b in new[] { ad1, ad2 })
        {
            // The icon has no sprite at this point, and hiding its button keeps the empty picture
            // off the screen.
            ui.In(b).Image("icon", null, Anchor.Left, new Vector2(6, 0), new Vector2(44, 44)).gameObject.SetActive(true);
            b.gameObject.SetActive(false);
        }
        // The order matters: index 0 is the button wired to OnClickHomeSelfAd and index 1 the one
        // wired to OnClickHomeSelfAd2.
        game.social._btnSelfAd = new[] { ad1, ad2 };
        LinkButton(ui, r, "sweet", T.Sweet, new Vector2(-130, -132), Color.Hex("#e0508f"), game.social.OnClickStartSweetCandy);
    }

    private static Button LinkButton(UiBuilder ui, UiBuilder r, string name, uint text, Vector2 pos, Color colour, Action onClick)
    {
        var b = LabelButton(r, name, text, Anchor.TopRight, pos, new Vector2(122, 56), onClick, colour, 20);
        return b;
    }
}
