namespace Gritwheel.Engine;

/// <summary>
/// The renderers of one model whose parts move on their own (a rider's limbs, a motorbike's fork and wheels),
/// drawn in one call: the backend puts every part's triangles in one mesh with the part's number, and hands the
/// parts' places over as a list of matrices. On a software renderer a draw costs as much as a few hundred
/// triangles, and a rider is sixteen parts. A part that cannot share the draw (see-through, textured,
/// double-sided, off, or past <see cref="MaxParts"/>) is drawn on its own as before.
/// </summary>
public sealed class DrawnAsOne : Component
{
    /// <summary>Parts beyond this many are drawn on their own.</summary>
    public const int MaxParts = 24;

    /// <summary>Material slots of all the parts together beyond this many leave the later parts on their own.</summary>
    public const int MaxLooks = 48;

    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();

    /// <summary>Backend-side data (the joined meshes); owned by the backend.</summary>
    internal object? gpuHandle;

    /// <summary>Whether <paramref name="part"/>'s materials let it share a draw: every slot with triangles opaque,
    /// untextured and one-sided, all bending with the road alike (<paramref name="bend"/> is what they do).</summary>
    public static bool Joinable(MeshRenderer part, Mesh mesh, out bool bend)
    {
        bend = false;
        bool? seen = null;
        for (int p = 0; p < mesh.subMeshCount; p++)
        {
            if (mesh.GetSubMesh(p).count < 3) continue;
            var m = part.MaterialFor(p);
            if (m != null && (m.isTransparent || m.mainTexture != null || m.doubleSided)) return false;
            bool b = m?.bendWithRoad ?? false;
            if (seen != null && seen != b) return false;
            seen = b;
        }
        bend = seen ?? false;
        return seen != null;
    }

    /// <summary>What of the group shares this frame's draw: the parts that can, in order, up to <see cref="MaxParts"/>
    /// and <see cref="MaxLooks"/> slots, all drawn by the same cameras as the first such part and bending alike.</summary>
    public struct Gathered
    {
        public int Count, Looks, Layer;
        public bool Bend, CastsShadow;
        public Bounds Bounds;
    }

    /// <summary>Fills <paramref name="into"/> with the parts that share the draw now. Fewer than two: none do.</summary>
    public Gathered Gather(MeshRenderer[] into)
    {
        var g = new Gathered { Layer = -1, CastsShadow = true };
        for (int i = 0; i < parts.Length && g.Count < Math.Min(MaxParts, into.Length); i++)
        {
            var r = parts[i];
            if (r == null || r._destroyed || !r.enabled || !r._inWorld || r.mesh == null || r.mesh.vertexCount == 0) continue;
            if (r.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            if (g.Layer >= 0 && !LayersAlike(r.gameObject.layer, g.Layer)) continue;
            if (!Joinable(r, r.mesh, out bool bend) || (g.Count > 0 && bend != g.Bend)) continue;
            if (g.Looks + r.mesh.subMeshCount > MaxLooks) continue;
            var wb = r.WorldBounds(out _);
            if (g.Count == 0) g.Bounds = wb; else g.Bounds.Encapsulate(wb);
            into[g.Count++] = r;
            g.Looks += r.mesh.subMeshCount;
            g.Bend = bend; g.Layer = r.gameObject.layer;
            if (r.shadowCastingMode == ShadowCastingMode.Off) g.CastsShadow = false;
        }
        if (g.Count < 2) g.Count = 0;
        return g;
    }

    /// <summary>Whether every camera draws both layers or neither (a rider's limbs with a body for falls are on
    /// another layer than its hands, and a camera must see the whole rider or none of it).</summary>
    public static bool LayersAlike(int a, int b)
    {
        if (a == b) return true;
        var cams = RenderRegistry.Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            int mask = cams[i].cullingMask;
            if (((mask >> a) & 1) != ((mask >> b) & 1)) return false;
        }
        return true;
    }

    internal override void OnActiveChanged(bool active)
    {
        if (active) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    internal override void OnRemoved() => RenderRegistry.Remove(this);
}
