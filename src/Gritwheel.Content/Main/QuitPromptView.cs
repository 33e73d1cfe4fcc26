/*
 * Builds the leave-the-game dialog and keeps it hidden: a dimmed full-screen panel with a card
 * holding the title, Stay and Quit. The uiQuitLayer put on the canvas's parent answers both
 * buttons and receives the panel as _root.
 */
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Home;

namespace Gritwheel.Content;

/// <summary>The "leave the game?" dialog the back key brings up on the bare home screen.</summary>
public static class QuitPromptView
{
    private const uint Title = 1581, Quit = 1582, Stay = 1583;

    public static void Build()
    {
        var canvas = UiStyle.Canvas("QuitLayer", 110);
        var layer = canvas.parent.gameObject.AddComponent<uiQuitLayer>();
        var root = canvas.Panel("quit", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.02f, 0.05f, 0.72f), 0);
        root.raycastTarget = true;
        var r = canvas.In(root);
        var card = r.Panel("card", Anchor.Center, Vector2.Zero, new Vector2(560, 250), UiStyle.PanelLight, 24);
        var c = canvas.In(card);
        MainContent.Label(c.Text("title", "", Anchor.Top, new Vector2(0, -30), new Vector2(520, 60), UiStyle.Title, TextAnchor.MiddleCenter, UiStyle.Text, bold: true), Title);
        ScreenKit.LabelButton(c, "stay", Stay, Anchor.Bottom, new Vector2(-130, 34), new Vector2(230, 66), layer.OnClickStay, UiStyle.Confirm);
        ScreenKit.LabelButton(c, "quitBtn", Quit, Anchor.Bottom, new Vector2(130, 34), new Vector2(230, 66), layer.OnClickQuit, UiStyle.Danger);
        // The layer sits on the panel's parent, so switching the panel off hides the dialog while
        // the component itself stays on an active object.
        layer._root = root.gameObject;
        root.gameObject.SetActive(false);
    }
}
