/*
 * Checks the geometry that MeshBuilder makes: winding, normals, bounds, transforms, merging and
 * sub-meshes. Faces are tested by taking the cross product of two edges in index order and
 * comparing it with the direction away from the shape's centre. The tests work on plain meshes,
 * apart from one that needs a renderer and therefore resets the game loop itself, since this class
 * does not derive from EngineTest.
 */
namespace Gritwheel.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The outward test measures from the centre, which suits these convex shapes. A torus has
    /// faces that look toward its centre, so it has a test of its own.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "ramp", "frustum" };

    private static Mesh Build(string shape, Vector3 c)
    {
        var b = new MeshBuilder();
        var col = Color.white;
        switch (shape)
        {
            case "box": b.Box(c, new Vector3(2, 1, 3), col); break;
            case "cylinder": b.Cylinder(c, 0.5f, 2f, 12, col); break;
            case "cone": b.Cone(c, 0.5f, 2f, 10, col); break;
            case "sphere": b.Sphere(c, 1f, 10, col); break;
            case "capsule": b.Capsule(c, 0.4f, 2f, 8, col); break;
            case "ramp": b.Ramp(c, new Vector3(2, 1, 4), col); break;
            case "frustum": b.Frustum(c, 0.8f, 0.3f, 1f, 9, col, col); break;
        }
        // A name without a case above would give an empty mesh, which the NotEmpty check in the
        // winding test catches.
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outward_with_unit_normals_matching_the_winding(string shape)
    {
        // An off-origin centre exposes a shape that ignores the position it is given.
        var c = new Vector3(3, -2, 5);
        var m = Build(shape, c);
        var v = m.vertices; var n = m.normals; var t = m.triangles;
        Assert.NotEmpty(t);
        Assert.Equal(v.Length, m.colors.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var cc = v[t[i + 2]];
            // The order of the three indices fixes the sign of this cross product, so a swapped
            // pair of indices flips it.
            var face = Vector3.Normalize(Vector3.Cross(b - a, cc - a));
            Assert.Equal(1f, n[t[i]].Length(), 3);
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0.999f, $"{shape}: normal disagrees with the winding");
            // Compares with the line from the centre to the triangle's middle; the small negative
            // limit leaves room for rounding.
            Assert.True(Vector3.Dot(face, (a + b + cc) / 3f - c) > -1e-4f, $"{shape}: face {i / 3} points inward");
        }
    }

    /// <summary>
    /// The cylinder has radius 0.5 and height 2, hence 1 by 2 by 1; the capsule's 2 includes its
    /// round ends. Their 12 and 8 sides divide by four, so a ring can reach its full radius along
    /// both x and z. A ten-sided ring cannot.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("capsule", 0.8f, 2f, 0.8f)]
    [InlineData("ramp", 2f, 1f, 4f)]
    public void Bounds_are_the_shape_size_around_its_centre(string shape, float sx, float sy, float sz)
    {
        var c = new Vector3(1, 2, 3);
        var m = Build(shape, c);
        Assert.True((m.bounds.center - c).Length() < 1e-3f, m.bounds.ToString());
        Assert.True((m.bounds.size - new Vector3(sx, sy, sz)).Length() < 1e-3f, m.bounds.ToString());
    }

    [Fact]
    public void Torus_faces_away_from_its_tube()
    {
        var m = new MeshBuilder().Torus(Vector3.Zero, 1f, 0.25f, 12, 6, Color.white).ToMesh();
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // Flattening the triangle's middle to y = 0 and normalising it gives the nearest point
            // on the ring of radius 1, and outward means away from that point.
            var ringPoint = Vector3.Normalize(new Vector3(mid.X, 0, mid.Z));
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, mid - ringPoint) > 0);
        }
        // Ring radius 1 plus tube radius 0.25, on both sides: 2 * 1.25 = 2.5.
        Assert.Equal(2.5f, m.bounds.size.X, 1);
    }

    [Fact]
    public void Mirroring_transform_keeps_faces_outward()
    {
        // A negative scale on one axis turns the winding inside out, so the builder has to swap
        // the index order to keep faces outward.
        var b = new MeshBuilder { transform = Matrix4x4.CreateScale(-1, 1, 1) };
        b.Box(Vector3.Zero, Vector3.One, Color.white);
        var m = b.ToMesh();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var bb = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            // The box sits at the origin, so the sum of the corners already points outward; only
            // the sign matters and dividing by 3 is not needed.
            Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), a + bb + c) > 0);
        }
    }

    [Fact]
    public void Append_places_parts_with_their_transform_and_rotates_normals()
    {
        var part = new MeshBuilder().Plane(Vector3.Zero, 1, 1, Color.white).ToMesh();
        var rot = Quat.Euler(0, 0, 90); // up turns toward -x
        var merged = MeshBuilder.Combine("m", new[] { (part, Matrix4x4.Identity), (part, MeshBuilder.TRS(new Vector3(10, 0, 0), rot)) });
        // A plane is two triangles with six vertices of their own, so the second part starts at
        // index 6, which the normal check relies on.
        Assert.Equal(12, merged.vertexCount);
        var expected = Vector3.Transform(Vector3.UnitY, rot);
        Assert.True((merged.normals[6] - expected).Length() < 1e-4f, merged.normals[6].ToString());
        Assert.Equal(10f, merged.bounds.max.X, 3); // the turned plane stands upright at x = 10
        Assert.Equal(0.5f, merged.bounds.max.Y, 3);
    }

    [Fact]
    public void Sub_meshes_split_the_triangles_for_materials()
    {
        var b = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).NextSubMesh().Sphere(Vector3.One, 0.5f, 6, Color.red);
        var m = b.ToMesh();
        Assert.Equal(2, m.subMeshCount);
        // Six faces of two triangles each give 36 indices, and NextSubMesh sends what follows into
        // the second range.
        Assert.Equal(36, m.GetSubMesh(0).count);
        Assert.Equal(m.triangles.Length, m.GetSubMesh(0).count + m.GetSubMesh(1).count);
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.materials = new[] { Material.Lit(Color.white) };
        Assert.Same(r.materials[0], r.MaterialFor(1)); // the last material covers the rest
        GameLoop.Reset();
    }

    [Fact]
    public void Road_strip_has_asphalt_edges_and_dashes_inside_its_length()
    {
        var m = new MeshBuilder().RoadStrip(12f, 0f, 40f, 3, Color.black, Color.white, Color.yellow).ToMesh();
        // A dash is a quad of six unshared vertices, and yellow is used for nothing else, so the
        // vertex count divided by 6 gives the dashes.
        int dashes = m.colors.Count(c => c == Color.yellow) / 6;
        Assert.Equal(2 * 5, dashes); // two lane lines, a dash every 8 m over 40 m
        // The first and last dash must not stick out past the ends of the road.
        Assert.True(m.bounds.max.Z <= 40f + 1e-4f && m.bounds.min.Z >= -1e-4f);
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
