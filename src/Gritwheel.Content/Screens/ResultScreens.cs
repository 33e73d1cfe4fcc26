/*
 * Builds the widget trees of the finish, failure, begin items, end items and parts exchange
 * screens, plus the swap panel that lies over the exchange. Build calls each screen's builder once
 * with its screen transform; the builder lays down a backdrop, then a card or body, and hands just
 * that part to Slide. Widgets that change during play are created empty or with a starting value
 * and stored in fields of game, game.results or game.items, and button presses go to handlers on
 * the latter two, so no reward or item rules run here. Build has to run before WireFocus, which
 * reads the swap panel from game.items. EmptyListNote is the part that keeps working each frame,
 * matching a note to the rows in a list.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class RaceScreens
{
    // ---- finish ----

    private static void BuildFinish(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        // game.results must already exist here. A handler such as OnClickFinishVideo is bound to
        // that instance when the button is built, so swapping in another results object later
        // would leave the buttons calling the old one.
        var ui = root.In(screen);
        Dim(ui, screen, 0.45f);
        var card = ui.Panel("card", Anchor.Center, new Vector2(0, -20), new Vector2(760, 560), Card, 26);
        var c = ui.In(card);
        // Positions count from the named edge and positive y goes up, so the banner sticks out 34
        // above the card. Of its 86 height, 52 lies inside, and the level line at -60 starts 8
        // below it.
        var banner = c.Panel("banner", Anchor.Top, new Vector2(0, 34), new Vector2(520, 86), UiStyle.Gold, 43);
        banner.raycastTarget = false;
        Title(ui.In(banner), T.Finished, Anchor.Stretch, new Vector2(0, 4), Vector2.Zero, 46, new Color(0.2f, 0.12f, 0.02f, 1));
        game.results._txtFinishLevel = c.Text("level", "", Anchor.Top, new Vector2(0, -60), new Vector2(400, 32), 22, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true);

        // The result box: rank and kills with their coins, then the totals.
        var result = c.Panel("result", Anchor.Top, new Vector2(0, -102), new Vector2(680, 200), new Color(0.02f, 0.03f, 0.07f, 0.5f), 18);
        result.raycastTarget = false;
        // The totals are children of this box too, so hiding it hides rank, kills and totals
        // together, while the missions and buttons stay.
        game.results._objFinishResult = result.gameObject;
        var r = ui.In(result);
        game.results._txtFinishRank = r.Text("rank", "", Anchor.TopLeft, new Vector2(24, -14), new Vector2(300, 40), 30, TextAnchor.MiddleLeft, UiStyle.Gold, bold: true);
        // The coin value shares the rank text's y of -14, as the kill coins share -60 with the
        // kills line. Move both sides of a row together or the coins no longer line up with what
        // they pay for.
        game.results._txtFinishRankCoin = CoinValue(r, "rankCoin", new Vector2(-24, -14));
        Label(r.Text("killsLabel", "", Anchor.TopLeft, new Vector2(24, -60), new Vector2(150, 36), 24, TextAnchor.MiddleLeft, UiStyle.Text), T.Kills);
        game.results._txtFinishNpc = r.Text("kills", "", Anchor.TopLeft, new Vector2(170, -60), new Vector2(120, 36), 26, TextAnchor.MiddleLeft, UiStyle.Danger, bold: true);
        game.results._txtFinishNpcCoin = CoinValue(r, "killCoin", new Vector2(-24, -60));
        r.Panel("rule", Anchor.StretchTop, new Vector2(0, -108), new Vector2(-40, 2), new Color(1, 1, 1, 0.15f), 0).raycastTarget = false;
        // The totals sit centred under the rule; an amount of nothing is hidden and the other one moves to the middle.
        var totals = r.Group<HorizontalLayoutGroup>("totals", Anchor.Bottom, new Vector2(0, 14), new Vector2(640, 72), 48);
        // The layout group places the amounts, which is why both pass a zero position. Layout
        // skips inactive children, so hiding the gem holder leaves the 200 wide coin holder alone
        // in the middle of the 640.
        totals.childAlignment = TextAnchor.MiddleCenter;
        var tu = ui.In((RectTransform)totals.transform);
        game.results._txtFinishCoin = Amount(tu, "coin", Icons.Coin, Vector2.Zero, UiStyle.Gold, 200);
        game.results._txtFinishGem = Amount(tu, "gem", Icons.Gem, Vector2.Zero, UiStyle.Gem, 200);

        // Missions and what they mean for the next level.
        var missions = c.Rect("missions", Anchor.Top, new Vector2(0, -312), new Vector2(680, 110));
        game.results._objFinistMission = missions.gameObject;
        var m = ui.In(missions);
        // Two mission lines at 0 and -30, each 30 high, fill the first 60 units; the tips below
        // start at -66. A third line would land on the tips.
        var texts = new Text[2];
        for (int i = 0; i < 2; i++)
            texts[i] = m.Text("mission" + i, "", Anchor.Top, new Vector2(0, -i * 30), new Vector2(660, 30), 20, TextAnchor.MiddleCenter, Color.white);
        game.results._txtFinishMission = texts;
        var next = Label(m.Text("next", "", Anchor.Top, new Vector2(0, -66), new Vector2(660, 30), 20, TextAnchor.MiddleCenter, UiStyle.Health, bold: true), T.NextLevel);
        var notNext = Label(m.Text("notNext", "", Anchor.Top, new Vector2(0, -66), new Vector2(660, 30), 20, TextAnchor.MiddleCenter, UiStyle.TextDim), T.NotNextLevel);
        // Both tips occupy the same spot, so they are readable only one at a time. The order
        // matters to whoever indexes the array: 0 is the next-level text, 1 the not-next-level
        // text.
        game.results._txtFinishNextLvTip = new[] { next, notNext };

        // The multiplier video and the collect button.
        var video = c.Button("video", "", Anchor.Bottom, new Vector2(-150, 28), new Vector2(300, 84), game.results.OnClickFinishVideo, UiStyle.Video);
        var v = ui.In(video);
        PlayMark(v, new Vector2(32, 0));
        var coinIcon = v.Image("coinIcon", Sprite.Whole(Icons.Coin), Anchor.Left, new Vector2(62, 0), new Vector2(40, 40));
        var gemIcon = v.Image("gemIcon", Sprite.Whole(Icons.Gem), Anchor.Left, new Vector2(62, 0), new Vector2(40, 40));
        // Coin and gem icons lie on the same spot, so one has to be off; the coin is what shows
        // until something switches them.
        gemIcon.gameObject.SetActive(false);
        game.results._imgFinishBtnCoin = coinIcon.gameObject;
        game.results._imgFinishBtnGem = gemIcon.gameObject;
        game.results._txtFinishAdCoin = v.Text("amount", "", Anchor.Left, new Vector2(108, 0), new Vector2(100, 50), 28, TextAnchor.MiddleLeft, Color.white, bold: true);
        game.results._txtFinishMul = v.Text("mul", "", Anchor.Right, new Vector2(-14, 0), new Vector2(100, 60), 34, TextAnchor.MiddleRight, new Color(1f, 0.97f, 0.6f, 1), bold: true);
        var collect = LabelButton(c, ButtonName.Collect, T.Collect, Anchor.Bottom, new Vector2(170, 28), new Vector2(260, 84), game.results.OnClickFinishGoHome, UiStyle.Confirm, 30);
        game.results._btnFinishContinue = collect;
        game.results._btnFinishReplay = ReplayButton(c, game.results.OnClickFinishReplay);
        // Only the card is passed to Slide, so the dimmed backdrop is not part of the movement.
        Slide(card.gameObject, 0.3f, 0f, _eFromDirction.Bottom);
    }

    /// <summary>"Watch replay", top right in the card beside the level line (clear of the banner) on both results screens.</summary>
    private static Button ReplayButton(UiBuilder c, Action onClick) =>
        LabelButton(c, ButtonName.WatchReplay, T.WatchReplay, Anchor.TopRight, new Vector2(-22, -58), new Vector2(170, 40), onClick, UiStyle.Primary, 18);

    /// <summary>
    /// Builds a right-aligned coin value in a 180 by 40 holder pinned to the parent's top right
    /// corner. The icon takes the last 32 units and the text ends 40 in, leaving a gap of 8, so
    /// longer numbers grow to the left and the icon stays put. Only the text is returned; its
    /// parent is the holder with the icon.
    /// </summary>
    private static Text CoinValue(UiBuilder ui, string name, Vector2 pos)
    {
        var holder = ui.Rect(name, Anchor.TopRight, pos, new Vector2(180, 40));
        var h = ui.In(holder);
        h.Image("icon", Sprite.Whole(Icons.Coin), Anchor.Right, Vector2.Zero, new Vector2(32, 32));
        return h.Text("value", "0", Anchor.Right, new Vector2(-40, 0), new Vector2(130, 40), 26, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
    }

    /// <summary>A big amount with its icon; the text's parent holds both, so hiding it hides the pair.</summary>
    private static Text Amount(UiBuilder ui, string name, Texture2D icon, Vector2 pos, Color color, float width = 240)
    {
        // The icon covers 0 to 54 and the value box 64 to 234. With the 200 wide holder used on
        // the finish screen, the box reaches 34 past the holder, so a long number needs free room
        // to its right.
        var holder = ui.Rect(name, Anchor.Bottom, pos, new Vector2(width, 64));
        var h = ui.In(holder);
        h.Image("icon", Sprite.Whole(icon), Anchor.Left, Vector2.Zero, new Vector2(54, 54));
        var t = h.Number("value", "0", Anchor.Left, new Vector2(64, 0), new Vector2(170, 64), TextAnchor.MiddleLeft, color);
        // The size is set after creation because this Number call takes none.
        t.fontSize = 44;
        return t;
    }

    // ---- failure ----

    private static void BuildFailed(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        // As on the finish screen, the handlers are bound to the current game.results while
        // building, so it has to be set first.
        var ui = root.In(screen);
        Dim(ui, screen, 0.6f);
        var card = ui.Panel("card", Anchor.Center, new Vector2(0, -10), new Vector2(720, 560), Card, 26);
        var c = ui.In(card);
        var banner = c.Panel("banner", Anchor.Top, new Vector2(0, 34), new Vector2(480, 86), UiStyle.Danger, 43);
        banner.raycastTarget = false;
        Title(ui.In(banner), T.Wrecked, Anchor.Stretch, new Vector2(0, 4), Vector2.Zero, 46, Color.white);
        game.results._txtFailedLevel = c.Text("level", "", Anchor.Top, new Vector2(0, -60), new Vector2(400, 32), 22, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true);

        // How far the rider got.
        Label(c.Text("distLabel", "", Anchor.Top, new Vector2(-250, -104), new Vector2(160, 28), 18, TextAnchor.MiddleLeft, UiStyle.TextDim), T.Distance);
        // The distance row meets edge to edge: the label ends at -170 where the bar begins, the
        // bar ends at 250 and the flag starts at 265. The half-full bar is just a starting value;
        // the real share is written through this field.
        game.results._imgFailedDistanceBar = c.Bar("distance", Anchor.Top, new Vector2(40, -108), new Vector2(420, 18), 0.5f, UiStyle.Boost);
        c.Image("flag", Sprite.Whole(RaceIcons.Flag), Anchor.Top, new Vector2(280, -98), new Vector2(30, 30));

        // The revive countdown: a ring around the seconds left, the video button under it.
        var ring = c.Ring("countdownRing", Anchor.Top, new Vector2(0, -150), 150, 1f, UiStyle.Gold, 12);
        game.results._imgFailedCountdown = ring;
        // The seconds go into the ring's parent, not into the ring image, so they are a sibling
        // created after it and stay centred in the same holder whatever the ring's fill does.
        var secs = ui.In(ring.transform.parent!).Number("seconds", "10", Anchor.Center, Vector2.Zero, new Vector2(120, 80));
        game.results._txtFailedCountdown = secs;
        // The revive button is not stored in a field; its click handler is its only link to the
        // results object.
        VideoButton(c, "revive", T.Revive, Anchor.Top, new Vector2(0, -318), new Vector2(300, 76), game.results.OnClickFailedVideo);
        // This line ends 424 below the card's top, 136 above the bottom, and the tips box reaches
        // up to 134. With 2 units between them, neither can grow without moving the other.
        var hint = Label(c.Text("hint", "", Anchor.Top, new Vector2(0, -398), new Vector2(640, 26), 17, TextAnchor.MiddleCenter, UiStyle.TextDim), T.ReviveHint);
        hint.horizontalOverflow = HorizontalWrapMode.Wrap;

        // What leaving pays.
        game.results._txtFailedCoin = SmallAmount(c, "coin", Icons.Coin, new Vector2(-250, 56), UiStyle.Gold);
        game.results._txtFailedGem = SmallAmount(c, "gem", Icons.Gem, new Vector2(-110, 56), UiStyle.Gem);
        var tips = c.Text("tips", "", Anchor.Bottom, new Vector2(0, 104), new Vector2(640, 30), 18, TextAnchor.MiddleCenter, UiStyle.Text);
        tips.horizontalOverflow = HorizontalWrapMode.Wrap;
        game.results._txtFailedTips = tips;
        game.results._btnFailedReplay = ReplayButton(c, game.results.OnClickFailedReplay);
        game.results._btnFailedContinue = LabelButton(c, ButtonName.Leave, T.Leave, Anchor.BottomRight, new Vector2(-30, 26), new Vector2(220, 64), game.results.OnClickFailedGoHome, UiStyle.Neutral, 22);
        Slide(card.gameObject, 0.3f, 0f, _eFromDirction.Top);
    }

    /// <summary>
    /// The compact counterpart of Amount: ordinary text at size 28 and a 38 wide icon, with the
    /// value starting at 44. It returns the text, whose parent holds the pair, so hiding that
    /// parent removes icon and value together.
    /// </summary>
    private static Text SmallAmount(UiBuilder ui, string name, Texture2D icon, Vector2 pos, Color color)
    {
        var holder = ui.Rect(name, Anchor.Bottom, pos, new Vector2(130, 44));
        var h = ui.In(holder);
        h.Image("icon", Sprite.Whole(icon), Anchor.Left, Vector2.Zero, new Vector2(38, 38));
        return h.Text("value", "0", Anchor.Left, new Vector2(44, 0), new Vector2(90, 44), 28, TextAnchor.MiddleLeft, color, bold: true);
    }

    // ---- begin and end items ----

    /// <summary>Three item cards; each card carries "title", "desc", "icon", "got" and "Button (Ad)".</summary>
    private static RectTransform[] ItemCards(UiBuilder ui, RectTransform parent, uint take, Action<int> onTake)
    {
        // The array position is the same number that onTake receives, so a caller can go from a
        // press straight to its card.
        var cards = new RectTransform[3];
        var p = ui.In(parent);
        for (int i = 0; i < cards.Length; i++)
        {
            // Cards are centred at -300, 0 and 300. At 270 wide that leaves gaps of 30, and the
            // outer edges at -435 and 435 fit inside both the 940 and the 960 wide body.
            var card = p.Panel("item" + i, Anchor.Top, new Vector2((i - 1) * 300, -120), new Vector2(270, 340), UiStyle.PanelLight, 22);
            card.raycastTarget = true; // a press on a card is not a press on the road
            var c = ui.In(card);
            c.Panel("iconBack", Anchor.Top, new Vector2(0, -20), new Vector2(120, 120), new Color(0, 0, 0, 0.25f), 60).raycastTarget = false;
            // No picture yet: the sprite depends on the item on offer and is set later through the
            // card. The child names are how the parts are told apart, so keep them when changing
            // the layout.
            c.Image("icon", null, Anchor.Top, new Vector2(0, -24), new Vector2(112, 112));
            var title = c.Text("title", "", Anchor.Top, new Vector2(0, -148), new Vector2(250, 36), 24, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
            // Long item names shrink from 24 down to 14 to stay inside the 250 wide box, whereas
            // the description below keeps its size and wraps.
            title.resizeTextForBestFit = true;
            title.resizeTextMaxSize = 24;
            title.resizeTextMinSize = 14;
            var desc = c.Text("desc", "", Anchor.Top, new Vector2(0, -186), new Vector2(240, 66), 17, TextAnchor.UpperCenter, UiStyle.TextDim);
            desc.horizontalOverflow = HorizontalWrapMode.Wrap;
            // The lambda runs after the loop has ended. Capturing i itself would make all three
            // buttons report 3, which is past the last card; the copy gives them 0, 1 and 2.
            int index = i;
            VideoButton(c, "Button (Ad)", take, Anchor.Bottom, new Vector2(0, 18), new Vector2(220, 62), () => onTake(index));
            // The "got" plate has the same place and size as the video button and is created after
            // it, so it covers the button once shown. It starts hidden, which leaves a new card
            // ready to be taken.
            var got = c.Panel("got", Anchor.Bottom, new Vector2(0, 18), new Vector2(220, 62), UiStyle.Confirm, 14);
            got.raycastTarget = false;
            Label(ui.In(got).Text("t", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 24, TextAnchor.MiddleCenter, Color.white, bold: true), T.Taken);
            got.gameObject.SetActive(false);
            cards[i] = (RectTransform)card.transform;
        }
        return cards;
    }

    private static void BuildBegin(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        // Uses its own full-size panel in place of Dim, because the backdrop itself is a control
        // on this screen.
        var ui = root.In(screen);
        // The road stays visible around the cards; pressing it (or GO) starts the race.
        var road = ui.Panel("road", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.02f, 0.05f, 0.35f), 0);
        road.raycastTarget = true;
        // The panel gets no click handler here; it only catches the pointer and is handed over
        // through this field. The body is created after it, so cards and buttons lie on top and
        // take their own presses first.
        game._beginRoad = road.gameObject;
        var body = ui.Rect("body", Anchor.Center, new Vector2(0, 10), new Vector2(940, 600));
        var b = ui.In(body);
        Title(b, T.BeginTitle, Anchor.Top, new Vector2(0, -20), new Vector2(700, 56), 42, UiStyle.Gold);
        Label(b.Text("hint", "", Anchor.Top, new Vector2(0, -74), new Vector2(800, 30), 20, TextAnchor.MiddleCenter, UiStyle.Text), T.BeginHint)
            .gameObject.AddComponent<Shadow>();
        game.items._beginItems = ItemCards(ui, body, T.Take, game.items.OnClickBeginAd);
        game.items._btnBeginRefresh = RefreshButton(b, T.NewOffers, new Vector2(-170, 24), game.items.OnClickBeginRefresh);
        var go = LabelButton(b, ButtonName.Go, T.Go, Anchor.Bottom, new Vector2(170, 24), new Vector2(260, 76), game.items.OnClickBeginGo, UiStyle.Confirm, 34);
        game.items._btnBeginGo = go;
        var pulse = go.gameObject.AddComponent<AutoScale>();
        // At 1.06 the 260 by 76 button becomes about 276 by 81. The gap to the refresh button is
        // 80 at rest, so the pulse does not reach it.
        pulse._target = new Vector3(1.06f, 1.06f, 1);
        pulse._time = 0.6f;
        pulse._pingPong = true;
        pulse._count = -1;
        Slide(body.gameObject, 0.3f, 0f, _eFromDirction.Bottom);
    }

    /// <summary>
    /// Shared by the begin and end screens. Going through VideoButton gives it the play mark and
    /// moves the label clear of it; the 260 by 76 size matches the buttons beside it.
    /// </summary>
    private static Button RefreshButton(UiBuilder ui, uint text, Vector2 pos, Action onClick) =>
        VideoButton(ui, "refresh", text, Anchor.Bottom, pos, new Vector2(260, 76), onClick);

    private static void BuildEnd(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        // Same cards as the begin screen, but over a plain dimmed backdrop, with no road panel
        // kept for presses.
        var ui = root.In(screen);
        Dim(ui, screen, 0.6f);
        var body = ui.Rect("body", Anchor.Center, new Vector2(0, 10), new Vector2(960, 600));
        var b = ui.In(body);
        Title(b, T.EndTitle, Anchor.Top, new Vector2(0, -20), new Vector2(700, 56), 42, UiStyle.Gold);
        Label(b.Text("hint", "", Anchor.Top, new Vector2(0, -74), new Vector2(820, 30), 20, TextAnchor.MiddleCenter, UiStyle.Text), T.EndHint);
        game.items._endItems = ItemCards(ui, body, T.Take, game.items.OnClickEndAd);
        // Three 260 wide buttons centred at -300, 0 and 300 leave gaps of 40 and span 860 of the
        // 960 wide body. They reach 100 above the bottom, while the cards end at 140.
        game.items._btnEndRefresh = RefreshButton(b, T.NewOffers, new Vector2(-300, 24), game.items.OnClickEndRefresh);
        LabelButton(b, "modify", T.MyParts, Anchor.Bottom, new Vector2(0, 24), new Vector2(260, 76), game.items.OnClickEndModify, UiStyle.Primary, 26);
        LabelButton(b, ButtonName.Continue, T.Continue, Anchor.Bottom, new Vector2(300, 24), new Vector2(260, 76), game.items.OnClickEndGoHome, UiStyle.Confirm, 28);
        Slide(body.gameObject, 0.3f, 0f, _eFromDirction.Bottom);
    }

    // ---- exchange ----

    private static void BuildExchange(UiBuilder root, uiGameLayer game, RectTransform screen)
    {
        var ui = root.In(screen);
        // The end screen stays up below: dimmed well enough that its title does not read through the card.
        Dim(ui, screen, 0.9f);
        var card = ui.Panel("card", Anchor.Center, Vector2.Zero, new Vector2(1060, 620), Card, 26);
        var c = ui.In(card);
        Title(c, T.PartsTitle, Anchor.Top, new Vector2(0, -18), new Vector2(600, 52), 38, UiStyle.Gold);
        Label(c.Text("swapHint", "", Anchor.Top, new Vector2(-180, -70), new Vector2(620, 26), 17, TextAnchor.MiddleCenter, UiStyle.TextDim), T.SwapHint);

        // Owned parts, left.
        var (_, list) = c.ScrollList("list", Anchor.TopLeft, new Vector2(24, -104), new Vector2(620, 420), 8, 10);
        // This is the list's content, the parent of the rows, not the scroll frame around it.
        // EmptyListNote below counts the children of this same object.
        game.items._exchangeItemContent = list;
        var row = ui.In(list).Button("rowTemplate", "", Anchor.Top, Vector2.Zero, new Vector2(580, 86), null, UiStyle.PanelLight);
        // The row brings its own texts, so the button's built-in label goes. DestroyImmediate
        // removes it at once rather than at the end of the frame, so a copy of the template cannot
        // carry it along. The button must have a child called "label", or building stops here with
        // an exception.
        Engine.Object.DestroyImmediate(row.transform.Find("label")!.gameObject);
        // Tells a layout group the row's height; keep it equal to the 86 the row is built with.
        // Title and description fill that height exactly, meeting 38 below the top.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 86;
        var rr = ui.In(row);
        rr.Image("icon", null, Anchor.Left, new Vector2(10, 0), new Vector2(66, 66));
        rr.Text("title", "", Anchor.TopLeft, new Vector2(88, -8), new Vector2(360, 30), 22, TextAnchor.MiddleLeft, UiStyle.Gold, bold: true);
        var rd = rr.Text("desc", "", Anchor.BottomLeft, new Vector2(88, 8), new Vector2(400, 40), 15, TextAnchor.UpperLeft, UiStyle.TextDim);
        rd.horizontalOverflow = HorizontalWrapMode.Wrap;
        rr.Text("count", "X1", Anchor.Right, new Vector2(-18, 0), new Vector2(80, 40), 28, TextAnchor.MiddleRight, Color.white, bold: true);
        // The template lives inside the list it serves. Left active it would show as a blank row,
        // and EmptyListNote would count it and never report an empty list.
        row.gameObject.SetActive(false);
        game.items._exchangeItemTemple = (RectTransform)row.transform;
        var none = Label(c.Text("none", "", Anchor.TopLeft, new Vector2(24, -280), new Vector2(620, 40), 20, TextAnchor.MiddleCenter, UiStyle.TextDim), T.NoParts);
        // The note goes on the text's own object, because EmptyListNote looks for a Text beside
        // itself.
        none.gameObject.AddComponent<EmptyListNote>()._list = list;

        // The summed effect, right.
        var sum = c.Panel("summary", Anchor.TopRight, new Vector2(-24, -104), new Vector2(370, 420), new Color(0.02f, 0.03f, 0.07f, 0.5f), 18);
        sum.raycastTarget = false;
        var s = ui.In(sum);
        Label(s.Text("head", "", Anchor.Top, new Vector2(0, -8), new Vector2(340, 34), 22, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.Effects);
        // With a stretch anchor the size is the difference from the parent: 370 by 420 less 24 and
        // 70 gives 346 by 350. The 20 shift downwards keeps the rows clear of the heading.
        var attrs = s.Group<VerticalLayoutGroup>("attrs", Anchor.Stretch, new Vector2(0, -20), new Vector2(-24, -70), 2, 4);
        // Rows are stretched to the column's width but keep their own height of 34 and stay packed
        // together. With height expansion on, a few effects would be spread over the whole panel.
        attrs.childControlWidth = true;
        attrs.childForceExpandWidth = true;
        attrs.childControlHeight = false;
        attrs.childForceExpandHeight = false;
        game.items._exchangeItemAttrContent = (RectTransform)attrs.transform;
        // Two row styles, indexed 0 and 1: the first has a fully transparent background, the
        // second a faint white one.
        game.items._exchangeItemAttrTemple = new[] { AttrTemplate(ui, attrs.transform, 0.0f), AttrTemplate(ui, attrs.transform, 0.08f) };

        LabelButton(c, ButtonName.Back, T.Back, Anchor.Bottom, new Vector2(0, 24), new Vector2(240, 66), game.items.OnClickExchangeItemGoEnd, UiStyle.Neutral, 24);
        // Must come after the card: the panel is a sibling of the card on the screen, and later
        // siblings are drawn on top. Being outside the card, it also takes no part in the card's
        // slide.
        BuildSwapPanel(ui, game, screen);
        Slide(card.gameObject, 0.25f, 0f, _eFromDirction.Right);
    }

    /// <summary>
    /// Makes one hidden effect row, with the name on the left and the value on the right. The 330
    /// width is just a start, since the column sets the width of active rows. The parent has to be
    /// a RectTransform, or the cast throws.
    /// </summary>
    private static RectTransform AttrTemplate(UiBuilder ui, Transform parent, float shade)
    {
        var row = ui.In((RectTransform)parent).Panel("attrTemplate", Anchor.Top, Vector2.Zero, new Vector2(330, 34), new Color(1, 1, 1, shade), 8);
        row.raycastTarget = false;
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 34;
        var r = ui.In(row);
        r.Text("name", "", Anchor.Left, new Vector2(12, 0), new Vector2(200, 30), 18, TextAnchor.MiddleLeft, UiStyle.Text);
        r.Text("val", "", Anchor.Right, new Vector2(-12, 0), new Vector2(130, 30), 19, TextAnchor.MiddleRight, UiStyle.Health, bold: true);
        row.gameObject.SetActive(false);
        return (RectTransform)row.transform;
    }

    private static void BuildSwapPanel(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        var detail = ui.In(screen).Panel("exchangeItemDetail", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0);
        // The panel fills the screen and takes the pointer, so presses beside the card do not
        // reach the parts list beneath.
        detail.raycastTarget = true;
        // WireFocus treats this panel as a screen of its own, for focus and for the screen stack,
        // so the field must be filled before that runs.
        game.items._exchangeItemDetail = detail.gameObject;
        var card = ui.In(detail).Panel("card", Anchor.Center, Vector2.Zero, new Vector2(760, 440), Card, 24);
        var c = ui.In(card);
        Title(c, T.Swap, Anchor.Top, new Vector2(0, -16), new Vector2(600, 50), 34, UiStyle.Gold);
        // Makes one side of the comparison and returns its object, with icon and texts still
        // blank. At x -200 and 200 the 260 wide cards cover -330 to -70 and 70 to 330, leaving 140
        // in the middle for the arrow.
        GameObject SwapCard(string name, float x)
        {
            var p = c.Panel(name, Anchor.Top, new Vector2(x, -80), new Vector2(260, 230), UiStyle.PanelLight, 18);
            p.raycastTarget = false;
            var u = ui.In(p);
            u.Image("icon", null, Anchor.Top, new Vector2(0, -14), new Vector2(96, 96));
            var t = u.Text("title", "", Anchor.Top, new Vector2(0, -116), new Vector2(240, 32), 22, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
            t.resizeTextForBestFit = true;
            t.resizeTextMaxSize = 22;
            t.resizeTextMinSize = 12;
            var d = u.Text("desc", "", Anchor.Top, new Vector2(0, -152), new Vector2(236, 70), 15, TextAnchor.UpperCenter, UiStyle.TextDim);
            d.horizontalOverflow = HorizontalWrapMode.Wrap;
            return p.gameObject;
        }
        game.items._exchangeItemDetailOld = SwapCard("old", -200);
        var arrow = c.Image("arrow", Sprite.Whole(RaceIcons.Arrow), Anchor.Top, new Vector2(0, -170), new Vector2(60, 60), UiStyle.Gold);
        arrow.rectTransform.localEulerAngles = new Vector3(0, 0, -90);
        game.items._exchangeItemDetailNew = SwapCard("new", 200);
        // Same place and size as the "new" card and created after it, so it lies over that card
        // while both are active. Change the two together.
        var unknown = c.Panel("unknown", Anchor.Top, new Vector2(200, -80), new Vector2(260, 230), new Color(0.02f, 0.03f, 0.07f, 0.6f), 18);
        unknown.raycastTarget = false;
        ui.In(unknown).Number("q", "?", Anchor.Center, Vector2.Zero, new Vector2(120, 120), TextAnchor.MiddleCenter, UiStyle.TextDim);
        game.items._exchangeItemDetailUnknown = unknown.gameObject;
        LabelButton(c, ButtonName.Close, T.Close, Anchor.Bottom, new Vector2(-250, 24), new Vector2(200, 64), game.items.OnClickExchangeItemClose, UiStyle.Neutral, 22);
        VideoButton(c, "swap", T.Swap, Anchor.Bottom, new Vector2(0, 24), new Vector2(240, 64), game.items.OnClickExchangeItemAd);
        // The only one of the three buttons kept in a field, so it can be reached after building;
        // Close and Swap are linked through their handlers alone.
        game.items._btnExchangeItemDetailSave = LabelButton(c, "save", T.KeepNew, Anchor.Bottom, new Vector2(250, 24), new Vector2(200, 64), game.items.OnClickExchangeItemSave, UiStyle.Confirm, 22);
        // Starts hidden, so opening the exchange shows the parts list first and the panel appears
        // only when it is activated.
        detail.gameObject.SetActive(false);
    }
}

/// <summary>Shows its object while a list holds no active rows (the exchange screen with no parts yet).</summary>
public sealed class EmptyListNote : Behaviour
{
    /// <summary>
    /// The parent whose direct children are the rows. While it is null the note stays as it is.
    /// </summary>
    public RectTransform? _list;

    /// <summary>
    /// LateUpdate runs after the frame's Update calls, so rows added or hidden there are counted in
    /// the same frame.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_list == null) return;
        bool empty = true;
        // Stops at the first active child. A list with no children, or just the hidden row
        // template, counts as empty; the template plus one visible row ends at the second child
        // with false. activeSelf looks at the row's own switch, so a hidden parent does not make
        // the list look empty.
        for (int i = 0; i < _list.childCount && empty; i++) empty = !_list.GetChild(i).gameObject.activeSelf;
        var text = GetComponent<Text>();
        // Switches the Text component, not the object: an inactive object gets no LateUpdate, so
        // the note could not bring itself back. It writes only when the state differs, and does
        // nothing if there is no Text.
        if (text != null && text.enabled != empty) text.enabled = empty;
    }
}
