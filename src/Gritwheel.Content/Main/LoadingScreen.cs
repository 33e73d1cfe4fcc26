/*
 * Builds the loading screen and its new-version dialog from flat shapes and texts.
 * MainContent.BuildUi calls BuildLoading after the game layer is built and while the UI root is
 * inactive; the loading layer is the later sibling, so it covers the game. The scenery is animated
 * by components attached here, while the bar, percentage, stall message, Chinese notice and dialog
 * are handed to uiLoadingLayer through its fields. Within the screen, creation order is drawing
 * order, from the backdrop up to the dialog.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Motion;
using Gritwheel.Game.Screens;

namespace Gritwheel.Content;

public static partial class MainContent
{
    private static readonly Color Night = Color.Hex("#0d1424");
    private static readonly Color Dusk = Color.Hex("#1b2746");

    /// <summary>The loading screen: title, a spinning wheel, the progress bar and text, the new-version dialog.</summary>
    private static void BuildLoading(UiBuilder ui, uiLoadingLayer loading)
    {
        // Must stay the first child: it is opaque and would cover anything created before it.
        var bg = ui.Panel("bg", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Night, 0);
        bg.raycastTarget = true; // nothing under the loading screen takes the pointer
        // A low horizon band and a soft glow behind the wheel give the plain backdrop some depth.
        ui.Panel("horizon", Anchor.StretchBottom, Vector2.Zero, new Vector2(0, 250), Dusk, 0).raycastTarget = false;
        // A thin line resting on the horizon band: its offset of 250 equals the band's height, so
        // change the two together.
        ui.Panel("kerb", Anchor.StretchBottom, new Vector2(0, 250), new Vector2(0, 4), new Color(1f, 0.76f, 0.2f, 0.35f), 0).raycastTarget = false;
        ui.Panel("glow", Anchor.Center, new Vector2(0, 120), new Vector2(300, 300), new Color(1f, 0.76f, 0.2f, 0.07f), 150).raycastTarget = false;
        // Both glow discs share the wheel's centre at (0, 120). Where they overlap, 7 and 8
        // percent combine to about 14, which makes the light fall off in two steps.
        ui.Panel("glow2", Anchor.Center, new Vector2(0, 120), new Vector2(210, 210), new Color(1f, 0.76f, 0.2f, 0.08f), 105).raycastTarget = false;
        // Road dashes streaming past along the horizon band.
        var dashes = ui.Rect("dashes", Anchor.Bottom, new Vector2(0, 226), new Vector2(1600, 8));
        // A dash of 60 every 120 leaves equal gaps. The pattern therefore repeats every 120, which
        // the movement below relies on.
        for (int i = 0; i < 14; i++)
            ui.In(dashes).Panel("dash" + i, Anchor.Left, new Vector2(i * 120, 0), new Vector2(60, 6), new Color(1f, 1f, 1f, 0.22f), 3).raycastTarget = false;
        var stream = dashes.gameObject.AddComponent<AutoMove>();
        // Shifts the strip left by exactly one dash step, so jumping back to the start looks the
        // same and the stream appears endless. The target is a position and repeats the strip's y
        // of 226. A new dash spacing needs a new x here.
        stream._target = new Vector3(-120, 226, 0);
        stream._time = 0.35f;
        stream._count = -1;

        var wheel = ui.Rect("wheel", Anchor.Center, new Vector2(0, 120), new Vector2(150, 150));
        // The tyre image sits on the wheel object itself, so rim, spokes and hub, being children,
        // are drawn over it. A ring of 26 on a size of 150 leaves an opening of 98, just enough
        // for the rim of 96.
        var tyre = wheel.gameObject.AddComponent<Image>();
        tyre.color = Color.Hex("#1a1d24");
        tyre.ringThickness = 26;
        tyre.raycastTarget = false;
        var rim = ui.In(wheel).Panel("rim", Anchor.Center, Vector2.Zero, new Vector2(96, 96), Color.clear, 0);
        rim.ringThickness = 8;
        rim.color = UiStyle.Gold;
        // Each bar crosses the whole wheel, so three at 0, 60 and 120 degrees look like six
        // spokes. At 92 long they end inside the rim.
        for (int i = 0; i < 3; i++)
        {
            var spoke = ui.In(wheel).Panel("spoke" + i, Anchor.Center, Vector2.Zero, new Vector2(8, 92), Color.Hex("#c9ced8"), 3);
            spoke.rectTransform.localEulerAngles = new Vector3(0, 0, i * 60);
            spoke.raycastTarget = false;
        }
        ui.In(wheel).Panel("hub", Anchor.Center, Vector2.Zero, new Vector2(26, 26), UiStyle.Gold, 13).raycastTarget = false;
        // Turning the parent carries all the parts along. Negative z is clockwise, as for a wheel
        // rolling right, which agrees with the dashes passing to the left.
        wheel.gameObject.AddComponent<AutoRotate>()._speed = new Vector3(0, 0, -220);

        var title = ui.Number("title", "GRITWHEEL", Anchor.Center, new Vector2(0, -16), new Vector2(900, 90));
        title.fontSize = 76;
        title.color = Color.white;
        Label(ui.Text("slogan", "", Anchor.Center, new Vector2(0, -76), new Vector2(900, 40), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim), T.Slogan);

        // Starts at 0 to match the "0%" text below; both are handed to the loading layer, which
        // has to keep them in step.
        var bar = ui.Bar("bar", Anchor.Bottom, new Vector2(0, 130), new Vector2(760, 26), 0, UiStyle.Gold);
        loading._imgBar = bar;
        // Centred at -250 and 260 wide, the caption starts at -380, the left end of the 760 wide
        // bar. The percentage, centred at 330 and 100 wide, ends at 380, the bar's right end.
        var label = Label(ui.Text("label", "", Anchor.Bottom, new Vector2(-250, 164), new Vector2(260, 34), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), T.Loading);
                var progress = ui.Text("progress", "0%", Anchor.Bottom, new Vector2(330, 164), new Vector2(100, 34), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
        loading._progress = progress;
        Label(ui.Text("tip", "", Anchor.Bottom, new Vector2(0, 92), new Vector2(900, 30), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim), T.LoadingTip);

        // Left empty and hidden, without a text id: the loading layer supplies the message and
        // shows it.
        var stall = ui.Text("stall", "", Anchor.Bottom, new Vector2(0, 196), new Vector2(900, 64), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Danger, bold: true);
        stall.gameObject.SetActive(false);
        loading._txtStall = stall;

        // Shown only in Chinese: the usual play-in-moderation notice at the foot of the screen.
        var cn = ui.Rect("CN", Anchor.StretchBottom, new Vector2(0, 12), new Vector2(0, 46));
        Label(ui.In(cn).Text("advice", "", Anchor.Stretch, Vector2.Zero, new Vector2(-80, 0), 15, TextAnchor.MiddleCenter, UiStyle.TextDim), T.HealthAdvice);
        // The notice is left active and no language is checked here; the loading layer gets the
        // object to switch it.
        loading._CN = cn.gameObject;

        // The build, small in a corner, for a player who writes in about a problem.
        ui.Text("version", "v" + BuildInfo.Version, Anchor.TopRight, new Vector2(-16, -10), new Vector2(240, 28), UiStyle.Small,
            TextAnchor.MiddleRight, UiStyle.TextDim);

        // Built last so that the dialog and its dimming cover everything else on the screen.
        loading._newVerion = BuildNewVersion(ui, loading);
    }

    /// <summary>
    /// Returns the full-screen dimmer with the dialog inside it, so switching that single object
    /// shows or hides both.
    /// </summary>
    private static GameObject BuildNewVersion(UiBuilder ui, uiLoadingLayer loading)
    {
        var dim = ui.Panel("NewVersion", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0);
        var box = ui.In(dim).Panel("dialog", Anchor.Center, Vector2.Zero, new Vector2(620, 330), UiStyle.PanelLight);
        var d = ui.In(box);
        Label(d.Text("title", "", Anchor.Top, new Vector2(0, -26), new Vector2(560, 50), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.NewVersion);
        var body = Label(d.Text("body", "", Anchor.Center, new Vector2(0, 20), new Vector2(540, 100), UiStyle.Body, TextAnchor.MiddleCenter), T.NewVersionBody);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Button captions are reached through the child named "label", and a missing child would
        // throw here. The buttons are 230 wide at -140 and 140, leaving 50 between them and 55 to
        // each side of the 620 wide box.
        Label(d.Button("upgrade", "", Anchor.Bottom, new Vector2(-140, 34), new Vector2(230, 64), loading.OnClickUpgrade, UiStyle.Confirm)
            .transform.Find("label")!.GetComponent<Text>()!, T.Update);
        Label(d.Button("quit", "", Anchor.Bottom, new Vector2(140, 34), new Vector2(230, 64), loading.OnClickQuit, UiStyle.Neutral)
            .transform.Find("label")!.GetComponent<Text>()!, T.Quit);
        // Hidden only after it is complete; the loading layer shows it through _newVerion.
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
