/*
 * Checks two ways of drawing less: meshes with a coarser copy for far away, and DrawnAsOne, which
 * gathers a model's parts into one draw. The first two tests build near and far meshes and ask the
 * renderer which one it picks at a distance. The others build limbs with Limb, put them in a group
 * and look at what Gather writes into the caller's array and at the count, bounds, shadow flag and
 * looks it returns.
 */
namespace Gritwheel.Engine.Tests.Rendering;

/// <summary>Far copies (fewer facets past a distance) and joined draws (a model's moving parts in one call).</summary>
public class FarAndJoinedTests : EngineTest
{
    /// <summary>
    /// The last column says whether the far copy must lose triangles. At a detail of 0.45 an
    /// 18-sided cylinder does, while a 6-sided one is already coarse enough to stay as it is, and a
    /// box has no roundness to give up.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>, bool> Shapes => new()
    {
        { "cylinder", b => b.Cylinder(Vector3.Zero, 0.4f, 0.1f, 18, Color.white), true },
        { "ellipsoid", b => b.Ellipsoid(Vector3.Zero, new Vector3(0.15f, 0.16f, 0.17f), 14, Color.white), true },
        { "capsule", b => b.Capsule(Vector3.Zero, 0.06f, 0.34f, 8, Color.white), true },
        { "torus", b => b.Torus(Vector3.Zero, 0.3f, 0.07f, 20, 6, Color.white), true },
        { "small cylinder kept round", b => b.Cylinder(Vector3.Zero, 0.4f, 0.1f, 6, Color.white), false },
        { "box", b => b.Box(Vector3.Zero, Vector3.One, Color.white), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_far_copy_has_fewer_facets_on_round_shapes_only_and_the_same_parts_and_size(string what, Action<MeshBuilder> shape, bool fewer)
    {
        // The builder is created inside the callback because the lowered detail applies to
        // builders made during WithFarCopy; one made before the call would not show the
        // difference.
        var (near, far) = MeshBuilder.WithFarCopy(() =>
        {
            var b = new MeshBuilder();
            shape(b);
            // A box as second part shows that the copy keeps the part count and order, and that a
            // flat part beside a round one keeps its index count.
            b.NextSubMesh().Box(Vector3.UnitY, Vector3.One * 0.1f, Color.red);
            return b.ToMesh(what);
        }, 0.45f);
        Assert.Equal(fewer, far.triangles.Length < near.triangles.Length);
        if (!fewer) Assert.Equal(near.triangles.Length, far.triangles.Length);
        Assert.Equal(near.subMeshCount, far.subMeshCount);
        Assert.Equal(near.GetSubMesh(1).count, far.GetSubMesh(1).count);
        // The corners lie on the same round outline: the copy is the same size within a facet's sag.
        float slack = near.bounds.size.Length() * 0.1f;
        Assert.True((far.bounds.max - near.bounds.max).Length() < slack, what);
        Assert.True((far.bounds.min - near.bounds.min).Length() < slack, what);
        // Builders made outside go on at full detail.
        Assert.Equal(1f, new MeshBuilder().detail);
    }

    [Fact]
    public void The_far_copy_is_drawn_only_past_its_distance_and_nothing_past_the_draw_distance()
    {
        // MeshAt and BeyondDrawDistance take the squared distance, so 19f * 19f means 19 units,
        // just inside the far distance of 20, and 1e6f means 1000 units.
        var r = new GameObject("coin").AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.4f, 0.1f, 18, Color.white).ToMesh("near");
        Assert.Same(r.mesh, r.MeshAt(1e6f)); // no far copy
        r.farMesh = new Mesh("empty");
        r.farDistance = 20f;
        Assert.Same(r.mesh, r.MeshAt(1e6f)); // an empty copy is never drawn
        r.farMesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.4f, 0.1f, 8, Color.white).ToMesh("far");
        Assert.Same(r.mesh, r.MeshAt(19f * 19f));
        Assert.Same(r.farMesh, r.MeshAt(21f * 21f));
        Assert.False(r.BeyondDrawDistance(1e9f)); // no limit set
        r.drawDistance = 130f;
        Assert.False(r.BeyondDrawDistance(129f * 129f));
        Assert.True(r.BeyondDrawDistance(131f * 131f));
    }

    /// <summary>
    /// Builds a child with one box and one material per part. Each limb gets its own material
    /// instances, so a row that changes one limb's material leaves the others plain.
    /// </summary>
    private static MeshRenderer Limb(Transform parent, string name, int parts = 2)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var b = new MeshBuilder();
        for (int i = 0; i < parts; i++) (i == 0 ? b : b.NextSubMesh()).Box(Vector3.UnitX * i, Vector3.One * 0.2f, Color.white);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = b.ToMesh(name);
        var mats = new Material[parts];
        for (int i = 0; i < parts; i++) mats[i] = Material.Lit(Color.white);
        r.sharedMaterials = mats;
        return r;
    }

    /// <summary>
    /// Each row changes four plain limbs and gives the number that should still be joined and
    /// whether the joined draw casts a shadow. A single unfit material takes the whole limb out, so
    /// 4 becomes 3. A limb with shadows off stays joined but clears the shadow flag for the group.
    /// With three limbs unfit the result is 0, not 1, as a lone limb gains nothing from joining.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer[]>, int, bool> Changes => new()
    {
        { "all plain", _ => { }, 4, true },
        { "one see-through", p => p[1].sharedMaterials[0] = Material.Transparent(new Color(1, 1, 1, 0.5f)), 3, true },
        { "one double-sided", p => p[2].sharedMaterials[1] = new Material(ShaderKind.Lit, Color.white) { doubleSided = true }, 3, true },
        { "one textured", p => p[0].sharedMaterials[0] = new Material(ShaderKind.Lit, Color.white) { mainTexture = new Texture2D(2, 2) }, 3, true },
        { "one switched off", p => p[3].enabled = false, 3, true },
        { "one on an inactive object", p => p[3].gameObject.SetActive(false), 3, true },
        { "one on a layer the camera leaves out", p => p[2].gameObject.layer = 5, 3, true },
        { "one on another layer the camera draws", p => p[2].gameObject.layer = 6, 4, true },
        { "one bending with the road", p => { foreach (var m in p[1].sharedMaterials) m.bendWithRoad = true; }, 3, true },
        { "one casting no shadow", p => p[1].shadowCastingMode = ShadowCastingMode.Off, 4, false },
        { "one only a shadow", p => p[1].shadowCastingMode = ShadowCastingMode.ShadowsOnly, 3, true },
        { "all but one see-through", p => { for (int i = 1; i < 4; i++) p[i].sharedMaterials[0] = Material.Transparent(new Color(1, 1, 1, 0.5f)); }, 0, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Parts_that_cannot_share_the_draw_are_left_to_their_own(string what, Action<MeshRenderer[]> change, int joined, bool casts)
    {
        // The mask leaves out layer 5 alone, which is why the row using layer 5 loses a limb and
        // the row using layer 6 does not.
        new GameObject("cam").AddComponent<Camera>().cullingMask = ~(1 << 5);
        var root = new GameObject("rider");
        var parts = new[] { Limb(root.transform, "a"), Limb(root.transform, "b"), Limb(root.transform, "c"), Limb(root.transform, "d") };
        var group = root.AddComponent<DrawnAsOne>();
        group.parts = parts;
        change(parts);
        var into = new MeshRenderer[DrawnAsOne.MaxParts];
        var got = group.Gather(into);
        Assert.True(joined == got.Count, what);
        // With nothing joined there are no bounds or shadow flag worth checking.
        if (joined == 0) return;
        Assert.Equal(casts, got.CastsShadow);
        // The joined ones keep their order, and the box covers them all.
        int last = -1;
        for (int i = 0; i < got.Count; i++)
        {
            // IndexOf gives -1 for a renderer that is not in the group, and last starts at -1, so
            // a stranger in the first slot fails the order check too.
            int at = Array.IndexOf(parts, into[i]);
            Assert.True(at > last, what);
            last = at;
            var b = into[i].WorldBounds(out _);
            Assert.True(got.Bounds.Contains(b.min) && got.Bounds.Contains(b.max), what);
        }
    }

    [Fact]
    public void Parts_past_the_slot_limit_are_left_to_their_own()
    {
        var root = new GameObject("crowd");
        var parts = new MeshRenderer[DrawnAsOne.MaxParts + 4];
        for (int i = 0; i < parts.Length; i++) parts[i] = Limb(root.transform, "p" + i, parts: 3);
        var group = root.AddComponent<DrawnAsOne>();
        group.parts = parts;
        var got = group.Gather(new MeshRenderer[DrawnAsOne.MaxParts]);
        // Two limits apply, one on limbs and one on looks, meaning parts with their materials.
        // With 3 looks per limb the looks run out first, and the division rounds down because a
        // limb that would fit only partly is left out whole.
        Assert.Equal(DrawnAsOne.MaxLooks / 3, got.Count);
        Assert.Equal(got.Count * 3, got.Looks);
    }
}
