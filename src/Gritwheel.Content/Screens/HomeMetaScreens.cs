/*
 * Builds the meta game's screens once in code and hands the finished parts to the game layer,
 * which does the pricing, switching and filling later. Build is the entry point: it reshapes each
 * existing screen object, passes it to that screen's builder and finally adds the uiHomeMeta
 * component. Builders store their buttons, texts, bars and stages in the fields of game.garage and
 * its siblings and wire those objects' methods as click handlers. Small shared helpers give the
 * screens one look, and Stage supplies the model pictures by pointing a camera at a hidden
 * showroom and rendering it to a texture. The one mutable state kept here is _stageCount, which
 * gives each stage its own place in the world.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;

namespace Gritwheel.Content;

/// <summary>
/// The home screen's meta game: the two garages and trial screens with their 3D stages, the gem video
/// dialog, the home panels and upgrades, the chest, daily tasks, share, returning-player cards, privacy,
/// binding, the no-video notice and the advert overlay. Built into the screen objects of the main scene.
/// </summary>
public static partial class HomeMetaScreens
{
    /// <summary>
    /// Text ids for Label, named so that builders hold no bare numbers. Two names may be close and
    /// still differ, such as Use for motorbikes and Equip for weapons. MaxLevel lies outside the
    /// 1500 range of the rest, so do not assume the ids are contiguous.
    /// </summary>
    internal static class T
    {
        public const uint Back = 1500, Buy = 1501, BuyVideo = 1502, Upgrade = 1503, UpgradeVideo = 1504, Use = 1505;
        public const uint Stunt = 1507, Health = 1508, Speed = 1509, Power = 1510, Motorbikes = 1511, Weapons = 1512;
        public const uint GemsShort = 1513, GemVideoBody = 1514, Get = 1515, Close = 1516, TryTitle = 1517;
        public const uint NewMoto = 1518, NewWeapon = 1519, TryVideo = 1520, GoGet = 1521, Tasks = 1522, Refresh = 1523;
        public const uint FinishVideo = 1524, Collect = 1525, Done = 1526, TopSpeed = 1527, Accel = 1528, CoinGain = 1529;
        public const uint ChestGot = 1530, Share = 1531, ShareBody = 1532, ShareNow = 1533, ShareTo = 1534, QQ = 1535, WeChat = 1536;
        public const uint Welcome = 1537, PickCard = 1538, OneMore = 1539, PrivacyTitle = 1540, PrivacyBody = 1541;
        public const uint UserAgreement = 1542, PrivacyPolicy = 1543, Agree = 1544, Disagree = 1545, BindTitle = 1546;
        public const uint PlayerId = 1547, PlayerName = 1548, BindCode = 1549, SendMail = 1550, CheckCode = 1551;
        public const uint Lv10 = 1552, Lv50 = 1553, Lv100 = 1554, NoVideo = 1555, Advert = 1556, AdCountdown = 1557, AdHint = 1559;
        public const uint Camp = 1561, Store = 1562, Bind = 1563, Owned = 1565, Drag = 1567, Upgrades = 1568, MaxLevel = 46;
        public const uint ShareDay = 1569, BindHint = 1570, ChestTitle = 1571, OwnAd = 1572, Equip = 1573, Sweet = 1580;
    }

    /// <summary>
    /// Meant to run once per game layer: a second run would overwrite the stored references, build
    /// further stages and add another uiHomeMeta.
    /// </summary>
    public static void Build(UiBuilder ui, uiGameLayer game)
    {
        // The array index is the quality number, 0 to 3, so the garage can look up a colour
        // without calling back into this class.
        game.garage._qualityColours = new[] { QualityColour(0), QualityColour(1), QualityColour(2), QualityColour(3) };
        BuildMotoGarage(ui, game, Reshape(game._motoUI, "MotoUI"));
        BuildWeaponGarage(ui, game, Reshape(game._weaponUI, "WeaponUI"));
        BuildTryMoto(ui, game, Reshape(game._motoTryUI, "MotoTryUI"));
        BuildTryWeapon(ui, game, Reshape(game._weaponTryUI, "WeaponTryUI"));
        BuildGemVideo(ui, game, Reshape(game._gemVideoUI, "GemVideoUI"));
        // Takes no reshaped screen, because it adds to the home screen's existing children and
        // looks up one of them, the chest, by path.
        BuildHomeMeta(ui, game);
        BuildTasks(ui, game, Reshape(game._taskUI, "TaskUI"));
        BuildShare(ui, game, Reshape(game._shareUI, "ShareUI"));
        BuildCallBack(ui, game, Reshape(game._callbackUI, "CallbackUI"));
        BuildPrivacy(ui, game, Reshape(game._privacyUI, "PrivacyUI"));
        BuildNoAd(ui, Reshape(game._noAdUI, "NoAdUI"));
        BuildBind(ui, game);
        BuildAdOverlay(game);
        // Added after the builders, so the references they store are already in place when the
        // component starts its work.
        game.gameObject.AddComponent<uiHomeMeta>();
    }

    // ---- shared look ----

    private static RectTransform Reshape(GameObject? screen, string name) => ScreenKit.Reshape(screen, name, "home");

    /// <summary>
    /// Texts are created with an empty string and get their wording here from an id. Returning a
    /// Text lets callers go on styling it in the same expression.
    /// </summary>
    private static Text Label(Text t, uint id) => MainContent.Label(t, id);

    /// <summary>
    /// Gives a panel its entrance from one side. Builders use small differences in delay, such as
    /// 0.05 and 0.1, to stagger parts of the same screen.
    /// </summary>
    private static void Slide(GameObject go, float time, float delay, _eFromDirction from = _eFromDirction.Auto) =>
        ScreenKit.Slide(go, time, delay, from);

    /// <summary>
    /// Dialog calls this before it creates its panel, so the dimming lies behind the panel and not
    /// over it.
    /// </summary>
    private static Image Dim(UiBuilder ui, RectTransform screen, float alpha = 0.6f) => ScreenKit.Dim(ui, screen, alpha);

    /// <summary>
    /// Slightly see-through, so a trace of the dimmed screen remains visible behind a dialog.
    /// </summary>
    private static readonly Color DialogColour = new(0.07f, 0.09f, 0.17f, 0.97f);

    /// <summary>
    /// Creates the dimming, a centred panel and its gold band, then lets the panel alone slide in
    /// while the dimming stays put. Callers build their content inside the returned panel, so it
    /// moves with it.
    /// </summary>
    private static Image Dialog(UiBuilder ui, RectTransform screen, string name, Vector2 size, float alpha = 0.72f)
    {
        Dim(ui, screen, alpha);
        var d = ui.In(screen).Panel(name, Anchor.Center, Vector2.Zero, size, DialogColour, 22);
        // The band is 44 narrower than the panel, 22 on each side, which equals the corner radius:
        // on a 560 wide dialog it is 516 wide and stops where the rounding begins.
        var top = ui.In(d).Panel("band", Anchor.StretchTop, new Vector2(0, -2), new Vector2(-44, 5), UiStyle.Gold, 2.5f);
        top.raycastTarget = false;
        Slide(d.gameObject, 0.2f, 0f, _eFromDirction.Bottom);
        return d;
    }

    /// <summary>
    /// The colour is nullable because a default argument must be a compile-time constant; leaving
    /// it out gives UiStyle.Text.
    /// </summary>
    private static Text Title(UiBuilder ui, uint text, Anchor anchor, Vector2 pos, Vector2 size, int fontSize = UiStyle.Title, Color? color = null)
    {
        var t = Label(ui.Text("title", "", anchor, pos, size, fontSize, TextAnchor.MiddleCenter, color ?? UiStyle.Text, bold: true), text);
        var s = t.gameObject.AddComponent<Shadow>();
        s.effectDistance = new Vector2(2, -3);
        s.effectColor = new Color(0, 0, 0, 0.6f);
        return t;
    }

    /// <summary>
    /// For buttons with one line of text. PriceButton is the version with a price under the label.
    /// </summary>
    private static Button LabelButton(UiBuilder ui, string name, uint text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick, Color color, int fontSize = 24) =>
        ScreenKit.LabelButton(ui, name, text, anchor, pos, size, onClick, color, fontSize);

    /// <summary>A button whose label sits above a price line: an icon and the "txt" child.</summary>
    private static Button PriceButton(UiBuilder ui, string name, uint text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick, Color color, Texture2D? icon, bool video)
    {
        // The button starts with a label over its whole face, which is then squeezed into the
        // upper half to make room for the price. The returned button gives access to the price
        // through its "txt" child.
        var b = ui.Button(name, "", anchor, pos, size, onClick, color, 22);
        var label = (RectTransform)b.transform.Find("label")!;
        Label(label.GetComponent<Text>()!, text);
        // Raising the lower anchor to half height confines the label to the top half. The left
        // inset grows from 10 to 50 when a play mark needs the space.
        label.anchorMin = new Vector2(0, 0.5f);
        label.offsetMin = new Vector2(video ? 50 : 10, 0);
        label.offsetMax = new Vector2(-10, -4);
        var bu = ui.In(b);
        if (video) PlayMark(bu, new Vector2(30, 0));
        // The price box is moved by half of what it loses in width, so its right edge stays put.
        // On a 185 wide video button it loses 40 and moves 20, covering 40 to 185; with an icon
        // and no video it loses 32 and moves 16, covering 32 to 185.
        float left = video ? 40 : 0;
        // "txt" is the price line under the label, with its icon before it.
        var txt = bu.Text("txt", "0", Anchor.StretchBottom, new Vector2(left / 2 + (icon != null ? 16 : 0), 4), new Vector2(-left - (icon != null ? 32 : 0), size.Y * 0.46f), 24, TextAnchor.MiddleCenter, Color.white, bold: true);
        txt.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.45f);
        if (icon != null) bu.Image("icon", Sprite.Whole(icon), Anchor.Bottom, new Vector2(left / 2 - 40, 8), new Vector2(26, 26));
        return b;
    }

    /// <summary>
    /// Takes the centre of the mark, measured from the parent's left edge, and subtracts half its
    /// width of 32. A pos of 30 therefore covers 14 to 46, which is why labels beside it start at
    /// 50.
    /// </summary>
    private static void PlayMark(UiBuilder ui, Vector2 pos)
    {
        var disc = ui.Panel("play", Anchor.Left, pos - new Vector2(16, 0), new Vector2(32, 32), Color.white, 16);
        disc.raycastTarget = false;
        ui.In(disc).Image("tri", Sprite.Whole(RaceIcons.Play), Anchor.Center, new Vector2(2, 0), new Vector2(18, 18), UiStyle.Video);
    }

    /// <summary>
    /// The object is named from ButtonName.Back and not with a literal, so code that finds buttons
    /// by name can use the same constant.
    /// </summary>
    private static Button BackButton(UiBuilder ui, Action onClick)
    {
        var b = ui.Button(ButtonName.Back, "", Anchor.TopLeft, new Vector2(20, -18), new Vector2(150, 60), onClick, UiStyle.Neutral, 24);
        var label = (RectTransform)b.transform.Find("label")!;
        Label(label.GetComponent<Text>()!, T.Back);
        // The label gives up 40 on the left for the arrow, whose centre is 46 left of the button's
        // middle, or 29 from the edge of the 150 wide button.
        label.offsetMin = new Vector2(40, 0);
        Arrow(ui.In(b), new Vector2(-46, 0), false, Color.white, 14);
        return b;
    }

    /// <summary>
    /// Draws its cross from two rotated bars instead of a font glyph or a sprite, and hides the
    /// built-in label that would lie under them.
    /// </summary>
    private static Button CloseButton(UiBuilder ui, Action onClick)
    {
        var close = ui.Button(ButtonName.Close, "", Anchor.TopRight, new Vector2(-14, -14), new Vector2(50, 50), onClick, UiStyle.Danger);
        close.transform.Find("label")!.gameObject.SetActive(false);
        var c = ui.In(close);
        // The angle also goes into each bar's name, giving "x45" and "x-45", so the two siblings
        // stay distinct.
        foreach (float a in new[] { 45f, -45f })
        {
            var bar = c.Panel("x" + a, Anchor.Center, Vector2.Zero, new Vector2(6, 28), Color.white, 3);
            bar.rectTransform.localEulerAngles = new Vector3(0, 0, a);
            bar.raycastTarget = false;
        }
        return close;
    }

    /// <summary>A chevron from two bars pointing right (or left).</summary>
    private static void Arrow(UiBuilder ui, Vector2 pos, bool right, Color colour, float size)
    {
        // The sign mirrors both bars. For a right arrow the upper one turns by 45 and the lower by
        // -45, so they meet on the right; -1 swaps the angles and the tip moves to the left.
        float s = right ? 1 : -1;
        // A bar turned by 45 degrees reaches about 0.35 of its length above and below its centre,
        // so an offset of 0.36 makes the inner ends meet. At size 30 the offset is 10.8 and the
        // reach 10.6. Changing one without the other opens or crosses the tip.
        var a = ui.Panel("chevA", Anchor.Center, pos + new Vector2(0, size * 0.36f), new Vector2(size * 0.3f, size), colour, size * 0.15f);
        a.rectTransform.localEulerAngles = new Vector3(0, 0, s * 45);
        a.raycastTarget = false;
        var b = ui.Panel("chevB", Anchor.Center, pos + new Vector2(0, -size * 0.36f), new Vector2(size * 0.3f, size), colour, size * 0.15f);
        b.rectTransform.localEulerAngles = new Vector3(0, 0, -s * 45);
        b.raycastTarget = false;
    }

    /// <summary>
    /// Lays out one stat from a single position: the label at pos, the value mirrored to the right
    /// edge and the bar 34 lower, inset by pos.X on both sides. With pos (20, -130) on the 430 wide
    /// card the bar is at y -164 and 390 wide. The bar is half full and the value "0" until the
    /// garage sets the returned image and the out text.
    /// </summary>
    private static Image StatBar(UiBuilder ui, string name, uint label, Vector2 pos, Color colour, out Text value)
    {
        Label(ui.Text(name + "Label", "", Anchor.TopLeft, pos, new Vector2(200, 30), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.TextDim, bold: true), label);
        value = ui.Text(name + "Value", "0", Anchor.TopRight, new Vector2(-pos.X, pos.Y), new Vector2(200, 30), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Text, bold: true);
        return ui.Bar(name + "Bar", Anchor.StretchTop, new Vector2(0, pos.Y - 34), new Vector2(-2 * pos.X, 16), 0.5f, colour);
    }

    /// <summary>
    /// Quality 0 has no case of its own: it shares the grey default with any number outside 1 to 3,
    /// so an unknown quality does not throw.
    /// </summary>
    private static Color QualityColour(int q) => q switch
    {
        1 => Color.Hex("#2f7cf6"),
        2 => Color.Hex("#b04ae0"),
        3 => Color.Hex("#f0831f"),
        _ => Color.Hex("#4a5470"),
    };

    // ---- 3D stages ----

    internal static int _stageCount;

    /// <summary>
    /// A little showroom far from the road: a turntable holder, a platform and a camera that draws only the
    /// stage's layer into a picture of its own.
    /// </summary>
    private static GameObject Stage(string name, int layer, Vector3 camPos, Vector3 lookAt, float fov, int w, int h, Color background,
        out Transform holder, out RenderTexture texture, float platform = 1.5f)
    {
        // The root, holder, platform and camera all get the stage's layer. A model put under the
        // holder needs it too, or the camera will not draw it.
        var root = new GameObject(name) { layer = layer };
        // Stages stand in a row 60 apart: the first at x 400, the next at 460, then 520. The count
        // is not lowered here, so a stage built later never reuses an earlier one's place.
        root.transform.position = new Vector3(400 + 60 * _stageCount++, -600, 0);
        var turn = new GameObject("holder") { layer = layer };
        turn.transform.SetParent(root.transform, false);
        // A starting angle that shows the model partly from the side. Callers may replace it, as
        // the weapon garage does.
        turn.transform.localEulerAngles = new Vector3(0, -35, 0);
        holder = turn.transform;
        // A platform radius of zero or less leaves out both the disc and its collider, so nothing
        // on that stage would hold up a physical model.
        if (platform > 0)
        {
            var disc = new GameObject("platform") { layer = layer };
            disc.transform.SetParent(root.transform, false);
            var mr = disc.AddComponent<MeshRenderer>();
            // Three stacked discs: the base ends at -0.01, the gold one covers -0.01 to 0.01 and
            // the top one 0.01 to 0.03. Each is narrower than the one below, so the gold shows as
            // a rim.
            mr.mesh = new MeshBuilder()
                .Frustum(new Vector3(0, -0.09f, 0), platform * 1.04f, platform, 0.16f, 40, Color.Hex("#2b3550"), Color.Hex("#3a4770"))
                .Cylinder(new Vector3(0, 0.0f, 0), platform * 0.96f, 0.02f, 40, Color.Hex("#ffc233"))
                .Cylinder(new Vector3(0, 0.02f, 0), platform * 0.9f, 0.02f, 40, Color.Hex("#34406a"))
                .ToMesh(name + "Platform");
            mr.material = Material.Lit(Color.white);
            mr.shadowCastingMode = ShadowCastingMode.Off;
            // The motorbike on display stands (and lands after a stunt) on the platform's top.
            var floor = disc.AddComponent<BoxCollider>();
            // Half of the 0.5 height equals the 0.25 drop, which puts the collider's top at y 0,
            // level with the stage root. Thickening the box means lowering its centre by half as
            // much.
            floor.center = new Vector3(0, -0.25f, 0);
            floor.size = new Vector3(platform * 1.8f, 0.5f, platform * 1.8f);
        }
        var camGo = new GameObject("camera") { layer = layer };
        camGo.transform.SetParent(root.transform, false);
        camGo.transform.localPosition = camPos;
        // LookAt takes a world point, so the root's far-off position is added to the local target.
        // The camera must be in place first, since its direction is worked out from where it
        // stands.
        camGo.transform.LookAt(root.transform.position + lookAt);
        var cam = camGo.AddComponent<Camera>();
        // Width and height set the picture's proportions. Callers pick a view of nearly the same
        // shape, such as 1100 by 760 shown at 760 by 525, so the model is not stretched.
        texture = new RenderTexture(w, h) { name = name + "Texture" };
        cam.targetTexture = texture;
        // One bit for one layer: the camera leaves out the road and models on other layers, even
        // if they are within range.
        cam.cullingMask = 1 << layer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.fieldOfView = fov;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 60f;
        cam.depth = 2;
        // An inactive stage costs no rendering. Whoever shows the screen has to activate the root
        // first, or the picture has nothing new to show.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Shared by the garage and trial stages; the home cards pass a transparent colour instead.
    /// </summary>
    private static readonly Color StageBack = Color.Hex("#18223c");

    // ---- motorbike garage ----

    private static void BuildMotoGarage(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        // Puts the stage picture on the left and a card with stats and buttons on the right.
        // BuildWeaponGarage follows the same plan, so a layout change here usually belongs there
        // too.
        var s = ui.In(screen);
        // Fills the screen and takes pointer hits, so a press beside the controls does not reach
        // what lies behind the garage.
        s.Panel("back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#0d1428"), 0).raycastTarget = true;
        game.garage._objMotoScene = Stage("MotoStage", GameLayers.UIModel, new Vector3(0, 1.5f, 4.6f), new Vector3(0, 0.7f, 0), 38, 1100, 760, StageBack, out var holder, out var tex);
        game.garage._motoParent = holder;
        var view = s.Raw("view", tex, Anchor.Left, new Vector2(30, -10), new Vector2(760, 525));
        // The drag is received by the flat picture but applies to the 3D holder, so the touch
        // component needs that target, and the picture needs raycastTarget to be hit at all.
        var touch = view.gameObject.AddComponent<uiModelTouch>();
        touch._target = holder;
        view.raycastTarget = true;
        game.garage._touchMoto = touch;
        // The arrows and the drag hint become children of the picture, so the view has to exist
        // before this call.
        Garage(ui, s, screen, view, T.Motorbikes, game.garage.OnClickMotoGoHome, game.garage.OnClickMotoPre, game.garage.OnClickMotoNext, out var pre, out var next);
        game.garage._btnMotoPre = pre;
        game.garage._btnMotoNext = next;

        var card = s.Panel("card", Anchor.Right, new Vector2(-30, -10), new Vector2(430, 560), UiStyle.Panel, 22);
        Slide(card.gameObject, 0.25f, 0.05f, _eFromDirction.Right);
        var c = ui.In(card);
        game.garage._txtMotoName = c.Text("name", "", Anchor.Top, new Vector2(0, -20), new Vector2(390, 50), UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
        // The pill starts in the colour of quality 0. Its text is the part stored, so the pill
        // itself is reachable as that text's parent.
        var qual = c.Panel("quality", Anchor.TopLeft, new Vector2(20, -78), new Vector2(120, 34), QualityColour(0), 17);
        game.garage._txtMotoQuality = ui.In(qual).Text("txt", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true);
        game.garage._txtMotoLevel = c.Text("level", "", Anchor.TopRight, new Vector2(-20, -78), new Vector2(200, 34), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
        game.garage._imgMotoHpBar = StatBar(c, "hp", T.Health, new Vector2(20, -130), UiStyle.Health, out var hp);
        game.garage._txtMotoHp = hp;
        game.garage._imgMotoSpeedBar = StatBar(c, "speed", T.Speed, new Vector2(20, -200), UiStyle.Boost, out var speed);
        game.garage._txtMotoSpeed = speed;

        // The actions share two slots. Buy, upgrade, upgradeAd and the max mark overlap at x -100,
        // while buyAd and use overlap at x 100. Just the max mark is hidden here, so the garage
        // decides which of the rest to show. Each is 185 wide with centres 200 apart, leaving a
        // gap of 15, and the pair spans the 385 of the stunt button below.
        game.garage._btnMotoBuy = PriceButton(c, "buy", T.Buy, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickMotoBuy, UiStyle.Confirm, Icons.Gem, false);
        game.garage._btnMotoBuyAd = PriceButton(c, "buyAd", T.BuyVideo, Anchor.Bottom, new Vector2(100, 100), new Vector2(185, 76), game.garage.OnClickMotoBuyAd, UiStyle.Video, null, true);
        game.garage._btnMotoUpgrade = PriceButton(c, "upgrade", T.Upgrade, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickMotoUpgrade, UiStyle.Primary, Icons.Coin, false);
        // A video upgrade has no price line, so it is a plain label button with a play mark added
        // afterwards.
        game.garage._btnMotoUpgradeAd = LabelButton(c, "upgradeAd", T.UpgradeVideo, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickMotoUpgradeAd, UiStyle.Video, 22);
        VideoMark(ui, game.garage._btnMotoUpgradeAd);
        game.garage._objMotoLevelMax = MaxMark(c, new Vector2(-100, 100));
        game.garage._btnMotoUse = LabelButton(c, "use", T.Use, Anchor.Bottom, new Vector2(100, 100), new Vector2(185, 76), game.garage.OnClickMotoUse, UiStyle.Confirm, 26);
        var stunt = LabelButton(c, "stunt", T.Stunt, Anchor.Bottom, new Vector2(0, 24), new Vector2(385, 56), game.garage.OnClickMotoSkill, UiStyle.Neutral, 22);
        stunt.transform.SetAsLastSibling();

        game.garage._particleMotoUpdate = UpgradeSparks(holder, GameLayers.UIModel);
    }

    /// <summary>
    /// Moves the label's left edge to 50 and keeps its lower offset, then puts a play mark in the
    /// freed space. LabelButton has no video option, so callers add this right after it.
    /// </summary>
    private static void VideoMark(UiBuilder ui, Button b)
    {
        var label = (RectTransform)b.transform.Find("label")!;
        label.offsetMin = new Vector2(50, label.offsetMin.Y);
        PlayMark(ui.In(b), new Vector2(30, 0));
    }

    /// <summary>
    /// Has the size of the upgrade button whose slot it takes, so the card does not shift when the
    /// garage swaps them. It ignores the pointer, being a notice and not a control.
    /// </summary>
    private static GameObject MaxMark(UiBuilder ui, Vector2 pos)
    {
        var m = ui.Panel("levelMax", Anchor.Bottom, pos, new Vector2(185, 76), new Color(1f, 0.76f, 0.2f, 0.18f), 12);
        m.raycastTarget = false;
        var ring = ui.In(m).Panel("ring", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Gold, 12);
        ring.ringThickness = 3;
        ring.raycastTarget = false;
        Label(ui.In(m).Text("txt", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 30, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.MaxLevel);
        m.gameObject.SetActive(false);
        return m.gameObject;
    }

    /// <summary>The title, the back button, the page arrows and the drag hint around a stage picture.</summary>
    private static void Garage(UiBuilder ui, UiBuilder s, RectTransform screen, RawImage view, uint title, Action back, Action pre, Action next, out Button preBtn, out Button nextBtn)
    {
        // Frame shared by both garages. The arrow buttons go back through out parameters because
        // each garage stores them in fields of its own.
        BackButton(s, back);
        Title(s, title, Anchor.Top, new Vector2(-230, -22), new Vector2(420, 56));
        var v = ui.In(view);
        preBtn = v.Button("pre", "", Anchor.Left, new Vector2(16, 0), new Vector2(64, 96), pre, new Color(0.05f, 0.07f, 0.14f, 0.7f));
        preBtn.transform.Find("label")!.gameObject.SetActive(false);
        Arrow(ui.In(preBtn), Vector2.Zero, false, Color.white, 30);
        nextBtn = v.Button("next", "", Anchor.Right, new Vector2(-16, 0), new Vector2(64, 96), next, new Color(0.05f, 0.07f, 0.14f, 0.7f));
        nextBtn.transform.Find("label")!.gameObject.SetActive(false);
        Arrow(ui.In(nextBtn), Vector2.Zero, true, Color.white, 30);
        // The hint lies over the picture, so it is kept out of hit testing; otherwise a drag that
        // starts on the words would hit the text and not the view.
        var hint = Label(v.Text("drag", "", Anchor.Bottom, new Vector2(0, 16), new Vector2(500, 30), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim), T.Drag);
        hint.raycastTarget = false;
    }

    /// <summary>
    /// Prepares the burst of gold and white sparks for an upgrade and returns it idle, leaving the
    /// garage to start and stop it.
    /// </summary>
    private static ParticleSystem UpgradeSparks(Transform holder, int layer)
    {
        var go = new GameObject("upgradeEffect") { layer = layer };
        // Attached to the stage root and not to the turntable, so turning the model does not turn
        // the sparks, and clearing the holder's children does not remove them.
        go.transform.SetParent(holder.parent, false);
        go.transform.localPosition = new Vector3(0, 0.1f, 0);
        var ps = go.AddComponent<ParticleSystem>();
        // It loops but does not play on awake: nothing shows when the stage is activated, and once
        // started it goes on until it is stopped.
        ps.main.loop = true;
        ps.main.duration = 0.5f;
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.6f, 1.0f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1.5f, 3.5f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.05f, 0.12f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(UiStyle.Gold, Color.white);
        // Negative gravity makes the sparks drift upwards around the model.
        ps.main.gravityModifier = -0.2f;
        // At 80 a second with lives of 0.6 to 1.0 seconds, roughly 64 sparks are alive at a time.
        ps.emission.rateOverTime = 80;
        return ps;
    }

    // ---- weapon garage ----

    private static void BuildWeaponGarage(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        // Differs from the motorbike garage in having one stat instead of two and no stunt button;
        // the drag, paging and shared slots work the same way.
        var s = ui.In(screen);
        s.Panel("back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#0d1428"), 0).raycastTarget = true;
        // A weapon is smaller than a motorbike, so the camera stands nearer, at 3.1 instead of
        // 4.6, and the platform radius drops to 0.55.
        game.garage._objWeaponScene = Stage("WeaponStage", GameLayers.UIWeapon, new Vector3(0, 1.15f, 3.1f), new Vector3(0, 0.5f, 0), 36, 1100, 760, StageBack, out var holder, out var tex, 0.55f);
        // The height and the angle go on the holder and not on the model, so each weapon placed
        // there gets the same pose. The -60 replaces the -35 set by Stage.
        holder.localPosition = new Vector3(0, 0.55f, 0);
        holder.localEulerAngles = new Vector3(0, -60, 0);
        game.garage._weaponParent = holder;
        var view = s.Raw("view", tex, Anchor.Left, new Vector2(30, -10), new Vector2(760, 525));
        var touch = view.gameObject.AddComponent<uiModelTouch>();
        touch._target = holder;
        view.raycastTarget = true;
        game.garage._touchWeapon = touch;
        Garage(ui, s, screen, view, T.Weapons, game.garage.OnClickWeaponGoHome, game.garage.OnClickWeaponPre, game.garage.OnClickWeaponNext, out var pre, out var next);
        game.garage._btnWeaponPre = pre;
        game.garage._btnWeaponNext = next;

        var card = s.Panel("card", Anchor.Right, new Vector2(-30, -10), new Vector2(430, 560), UiStyle.Panel, 22);
        Slide(card.gameObject, 0.25f, 0.05f, _eFromDirction.Right);
        var c = ui.In(card);
        game.garage._txtWeaponName = c.Text("name", "", Anchor.Top, new Vector2(0, -20), new Vector2(390, 50), UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
        var qual = c.Panel("quality", Anchor.TopLeft, new Vector2(20, -78), new Vector2(120, 34), QualityColour(0), 17);
        game.garage._txtWeaponQuality = ui.In(qual).Text("txt", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true);
        game.garage._txtWeaponLevel = c.Text("level", "", Anchor.TopRight, new Vector2(-20, -78), new Vector2(200, 34), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
        game.garage._imgWeaponPowerBar = StatBar(c, "power", T.Power, new Vector2(20, -130), UiStyle.Danger, out var power);
        game.garage._txtWeaponPower = power;

        // The same two overlapping slots as on the motorbike card: buying, upgrading and the max
        // mark at x -100, the video purchase and equipping at x 100.
        game.garage._btnWeaponBuy = PriceButton(c, "buy", T.Buy, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickWeaponBuy, UiStyle.Confirm, Icons.Gem, false);
        game.garage._btnWeaponBuyAd = PriceButton(c, "buyAd", T.BuyVideo, Anchor.Bottom, new Vector2(100, 100), new Vector2(185, 76), game.garage.OnClickWeaponBuyAd, UiStyle.Video, null, true);
        game.garage._btnWeaponUpgrade = PriceButton(c, "upgrade", T.Upgrade, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickWeaponUpgrade, UiStyle.Primary, Icons.Coin, false);
        game.garage._btnWeaponUpgradeAd = LabelButton(c, "upgradeAd", T.UpgradeVideo, Anchor.Bottom, new Vector2(-100, 100), new Vector2(185, 76), game.garage.OnClickWeaponUpgradeAd, UiStyle.Video, 22);
        VideoMark(ui, game.garage._btnWeaponUpgradeAd);
        game.garage._objWeaponLevelMax = MaxMark(c, new Vector2(-100, 100));
        // Worded with Equip, although the child keeps the name "use" that the motorbike card also
        // has.
        game.garage._btnWeaponUse = LabelButton(c, "use", T.Equip, Anchor.Bottom, new Vector2(100, 100), new Vector2(185, 76), game.garage.OnClickWeaponUse, UiStyle.Confirm, 26);
        // The sparks need the weapon layer, since this stage's camera would not draw them on
        // another.
        game.garage._particleWeaponUpdate = UpgradeSparks(holder, GameLayers.UIWeapon);
    }

    // ---- trial screens ----

    private static void BuildTryMoto(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        // Offers a motorbike for a trial. The model turns by itself and cannot be dragged, and the
        // dialog has no paging, as it shows one offer at a time.
        var d = Dialog(ui, screen, "dialog", new Vector2(860, 540));
        var u = ui.In(d);
        Title(u, T.NewMoto, Anchor.Top, new Vector2(0, -18), new Vector2(600, 50), UiStyle.Title, UiStyle.Gold);
        CloseButton(u, game.garage.OnClickTryMotoClose);
        // The picture is rendered at 900 by 620 and shown at half that size, 450 by 310, so its
        // proportions match exactly.
        game.garage._objTryMotoScene = Stage("TryMotoStage", GameLayers.MotoTryUI, new Vector3(0, 1.5f, 4.6f), new Vector3(0, 0.7f, 0), 38, 900, 620, StageBack, out var holder, out var tex);
        holder.localPosition = new Vector3(0, 0.6f, 0); // the model's "center" marker sits here: wheels on the platform
        game.garage._tryMotoParent = holder;
        AddSpin(holder, 24);
        u.Raw("view", tex, Anchor.Left, new Vector2(24, -10), new Vector2(450, 310));
        var info = u.Rect("info", Anchor.Right, new Vector2(-24, 10), new Vector2(340, 330));
        var i = ui.In(info);
        game.garage._txtTryMotoName = i.Text("name", "", Anchor.Top, new Vector2(0, 0), new Vector2(340, 46), UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
        var qual = i.Panel("quality", Anchor.TopLeft, new Vector2(0, -54), new Vector2(120, 32), QualityColour(2), 16);
        game.garage._txtTryMotoQuality = ui.In(qual).Text("txt", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true);
        // With an x of 0 the label, value and bar use the full 340 width of the info block, which
        // already has its own margin.
        game.garage._imgTryMotoHPBar = StatBar(i, "hp", T.Health, new Vector2(0, -104), UiStyle.Health, out var hp);
        game.garage._txtTryMotoHP = hp;
        game.garage._imgTryMotoSpeedBar = StatBar(i, "speed", T.Speed, new Vector2(0, -174), UiStyle.Boost, out var sp);
        game.garage._txtTryMotoSpeed = sp;
        Label(i.Text("hint", "", Anchor.Bottom, new Vector2(0, 0), new Vector2(340, 60), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.TextDim), T.TryTitle);
        // The video button and the "get" button below share one position and size, and neither is
        // hidden here. The garage picks one; with both active they would cover each other.
        game.garage._btnTryMotoAd = LabelButton(u, "ad", T.TryVideo, Anchor.Bottom, new Vector2(0, 30), new Vector2(380, 72), game.garage.OnClickTryMotoAd, UiStyle.Video, 26);
        VideoMark(ui, game.garage._btnTryMotoAd);
        game.garage._btnTryMotoGet = LabelButton(u, "get", T.GoGet, Anchor.Bottom, new Vector2(0, 30), new Vector2(380, 72), game.garage.OnClickTryMotoToGet, UiStyle.Confirm, 26);
    }

    /// <summary>
    /// The weapon version of BuildTryMoto, with a single power bar and the weapon's smaller stage.
    /// </summary>
    private static void BuildTryWeapon(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        var d = Dialog(ui, screen, "dialog", new Vector2(860, 540));
        var u = ui.In(d);
        Title(u, T.NewWeapon, Anchor.Top, new Vector2(0, -18), new Vector2(600, 50), UiStyle.Title, UiStyle.Gold);
        CloseButton(u, game.garage.OnClickTryWeaponClose);
        game.garage._objTryWeaponScene = Stage("TryWeaponStage", GameLayers.WeaponTryUI, new Vector3(0, 1.15f, 3.1f), new Vector3(0, 0.5f, 0), 36, 900, 620, StageBack, out var holder, out var tex, 0.55f);
        // The holder is raised, but the -35 angle from Stage stays as the starting point of the
        // spin.
        holder.localPosition = new Vector3(0, 0.55f, 0);
        game.garage._tryWeaponParent = holder;
        AddSpin(holder, 30);
        u.Raw("view", tex, Anchor.Left, new Vector2(24, -10), new Vector2(450, 310));
        var info = u.Rect("info", Anchor.Right, new Vector2(-24, 10), new Vector2(340, 330));
        var i = ui.In(info);
        game.garage._txtTryWeaponName = i.Text("name", "", Anchor.Top, new Vector2(0, 0), new Vector2(340, 46), UiStyle.Title, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
        var qual = i.Panel("quality", Anchor.TopLeft, new Vector2(0, -54), new Vector2(120, 32), QualityColour(2), 16);
        game.garage._txtTryWeaponQuality = ui.In(qual).Text("txt", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Small, TextAnchor.MiddleCenter, Color.white, bold: true);
        game.garage._imgTryWeaponPowerBar = StatBar(i, "power", T.Power, new Vector2(0, -104), UiStyle.Danger, out var p);
        game.garage._txtTryWeaponPower = p;
        Label(i.Text("hint", "", Anchor.Bottom, new Vector2(0, 0), new Vector2(340, 60), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.TextDim), T.TryTitle);
        // Shares its place with the "get" button below, as in the motorbike dialog, so the garage
        // has to show one of them.
        game.garage._btnTryWeaponAd = LabelButton(u, "ad", T.TryVideo, Anchor.Bottom, new Vector2(0, 30), new Vector2(380, 72), game.garage.OnClickTryWeaponAd, UiStyle.Video, 26);
        VideoMark(ui, game.garage._btnTryWeaponAd);
        game.garage._btnTryWeaponGet = LabelButton(u, "get", T.GoGet, Anchor.Bottom, new Vector2(0, 30), new Vector2(380, 72), game.garage.OnClickTryWeaponToGet, UiStyle.Confirm, 26);
    }

    /// <summary>
    /// Turns the holder about its vertical axis, so whichever model hangs there turns with it. At
    /// 24 degrees a second a full turn takes 15 seconds, at 30 it takes 12.
    /// </summary>
    private static void AddSpin(Transform holder, float degreesPerSecond)
    {
        var spin = holder.gameObject.AddComponent<AutoRotate>();
        spin._speed = new Vector3(0, degreesPerSecond, 0);
    }

    // ---- gem video ----

    private static void BuildGemVideo(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        // The dialog for a player short of gems: it shows an amount and offers it for a video.
        // Both the reward and the closing are handled by the garage.
        var d = Dialog(ui, screen, "dialog", new Vector2(560, 380));
        var u = ui.In(d);
        Title(u, T.GemsShort, Anchor.Top, new Vector2(0, -22), new Vector2(460, 50));
        CloseButton(u, game.garage.OnClickGemVideoClose);
        Label(u.Text("body", "", Anchor.Top, new Vector2(0, -84), new Vector2(480, 40), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim), T.GemVideoBody);
        // A row of fixed width keeps the gem and the number together: the gem covers 10 to 80 of
        // the 260 and the number 90 to 250.
        var row = u.Rect("amount", Anchor.Center, new Vector2(0, 6), new Vector2(260, 80));
        var r = ui.In(row);
        r.Image("gem", Sprite.Whole(Icons.Gem), Anchor.Left, new Vector2(10, 0), new Vector2(70, 70));
        // Shows "0" until the garage writes the offered amount, so that has to happen before the
        // dialog is opened.
        game.garage._txtGemVideo = r.Number("txtGemVideo", "0", Anchor.Right, new Vector2(-10, 0), new Vector2(160, 80), TextAnchor.MiddleLeft, UiStyle.Gem);
        // Kept in a local variable because nothing needs to switch it later: the button stays
        // available for as long as the dialog is open.
        var get = LabelButton(u, "get", T.Get, Anchor.Bottom, new Vector2(0, 30), new Vector2(300, 72), game.garage.OnClickGemVideoGet, UiStyle.Video, 28);
        VideoMark(ui, get);
    }
}
