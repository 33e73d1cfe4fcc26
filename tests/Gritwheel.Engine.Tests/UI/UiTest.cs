/*
 * Simulates a mouse for UI tests by writing its position and button state into Input and then
 * stepping the game loop one frame, so the UI handles each change before the test asserts. Screen
 * size and Button.clickSound are static, so they are set once the base class has reset the engine
 * and set again on disposal.
 */
namespace Gritwheel.Engine.Tests.UI;

/// <summary>A 1280 × 720 window with a canvas, and a pointer driven frame by frame.</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Screen.SetSize(1280, 720);
        Button.clickSound = null;
    }

    public override void Dispose()
    {
        Screen.SetSize(1280, 720);
        Button.clickSound = null;
        base.Dispose();
    }

    protected static UiBuilder NewCanvas(string name = "Canvas", int sortingOrder = 0) => UiBuilder.Canvas(name, sortingOrder);

    protected static void MoveTo(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Frames(1);
    }

    protected static void Press(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, true);
        Frames(1);
    }

    protected static void Release(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Input.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>
    /// Press and release each step their own frame, so the UI sees the button down in one frame and
    /// up in the next.
    /// </summary>
    protected static void Click(float x, float y) { Press(x, y); Release(x, y); }

    /// <summary>World (screen-pixel) rectangle of a UI element.</summary>
    protected static Rect WorldRect(RectTransform rt)
    {
        // Taking the minimum and maximum over all four corners makes the result independent of
        // corner order.
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    protected static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    protected static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True((expected - actual).Length() <= tol, $"expected {expected}, got {actual}");
}
