using Gritwheel.Engine;
using Gritwheel.Game;

namespace Gritwheel.Content;

public static partial class MainContent
{
    private static readonly Color Night = Color.Hex("#0d1424");
    private static readonly Color Dusk = Color.Hex("#1b2746");

    /// <summary>The loading screen: title, a spinning wheel, the progress bar and text, the new-version dialog.</summary>
    private static void BuildLoading(UiBuilder ui, uiLoadingLayer loading)
    {
        var bg = ui.Panel("bg", Anchor.Stretch, Vector2.Zero, Vector2.Zero, Night, 0);
        bg.raycastTarget = true; // nothing under the loading screen takes the pointer
        // A low horizon band and a road running into it give the plain backdrop some depth.
        ui.Panel("horizon", Anchor.StretchBottom, new Vector2(0, 0), new Vector2(0, 300), Dusk, 0).raycastTarget = false;
        var road = ui.Panel("road", Anchor.Bottom, new Vector2(0, -40), new Vector2(520, 340), Color.Hex("#252b3a"), 60);
        road.raycastTarget = false;
        road.rectTransform.localEulerAngles = new Vector3(0, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            var dash = ui.In(road).Panel("dash" + i, Anchor.Bottom, new Vector2(0, 40 + i * 66), new Vector2(14 - i * 2, 36 - i * 5), UiStyle.Gold, 4);
            dash.raycastTarget = false;
        }

        var wheel = ui.Rect("wheel", Anchor.Center, new Vector2(0, 110), new Vector2(150, 150));
        var tyre = wheel.gameObject.AddComponent<Image>();
        tyre.color = Color.Hex("#1a1d24");
        tyre.ringThickness = 26;
        tyre.raycastTarget = false;
        var rim = ui.In(wheel).Panel("rim", Anchor.Center, Vector2.Zero, new Vector2(96, 96), Color.clear, 0);
        rim.ringThickness = 8;
        rim.color = UiStyle.Gold;
        for (int i = 0; i < 3; i++)
        {
            var spoke = ui.In(wheel).Panel("spoke" + i, Anchor.Center, Vector2.Zero, new Vector2(8, 92), Color.Hex("#c9ced8"), 3);
            spoke.rectTransform.localEulerAngles = new Vector3(0, 0, i * 60);
            spoke.raycastTarget = false;
        }
        ui.In(wheel).Panel("hub", Anchor.Center, Vector2.Zero, new Vector2(26, 26), UiStyle.Gold, 13).raycastTarget = false;
        wheel.gameObject.AddComponent<AutoRotate>()._speed = new Vector3(0, 0, -220);

        var title = ui.Number("title", "GRITWHEEL", Anchor.Center, new Vector2(0, -20), new Vector2(900, 90));
        title.fontSize = 76;
        title.color = Color.white;
        Label(ui.Text("slogan", "", Anchor.Center, new Vector2(0, -82), new Vector2(900, 40), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.TextDim), T.Slogan);

        var bar = ui.Bar("bar", Anchor.Bottom, new Vector2(0, 110), new Vector2(760, 26), 0, UiStyle.Gold);
        loading._imgBar = bar;
        var label = Label(ui.Text("label", "", Anchor.Bottom, new Vector2(-250, 144), new Vector2(260, 34), UiStyle.Body, TextAnchor.MiddleLeft, UiStyle.Text, bold: true), T.Loading);
        label.rectTransform.anchoredPosition = new Vector2(-250, 144);
        var progress = ui.Text("progress", "0%", Anchor.Bottom, new Vector2(330, 144), new Vector2(100, 34), UiStyle.Body, TextAnchor.MiddleRight, UiStyle.Gold, bold: true);
        loading._progress = progress;
        Label(ui.Text("tip", "", Anchor.Bottom, new Vector2(0, 66), new Vector2(900, 30), UiStyle.Small, TextAnchor.MiddleCenter, UiStyle.TextDim), T.LoadingTip);

        var stall = ui.Text("stall", "", Anchor.Bottom, new Vector2(0, 190), new Vector2(900, 64), UiStyle.Body, TextAnchor.MiddleCenter, UiStyle.Danger, bold: true);
        stall.gameObject.SetActive(false);
        loading._txtStall = stall;

        // Shown only in Chinese: the usual play-in-moderation notice at the foot of the screen.
        var cn = ui.Rect("CN", Anchor.StretchBottom, new Vector2(0, 8), new Vector2(0, 46));
        Label(ui.In(cn).Text("advice", "", Anchor.Stretch, Vector2.Zero, new Vector2(-80, 0), 15, TextAnchor.MiddleCenter, UiStyle.TextDim), T.HealthAdvice);
        loading._CN = cn.gameObject;

        loading._newVerion = BuildNewVersion(ui, loading);
    }

    private static GameObject BuildNewVersion(UiBuilder ui, uiLoadingLayer loading)
    {
        var dim = ui.Panel("NewVersion", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0);
        var box = ui.In(dim).Panel("dialog", Anchor.Center, Vector2.Zero, new Vector2(620, 330), UiStyle.PanelLight);
        var d = ui.In(box);
        Label(d.Text("title", "", Anchor.Top, new Vector2(0, -26), new Vector2(560, 50), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Gold, bold: true), T.NewVersion);
        var body = Label(d.Text("body", "", Anchor.Center, new Vector2(0, 20), new Vector2(540, 100), UiStyle.Body, TextAnchor.MiddleCenter), T.NewVersionBody);
        body.horizontalOverflow = HorizontalWrapMode.Wrap;
        Label(d.Button("upgrade", "", Anchor.Bottom, new Vector2(-140, 34), new Vector2(230, 64), loading.OnClickUpgrade, UiStyle.Confirm)
            .transform.Find("label")!.GetComponent<Text>()!, T.Update);
        Label(d.Button("quit", "", Anchor.Bottom, new Vector2(140, 34), new Vector2(230, 64), loading.OnClickQuit, UiStyle.Neutral)
            .transform.Find("label")!.GetComponent<Text>()!, T.Quit);
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
