namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>The rules that let the renderer skip work: which shadow casters matter and which parts share a draw.</summary>
public class DrawCostTests : EngineTest
{
    private static Camera Cam()
    {
        Screen.SetSize(1280, 720);
        var c = new GameObject("cam").AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.farClipPlane = 400f;
        c.transform.position = new Vector3(0, 3, 0);
        return c; // looking along +z
    }

    // A sun high behind the left shoulder: shadows fall forward and to the right.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));

    [Theory]
    [InlineData(0f, 0.9f, 10f, 1.2f, 1.8f, true)]     // a rider ahead
    [InlineData(0f, 0.9f, -30f, 1.2f, 1.8f, false)]   // a rider well behind the camera
    [InlineData(-9f, 5f, 2f, 2f, 10f, true)]          // a post left of the view, its shadow across the road ahead
    [InlineData(0f, 0f, 10f, 40f, 0.02f, false)]      // flat ground in full view: casts only on itself
    [InlineData(60f, 0.9f, 10f, 1.2f, 1.8f, false)]   // far off to the right
    public void Only_casters_whose_shadow_can_reach_the_view_are_drawn(float x, float y, float z, float width, float height, bool casts)
    {
        var cam = Cam();
        Span<Vector4> planes = stackalloc Vector4[6];
        ShadowCasters.ViewPlanes(cam, planes);
        var box = new Bounds(new Vector3(x, y, z), new Vector3(width, height, width));
        Assert.Equal(casts, ShadowCasters.CastsIntoView(box, Sun, planes));
    }

    public static TheoryData<string, Func<Material>, bool> Looks => new()
    {
        { "plain lit and a glowing part", () => Material.Unlit(Color.yellow), true },
        { "an emissive part", () => Material.Emissive(Color.white, Color.red), true },
        { "a see-through part", () => Material.Transparent(new Color(1, 1, 1, 0.5f)), false },
        { "a double-sided part", () => new Material(ShaderKind.Lit, Color.white) { doubleSided = true }, false },
        { "a textured part", () => new Material(ShaderKind.Lit, Color.white) { mainTexture = new Texture2D(2, 2) }, false },
        { "a part bending with the road beside one that does not", () => new Material(ShaderKind.Lit, Color.white) { bendWithRoad = true }, false },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Parts_share_a_draw_only_when_they_differ_in_tint_and_glow_alone(string what, Func<Material> second, bool merged)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.white);
        b.NextSubMesh().Box(Vector3.UnitY, Vector3.One * 0.5f, Color.white);
        var r = new GameObject("limb").AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("limb");
        r.sharedMaterials = new[] { Material.Lit(Color.blue), second() };
        Assert.True(merged == PartMerging.Mergeable(r, r.mesh), what);
    }

    [Fact]
    public void A_mesh_with_one_drawn_part_or_too_many_parts_is_drawn_part_by_part()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.white);
        b.NextSubMesh(); // an empty second part
        var r = new GameObject("one").AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh("one");
        Assert.False(PartMerging.Mergeable(r, r.mesh));

        var many = new MeshBuilder();
        for (int i = 0; i <= PartMerging.MaxParts; i++) (i == 0 ? many : many.NextSubMesh()).Box(Vector3.UnitX * i, Vector3.One, Color.white);
        r.mesh = many.ToMesh("many");
        Assert.False(PartMerging.Mergeable(r, r.mesh));
    }
}
