namespace Gritwheel.Engine.Tests.Rendering;

public class LineTrailTests : EngineTest
{
    [Fact]
    public void A_trail_leaves_points_as_it_moves_and_drops_them_when_they_outlive_its_time()
    {
        var go = new GameObject("rocket");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.25f;
        trail.startWidth = 0.4f;
        trail.endWidth = 0f;
        trail.colorGradient = Gradient.Between(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0));
        for (int i = 0; i < 30; i++) { go.transform.position += new Vector3(0, 0, 0.5f); Frames(1); } // 30 m/s for half a second

        Assert.InRange(trail.trailCount, 28, 31);
        for (int i = 0; i < trail.trailCount; i++) Assert.InRange(trail.GetAge(i), 0f, 0.5f);
        Assert.True(trail.GetAge(0) > trail.GetAge(trail.trailCount - 1), "oldest first");

        // Width and colour follow the age: the newest end is full width and opaque, the oldest nearly gone.
        trail.RibbonPoint(trail.RibbonCount - 1, out var head, out float headWidth, out var headColor);
        Assert.Equal(go.transform.position, head);
        Assert.Equal(0.4f, headWidth, 3);
        Assert.Equal(1f, headColor.a, 3);
        trail.RibbonPoint(0, out _, out float tailWidth, out var tailColor);
        Assert.InRange(tailWidth, 0f, 0.05f);
        Assert.InRange(tailColor.a, 0f, 0.12f);

        // Standing still, the trail shrinks away and is gone after its time.
        Frames(40);
        Assert.Equal(1, trail.trailCount); // only the point where it stopped, renewed as it ages out
        trail.emitting = false;
        Frames(40);
        Assert.Equal(0, trail.trailCount);
        Assert.Equal(0, trail.RibbonCount);
    }

    [Fact]
    public void A_line_has_its_width_and_colour_along_its_length_and_faces_the_eye()
    {
        var line = new GameObject("swing").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
        line.widthCurve = AnimationCurve.Linear(0, 0.2f, 1, 0.6f);
        line.colorGradient = Gradient.Between(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        Assert.Equal(0.4f, line.WidthAt(0.5f), 3);
        Assert.Equal(0.5f, line.ColorAt(0.5f).r, 2);

        Vector3[] corners = Array.Empty<Vector3>(); Color[] colors = Array.Empty<Color>();
        int quads = line.BuildQuads(new Vector3(1, 10, 0), ref corners, ref colors);
        Assert.Equal(2, quads);
        // Seen from above the ribbon lies flat: its sides spread along z, half the width each way.
        Assert.Equal(0.1f, MathF.Abs(corners[0].Z), 3);
        Assert.Equal(0.3f, MathF.Abs(corners[6].Z), 3);
        Assert.All(corners.Take(8), c => Assert.Equal(0f, c.Y, 4));
        Assert.Equal(1f, colors[0].r, 3);
        Assert.Equal(1f, colors[6].b, 3);

        line.SetPosition(5, Vector3.One);
        Assert.True(Logs.Contains(LogLevel.Error, "point 5 is outside"));
        var b = line.bounds;
        Assert.InRange(b.max.X, 2.2f, 2.4f);
    }
}
