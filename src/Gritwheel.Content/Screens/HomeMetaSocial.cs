/*
 * Builds the widget trees for the daily task, share, returning player, privacy, no-video, account
 * binding and advert screens, and wires their buttons to handlers. Clicks go to game.tasks,
 * game.social or the advert layer component. Widgets whose content or visibility changes later are
 * stored in fields of those objects, so a builder has to run before code that reads its fields.
 * Fixed wording goes through Label with a text id from T, while texts created empty and not
 * labelled wait for values at run time. CardFace works alongside the returning player cards,
 * switching each card's face on or off from the card's horizontal scale.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Data;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;

namespace Gritwheel.Content;

public static partial class HomeMetaScreens
{
    // ---- daily tasks ----

    private static void BuildTasks(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        var d = Dialog(ui, screen, "dialog", new Vector2(980, 580));
        var u = ui.In(d);
        Title(u, T.Tasks, Anchor.Top, new Vector2(0, -18), new Vector2(500, 50));
        CloseButton(u, game.tasks.OnClickHideTask);
        // Countdown and tip start empty and are handed to game.tasks, which owns their content
        // from here on; only their place and style are decided here.
        game.tasks._txtTaskCountdown = u.Text("countdown", "", Anchor.TopLeft, new Vector2(30, -78), new Vector2(420, 34), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Gold, bold: true);
        game.tasks._txtTaskTip = u.Text("tip", "", Anchor.TopRight, new Vector2(-250, -78), new Vector2(420, 34), UiStyle.Small, TextAnchor.MiddleRight, UiStyle.TextDim);
        var refresh = LabelButton(u, "refresh", T.Refresh, Anchor.TopRight, new Vector2(-30, -70), new Vector2(200, 52), game.tasks.OnClickTaskRefresh, UiStyle.Video, 22);
        VideoMark(ui, refresh);
        game.tasks._btnTaskRefresh = refresh;

        // At least three rows are built, even if the configured count is lower. Rows are 126 high
        // at a pitch of 140, starting 128 below the top, so three rows end at 128 + 2 * 140 + 126
        // = 534 inside the 580 high dialog.
        int count = Math.Max(CommonDefine._taskCount, 3);
        var items = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            // The click lambdas below need a copy of their own. A for loop has one shared i, so
            // capturing it would make every row's button pass the final value, count, instead of
            // its row number.
            int index = i;
            var row = u.Panel("task" + i, Anchor.StretchTop, new Vector2(0, -128 - i * 140), new Vector2(-60, 126), UiStyle.PanelLight, 16);
            var r = ui.In(row);
            var badge = r.Panel("badge", Anchor.Left, new Vector2(18, 0), new Vector2(78, 78), new Color(0.02f, 0.03f, 0.07f, 0.55f), 39);
            badge.raycastTarget = false;
            ui.In(badge).Image("gemIcon", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(0, 8), new Vector2(44, 44));
            r.Text("gem", "", Anchor.Left, new Vector2(18, -26), new Vector2(78, 26), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.Gem, bold: true);
            r.Text("title", "", Anchor.TopLeft, new Vector2(116, -16), new Vector2(470, 36), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Text, bold: true);
            // The bar and its count end before the double-reward button that a finished task shows beside "Collect".
            r.Bar("bar", Anchor.BottomLeft, new Vector2(116, 26), new Vector2(290, 20), 0, UiStyle.Gold);
            r.Text("val", "", Anchor.BottomLeft, new Vector2(416, 20), new Vector2(110, 32), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.TextDim, bold: true);

            // The finished badge, the video button and the reward button share one place: 24 from
            // the right edge and 200 wide. Nothing here picks between them, so the code that fills
            // a row has to show just the one that matches the task's state.
            var done = r.Panel("finished", Anchor.Right, new Vector2(-24, 0), new Vector2(200, 64), new Color(0.13f, 0.7f, 0.37f, 0.25f), 12);
            done.raycastTarget = false;
            Label(ui.In(done).Text("t", "", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 26, TextAnchor.MiddleCenter, UiStyle.Health, bold: true), T.Done);
            var video = LabelButton(r, "Button (Video)", T.FinishVideo, Anchor.Right, new Vector2(-24, 0), new Vector2(200, 64), () => game.tasks.OnClickTaskFinishVideo(index), UiStyle.Video, 22);
            VideoMark(ui, video);
            // Sits left of the reward button, which covers 24 to 224 from the right edge; starting
            // at 234 leaves a gap of 10. This button then reaches 384 from the right, or x = 536
            // in a 920 wide row, and the count text ends at 416 + 110 = 526.
            var dbl = PriceButton(r, "Button (Double Video)", T.Get, Anchor.Right, new Vector2(-234, 0), new Vector2(150, 70), () => game.tasks.OnClickTaskDoubleVideo(index), UiStyle.Video, Icons.Gem, true);
            // PriceButton names its amount text "txt"; it is renamed to "gem", the same name as
            // the amount in the badge. The lookup must come before the rename, and it fails here
            // if PriceButton stops creating a child called "txt".
            dbl.transform.Find("txt")!.name = "gem";
            var reward = PriceButton(r, "Button (Reward)", T.Collect, Anchor.Right, new Vector2(-24, 0), new Vector2(200, 70), () => game.tasks.OnClickTaskGetReward(index), UiStyle.Confirm, Icons.Gem, false);
            reward.transform.Find("txt")!.name = "gem";
            items[i] = row.transform;
        }
        // Array index, row name suffix and the index sent to the click handlers are the same
        // number, so the order of this array must not change on its own.
        game.tasks._taskItem = items;
    }

    // ---- share ----

    private static void BuildShare(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        var detail = Dialog(ui, screen, "dlgShareDetail", new Vector2(760, 440));
        var u = ui.In(detail);
        Title(u, T.Share, Anchor.Top, new Vector2(0, -20), new Vector2(500, 50));
        // Both share dialogs close through the same handler, OnClickHideShare, with the click
        // sound played first by MainClick.
        CloseButton(u, () => { MainClick(); game.social.OnClickHideShare(); });
        var body = Label(u.Text("body", "", Anchor.Top, new Vector2(0, -80), new Vector2(700, 34), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim), T.ShareBody);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        // One line in either language, smaller rather than broken before a lone last word.
        body.resizeTextForBestFit = true;
        body.resizeTextMinSize = 16;
        body.resizeTextMaxSize = UiStyle.Body;
        // The box is 34 high, so best fit shrinks the text towards 16 until it fits; whatever is
        // still too long at that size is cut off, not drawn over the day cells.
        body.verticalOverflow = VerticalWrapMode.Truncate;
        // Days 1 and 2 pay one amount each; day 3 pays its own and the two bonus amounts.
        var texts = new Text[5];
        // One mark per day, whereas texts has five slots: 0 to 2 hold the day amounts in order,
        // and 3 and 4 hold the bonus amounts found only in the third cell.
        var got = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float w = i == 2 ? 300 : 150;
            // Centres are set by hand because the third cell is twice as wide. The cells cover
            // -320 to -170, -150 to 0 and 10 to 310 around the middle of a dialog that reaches 380
            // to either side.
            float x = i == 0 ? -245 : i == 1 ? -75 : 160;
            var cell = u.Panel("day" + i, Anchor.Center, new Vector2(x, 10), new Vector2(w, 150), i == 2 ? Color.Hex("#3a2a6a") : UiStyle.PanelLight, 16);
            var c = ui.In(cell);
            // The cell names and arrays count from 0, but the player sees days 1 to 3. The
            // invariant culture keeps the number's format independent of the system language.
            c.Text("dayLabel", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Anchor.Top, new Vector2(0, -6), new Vector2(w - 10, 30), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim, bold: true);
            c.Image("gem", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(i == 2 ? -90 : 0, 6), new Vector2(48, 48));
            texts[i] = c.Text("amount", "", Anchor.Bottom, new Vector2(i == 2 ? -90 : 0, 8), new Vector2(100, 34), 26, TextAnchor.MiddleCenter, UiStyle.Gem, bold: true);
            if (i == 2)
            {
                c.Text("plus", "+", Anchor.Center, new Vector2(-30, -6), new Vector2(30, 40), 30, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
                c.Image("gem2", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(20, 10), new Vector2(34, 34));
                texts[3] = c.Text("bonus1", "", Anchor.Center, new Vector2(20, -26), new Vector2(60, 30), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
                c.Image("gem3", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(95, 10), new Vector2(34, 34));
                texts[4] = c.Text("bonus2", "", Anchor.Center, new Vector2(95, -26), new Vector2(60, 30), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
            }
            // Created after the cell's other content so that it draws over the gem and amounts as
            // a green veil with a tick. It starts hidden and is switched on through _arrShareGot.
            var mark = c.Panel("got", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.13f, 0.7f, 0.37f, 0.82f), 16);
            mark.raycastTarget = false;
            Tick(ui.In(mark));
            mark.gameObject.SetActive(false);
            got[i] = mark.gameObject;
        }
        game.social._arrShareText = texts;
        game.social._arrShareGot = got;
        LabelButton(u, "share", T.ShareNow, Anchor.Bottom, new Vector2(0, 28), new Vector2(300, 70), game.social.OnClickShare, UiStyle.Confirm, 28);
        game.social._dlgShareDetail = detail.gameObject;

        var to = ui.In(screen).Panel("dlgShareTo", Anchor.Center, Vector2.Zero, new Vector2(560, 320), UiStyle.Panel, 22);
        var t = ui.In(to);
        Title(t, T.ShareTo, Anchor.Top, new Vector2(0, -20), new Vector2(480, 50));
        CloseButton(t, () => { MainClick(); game.social.OnClickHideShare(); });
        LabelButton(t, "qq", T.QQ, Anchor.Center, new Vector2(-120, -20), new Vector2(200, 110), game.social.OnClickShareToQQ, Color.Hex("#12b7f5"), 30);
        LabelButton(t, "wx", T.WeChat, Anchor.Center, new Vector2(120, -20), new Vector2(200, 110), game.social.OnClickShareToWX, Color.Hex("#2dc100"), 30);
        // The target chooser shares the screen's centre with the detail dialog and is created
        // after it, so it would cover it if left active. It is hidden until game.social shows it.
        to.gameObject.SetActive(false);
        game.social._dlgShareTo = to.gameObject;
    }

    /// <summary>
    /// Plays the click sound if a live uiControl exists. With none, it does nothing, so the close
    /// action that follows it in the lambdas still runs.
    /// </summary>
    private static void MainClick()
    {
        var ui = uiControl.inst;
        if (ui.IsAlive()) ui!.PlayClickSound();
    }

    /// <summary>
    /// Draws a tick from two rounded bars instead of a sprite: the short one is turned 45 degrees
    /// and the long one -40, so their lower ends meet. Position and angle belong together; changing
    /// one alone pulls the strokes apart. Neither bar takes clicks.
    /// </summary>
    private static void Tick(UiBuilder ui)
    {
        var a = ui.Panel("a", Anchor.Center, new Vector2(-10, -4), new Vector2(10, 24), Color.white, 4);
        a.rectTransform.localEulerAngles = new Vector3(0, 0, 45);
        a.raycastTarget = false;
        var b = ui.Panel("b", Anchor.Center, new Vector2(7, 3), new Vector2(10, 44), Color.white, 4);
        b.rectTransform.localEulerAngles = new Vector3(0, 0, -40);
        b.raycastTarget = false;
    }

    // ---- returning player ----

    private static void BuildCallBack(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        var d = Dialog(ui, screen, "dialog", new Vector2(1000, 560));
        var u = ui.In(d);
        Title(u, T.Welcome, Anchor.Top, new Vector2(0, -18), new Vector2(600, 54), 36, UiStyle.Gold);
        CloseButton(u, game.social.OnClickHideCallBack);
        // The number of cards comes from Config, and the handler receives the card's position in
        // this array.
        var cards = new RectTransform[Config.CallBackCount];
        for (int i = 0; i < cards.Length; i++)
        {
            int index = i;
            // Centres the row for odd and even counts: three cards give -150, 0 and 150, four give
            // -225, -75, 75 and 225. Dividing by 2f keeps the half step that integer division
            // would lose. Six cards span 5 * 150 + 132 = 882 of the 1000 wide dialog; seven would
            // need 1032.
            float x = (i - (cards.Length - 1) / 2f) * 150;
            // The card itself is a bare rectangle holding the back and the face as siblings, so
            // scaling the card turns both together.
            var card = u.Rect("card" + i, Anchor.Center, new Vector2(x, 10), new Vector2(132, 190));
            var c = ui.In(card);
            var back = c.Panel("back", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Color.Hex("#8a4fe0"), 16);
            var bu = ui.In(back);
            bu.Panel("inner", Anchor.Stretch, Vector2.Zero, new Vector2(-16, -16), Color.Hex("#6f39c4"), 12).raycastTarget = false;
            var q = bu.Text("q", "?", Anchor.Stretch, Vector2.Zero, Vector2.Zero, 64, TextAnchor.MiddleCenter, new Color(1, 1, 1, 0.85f), bold: true);
            q.raycastTarget = false;
            // A turned card has a negative x scale, which mirrors its children; the second -1 here
            // cancels that.
            q.rectTransform.localScale = new Vector3(-1, 1, 1); // reads right way round once the card is turned

            // The button lives on the back panel, not on the card. The face is drawn over the
            // back, so its panel has raycasts off to let a click reach this button.
            var btn = back.gameObject.AddComponent<Button>();
            btn.targetGraphic = back;
            btn.onClick.AddListener(() => game.social.OnClickCallBackSelectItem(index));
            // The face shows while the card is face up (scale x positive), the back while it is turned.
            var face = c.Panel("face", Anchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.PanelLight, 16);
            face.raycastTarget = false;
            var f = ui.In(face);
            f.Panel("edge", Anchor.StretchTop, Vector2.Zero, new Vector2(0, 8), UiStyle.Gold, 4).raycastTarget = false;
            // Gem and coin occupy the same spot above one amount text, so the code that fills in a
            // prize has to leave only the matching icon active.
            f.Image("gem", Sprite.Whole(Icons.Gem), Anchor.Center, new Vector2(0, 20), new Vector2(70, 70));
            f.Image("gold", Sprite.Whole(Icons.Coin), Anchor.Center, new Vector2(0, 20), new Vector2(70, 70));
            f.Text("txt", "0", Anchor.Bottom, new Vector2(0, 18), new Vector2(120, 44), 32, TextAnchor.MiddleCenter, UiStyle.Text, bold: true).raycastTarget = false;
            // CardFace goes on the card, since it reads the scale of its own transform, and it is
            // given the face as the child to switch.
            card.gameObject.AddComponent<CardFace>()._face = face.gameObject;
            cards[i] = card;
        }
        game.social._arrCallBackCard = cards;
        game.social._txtCallBackTips = Label(u.Text("tips", "", Anchor.Bottom, new Vector2(0, 40), new Vector2(700, 50), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Text, bold: true), T.PickCard);
        var ad = LabelButton(u, "more", T.OneMore, Anchor.Bottom, new Vector2(0, 30), new Vector2(320, 70), game.social.OnClickCallBackAD, UiStyle.Video, 26);
        VideoMark(ui, ad);
        // The button covers the strip from 30 to 100 above the bottom edge, right over the tip
        // text at 40 to 90. It starts hidden so that the tip can be read while the player picks a
        // card.
        ad.gameObject.SetActive(false);
        game.social._btnCallBackAd = ad.gameObject;
    }

    // ---- privacy ----

    private static void BuildPrivacy(UiBuilder ui, uiGameLayer game, RectTransform screen)
    {
        // Tall enough for the longer English notice; a taller box only shows empty space under it.
        var d = Dialog(ui, screen, "dlg", new Vector2(820, 480), 0.75f);
        // Unlike the other dialogs here, this one gets no close button: the player leaves it
        // through Disagree or Agree. The two document buttons only call their own handlers.
        var u = ui.In(d);
        Title(u, T.PrivacyTitle, Anchor.Top, new Vector2(0, -20), new Vector2(600, 50));
        // With stretch anchors the size is added to the parent's: 480 - 254 gives a height of 226,
        // and the shift of 43 places the box from 170 to 396 above the bottom edge. That fits
        // between the document buttons, ending at 158, and the title, starting at 410. Change the
        // dialog height, and these numbers must follow.
        var box = u.Panel("box", Anchor.Stretch, new Vector2(0, 43), new Vector2(-60, -254), new Color(0.02f, 0.03f, 0.07f, 0.45f), 14);
        box.raycastTarget = false;
        // Shares the box's centre but is 30 narrower and 26 lower, which leaves a margin of 15 at
        // the sides and 13 above and below the text.
        var content = Label(u.Text("content", "", Anchor.Stretch, new Vector2(0, 43), new Vector2(-90, -280), UiStyle.Body, TextAnchor.UpperLeft, UiStyle.Text), T.PrivacyBody);
        content.horizontalOverflow = HorizontalWrapMode.Wrap;
        content.lineSpacing = 1.25f;
        LabelButton(u, "agreement", T.UserAgreement, Anchor.Bottom, new Vector2(-150, 110), new Vector2(260, 48), game.social.OnClickPrivacyUserAgreement, UiStyle.Neutral, 20);
        LabelButton(u, "policy", T.PrivacyPolicy, Anchor.Bottom, new Vector2(150, 110), new Vector2(260, 48), game.social.OnClickPrivacyPrivacy, UiStyle.Neutral, 20);
        LabelButton(u, "disagree", T.Disagree, Anchor.Bottom, new Vector2(-150, 30), new Vector2(260, 64), game.social.OnClickPrivacyDisagree, UiStyle.Danger, 26);
        LabelButton(u, ButtonName.Agree, T.Agree, Anchor.Bottom, new Vector2(150, 30), new Vector2(260, 64), game.social.OnClickPrivacyAgree, UiStyle.Confirm, 26);
    }

    // ---- no video ----

    private static void BuildNoAd(UiBuilder ui, RectTransform screen)
    {
        // A passive notice with no button and no stored reference. The pill lets clicks through,
        // and its corner radius of 35 is half its height, giving fully round ends.
        var s = ui.In(screen);
        var pill = s.Panel("pill", Anchor.Center, new Vector2(0, 60), new Vector2(620, 70), new Color(0.02f, 0.03f, 0.07f, 0.85f), 35);
        pill.raycastTarget = false;
        Label(ui.In(pill).Text("txt", "", Anchor.Stretch, Vector2.Zero, new Vector2(-30, 0), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Video, bold: true), T.NoVideo);
    }

    // ---- binding ----

    private static void BuildBind(UiBuilder ui, uiGameLayer game)
    {
        // This screen creates its own root beside the home UI, so the home UI must already exist
        // and sit under a RectTransform. Otherwise the method returns quietly and leaves all the
        // binding fields of game.social unset.
        if (game._homeUI == null || game._homeUI.transform.parent is not RectTransform layer) return;
        var screen = ui.In(layer).Rect("BindCamp", Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var d = Dialog(ui, screen, "dialog", new Vector2(820, 580));
        var u = ui.In(d);
        Title(u, T.BindTitle, Anchor.Top, new Vector2(0, -20), new Vector2(600, 50));
        CloseButton(u, game.social.OnClickCloseBindGame);
        Label(u.Text("hint", "", Anchor.Top, new Vector2(0, -74), new Vector2(720, 34), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim), T.BindHint);
        // Adds one labelled input line and returns the input. Lines are 74 apart, so rows 0, 1 and
        // 2 start at -124, -198 and -272. The last input ends at 330 from the top, just above the
        // status text, which starts at 580 - 240 = 340.
        InputField Field(string name, uint label, int row, Action<string> end)
        {
            float y = -124 - row * 74;
            Label(u.Text(name + "Label", "", Anchor.TopLeft, new Vector2(40, y - 6), new Vector2(170, 48), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), label);
            return u.Input(name, "", Anchor.TopLeft, new Vector2(220, y), new Vector2(560, 58), end, 64);
        }
        // The end-edit handlers for player id and name take no argument, so the lambdas drop the
        // entered text; the bind code handler receives it directly.
        game.social._inputPlayerId = Field("inputPlayerId", T.PlayerId, 0, _ => game.social.InputPlayerIDEndValue());
        game.social._inputPlayerName = Field("inputPlayerName", T.PlayerName, 1, _ => game.social.InputPlayerNameEndValue());
        game.social._inputBindCode = Field("inputBindCode", T.BindCode, 2, game.social.InputBindCodeEndValue);
        // What the bind service said (or that it is being asked), between the fields and the buttons.
        game.social._txtBindStatus = u.Text("status", "", Anchor.Bottom, new Vector2(0, 190), new Vector2(760, 50), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true);
        game.social._btnRequreBind = LabelButton(u, "requestBind", T.SendMail, Anchor.Bottom, new Vector2(-190, 116), new Vector2(340, 60), game.social.OnClickRequreBind, UiStyle.Primary, 22);
        game.social._btnCheckBindCode = LabelButton(u, "checkCode", T.CheckCode, Anchor.Bottom, new Vector2(190, 116), new Vector2(340, 60), game.social.OnClickCheckBindCode, UiStyle.Confirm, 22);
        // The three level buttons are 230 wide with centres 250 apart, leaving gaps of 20. Their
        // tops lie 100 above the bottom edge, under the mail and code buttons that start at 116.
        game.social._btnCheckLev10 = LevelButton(ui, u, "lv10", T.Lv10, -250, game.social.OnClickCheckLevel10);
        game.social._btnCheckLev50 = LevelButton(ui, u, "lv50", T.Lv50, 0, game.social.OnClickCheckLevel50);
        game.social._btnCheckLev100 = LevelButton(ui, u, "lv100", T.Lv100, 250, game.social.OnClickCheckLevel100);
        game.social._dlgBindCamp = screen.gameObject;
        // Hidden only after everything is built and stored; game.social opens it through
        // _dlgBindCamp.
        screen.gameObject.SetActive(false);
    }

    /// <summary>
    /// Reuses PriceButton for a button that has a caption but no price: the amount is blanked, the
    /// icon hidden, and the label widened over the freed space. The children "txt" and "label" must
    /// exist, while a missing "icon" is tolerated.
    /// </summary>
    private static Button LevelButton(UiBuilder ui, UiBuilder u, string name, uint text, float x, Action onClick)
    {
        var b = PriceButton(u, name, text, Anchor.Bottom, new Vector2(x, 26), new Vector2(230, 74), onClick, Color.Hex("#8a4fe0"), Icons.Gem, false);
        b.transform.Find("txt")!.GetComponent<Text>()!.text = "";
        b.transform.Find("icon")?.gameObject.SetActive(false);
        var label = (RectTransform)b.transform.Find("label")!;
        // Moves the label's lower left corner to the button's own corner, 10 in from the left; its
        // right and top edges stay where PriceButton put them.
        label.anchorMin = Vector2.Zero;
        label.offsetMin = new Vector2(10, 0);
        // One line however long the language's text: it shrinks to fit instead of breaking.
        var t = label.GetComponent<Text>()!;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 14;
        t.resizeTextMaxSize = 22;
        return b;
    }

    // ---- the advert overlay ----

    private static void BuildAdOverlay(uiGameLayer game)
    {
        var canvas = UiStyle.Canvas("AdvertLayer", 100);
        var host = canvas.parent.gameObject;
        // The component sits on the canvas host, not on the advert panel, so it stays active while
        // the panel is hidden. It has to be added before the close button is made, because that
        // button binds to layer.OnClickClose.
        var layer = host.AddComponent<uiVideoAdLayer>();
        var root = canvas.Panel("advert", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.04f, 1f), 0);
        // The panel fills the screen and takes raycasts, so while it is shown, clicks do not fall
        // through to the game's UI below it.
        root.raycastTarget = true;
        var r = canvas.In(root);
        var stripe = r.Panel("stripe", Anchor.Center, new Vector2(0, 40), new Vector2(760, 300), Color.Hex("#1d2a4d"), 24);
        stripe.raycastTarget = false;
        var s = canvas.In(stripe);
        Label(s.Text("tag", "", Anchor.TopLeft, new Vector2(20, -14), new Vector2(200, 30), UiStyle.Small, TextAnchor.MiddleLeft, UiStyle.TextDim, bold: true), T.Advert);
        s.Text("brand", "GRITWHEEL", Anchor.Center, new Vector2(0, 30), new Vector2(700, 90), 64, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true)
            .gameObject.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.6f);
        Label(s.Text("slogan", "", Anchor.Center, new Vector2(0, -40), new Vector2(700, 40), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Text), MainContent.T.Slogan);
        // A 44 wide panel with radius 22 is a circle, and the ring thickness hollows it out.
        // Filling only 0.7 of it, or 252 of 360 degrees, leaves a gap that makes the rotation
        // visible.
        var spin = s.Panel("spinner", Anchor.Bottom, new Vector2(0, 30), new Vector2(44, 44), UiStyle.Gem, 22);
        spin.ringThickness = 5;
        spin.type = ImageType.Filled;
        spin.fillMethod = FillMethod.Radial360;
        spin.fillAmount = 0.7f;
        spin.raycastTarget = false;
        spin.gameObject.AddComponent<AutoRotate>()._speed = new Vector3(0, 0, -240);
        layer._txtCountdown = r.Text("countdown", "", Anchor.Top, new Vector2(0, -40), new Vector2(800, 44), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Text, bold: true);
        Label(r.Text("hint", "", Anchor.Bottom, new Vector2(0, 120), new Vector2(800, 34), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim), T.AdHint);
        layer._imgBar = r.Bar("bar", Anchor.Bottom, new Vector2(0, 80), new Vector2(760, 18), 0, UiStyle.Video);
        var close = canvas.In(root).Button(ButtonName.Close, "", Anchor.TopRight, new Vector2(-24, -24), new Vector2(150, 52), layer.OnClickClose, new Color(1, 1, 1, 0.18f), 20);
        Label(close.transform.Find("label")!.GetComponent<Text>()!, T.Close);
        layer._btnClose = close;
        layer._root = root.gameObject;
        // The game layer and the advert layer hold the same root object, so hiding or showing it
        // through one is seen by the other.
        game._advertUI = root.gameObject;
        root.gameObject.SetActive(false);
    }
}

/// <summary>A card's face shows only while the card is face up; turned over (negative x scale) its back shows.</summary>
public sealed class CardFace : Behaviour
{
    /// <summary>
    /// Must be a child, never the object carrying this component: deactivating that object would
    /// stop LateUpdate, and the face could not come back. While it is null the component does
    /// nothing.
    /// </summary>
    public GameObject? _face;

    /// <summary>
    /// Runs after the frame's Update calls, so it sees a scale changed by them in the same frame. A
    /// scale of exactly 0, edge on, counts as face down. SetActive is called only when the state
    /// differs, which during a turn means once as the sign changes.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_face == null) return;
        bool up = transform.localScale.X > 0;
        if (_face.activeSelf != up) _face.SetActive(up);
    }
}
