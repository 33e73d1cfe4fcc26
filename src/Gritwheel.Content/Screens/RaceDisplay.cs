/*
 * Builds the in-race display, the pause card and the video offer dialogs as widget trees in code.
 * BuildRaceDisplay runs the part builders in drawing order, and they hand the widgets that change
 * during play to fields of game.race, so the race logic can drive them without knowing the layout.
 * The pause builder does the same with game.pause, while BuildOffer stores nothing and reports
 * only through the two actions it is given. The game layer, with its race, pause and settings
 * objects, must therefore exist before any of this runs. Within one parent, later widgets lie over
 * earlier ones, so moving a line can change what is visible.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class RaceScreens
{
    /// <summary>
    /// Shared backing of the display's boxes; at 0.62 alpha the road still shows through.
    /// </summary>
    private static readonly Color Glass = new(0.03f, 0.05f, 0.1f, 0.62f);

    // ---- the race display ----

    private static void BuildRaceDisplay(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        var ui = root.In(screen);

        // The road: a press anywhere no button takes steers (the game layer's road input reads it).
        var road = ui.Panel("touch", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.clear, 0);
        // The panel is fully clear but must still catch presses. Because it is built first, the
        // buttons added later lie over it and take their own presses before the road does.
        road.raycastTarget = true;
        game._gameTouch = road.gameObject;

        // Speed overlays next, under everything else.
        var wind = ui.Raw("imgWind", RaceIcons.SpeedLines, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // Hidden until the game switches on the stored object. The streak picture is clear within
        // 0.55 of the half-size from its middle, so the road ahead stays uncovered.
        wind.gameObject.SetActive(false);
        game.race._imgWind = wind.gameObject;
        var wave = ui.Raw("imgSpeedUpWave", RaceIcons.Glow, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // Also hidden at first. The glow begins 0.7 of the way to the edge and grows with the
        // square: alpha 0.15 at 0.85, and 0.6 at the very edge.
        wave.gameObject.SetActive(false);
        game.race._imgSpeedUpWave = wave.gameObject;

        // These calls stack siblings on the same screen, so their order decides which part covers
        // which where they overlap.
        BuildHealth(ui, game);
        BuildRankAndRoad(ui, game);
        BuildMissions(ui, game);
        BuildSpeedometer(ui, game);
        BuildToolButtons(ui, game);
        BuildTargetPanels(ui, game);
        BuildArrows(ui, game);
        BuildReloadBar(ui, game);
        BuildSkillTip(ui, game);
        BuildAltitude(ui, game);
        // Takes no UI builder, because the streaks are scene objects attached to the race camera
        // and not widgets.
        BuildSpeedParticles(game);

        // The handler is bound to the pause object held by the game layer now; assigning another
        // one to game.pause later would leave this button calling the old one. The caption is
        // empty since the two bars below form the sign.
        var pause = ui.Button("pause", "", Anchor.TopRight, new Vector2(-20, -18), new Vector2(64, 64), game.pause.OnClickPause, UiStyle.Neutral);
        var p = ui.In(pause);
        // Bars 10 wide centred at -9 and 9 leave a gap of 8 between them.
        p.Panel("bar1", Anchor.Center, new Vector2(-9, 0), new Vector2(10, 30), Color.white, 3).raycastTarget = false;
        p.Panel("bar2", Anchor.Center, new Vector2(9, 0), new Vector2(10, 30), Color.white, 3).raycastTarget = false;
        Slide(pause.gameObject, 0.25f, 0f);
    }

    private static void BuildHealth(UiBuilder ui, uiGameLayer game)
    {
        var box = ui.Panel("health", Anchor.TopLeft, new Vector2(20, -18), new Vector2(330, 72), Glass, 20);
        box.raycastTarget = false;
        var b = ui.In(box);
        b.Image("heart", Sprite.Whole(RaceIcons.Heart), Anchor.Left, new Vector2(12, 2), new Vector2(48, 48));
        // Number and bar share the box's 72 of height: the text, centred at 16, covers -1 to 33
        // around the middle, and the bar, centred at -12, covers -22 to -2. A larger text box
        // would run into the bar.
        game.race._hpBar = b.Bar("hpBar", Anchor.Left, new Vector2(72, -12), new Vector2(240, 20), 1f, UiStyle.Health);
        var hp = b.Text("hp", "0", Anchor.Left, new Vector2(72, 16), new Vector2(240, 34), 30, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
        hp.gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.6f);
        game.race._hp = hp;
        Slide(box.gameObject, 0.25f, 0f);
    }

    /// <summary>Rank and place top-centre; under it the road from start to finish with every rider on it.</summary>
    private static void BuildRankAndRoad(UiBuilder ui, uiGameLayer game)
    {
        // Heights inside this rect, measured down from its top: rank box 0 to 62, road 72 to 106,
        // ghost pill 112 to 146. The pill hangs below the 120 of the rect and ends 160 under the
        // screen's top, just above the skill tip at 170.
        var top = ui.Rect("top", Anchor.Top, new Vector2(0, -14), new Vector2(600, 120));
        var t = ui.In(top);
        var rankBox = t.Panel("rankBox", Anchor.Top, Vector2.Zero, new Vector2(300, 62), Glass, 22);
        rankBox.raycastTarget = false;
        game.race._rank = ui.In(rankBox).Number("rank", "", Anchor.Left, new Vector2(18, 0), new Vector2(180, 58), TextAnchor.MiddleLeft, UiStyle.Gold);
        // Number takes no font size in this call, so the size is set on the result.
        game.race._rank.fontSize = 40;
        game.race._txtStripPlace = ui.In(rankBox).Text("place", "", Anchor.Right, new Vector2(-18, 0), new Vector2(100, 40), 24, TextAnchor.MiddleRight, UiStyle.TextDim, bold: true);

        // The ghost's gap, on its own pill under the road so it reads over any sky; shown only while a ghost rides.
        var ghost = t.Panel("ghostGap", Anchor.Top, new Vector2(0, -112), new Vector2(240, 34), Glass, 17);
        ghost.raycastTarget = false;
        game.race._txtGhostGap = ui.In(ghost).Text("gap", "", Anchor.Stretch, Vector2.Zero, new Vector2(-16, 0), 20, TextAnchor.MiddleCenter, UiStyle.Gem, bold: true);
        // The hidden object is the pill while the stored field is the text inside it, so showing
        // the gap means activating the text's parent.
        ghost.gameObject.SetActive(false);

        var road = t.Panel("road", Anchor.Top, new Vector2(0, -72), new Vector2(560, 34), Glass, 17);
        road.raycastTarget = false;
        var r = ui.In(road);
        r.Image("start", null, Anchor.Left, new Vector2(14, 0), new Vector2(4, 22), new Color(1, 1, 1, 0.7f));
        r.Image("flag", Sprite.Whole(RaceIcons.Flag), Anchor.Right, new Vector2(-6, 2), new Vector2(30, 30));
        // Inset by 36 on each side, which leaves room for the start mark (14 to 18 from the left)
        // and the flag (up to 36 from the right). The strip is thus 560 - 72 = 488 wide, and marks
        // anchored to its centre run from -244 at the start to 244 at the finish.
        var track = r.Rect("track", Anchor.Stretch, Vector2.Zero, new Vector2(-72, 0));
        game.race._objRoadStrip = track;
        game.race._finishDis = ui.In(track).Bar("finishDis", Anchor.StretchMiddle, Vector2.Zero, new Vector2(0, 8), 0f, UiStyle.Boost);
        // A fixed pool of rider marks, hidden until used, so a race needs no new widgets; the
        // array limits the strip to 12 riders besides the player.
        var dots = new Image[12];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = ui.In(track).Panel("rider" + i, Anchor.Center, Vector2.Zero, new Vector2(8, 26), UiStyle.Danger, 4);
            dot.raycastTarget = false;
            dot.gameObject.SetActive(false);
            dots[i] = dot;
        }
        game.race._arrStripRiders = dots;
        // Built after the rider marks so the player's own mark stays on top of them. A corner
        // radius of half the size, here 11 of 22, turns a panel into a circle.
        var me = ui.In(track).Panel("player", Anchor.Center, Vector2.Zero, new Vector2(22, 22), UiStyle.Gold, 11);
        me.raycastTarget = false;
        ui.In(me).Panel("core", Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.white, 5).raycastTarget = false;
        game.race._imgStripPlayer = me;
        Slide(top.gameObject, 0.25f, 0.05f);
    }

    private static void BuildMissions(UiBuilder ui, uiGameLayer game)
    {
        var panel = ui.Panel("missions", Anchor.TopLeft, new Vector2(20, -104), new Vector2(420, 96), Glass, 16);
        panel.raycastTarget = false;
        var m = ui.In(panel);
        // The text is created empty and Label is given a message id, not a string, so the wording
        // comes from the text table.
        Label(m.Text("head", "", Anchor.TopLeft, new Vector2(16, -6), new Vector2(300, 24), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.Gold, bold: true), T.Missions);
        var texts = new Text[2];
        for (int i = 0; i < 2; i++)
        {
            // The dot's top is 10 lower than the text's so that their centres meet: 40 + 4 = 44
            // and 30 + 14 = 44 for the first line, both 72 for the second.
            m.Panel("dot" + i, Anchor.TopLeft, new Vector2(16, -40 - i * 28), new Vector2(8, 8), UiStyle.TextDim, 4).raycastTarget = false;
            texts[i] = m.Text("mission" + i, "", Anchor.TopLeft, new Vector2(32, -30 - i * 28), new Vector2(380, 28), 19, TextAnchor.MiddleLeft, Color.white);
        }
        game.race._txtGameMission = texts;
        // The sliding component itself is stored, since the game has to run this panel in and out
        // during the race.
        var slide = panel.gameObject.AddComponent<UIShowHide>();
        slide._time = 0.25f;
        slide._from = _eFromDirction.Left;
        game.race._uiGameMission = slide;
        panel.gameObject.SetActive(false);

        // A sibling of the panel and not its child, so it stays in place when the panel slides
        // away. It spans 400 to 436 across, inside the panel's right edge at 440, and lies over it
        // because it is built later.
        var toggle = ui.Button("btnMission", "", Anchor.TopLeft, new Vector2(400, -108), new Vector2(36, 30), null, new Color(1, 1, 1, 0.12f));
        // The open state lives only in this captured variable. It starts as true, so the first
        // press passes false and closes the list.
        var open = true;
        toggle.onClick.AddListener(() =>
        {
            open = !open;
            game.race.OnClickGameMissionShow(open);
        });
        var tb = ui.In(toggle);
        for (int i = 0; i < 3; i++) tb.Panel("line" + i, Anchor.Center, new Vector2(0, 7 - i * 7), new Vector2(18, 3), Color.white, 1.5f).raycastTarget = false;
        // Panel and button both start inactive; the game has to show each of them through its own
        // field.
        toggle.gameObject.SetActive(false);
        game.race._btnGameMission = toggle;
    }

    private static void BuildSpeedometer(UiBuilder ui, uiGameLayer game)
    {
        var dial = ui.Rect("speedometer", Anchor.BottomRight, new Vector2(-24, 22), new Vector2(250, 250));
        var d = ui.In(dial);
        var back = d.Panel("back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Glass, 125);
        back.raycastTarget = false;
        // The scale: the top half of a ring, speed runs clockwise from the left.
        var arc = d.Ring("arc", Anchor.Center, Vector2.Zero, 210, 0.5f, new Color(1, 1, 1, 0.28f), 10);
        arc.fillOrigin = 3;
        arc.fillClockwise = true;
        // A tenth of the circle is 36 degrees. Filled counter-clockwise from the right it covers 0
        // to 36 degrees, the last fifth of the half-circle scale, and so the top two ticks at 22.5
        // and 0.
        var red = d.Ring("redline", Anchor.Center, Vector2.Zero, 210, 0.1f, UiStyle.Danger, 10);
        red.fillOrigin = 1;
        red.fillClockwise = false;
        for (int i = 0; i <= 8; i++)
        {
            var tick = d.Panel("tick" + i, Anchor.Center, Vector2.Zero, new Vector2(18, 4), Color.white, 2);
            tick.raycastTarget = false;
            // Nine ticks split the half circle into eight steps: tick 0 at 180 degrees sits at
            // (-88, 0), tick 4 at 90 degrees at (0, 88), tick 8 at 0 degrees at (88, 0). Turning
            // each by its own angle points its long side at the centre.
            float a = 180f - i * 22.5f;
            float rad = a * Mathf.Deg2Rad;
            tick.rectTransform.anchoredPosition = new Vector2(MathF.Cos(rad) * 88, MathF.Sin(rad) * 88);
            tick.rectTransform.localEulerAngles = new Vector3(0, 0, a);
        }
        // The needle points left at rest; the display turns it clockwise up to −180°.
        var pivot = d.Rect("needlePivot", Anchor.Center, Vector2.Zero, new Vector2(0, 0));
        var needle = ui.In(pivot).Panel("point", Anchor.Center, Vector2.Zero, new Vector2(96, 8), UiStyle.Danger, 4);
        needle.raycastTarget = false;
        // Pivoting at the right end makes the needle swing about its tail. The tail sits 8 right
        // of the centre, so with a length of 96 the tip reaches 88 to the left, the radius of the
        // ticks. Change length, offset and tick radius together.
        needle.rectTransform.pivot = new Vector2(1, 0.5f);
        needle.rectTransform.anchoredPosition = new Vector2(8, 0);
        game.race._point = needle;
        d.Panel("hub", Anchor.Center, Vector2.Zero, new Vector2(26, 26), Color.white, 13).raycastTarget = false;
        game.race._speed = d.Number("speed", "0", Anchor.Center, new Vector2(0, -48), new Vector2(180, 60));
        Label(d.Text("kmh", "", Anchor.Center, new Vector2(0, -84), new Vector2(120, 22), 15, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true), T.Speed);
        game.race._speedLimit = d.Text("speedLimit", "0", Anchor.Center, new Vector2(0, 36), new Vector2(120, 24), 17, TextAnchor.MiddleCenter, UiStyle.TextDim);

        // Nitro: cells beside the dial, the count over them.
        var n2o = ui.Panel("nitro", Anchor.BottomRight, new Vector2(-284, 26), new Vector2(250, 58), Glass, 18);
        n2o.raycastTarget = false;
        var n = ui.In(n2o);
        game.race._n2oX = n.Text("n2oX", "X0", Anchor.Left, new Vector2(12, 0), new Vector2(56, 40), 26, TextAnchor.MiddleLeft, UiStyle.Boost, bold: true);
        // At least one cell, so a count of zero or less can neither divide by zero below nor give
        // a negative array size.
        int cells = Math.Max(1, CommonDefine.maxt_n2o_count);
        var bars = new Image[cells];
        // The cells share 170 with gaps of 6, so the last one ends at 68 + 170 = 238 whatever
        // their number, leaving 12 of the box free. Three cells are (170 - 12) / 3, about 52.7
        // wide. From 30 cells on the gaps alone exceed 170 and the width turns negative.
        float w = (170f - (cells - 1) * 6f) / cells;
        for (int i = 0; i < cells; i++)
            bars[i] = n.Bar("cell" + i, Anchor.Left, new Vector2(68 + i * (w + 6), 0), new Vector2(w, 26), 0f, UiStyle.Boost);
        game.race._n2oBar = bars;
        Slide(dial.gameObject, 0.25f, 0.05f, _eFromDirction.Right);
        Slide(n2o.gameObject, 0.25f, 0.1f, _eFromDirction.Right);
    }

    private static void BuildToolButtons(UiBuilder ui, uiGameLayer game)
    {
        // Holds two buttons 112 wide at 0 and 130, ending at 242 of 250. Their key captions are
        // read from the touch layer's key settings while building, so they name the keys set at
        // that moment.
        var group = ui.Rect("tools", Anchor.BottomLeft, new Vector2(24, 24), new Vector2(250, 120));
        var g = ui.In(group);
        (game.race._txtGameAirplane, game.race._imgGameAirplaneBar) = ToolButton(g, "airplane", RaceIcons.Plane, new Vector2(0, 0), game.race.OnClickGameAirplane, uiGameLayerTouch.AirStrikeKey.ToString());
        (game.race._txtGameRPG, game.race._imgGameRPGBar) = ToolButton(g, "rpg", RaceIcons.Rocket, new Vector2(130, 0), game.race.OnClickGameRPG, uiGameLayerTouch.RocketKey.ToString());
        Slide(group.gameObject, 0.25f, 0.05f, _eFromDirction.Left);
    }

    private static (Text count, Image cooldown) ToolButton(UiBuilder ui, string name, Texture2D icon, Vector2 pos, Action onClick, string key)
    {
        // The click goes straight to the given action; the caller keeps the returned count text
        // and cooldown shade and updates them during play.
        var b = ui.Button(name, "", Anchor.BottomLeft, pos, new Vector2(112, 112), onClick, new Color(0.1f, 0.14f, 0.24f, 0.88f));
        ((Image)b.targetGraphic!).cornerRadius = 56;
        var u = ui.In(b);
        var ring = u.Panel("ring", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Gold, 56);
        // A thickness turns the gold disc into an outline 4 wide, so the button and icon stay
        // visible inside it.
        ring.ringThickness = 4;
        ring.raycastTarget = false;
        u.Image("icon", Sprite.Whole(icon), Anchor.Center, new Vector2(0, 6), new Vector2(64, 64));
        // Built after the icon so the shade darkens it, and before the badge and key caption so
        // both stay readable during a cooldown.
        var cd = u.Panel("cooldown", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f), 56);
        // Only a filled image obeys fillAmount. The shade sweeps around the full circle from the
        // top: 0 shows none of it, 0.25 a quarter, 1 covers the button.
        cd.type = ImageType.Filled;
        cd.fillMethod = FillMethod.Radial360;
        cd.fillOrigin = 2;
        cd.fillAmount = 0;
        cd.raycastTarget = false;
        var badge = u.Panel("badge", Anchor.TopRight, new Vector2(6, 6), new Vector2(40, 30), UiStyle.Danger, 15);
        badge.raycastTarget = false;
        var count = ui.In(badge).Text("count", "0", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 19, TextAnchor.MiddleCenter, Color.white, bold: true);
        var k = u.Panel("key", Anchor.Bottom, new Vector2(0, -10), new Vector2(30, 24), new Color(1, 1, 1, 0.9f), 6);
        k.raycastTarget = false;
        ui.In(k).Text("t", key, Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, TextAnchor.MiddleCenter, new Color(0.1f, 0.12f, 0.2f, 1), bold: true);
        return (count, cd);
    }

    /// <summary>Health panels of the riders just hit, stacked on the right; each slides in on its child "npc".</summary>
    private static void BuildTargetPanels(UiBuilder ui, uiGameLayer game)
    {
        var panels = new RectTransform[3];
        for (int i = 0; i < panels.Length; i++)
        {
            // Slots are 74 apart, at heights 120, 46 and -28 from the middle, which leaves 12
            // between panels 62 high.
            var slot = ui.Rect("target" + i, Anchor.Right, new Vector2(0, 120 - i * 74), new Vector2(256, 64));
            // Rests at 256, the full width of its slot, so it starts just past the slot's right
            // edge and out of view although it is active. Only the slot is stored, so the game
            // must find this child and those inside it by name; renaming them breaks that lookup.
            var npc = ui.In(slot).Panel("npc", Anchor.Left, new Vector2(256, 0), new Vector2(232, 62), Glass, 16);
            npc.raycastTarget = false;
            var n = ui.In(npc);
            n.Panel("helmet", Anchor.Left, new Vector2(10, 0), new Vector2(40, 40), UiStyle.Danger, 20).raycastTarget = false;
            n.Panel("visor", Anchor.Left, new Vector2(22, 2), new Vector2(24, 12), new Color(0.1f, 0.1f, 0.14f, 1), 6).raycastTarget = false;
            n.Text("name", "", Anchor.TopLeft, new Vector2(60, -4), new Vector2(164, 26), 18, TextAnchor.MiddleLeft, Color.white, bold: true);
            // The fill sits beside its back rather than inside it, so the game finds it as "npc/hpbar".
            n.Panel("hpbarBack", Anchor.BottomLeft, new Vector2(60, 10), new Vector2(160, 14), ui.theme.barBack, 7).raycastTarget = false;
            // Two units smaller than its back on each side: 156 by 10 at (62, 12) inside 160 by 14
            // at (60, 10). Move or resize both together.
            var hpbar = n.Panel("hpbar", Anchor.BottomLeft, new Vector2(62, 12), new Vector2(156, 10), UiStyle.Danger, 5);
            hpbar.type = ImageType.Filled;
            hpbar.fillMethod = FillMethod.Horizontal;
            hpbar.fillAmount = 1f;
            hpbar.raycastTarget = false;
            // Built after the bar because it covers the bar's right end, from 176 across.
            var killed = n.Panel("killed", Anchor.BottomRight, new Vector2(-8, 6), new Vector2(48, 24), UiStyle.Danger, 8);
            killed.raycastTarget = false;
            Label(ui.In(killed).Text("t", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 15, TextAnchor.MiddleCenter, Color.white, bold: true), T.Knocked);
            killed.gameObject.SetActive(false);
            panels[i] = slot;
        }
        game.race._targetNpc = panels;
    }

    /// <summary>Arrows along the bottom pointing at riders coming up from behind.</summary>
    private static void BuildArrows(UiBuilder ui, uiGameLayer game)
    {
        // The row leaves 300 free on each side, so a screen 1920 wide gives the arrows a strip of
        // 1320. They are anchored to its centre, which makes their positions run from -660 to 660
        // there.
        var row = ui.Rect("arrows", Anchor.StretchBottom, new Vector2(0, 150), new Vector2(-600, 60));
        var arrows = new Image[4];
        for (int i = 0; i < arrows.Length; i++)
        {
            var a = ui.In(row).Image("arrow" + i, Sprite.Whole(RaceIcons.Arrow), Anchor.Center, Vector2.Zero, new Vector2(52, 52));
            a.gameObject.SetActive(false);
            arrows[i] = a;
        }
        game.race._arrGameNPCDirection = arrows;
    }

    /// <summary>The reload bar; its parent box (with the label and track) is what shows while reloading.</summary>
    private static void BuildReloadBar(UiBuilder ui, uiGameLayer game)
    {
        var box = ui.Panel("reload", Anchor.Bottom, new Vector2(0, 210), new Vector2(260, 50), Glass, 14);
        box.raycastTarget = false;
        var b = ui.In(box);
        Label(b.Text("t", "", Anchor.Top, new Vector2(0, -2), new Vector2(240, 22), 15, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true), T.Reloading);
        b.Panel("track", Anchor.Bottom, new Vector2(0, 8), new Vector2(230, 12), new Color(0, 0, 0, 0.5f), 6).raycastTarget = false;
        // Same place and size as the track and built after it, so the gold covers the dark strip
        // as it fills. The game holds only this image, so it must stay a direct child of the box
        // for its parent to be the thing to show.
        var fill = b.Panel("imgReloadBar", Anchor.Bottom, new Vector2(0, 8), new Vector2(230, 12), UiStyle.Gold, 6);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        game.race._imgReloadBar = fill;
        box.gameObject.SetActive(false);
    }

    private static void BuildSkillTip(UiBuilder ui, uiGameLayer game)
    {
        var tip = ui.Rect("skillgettip", Anchor.Top, new Vector2(0, -170), new Vector2(360, 80));
        // Only the outer tip object is stored, so the label and number can be reached only through
        // the children below it; keep this nesting and these names.
        var flip = ui.In(tip).Panel("flip", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.18f, 0.48f, 1f, 0.85f), 40);
        flip.raycastTarget = false;
        var f = ui.In(flip);
        Label(f.Text("label", "", Anchor.Left, new Vector2(30, 0), new Vector2(200, 60), 34, TextAnchor.MiddleLeft, Color.white, bold: true), T.Flip);
        var val = f.Number("val", "1", Anchor.Right, new Vector2(-30, 0), new Vector2(100, 70), TextAnchor.MiddleRight, UiStyle.Gold);
        val.fontSize = 46;
        // One short pulse to 1.12 times the size and back, set to start again on each enabling, so
        // the game gets it simply by activating the tip.
        var pop = tip.gameObject.AddComponent<AutoScale>();
        pop._target = new Vector3(1.12f, 1.12f, 1);
        pop._time = 0.12f;
        pop._pingPong = true;
        pop._count = 1;
        pop._restarAtEnable = true;
        tip.gameObject.SetActive(false);
        game.race._skillgettipUI = tip.gameObject;
    }

    private static void BuildAltitude(UiBuilder ui, uiGameLayer game)
    {
        var label = ui.Rect("altitude", Anchor.BottomLeft, Vector2.Zero, new Vector2(120, 40));
        game.race._txtAltitude = ui.In(label).Text("txtAltitude", "0", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 26, TextAnchor.MiddleCenter, Color.white, bold: true);
        var line = ui.Panel("imgAltitudeLine", Anchor.BottomLeft, Vector2.Zero, new Vector2(10, 3), new Color(1, 1, 1, 0.7f), 0);
        line.raycastTarget = false;
        // With the pivot at its left end, the line is placed by that end, and a change of width
        // grows it to the right only.
        line.rectTransform.pivot = new Vector2(0, 0.5f);
        game.race._imgAltitudeLine = line.rectTransform;
        // The number's parent is what is hidden here, so activating the text alone would not show
        // it.
        label.gameObject.SetActive(false);
    }

    /// <summary>Boost streaks in front of the race camera: white on the road, rainbow colours on the ramp.</summary>
    private static void BuildSpeedParticles(uiGameLayer game)
    {
        var cam = game._gameCamera;
        ParticleSystem Make(string name, Color a, Color b)
        {
            var go = new GameObject(name);
            // The camera must be set before the display is built if the streaks are to follow it.
            // Without one the emitter is still made, so the fields are filled, but it stays at a
            // fixed place in the scene.
            if (cam != null) go.transform.SetParent(cam.transform, false);
            go.transform.localPosition = new Vector3(0, 0, 9);
            var ps = go.AddComponent<ParticleSystem>();
            ps.main.loop = true;
            ps.main.duration = 1f;
            ps.main.playOnAwake = false;
            ps.main.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.45f);
            // Negative speed sends the streaks back from the emitter, 9 in front of the camera,
            // toward the viewer. They travel between 22 × 0.25 = 5.5 and 34 × 0.45 = 15.3, so some
            // fade on the way and others fly past.
            ps.main.startSpeed = new ParticleSystem.MinMaxCurve(-34f, -22f);
            ps.main.startSize = new ParticleSystem.MinMaxCurve(0.05f, 0.1f);
            ps.main.startColor = new ParticleSystem.MinMaxGradient(a, b);
            // With lives of up to 0.45 seconds, 90 a second keeps at most about 40 streaks alive
            // at once per system.
            ps.emission.rateOverTime = 90;
            ps.shape.shapeType = ParticleSystemShapeType.Box;
            ps.shape.scale = new Vector3(9f, 5f, 1f);
            return ps;
        }
        game.race._particleSpeedUp = Make("particleSpeedUp", new Color(1, 1, 1, 0.8f), new Color(0.6f, 0.85f, 1f, 0.8f));
        game.race._particleSpeedUpRainbow = Make("particleSpeedUpRainbow", Color.Hex("#ff5ad8"), Color.Hex("#5affd0"));
    }

    // ---- pause ----

    private static void BuildPause(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        var ui = root.In(screen);
        // Comes before the card so that the dimming lies behind it.
        Dim(ui, screen);
        var card = ui.Panel("card", Anchor.Center, new Vector2(0, -10), new Vector2(600, 500), Card, 24);
        var c = ui.In(card);
        Title(c, T.Paused, Anchor.Top, new Vector2(0, -20), new Vector2(500, 56), 44, UiStyle.Gold);
        // Rows 56 high follow every 68, from -100 to the slider row, which ends at -360. The low
        // tip fills -364 to -396 and the buttons begin at -400, so another row needs a taller
        // card.
        game.pause._imgPauseSound = ToggleRow(c, "sound", T.Sound, new Vector2(0, -100), game.pause.OnClickPauseSound);
        game.pause._imgPauseMusic = ToggleRow(c, "music", T.Music, new Vector2(0, -168), game.pause.OnClickPauseMusic);
        game.pause._imgPauseGhaphic = ToggleRow(c, "graphic", T.Graphics, new Vector2(0, -236), game.pause.OnClickPauseGraphic);
        // The same row as the switches above: its name on the left, the slider where the switches sit.
        var sensRow = c.Rect("sens", Anchor.Top, new Vector2(0, -304), new Vector2(460, 56));
        var sr = ui.In(sensRow);
        var sensLabel = Label(sr.Text("sensLabel", "", Anchor.Left, Vector2.Zero, new Vector2(250, 48), 24, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), T.Sensitivity);
        // The label shrinks from 24 down to 16 to fit its 250, because slider and label share a
        // row of 460.
        sensLabel.resizeTextForBestFit = true;
        sensLabel.resizeTextMinSize = 16;
        sensLabel.resizeTextMaxSize = 24;
        var slider = sr.Slider("sensitivity", Anchor.Right, Vector2.Zero, new Vector2(190, 34), 0.5f);
        // The handler gets the slider itself and not the new value. It is added after the slider
        // has its starting 0.5, so building the card does not call the settings.
        slider.onValueChanged.AddListener(_ => game.settings.OnSensitivityChange(slider));
        game.pause._pauseSensitivity = slider;
        // One line across the card, a little smaller where a language needs the room.
        var low = Label(c.Text("lowTip", "", Anchor.Top, new Vector2(0, -364), new Vector2(560, 32), 16, TextAnchor.MiddleCenter, UiStyle.Gold), T.LowTip);
        low.horizontalOverflow = HorizontalWrapMode.Overflow;
        low.resizeTextForBestFit = true;
        low.resizeTextMinSize = 14;
        low.resizeTextMaxSize = 16;
        low.gameObject.SetActive(false);
        game.pause._txtPauseLowTip = low.gameObject;
        // Three buttons 172 wide at -188, 0 and 188 leave gaps of 16 and fill 548 of the card's
        // 600.
        LabelButton(c, "home", T.Home, Anchor.Bottom, new Vector2(-188, 30), new Vector2(172, 70), game.pause.OnClickPauseGoHome, UiStyle.Neutral, 24);
        LabelButton(c, "restart", T.Restart, Anchor.Bottom, new Vector2(0, 30), new Vector2(172, 70), game.pause.OnClickPauseRestart, UiStyle.Primary, 24);
        LabelButton(c, ButtonName.Continue, T.Resume, Anchor.Bottom, new Vector2(188, 30), new Vector2(172, 70), game.pause.OnClickPauseContinue, UiStyle.Confirm, 24);
        Slide(card.gameObject, 0.2f, 0f, _eFromDirction.Top);
        MainContent.ControlsHint(ui, 40);
    }

    /// <summary>A settings row: its name, then a switch whose "off" and "on" faces the pause screen shows in turn.</summary>
    private static GameObject[] ToggleRow(UiBuilder ui, string name, uint text, Vector2 pos, Action onClick)
    {
        var row = ui.Rect(name, Anchor.Top, pos, new Vector2(460, 56));
        var r = ui.In(row);
        Label(r.Text("label", "", Anchor.Left, Vector2.Zero, new Vector2(240, 48), 24, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), text);
        var sw = r.Button("switch", "", Anchor.Right, Vector2.Zero, new Vector2(130, 50), onClick, new Color(0.02f, 0.03f, 0.07f, 0.6f));
        ((Image)sw.targetGraphic!).cornerRadius = 25;
        var s = ui.In(sw);
        // Both faces are 6 smaller than the switch, 124 by 44, which leaves a rim of 3; the radius
        // 22 is half their height and rounds the ends fully. Both are created active, with "on"
        // covering "off" until the pause screen hides one.
        var off = s.Panel("off", Anchor.Stretch, Vector2.Zero, new Vector2(-6, -6), UiStyle.Neutral, 22);
        off.raycastTarget = false;
        var o = ui.In(off);
        o.Panel("knob", Anchor.Left, new Vector2(4, 0), new Vector2(38, 38), Color.white, 19).raycastTarget = false;
        Label(o.Text("t", "", Anchor.Right, new Vector2(-14, 0), new Vector2(70, 40), 18, TextAnchor.MiddleRight, Color.white, bold: true), T.Off);
        var on = s.Panel("on", Anchor.Stretch, Vector2.Zero, new Vector2(-6, -6), UiStyle.Confirm, 22);
        on.raycastTarget = false;
        var n = ui.In(on);
        n.Panel("knob", Anchor.Right, new Vector2(-4, 0), new Vector2(38, 38), Color.white, 19).raycastTarget = false;
        Label(n.Text("t", "", Anchor.Left, new Vector2(14, 0), new Vector2(70, 40), 18, TextAnchor.MiddleLeft, Color.white, bold: true), T.On);
        // The order matters to the caller: index 0 is the off face, index 1 the on face.
        return new[] { off.gameObject, on.gameObject };
    }

    // ---- air strike and rocket offers ----

    private static void BuildOffer(UiBuilder root, RectTransform screen, Texture2D icon, uint title, uint body, Action watch, Action close)
    {
        // One layout serves the different offers: icon, title, text and both actions come from the
        // caller.
        var ui = root.In(screen);
        Dim(ui, screen);
        var card = ui.Panel("card", Anchor.Center, Vector2.Zero, new Vector2(520, 420), Card, 24);
        var c = ui.In(card);
        var disc = c.Panel("disc", Anchor.Top, new Vector2(0, -24), new Vector2(130, 130), new Color(0.15f, 0.3f, 0.6f, 1f), 65);
        disc.raycastTarget = false;
        ui.In(disc).Image("icon", Sprite.Whole(icon), Anchor.Center, Vector2.Zero, new Vector2(96, 96));
        Title(c, title, Anchor.Top, new Vector2(0, -166), new Vector2(480, 48), 36, UiStyle.Gold);
        var b = Label(c.Text("body", "", Anchor.Top, new Vector2(0, -218), new Vector2(440, 70), 21, TextAnchor.MiddleCenter, UiStyle.Text), body);
        // The text may take several lines within its 70 of height. It ends at 288 from the card's
        // top and the buttons start at 326, so 38 remain for a longer text.
        b.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Two buttons 210 wide centred at -120 and 120 leave 30 between them and 35 to each side
        // of the card.
        LabelButton(c, ButtonName.Close, T.NoThanks, Anchor.Bottom, new Vector2(-120, 28), new Vector2(210, 66), close, UiStyle.Neutral, 22);
        VideoButton(c, "watch", T.Watch, Anchor.Bottom, new Vector2(120, 28), new Vector2(210, 66), watch);
    }
}
