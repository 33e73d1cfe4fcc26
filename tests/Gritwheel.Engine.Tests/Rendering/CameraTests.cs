/*
 * Checks how a camera maps between world and screen and how it decides what is in view, plus the
 * fog test that lets a box be skipped. Most tests start from one helper that fixes the screen at
 * 800 by 600, because the expected pixel values depend on that size. Points are projected, turned
 * back into world positions and rays, and compared within small tolerances. The fog cases need no
 * camera: they pass the eye position and fog settings straight to a static method.
 */
namespace Gritwheel.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    private static Camera Cam(float fov = 90f)
    {
        // The size sets the 4:3 aspect and must stay in step with the expected pixels below; the
        // camera itself stays at the origin looking along +Z.
        Screen.SetSize(800, 600);
        var c = new GameObject("cam").AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    /// <summary>
    /// At fov 90 the half height of the view equals the depth, so one unit at depth 10 covers 300 /
    /// 10 = 30 pixels. The last row gives 400 - 150 = 250 and 300 - 150 = 150; screen y grows
    /// upward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 400f, 300f)]        // straight ahead: centre
    [InlineData(0f, 10f, 10f, 400f, 600f)]       // 45 degrees up at fov 90: top edge
    [InlineData(13.3333f, 0f, 10f, 800f, 300f)]  // right edge (aspect 4:3)
    [InlineData(-5f, -5f, 10f, 250f, 150f)]
    public void World_to_screen_puts_known_points_where_expected(float x, float y, float z, float sx, float sy)
    {
        var c = Cam();
        var s = c.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, s.X, 1);
        Assert.Equal(sy, s.Y, 1);
        // Z comes back as the distance in front of the camera, in world units, which is what lets
        // ScreenToWorldPoint undo the projection.
        Assert.Equal(z, s.Z, 3);
    }

    [Fact]
    public void Screen_to_world_inverts_the_projection_for_a_moved_camera()
    {
        var c = Cam(60f);
        c.transform.position = new Vector3(3, 4, -2);
        c.transform.rotation = Quat.Euler(20, 30, 0);
        var p = new Vector3(5, 1, 12);
        var s = c.WorldToScreenPoint(p);
        Assert.True((c.ScreenToWorldPoint(s) - p).Length() < 1e-3f);
        var (origin, dir) = c.ScreenPointToRayParts(new Vector2(s.X, s.Y));
        // Projects p onto the ray; this lands back on p only if the ray passes through it and dir
        // has unit length.
        var along = origin + dir * Vector3.Dot(p - origin, dir);
        Assert.True((along - p).Length() < 1e-2f);
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size()
    {
        var c = Cam();
        c.targetTexture = new RenderTexture(320, 200);
        Assert.Equal(320, c.pixelWidth);
        // The centre moves from 400 to 160, half the texture width, so projection must use the
        // target's size and not the screen's.
        Assert.Equal(160f, c.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 2);
    }

    /// <summary>
    /// Boxes are 2 units wide. At x = 40 the near side is at 39, while the view's half width at z =
    /// 11 is only about 14.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(40f, 0f, 10f, false)]   // far to the right
    [InlineData(0f, 0f, 2000f, false)]  // past the far plane
    [InlineData(11f, 0f, 10f, true)]    // partly in view
    public void Frustum_test_of_boxes(float x, float y, float z, bool visible)
    {
        var c = Cam();
        Assert.Equal(visible, c.IsVisible(new Bounds(new Vector3(x, y, z), Vector3.One * 2f)));
    }

    [Fact]
    public void Renderer_is_visible_only_to_cameras_whose_mask_has_its_layer()
    {
        var c = Cam();
        var r = new GameObject("thing").AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).ToMesh();
        r.transform.position = new Vector3(0, 0, 10);
        Assert.True(r.isVisible);
        r.gameObject.layer = 16;
        // Clears just bit 16, the layer the renderer was moved to, so the mask alone turns the
        // answer to false.
        c.cullingMask = ~(1 << 16);
        Assert.False(r.isVisible);
    }

    // box centre z, half length, fog strength, mode, start, end, density → hidden (eye at the origin)
    [Theory]
    [InlineData(500f, 10f, 1f, FogMode.Linear, 50f, 450f, 0f, true)]       // wholly past the end of the fog
    [InlineData(455f, 10f, 1f, FogMode.Linear, 50f, 450f, 0f, false)]      // its near side is still inside
    [InlineData(500f, 10f, 0f, FogMode.Linear, 50f, 450f, 0f, false)]      // fog off
    [InlineData(500f, 10f, 0.6f, FogMode.Linear, 50f, 450f, 0f, false)]    // thin fog never hides
    [InlineData(500f, 10f, 1f, FogMode.Linear, 450f, 450f, 0f, false)]     // no fog range: nothing is fogged
    [InlineData(-500f, 10f, 1f, FogMode.Linear, 50f, 450f, 0f, true)]      // behind counts the same
    [InlineData(700f, 10f, 1f, FogMode.Exponential, 0f, 0f, 0.01f, true)]  // 1 - exp(-6.9): all fog
    [InlineData(400f, 10f, 1f, FogMode.Exponential, 0f, 0f, 0.01f, false)] // 1 - exp(-3.9): still shows
    [InlineData(300f, 10f, 1f, FogMode.ExponentialSquared, 0f, 0f, 0.01f, true)]
    [InlineData(200f, 10f, 1f, FogMode.ExponentialSquared, 0f, 0f, 0.01f, false)]
    public void Fog_hides_a_box_only_when_every_point_of_it_is_fully_fogged(float z, float half, float strength, FogMode mode, float start, float end, float density, bool hidden)
    {
        // The nearest depth decides: centre 500 with half length 10 starts at 490, past the fog
        // end of 450, while 455 starts at 445 and still shows.
        var box = new Bounds(new Vector3(3, 2, z), new Vector3(4, 4, half * 2));
        Assert.Equal(hidden, RenderSettings.HiddenByFog(box, Vector3.Zero, strength, mode, start, end, density));
    }
}
