using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Content;

/// <summary>The pieces every screen builder shares: the reshaped screen panel, the slide, the dim and the labelled button.</summary>
internal static class ScreenKit
{
    /// <summary>
    /// Stretches a screen object of the main scene over the canvas and clears its panel look; a missing one is
    /// made here (and said in the log) so its builder still has somewhere to draw.
    /// </summary>
    public static RectTransform Reshape(GameObject? screen, string name, string builder)
    {
        if (screen == null)
        {
            Log.Warning($"The main scene has no {name}; the {builder} screens make their own.");
            screen = new GameObject(name, typeof(RectTransform));
            screen.SetActive(false);
        }
        var rt = (RectTransform)screen.transform;
        UiBuilder.Place(rt, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        if (screen.GetComponent<Image>() is { } img)
        {
            img.color = Color.clear;
            img.raycastTarget = false;
        }
        return rt;
    }

    /// <summary>The slide in from an edge that the screens use for their entries and exits.</summary>
    public static void Slide(GameObject go, float time, float delay, _eFromDirction from = _eFromDirction.Auto)
    {
        var s = go.AddComponent<UIShowHide>();
        s._time = time;
        s._delay = delay;
        s._from = from;
    }

    /// <summary>A dark card over the whole screen that takes the clicks meant for what lies below.</summary>
    public static Image Dim(UiBuilder ui, RectTransform screen, float alpha)
    {
        var dim = ui.In(screen).Panel("dim", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.01f, 0.02f, 0.05f, alpha), 0);
        dim.raycastTarget = true;
        return dim;
    }

    /// <summary>A button whose label is text <paramref name="text"/> of the text table, in the current language.</summary>
    public static Button LabelButton(UiBuilder ui, string name, uint text, Anchor anchor, Vector2 pos, Vector2 size, Action onClick, Color color, int? fontSize = null)
    {
        var b = ui.Button(name, "", anchor, pos, size, onClick, color, fontSize);
        MainContent.Label(b.transform.Find("label")!.GetComponent<Text>()!, text);
        return b;
    }
}
