/*
 * Builds the widgets of the game layer in code: the race picture, fireworks overlay, home screen,
 * money counters and empty frames for the other screens. BuildGameLayer drives it, calling the
 * builders in an order that is also the drawing order, since a later sibling is drawn over an
 * earlier one. Each builder creates objects through a UiBuilder and stores those needed at run
 * time in fields of uiGameLayer or its home part; these fields are the link between this
 * construction code and the controllers. MainContent.BuildUi runs it while the UI root is still
 * inactive, so the fields are filled before the controllers wake. Small helpers share the drawing
 * of icons, badges, counters and fitted text.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class MainContent
{
    /// <summary>Number of level flags on the home screen.</summary>
    public const int LevelFlagCount = 10;

    /// <summary>
    /// Wires one game layer from back to front. A null race camera is accepted: the picture is
    /// still created and shown, but nothing is set to draw into it.
    /// </summary>
    private static void BuildGameLayer(UiBuilder ui, uiGameLayer game, Camera? raceCamera)
    {
        // The race camera draws into the picture behind every screen.
        var sceneTex = new RenderTexture(1280, 720) { name = "SceneTexture" };
        // Created before the other widgets of the layer, so it stays behind them. Anything
        // inserted above this line would be covered by the opaque picture.
        var img = ui.Raw("imgScene", sceneTex, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        img.opaque = true;
        game._imgScene = img;
        game._gameCamera = raceCamera;
        if (raceCamera != null) raceCamera.targetTexture = sceneTex;

        // The fireworks picture comes straight after the race picture, so home, money and the
        // screens built below are drawn over the sparks.
        BuildFireworks(ui, game);
        BuildHome(ui, game);
        BuildMoney(ui, game);
        BuildSettings(ui, game);
        // The frames are assigned before the race and menu builders run, so those find each
        // screen's object already in its field.
        BuildEmptyScreens(ui, game);
        RaceScreens.Build(ui, game);
        HomeMetaScreens.Build(ui, game);
        // Takes nothing but the game layer, so it can work only with what the builders above have
        // stored there; keep it after them.
        RaceScreens.WireFocus(game);

        // One road input for the whole layer: presses no button takes bubble up to it, and it keeps reading the
        // keys and pads on home and in every race. Only presses on these surfaces count as the road.
        var road = game.gameObject.GetComponent<uiGameLayerTouch>() ?? game.gameObject.AddComponent<uiGameLayerTouch>();
        // The array copies the three references as they are now. _homeTouch is set in BuildHome,
        // so moving this line above the builders would store nulls, and later changes to the
        // fields would not reach the array.
        road._roadAreas = new[] { game._homeTouch, game._gameTouch, game._beginRoad };
    }

    /// <summary>
    /// Draws the sparks with a camera of their own into a transparent texture, which lets 3D
    /// particles appear in the middle of the flat UI stack. The whole set starts hidden.
    /// </summary>
    private static void BuildFireworks(UiBuilder ui, uiGameLayer game)
    {
        var tex = new RenderTexture(1280, 720) { name = "FireworksTexture" };
        var pic = ui.Raw("imgFireworks", tex, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        game._imgFireworks = pic;
        // The overlay's camera and sparks live under the picture, so they only run while it shows.
        var camGo = new GameObject("camFireworks");
        // With worldPositionStays false the camera keeps its local position, rotation and scale
        // under the picture instead of compensating for the canvas transform.
        camGo.transform.SetParent(pic.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.targetTexture = tex;
        // A mask of 1 << 1 selects layer 1 alone, the layer given to the sparks below. The two
        // must change together or the camera renders an empty picture.
        cam.cullingMask = 1 << 1;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Alpha 0 leaves the texture see-through wherever there is no spark, so the race picture
        // behind it stays visible.
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.depth = 5;
        game._camFireworks = cam;
        var sparks = new GameObject("parFireworks") { layer = 1 };
        sparks.transform.SetParent(camGo.transform, false);
        // Local to the camera, so the sparks sit 14 units straight ahead of it however the canvas
        // is placed or scaled.
        sparks.transform.localPosition = new Vector3(0, 0, 14);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.main.loop = true;
        ps.main.duration = 1.6f;
        // Showing the picture does not launch the sparks by itself; whoever holds _parFireworks
        // has to call Play.
        ps.main.playOnAwake = false;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.9f, 1.5f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(3f, 7f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.28f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(UiStyle.Gold, UiStyle.Gem);
        ps.main.gravityModifier = 0.35f;
        // With a zero rate all particles come from the bursts: 60 + 50 + 70 = 180 in each 1.6
        // second loop. A spark lives at most 1.5 seconds, less than one loop, so no more than 180
        // are alive together.
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new ParticleSystem.Burst(0f, 60), new ParticleSystem.Burst(0.5f, 50), new ParticleSystem.Burst(1.0f, 70));
        game._parFireworks = ps;
        pic.gameObject.SetActive(false);
    }

    // ---- home ----

    private static void BuildHome(UiBuilder ui, uiGameLayer game)
    {
        // Everything added through h hangs under HomeUI, so switching that one object hides all of
        // home. The money counters are built outside it and are not affected.
        var home = ui.Fill("HomeUI");
        game._homeUI = home.gameObject;
        var h = ui.In(home);

        // The road area: a press anywhere not on a button starts the race (the game layer's road input takes it).
        var touch = h.Panel("touch", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.clear, 0);
        // The panel is invisible but must still receive the pointer. It is home's first child, so
        // the buttons created after it lie above it and get their presses first.
        touch.raycastTarget = true;
        game._homeTouch = touch.gameObject;

        // Title and settings, top-left.
        var gear = h.Button("settings", "", Anchor.TopLeft, new Vector2(20, -18), new Vector2(60, 60), game.settings.OnClickSettings, UiStyle.Neutral);
        // The button is created with an empty caption because the gear drawn here takes its place.
        DrawGear(ui.In(gear));
        var brand = h.Text("brand", "GRITWHEEL", Anchor.TopLeft, new Vector2(96, -22), new Vector2(320, 52), UiStyle.Title, bold: true);
        brand.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.6f);
        Slide(gear.gameObject, 0.25f, 0f);
        Slide(brand.gameObject, 0.25f, 0.05f);

        BuildLevelFlags(h, game);

        // Garage column, left.
        var left = h.Rect("left", Anchor.Left, new Vector2(20, -20), new Vector2(230, 170));
        var l = ui.In(left);
        // The name passed here also picks the icon in DrawIcon, so renaming a home button without
        // changing that switch loses its picture.
        var moto = HomeButton(l, "moto", T.Garage, new Vector2(0, 50), UiStyle.Primary, game.garage.OnClickShowMoto);
        // The badge is a child of the button and so slides in with the column. It starts hidden
        // and is switched through this field.
        game.home._imgHomeMotoNew = Badge(ui.In(moto), T.New);
        var weapon = HomeButton(l, "weapon", T.Weapons, new Vector2(0, -40), UiStyle.Video, game.garage.OnClickShowWeapon);
        game.home._imgHomeWeaponNew = Badge(ui.In(weapon), T.New);
        Slide(left.gameObject, 0.25f, 0.05f);

        // Tasks and chest, right.
        var right = h.Rect("right", Anchor.Right, new Vector2(-20, -20), new Vector2(230, 170));
        var r = ui.In(right);
        var task = HomeButton(r, "task", T.Tasks, new Vector2(0, 50), UiStyle.Confirm, game.tasks.OnClickShowTask);
        game.home._imgHomeTaskNew = Badge(ui.In(task), T.New);
        HomeButton(r, "chest", T.Chest, new Vector2(0, -40), Color.Hex("#8a4fe0"), game.chest.OnClickHomeChest);
        Slide(right.gameObject, 0.25f, 0.05f);

        // The start hint, bottom centre, pulsing gently.
        // Between the motorbike and weapon cards of the bottom corners (270 wide, 20 in): as wide as they leave.
        var tipBox = h.Panel("tip", Anchor.StretchBottom, new Vector2(0, 70), new Vector2(-2 * CardsMargin, 62), new Color(0.02f, 0.03f, 0.07f, 0.62f), 31);
        // A press on the hint falls through to the touch surface beneath, so it counts as a press
        // on the road.
        tipBox.raycastTarget = false;
        // Both hints fill the same box and differ only in their text id. The text passed is empty
        // because Label attaches the component that supplies the wording. Label returns the same
        // Text, which is what lets the calls nest.
        var tip1 = FitLine(Label(ui.In(tipBox).Text("txtHomeTip", "", Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), 26, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.HomeTip));
        var tip2 = FitLine(Label(ui.In(tipBox).Text("txtHomeTip2", "", Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), 26, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.HomeTip2));
        // The two lines would overprint each other, so the second starts hidden; code that shows
        // it has to hide the first.
        tip2.gameObject.SetActive(false);
        game.home._txtHomeTip = tip1.gameObject;
        game.home._txtHomeTip2 = tip2.gameObject;
        // The pulse is on the box rather than on a text, so background and whichever hint is
        // showing grow together, by 6 percent at the peak.
        var pulse = tipBox.gameObject.AddComponent<AutoScale>();
        pulse._target = new Vector3(1.06f, 1.06f, 1);
        pulse._time = 0.8f;
        pulse._pingPong = true;
        pulse._count = -1;
        Slide(tipBox.gameObject, 0.25f, 0.1f);
        ControlsHint(h, CardsMargin);

        // The hand hint for a new player: a finger pressing the road.
        var hand = h.Rect("imgHomeHand", Anchor.Bottom, new Vector2(230, 150), new Vector2(70, 90));
        var hu = ui.In(hand);
        // The ring is added before the hand parts, so the finger is drawn over it. Its pulse takes
        // 0.45 seconds, the same as the hand's movement further down, which keeps tap and ring in
        // step.
        var ring = hu.Panel("ring", Anchor.Top, new Vector2(-6, 16), new Vector2(56, 56), UiStyle.Gold, 28);
        ring.ringThickness = 4;
        ring.raycastTarget = false;
        var ringPulse = ring.gameObject.AddComponent<AutoScale>();
        ringPulse._target = new Vector3(1.5f, 1.5f, 1);
        ringPulse._time = 0.45f;
        ringPulse._pingPong = true;
        ringPulse._count = -1;
        // A pointing hand: finger, folded fingers, thumb and palm, each with a dark edge so it reads on any road.
        var edge = new Color(0.05f, 0.07f, 0.12f, 0.85f);
        // Draws one piece of the hand as a dark shape with a white one on top. The edge is 6
        // larger in both directions and the fill is 3 lower, leaving a rim of 3 around an upright
        // piece: the 20 by 52 finger lies on a 26 by 58 edge. The radius also grows by 3 so the
        // rim keeps its width around the corners.
        void Part(string name, Vector2 pos, Vector2 size, float radius, float angle)
        {
            var back = hu.Panel(name + "Edge", Anchor.Top, pos, size + new Vector2(6, 6), edge, radius + 3);
            back.rectTransform.localEulerAngles = new Vector3(0, 0, angle);
            back.raycastTarget = false;
            var fill = hu.Panel(name, Anchor.Top, pos + new Vector2(0, -3), size, Color.white, radius);
            fill.rectTransform.localEulerAngles = new Vector3(0, 0, angle);
            fill.raycastTarget = false;
        }
        Part("finger", new Vector2(-6, 0), new Vector2(20, 52), 10, 0);
        Part("thumb", new Vector2(-24, -44), new Vector2(16, 32), 8, 35);
        Part("palm", new Vector2(4, -38), new Vector2(46, 46), 16, 0);
        var tap = hand.gameObject.AddComponent<AutoMove>();
        // The target is a position, not an offset: it repeats the hand's x of 230 and lifts y from
        // 150 to 170, a stroke of 20. Moving the hand means changing both places.
        tap._target = new Vector3(230, 170, 0);
        tap._time = 0.45f;
        tap._pingPong = true;
        tap._count = -1;
        hand.gameObject.SetActive(false);
        game.home._imgHomeHand = hand.gameObject;
    }

    /// <summary>Room the bottom corners' cards take on each side of home's bottom texts.</summary>
    private const float CardsMargin = 300;

    /// <summary>One line that shrinks to its box rather than breaking or running out of it.</summary>
    private static Text FitLine(Text t)
    {
        // Overflow keeps the text on one line, and best fit then picks the size. The upper limit
        // is the font size the text already has, so set that before calling: the home hints, made
        // at 26, range from 14 to 26.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 14;
        t.resizeTextMaxSize = t.fontSize;
        return t;
    }

    /// <summary>
    /// The keys along the bottom, on home and in pause, <paramref name="margin"/> in from each side: one line where
    /// there is room, two (and smaller) on a narrow window.
    /// </summary>
    internal static Text ControlsHint(UiBuilder ui, float margin)
    {
        // The width is the parent's minus the margin on both sides: with a margin of 300, a parent
        // 1280 wide leaves 680. The box is 50 high, which is what limits the text to two lines at
        // the smaller sizes.
        var t = Label(ui.Text("controls", "", Anchor.StretchBottom, new Vector2(0, 6), new Vector2(-2 * margin, 50), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim), T.Controls);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Truncate;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 12;
        t.resizeTextMaxSize = UiStyle.Small;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Shadow>();
        return t;
    }

    /// <summary>
    /// Makes a home button with an icon on the left and a translated caption beside it. The
    /// returned transform lets the caller hang a badge on it.
    /// </summary>
    private static RectTransform HomeButton(UiBuilder ui, string name, uint text, Vector2 pos, Color color, Action onClick)
    {
        var b = ui.Button(name, "", Anchor.Center, pos, new Vector2(230, 72), onClick, color, 26);
        // The caption is the button's child named "label". The exclamation marks only quiet the
        // compiler, so if that child were missing or renamed this line would throw while the UI is
        // being built.
        var label = Label(b.transform.Find("label")!.GetComponent<Text>()!, text);
        // The icon below spans 14 to 54 from the left edge, so an inset of 62 leaves a gap of 8
        // before the text.
        label.rectTransform.offsetMin = new Vector2(62, 2);
        label.rectTransform.offsetMax = new Vector2(-10, -2);
        label.alignment = TextAnchor.MiddleLeft;
        var icon = ui.In(b).Rect("icon", Anchor.Left, new Vector2(14, 0), new Vector2(40, 40));
        DrawIcon(ui.In(icon), name);
        return (RectTransform)b.transform;
    }

    /// <summary>Small flat icons for the home buttons, from a few rounded shapes.</summary>
    private static void DrawIcon(UiBuilder ui, string kind)
    {
        // The shapes are solid white or a 55 percent white, so the icon takes on a tint of
        // whatever button colour lies beneath.
        var w = Color.white;
        var shade = new Color(1, 1, 1, 0.55f);
        // Adds one shape and returns its image, which lets the wheels below be turned into rings.
        // Shapes ignore the pointer, leaving the press to the button. Later calls draw over
        // earlier ones.
        Image P(string n, Vector2 pos, Vector2 size, Color c, float r, float angle = 0)
        {
            var img = ui.Panel(n, Anchor.Center, pos, size, c, r);
            img.raycastTarget = false;
            if (angle != 0) img.rectTransform.localEulerAngles = new Vector3(0, 0, angle);
            return img;
        }
        // There is no default case: a name not listed here leaves the icon area empty without an
        // error.
        switch (kind)
        {
            case "moto": // two wheels and a frame
                // A radius of half the size makes a circle, and the ring thickness hollows it: 18
                // across with a ring of 4 leaves a hole of 10.
                P("rear", new Vector2(-11, -6), new Vector2(18, 18), w, 9).ringThickness = 4;
                P("front", new Vector2(12, -6), new Vector2(18, 18), w, 9).ringThickness = 4;
                P("frame", new Vector2(0, 2), new Vector2(22, 6), w, 3, -12);
                P("seat", new Vector2(-6, 8), new Vector2(12, 5), shade, 2);
                P("bars", new Vector2(9, 9), new Vector2(4, 12), w, 2, -20);
                break;
            case "weapon": // a bat and a wrench crossed
                P("bat", Vector2.Zero, new Vector2(8, 36), w, 4, 40);
                P("knob", new Vector2(10, -12), new Vector2(9, 9), w, 4.5f);
                P("rod", Vector2.Zero, new Vector2(6, 34), shade, 3, -40);
                break;
            case "task": // a list with ticks
                P("sheet", Vector2.Zero, new Vector2(30, 36), shade, 5);
                // The rows lie at y 10, 0 and -10, each a dot on the left and a line on the right.
                for (int i = 0; i < 3; i++)
                {
                    P("line" + i, new Vector2(4, 10 - i * 10), new Vector2(14, 4), w, 2);
                    P("dot" + i, new Vector2(-8, 10 - i * 10), new Vector2(6, 6), w, 3);
                }
                break;
            case "chest": // a box with a lid and a lock
                P("box", new Vector2(0, -5), new Vector2(32, 20), w, 4);
                P("lid", new Vector2(0, 9), new Vector2(32, 10), shade, 4);
                // Uses the same purple as the chest button in BuildHome, so the lock looks like a
                // hole through the box. Change the two colours together.
                P("lock", new Vector2(0, 1), new Vector2(8, 10), Color.Hex("#8a4fe0"), 2);
                break;
        }
    }

    /// <summary>
    /// Returns the badge switched off; the caller keeps it and decides when it shows. The positive
    /// offset pushes it 10 right and 12 up, past the button's corner, so it covers little of the
    /// caption.
    /// </summary>
    private static GameObject Badge(UiBuilder ui, uint text)
    {
        var b = ui.Panel("new", Anchor.TopRight, new Vector2(10, 12), new Vector2(58, 28), UiStyle.Danger, 14);
        b.raycastTarget = false;
        Label(ui.In(b).Text("t", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, TextAnchor.MiddleCenter, Color.white, bold: true), text);
        var pop = b.gameObject.AddComponent<AutoScale>();
        pop._target = new Vector3(1.15f, 1.15f, 1);
        pop._time = 0.5f;
        pop._pingPong = true;
        pop._count = -1;
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    /// <summary>A gear drawn from a ring, teeth and a hub.</summary>
    private static void DrawGear(UiBuilder ui)
    {
        var c = new Color(0.94f, 0.95f, 1f, 1f);
        // Each bar passes through the centre and so makes two teeth: four bars at 0, 45, 90 and
        // 135 degrees give eight. They are 38 long under a disc of 28, so each tooth sticks out by
        // 5.
        for (int i = 0; i < 4; i++)
        {
            var tooth = ui.Panel("tooth" + i, Anchor.Center, Vector2.Zero, new Vector2(8, 38), c, 2);
            tooth.rectTransform.localEulerAngles = new Vector3(0, 0, i * 45);
            tooth.raycastTarget = false;
        }
        // Despite its name this is a filled disc, as no ring thickness is set. It covers the
        // crossing of the bars.
        var ring = ui.Panel("ring", Anchor.Center, Vector2.Zero, new Vector2(28, 28), c, 14);
        ring.raycastTarget = false;
        // The hole is a dot in UiStyle.Neutral, the colour given to the settings button, so it
        // seems cut through. It must come last and follow any change of that button's colour.
        ui.Panel("hole", Anchor.Center, Vector2.Zero, new Vector2(11, 11), UiStyle.Neutral, 5.5f).raycastTarget = false;
    }

    /// <summary>
    /// Builds the row of level markers with all their possible parts. No level number or state is
    /// set here; that is left to the code that reads _levelFlag.
    /// </summary>
    private static void BuildLevelFlags(UiBuilder h, uiGameLayer game)
    {
        var strip = h.Panel("levelFlags", Anchor.Top, new Vector2(0, -92), new Vector2(LevelFlagCount * 66 + 40, 92), new Color(0.02f, 0.03f, 0.07f, 0.55f), 46);
        strip.raycastTarget = false;
        var s = h.In(strip);
        // Being 70 narrower than the 700 wide strip, the line runs from 35 to 665. The outer discs
        // span 27 to 79 and 621 to 673, so both its ends are hidden beneath them.
        s.Panel("line", Anchor.StretchMiddle, new Vector2(0, 4), new Vector2(-70, 6), new Color(1, 1, 1, 0.22f), 3).raycastTarget = false;
        var flags = new Transform[LevelFlagCount];
        for (int i = 0; i < LevelFlagCount; i++)
        {
            // Centre of the cell: 20 of padding, half a cell of 33, then 66 per flag. The first
            // centre is 53 and the last 647, each 53 from its end of the strip. Subtracting 26,
            // half a flag, gives the left edge.
            float x = 20 + 33 + i * 66;
            var flag = s.Rect("flag" + i, Anchor.Left, new Vector2(x - 26, 4), new Vector2(52, 52));
            var f = h.In(flag);
            // The halo is 64 across behind a disc of 52, so 6 of it shows all round. It has to be
            // created before the disc to stay behind it.
            var glow = f.Panel("light", Anchor.Center, Vector2.Zero, new Vector2(64, 64), UiStyle.Gold, 32);
            glow.ringThickness = 5;
            glow.raycastTarget = false;
            var pulse = glow.gameObject.AddComponent<AutoScale>();
            pulse._target = new Vector3(1.12f, 1.12f, 1);
            pulse._time = 0.6f;
            pulse._pingPong = true;
            pulse._count = -1;
            f.Panel("disc", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.PanelLight, 26).raycastTarget = false;
            f.Text("txt", "", Anchor.Stretch, new Vector2(0, 0), Vector2.Zero, 22, TextAnchor.MiddleCenter, UiStyle.Text, bold: true);
            // Covers the disc and its number in green at 90 percent opacity, with the tick on top,
            // so a visible pass mark almost hides the number.
            var pass = f.Panel("pass", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.13f, 0.7f, 0.37f, 0.9f), 26);
            pass.raycastTarget = false;
            DrawTick(f.In(pass));
            // Coin, gem and box occupy nearly the same spot below the disc, and all are left
            // active here. Which of them is seen depends on the code that later switches them.
            f.Image("coin", Sprite.Whole(Icons.Coin), Anchor.Bottom, new Vector2(0, -24), new Vector2(24, 24));
            f.Image("gem", Sprite.Whole(Icons.Gem), Anchor.Bottom, new Vector2(0, -24), new Vector2(24, 24));
            var box = f.Panel("box", Anchor.Bottom, new Vector2(0, -22), new Vector2(24, 20), Color.Hex("#b8742a"), 4);
            box.raycastTarget = false;
            f.In(box).Panel("band", Anchor.StretchMiddle, Vector2.Zero, new Vector2(0, 4), UiStyle.Gold, 0).raycastTarget = false;
            // Only the flag's transform is kept. Its parts get no fields of their own and have to
            // be reached through it by name or child order, so treat both as part of the contract.
            flags[i] = flag;
        }
        game.home._levelFlag = flags;
        Slide(strip.gameObject, 0.25f, 0f);
    }

    /// <summary>A check mark from two bars.</summary>
    private static void DrawTick(UiBuilder ui)
    {
        // The short bar leans left and the long one right. Their lower ends come to about (-1, -9)
        // and (-4, -9), close enough for the thickness of 7 to join them into one corner.
        var a = ui.Panel("a", Anchor.Center, new Vector2(-7, -3), new Vector2(7, 16), Color.white, 3);
        a.rectTransform.localEulerAngles = new Vector3(0, 0, 45);
        a.raycastTarget = false;
        var b = ui.Panel("b", Anchor.Center, new Vector2(5, 2), new Vector2(7, 28), Color.white, 3);
        b.rectTransform.localEulerAngles = new Vector3(0, 0, -40);
        b.raycastTarget = false;
    }

    /// <summary>
    /// The counters hang directly under the game layer, not under home, so they can stay visible
    /// when home is hidden.
    /// </summary>
    private static void BuildMoney(UiBuilder ui, uiGameLayer game)
    {
        var money = ui.Rect("Money", Anchor.TopRight, new Vector2(-20, -18), new Vector2(420, 60));
        game._money = money.gameObject;
        var m = ui.In(money);
        game._txtGem = Pill(m, "gem", Icons.Gem, new Vector2(0, 0), UiStyle.Gem);
        // A pill is 200 wide, so shifting this one by 214 leaves a gap of 14. Together they take
        // 414 of the 420 available.
        game._txtCoin = Pill(m, "coin", Icons.Coin, new Vector2(-214, 0), UiStyle.Gold);
        Slide(money.gameObject, 0.25f, 0f);
    }

    /// <summary>
    /// Makes one counter and returns its number text, which the caller stores in order to update
    /// the amount.
    /// </summary>
    private static Text Pill(UiBuilder ui, string name, Texture2D icon, Vector2 pos, Color color)
    {
        var pill = ui.Panel(name, Anchor.Right, pos, new Vector2(200, 52), new Color(0.02f, 0.03f, 0.07f, 0.62f), 26);
        pill.raycastTarget = false;
        var p = ui.In(pill);
        p.Image("icon", Sprite.Whole(icon), Anchor.Left, new Vector2(6, 0), new Vector2(42, 42));
        var t = p.Text("value", "0", Anchor.Stretch, new Vector2(22, 0), new Vector2(-64, 0), 28, TextAnchor.MiddleRight, color, bold: true);
        // Moves the right edge to 18 inside the pill without touching the left edge, which stays
        // clear of the icon. The number is right-aligned, so it grows towards the icon as it gains
        // digits.
        t.rectTransform.offsetMax = new Vector2(-18, 0);
        return t;
    }

    /// <summary>The slide in from the nearest edge that the screens use for their entries and exits.</summary>
    private static void Slide(GameObject go, float time, float delay) => ScreenKit.Slide(go, time, delay);

    // ---- the screens other work fills ----

    private static void BuildEmptyScreens(UiBuilder ui, uiGameLayer game)
    {
        // Creates a hidden 900 by 560 panel as a screen's frame. Being inactive, it neither draws
        // nor takes presses until something shows it.
        GameObject Empty(string name)
        {
            var p = ui.Panel(name, Anchor.Center, Vector2.Zero, new Vector2(900, 560));
            p.gameObject.SetActive(false);
            return p.gameObject;
        }
        // Drawn in this order, so what pops up over another screen is built after it: the race and its
        // results, then the menus, then the offers and notices that open over any of them.
        game._gameUI = Empty("GameUI");
        game._beginUI = Empty("BeginUI");
        game._finishUI = Empty("FinishUI");
        game._endUI = Empty("EndUI");
        // The field and the object name are spelled differently, so search for both when tracing
        // this screen.
        game._exchengeItemUI = Empty("ExchangeItemUI");
        game._failedUI = Empty("FailedUI");
        game._pauseUI = Empty("PauseUI");
        game._weaponUI = Empty("WeaponUI");
        game._motoUI = Empty("MotoUI");
        game._taskUI = Empty("TaskUI");
        game._callbackUI = Empty("CallbackUI");
        game._shareUI = Empty("ShareUI");
        game._noAdUI = Empty("NoAdUI");
        game._privacyUI = Empty("PrivacyUI");
        game._gemVideoUI = Empty("GemVideoUI");
        game._weaponTryUI = Empty("WeaponTryUI");
        game._motoTryUI = Empty("MotoTryUI");
        game._rpgUI = Empty("RpgUI");
        game._airplaneUI = Empty("AirplaneUI");
    }
}
