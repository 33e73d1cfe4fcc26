using Gritwheel.Engine;

namespace Gritwheel.Content.World;

/// <summary>Small shared pieces for the world's models: the two shared materials and mesh helpers.</summary>
internal static class WorldKit
{
    /// <summary>Part 0 of every world mesh is lit by the sun; part 1 glows (lamps, neon, lights, pick-ups).</summary>
    public static readonly Material Lit = new(ShaderKind.Lit, Color.white) { name = "world_lit" };
    public static readonly Material Glow = new(ShaderKind.Unlit, Color.white) { name = "world_glow" };
    private static readonly Material[] Pair = { Lit, Glow };
    private static readonly Material[] GlowOnly = { Glow };

    /// <summary>A builder for a two-part mesh: lit shapes go to <see cref="Body"/>, glowing ones to <see cref="Light"/>.</summary>
    public sealed class Two
    {
        public readonly MeshBuilder Body = new();
        public readonly MeshBuilder Light = new();

        public Matrix4x4 Transform
        {
            set { Body.transform = value; Light.transform = value; }
        }

        public Mesh ToMesh(string name)
        {
            var b = new MeshBuilder();
            b.Append(Body.ToMesh(name + "_body"), Matrix4x4.Identity);
            b.NextSubMesh();
            b.Append(Light.ToMesh(name + "_light"), Matrix4x4.Identity);
            return b.ToMesh(name);
        }
    }

    public static MeshRenderer Show(GameObject go, Mesh mesh, bool shadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterials = Pair;
        if (!shadows) r.shadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    /// <summary>Shows a two-part mesh; a mesh that only glows is drawn unlit throughout.</summary>
    public static MeshRenderer Show(GameObject go, Two parts, string name, bool shadows = true)
    {
        var r = Show(go, parts.ToMesh(name), shadows);
        if (parts.Body.triangleCount == 0) r.sharedMaterials = GlowOnly;
        return r;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A kinematic body so the air strike can throw the item.</summary>
    public static Rigidbody Pinned(GameObject go, float mass = 20f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = true;
        return rb;
    }

    public static Color C(string hex) => Color.Hex(hex);

    /// <summary>Diagonal warning stripes across a box face, as thin boxes just proud of the front (-z) face.</summary>
    public static void Stripes(MeshBuilder b, Vector3 center, Vector3 size, Color a, Color c, int count)
    {
        b.Box(center, size, a);
        float w = size.X / count;
        for (int i = 0; i < count; i += 2)
        {
            float x = center.X - size.X * 0.5f + w * (i + 0.5f);
            foreach (float face in new[] { -1f, 1f })
                b.Box(new Vector3(x, center.Y, center.Z + face * (size.Z * 0.5f + 0.005f)), new Vector3(w, size.Y * 0.98f, 0.01f), c);
        }
    }
}
