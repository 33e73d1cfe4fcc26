/*
 * Each test puts one motion component on a fresh object, sets its fields, runs whole frames with
 * Run and compares position, scale, colour or rotation with the value worked out for that moment.
 * Fields are set before the first frame, because a component may record its start state then.
 * Where activation itself does something, the object is built inactive, set up and only then
 * switched on. Tests that freeze the game change the static Time.timeScale and put it back in a
 * finally block.
 */
using Gritwheel.Engine;
using Gritwheel.Game.Motion;

namespace Gritwheel.Game.Tests.Home;

/// <summary>The curves of the UI motion components, frame by frame on the fixed clock.</summary>
public sealed class MotionTests : GameTestBase
{
    private const float Tol = 1e-3f;

    /// <summary>
    /// Without a parent the card gets a new canvas of its own. Its position is relative to the
    /// anchor, so a target of zero means resting on the anchor point.
    /// </summary>
    private static RectTransform Card(Anchor anchor, Vector2 pos, Vector2 size, RectTransform? parent = null)
    {
        var ui = parent == null ? UiBuilder.Canvas("canvas") : new UiBuilder(parent);
        return ui.Rect("card", anchor, pos, size);
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> of game time have passed.</summary>
    private static void Run(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    [Fact]
    public void AutoMove_one_leg_brings_a_card_to_the_anchored_origin_and_keeps_it_there()
    {
        var card = Card(Anchor.Center, new Vector2(300, 120), new Vector2(50, 50));
        var m = card.gameObject.AddComponent<AutoMove>();
        m._time = 0.3f;
        m._target = Vector3.Zero;
        // Half of the 0.3 s leg at constant speed covers half the way, from 300 to 150. The extra
        // second further down shows that a finished leg neither runs on nor starts again.
        Run(0.15f);
        Assert.Equal(150f, card.anchoredPosition.X, 0.5f);
        Run(0.15f);
        Assert.Equal(Vector2.Zero, card.anchoredPosition);
        Run(1f);
        Assert.Equal(Vector2.Zero, card.anchoredPosition);
        Assert.True(m._isUI);
    }

    [Fact]
    public void AutoMove_endless_ping_pong_goes_back_and_forth_for_ever()
    {
        var go = new GameObject("thing");
        go.transform.localPosition = new Vector3(0, 0, 0);
        var m = go.AddComponent<AutoMove>();
        m._time = 0.5f;
        m._target = new Vector3(10, 0, 0);
        m._pingPong = true;
        // A count of -1 keeps the legs coming without end; with ping-pong each leg runs the
        // opposite way to the one before.
        m._count = -1;
        Run(0.4f);
        for (int leg = 0; leg < 8; leg++)
        {
            // 0.4 s into each leg: 8 on the way out, 2 on the way back.
            Assert.Equal(leg % 2 == 0 ? 8f : 2f, go.transform.localPosition.X, 0.3f);
            // One whole leg further on, so each check samples the same point, 0.4 s of 0.5 s, of
            // the next leg: 10 x 0.8 = 8 going out, 10 - 8 = 2 coming back.
            Run(0.5f);
        }
        Assert.InRange(go.transform.localPosition.X, -0.01f, 10.01f);
    }

    /// <summary>
    /// A count of 2 gives three legs of 0.15 s: from -1 to 1, back to -1 at 0.30 s, and to 1 again
    /// at 0.45 s. The row at 2 s shows that the scale then stays put.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 1f)]
    [InlineData(0.30f, -1f)]
    [InlineData(0.45f, 1f)]
    [InlineData(2.00f, 1f)]
    public void AutoScale_three_ping_pong_legs_end_at_the_target(float at, float x)
    {
        var go = new GameObject("card");
        go.transform.localScale = new Vector3(-1, 1, 1);
        var s = go.AddComponent<AutoScale>();
        s._target = Vector3.One;
        s._time = 0.15f;
        s._count = 2;
        s._pingPong = true;
        Frames(1); // Start records the start scale
        // The frame already run for Start counts toward the time, so it is taken off here.
        Run(at - Dt);
        Assert.Equal(x, go.transform.localScale.X, 0.08f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AutoColor_waits_its_delay_and_with_real_time_runs_while_the_game_is_frozen(bool unscaled)
    {
        var ui = UiBuilder.Canvas("c");
        var img = ui.Image("img", null, Anchor.Center, Vector2.Zero, new Vector2(10, 10), Color.white);
        var c = img.gameObject.AddComponent<AutoColor>();
        c._image = img;
        c._target = new Color(1, 1, 1, 0);
        c._delay = 1f;
        c._time = 1f;
        c._unscaleTime = unscaled;
        // Stops scaled time while frames go on. On real time the 1 s delay ends and the fade is
        // half done at 1.5 s, giving alpha 0.5; on scaled time the delay never ends and alpha
        // stays 1.
        Time.timeScale = 0;
        try
        {
            Run(0.9f);
            Assert.Equal(1f, img.color.a, Tol);
            Run(0.6f);
            Assert.Equal(unscaled ? 0.5f : 1f, img.color.a, 0.03f);
        }
        finally { Time.timeScale = 1; }
    }

    [Fact]
    public void AutoRotate_turns_at_a_constant_rate()
    {
        var go = new GameObject("wheel");
        go.AddComponent<AutoRotate>()._speed = new Vector3(0, 0, 90);
        Run(0.5f);
        Assert.Equal(45f, go.transform.localEulerAngles.Z, 0.5f);
    }

    [Fact]
    public void AutoMoveToTarget_pulls_harder_each_frame_then_sits_on_the_target()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(10, 0, 0);
        var go = new GameObject("coin");
        var m = go.AddComponent<AutoMoveToTarget>();
        m._target = target.transform;
        m._offset = new Vector3(0, 1, 0);
        m._time = 0.5f;
        // One frame out of a 0.5 s flight over 10 units: the coin must have moved, but by no more
        // than a tenth of the way.
        Frames(1);
        float first = go.transform.position.X;
        Assert.InRange(first, 0.01f, 1f); // a small pull at first
        Run(0.5f);
        Assert.Equal(new Vector3(10, 1, 0), go.transform.position);
        // After arrival the coin is no longer eased: when the target jumps, the next frame must
        // put it exactly on the new position plus the offset.
        target.transform.position = new Vector3(-4, 0, 2);
        Frames(1);
        Assert.Equal(new Vector3(-4, 1, 2), go.transform.position);
    }

    /// <summary>
    /// The middle row follows from the Bernstein weights 1, 3, 3, 1 over 8: (1 + 3 x 2 + 3 x 3 + 4)
    /// / 8 = 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 2.5f)]
    public void The_cubic_blend_runs_from_the_first_point_to_the_last(float t, float expected)
    {
        Assert.Equal(expected, AutoBezierTarget.bezierat(1, 2, 3, 4, t), Tol);
    }

    [Fact]
    public void AutoBezierTarget_lands_on_its_parent_stops_its_sparks_and_goes()
    {
        var parent = new GameObject("bike");
        parent.transform.position = new Vector3(0, 0, 20);
        var go = new GameObject("coin");
        go.transform.SetParent(parent.transform, true);
        // Set in world space after parenting, so the flight starts at (0, 5, 0) and not at an
        // offset from the bike. It ends at the bike's position plus the offset, (0, 1, 20).
        go.transform.position = new Vector3(0, 5, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Play();
        var b = go.AddComponent<AutoBezierTarget>();
        b._time = 0.5f;
        b._offset = new Vector3(0, 1, 0);
        b.ControlPos1 = new Vector3(0, 6, -10);
        b.ControlPos2 = new Vector3(0, 3, -3);
        b._particle = ps;
        b._delayDestroy = 0.2f;
        Run(0.5f);
        Assert.Equal(1f, go.transform.position.Y, 0.05f);
        Assert.Equal(20f, go.transform.position.Z, 0.05f);
        // At 0.6 s the flight is over but the 0.2 s destroy delay is not, so the particle system
        // can still be asked whether it plays. By 0.9 s the delay has passed and the object is
        // gone.
        Run(0.1f);
        Assert.False(ps.isPlaying);
        Run(0.3f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void AutoDestroy_with_no_time_removes_its_object_on_the_first_frame()
    {
        var go = new GameObject("pop");
        go.AddComponent<AutoDestroy>()._time = 0;
        Frames(1);
        Assert.False(go.IsAlive());
        var later = new GameObject("later");
        later.AddComponent<AutoDestroy>()._time = 1f;
        // Samples on both sides of the 1 s limit: alive at 0.9 s, gone at 1.1 s.
        Run(0.9f);
        Assert.True(later.IsAlive());
        Run(0.2f);
        Assert.False(later.IsAlive());
    }

    [Fact]
    public void UIShowHide_slides_in_from_the_left_edge_and_back_out()
    {
        var ui = UiBuilder.Canvas("c");
        var card = ui.Rect("card", Anchor.Left, new Vector2(40, 0), new Vector2(200, 80));
        // Inactive while the component is added, so that its delay and time are set before
        // activation moves the card outside. The start position is read straight after activation,
        // with no frame run.
        card.gameObject.SetActive(false);
        var s = card.gameObject.AddComponent<UIShowHide>();
        s._delay = 0.1f;
        s._time = 0.2f;
        card.gameObject.SetActive(true);
        float outside = card.anchoredPosition.X;
        Assert.True(outside + 200 <= 0, $"the card starts at {outside}, not outside the left edge");
        Run(0.1f);
        Assert.Equal(outside, card.anchoredPosition.X, Tol); // still waiting its delay
        Run(0.2f);
        Assert.Equal(40f, card.anchoredPosition.X, 0.5f);

        // Hiding spends its delay at the other end: the card leaves at once, is on its way at 0.1
        // s and outside at 0.2 s, and then waits out the 0.1 s delay there.
        card.gameObject.BroadcastMessage("AutoShowHide", false, true);
        Run(0.1f);
        Assert.InRange(card.anchoredPosition.X, outside + 1, 39f);
        Run(0.1f);
        Assert.Equal(outside, card.anchoredPosition.X, 0.5f);
        Run(0.1f);
        Assert.Equal(outside, card.anchoredPosition.X, Tol); // stays out for the rest of the delay
    }

    /// <summary>
    /// The edge number picks the axis and sign to check. Y points up, so a card 60 high must start
    /// at 60 or more for the top edge and at -60 or less for the bottom one.
    /// </summary>
    [Theory]
    [InlineData(Anchor.Right, 1)]
    [InlineData(Anchor.Top, 2)]
    [InlineData(Anchor.Bottom, 3)]
    public void UIShowHide_starts_outside_the_edge_it_is_anchored_to(Anchor anchor, int edge)
    {
        var ui = UiBuilder.Canvas("c");
        var card = ui.Rect("card", anchor, Vector2.Zero, new Vector2(100, 60));
        card.gameObject.SetActive(false);
        card.gameObject.AddComponent<UIShowHide>()._time = 0.2f;
        card.gameObject.SetActive(true);
        var p = card.anchoredPosition;
        switch (edge)
        {
            case 1: Assert.True(p.X >= 100, $"x {p.X}"); break;  // beyond the right edge
            case 2: Assert.True(p.Y >= 60, $"y {p.Y}"); break;   // above the top edge
            case 3: Assert.True(p.Y <= -60, $"y {p.Y}"); break;  // below the bottom edge
        }
        Run(0.2f);
        Assert.Equal(Vector2.Zero, card.anchoredPosition);
    }

    [Fact]
    public void UIShowHide_runs_on_real_time_while_the_game_is_paused()
    {
        var ui = UiBuilder.Canvas("c");
        var card = ui.Rect("card", Anchor.Left, new Vector2(40, 0), new Vector2(200, 80));
        card.gameObject.SetActive(false);
        card.gameObject.AddComponent<UIShowHide>()._time = 0.2f;
        Time.timeScale = 0;
        try
        {
            card.gameObject.SetActive(true);
            // A little longer than the 0.2 s slide, so the card must have reached its resting
            // place at 40 although scaled time stands still.
            Run(0.25f);
            Assert.Equal(40f, card.anchoredPosition.X, 0.5f);
        }
        finally { Time.timeScale = 1; }
    }

    [Fact]
    public void LayoutGroupUpdate_turns_the_group_off_for_the_rest_of_the_frame_and_back_on()
    {
        var ui = UiBuilder.Canvas("c");
        var group = ui.Group<VerticalLayoutGroup>("list", Anchor.Center, Vector2.Zero, new Vector2(100, 300));
        group.gameObject.SetActive(false);
        group.gameObject.AddComponent<LayoutGroupUpdate>();
        group.gameObject.SetActive(true);
        // Read before any frame runs: activation alone has switched the group off, and one frame
        // is enough to bring it back.
        Assert.False(group.enabled);
        Frames(1);
        Assert.True(group.enabled);
    }
}
