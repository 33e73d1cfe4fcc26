namespace Gritwheel.Engine;

/// <summary>
/// When a renderer's parts can go to the screen in one draw: every part with triangles is opaque, untextured
/// and one-sided, and all bend with the road alike, so the parts differ only in tint, glow and being unlit,
/// which the backend hands over per part.
/// </summary>
public static class PartMerging
{
    /// <summary>Meshes with more parts than this are drawn part by part.</summary>
    public const int MaxParts = 8;

    public static bool Mergeable(MeshRenderer mr, Mesh mesh)
    {
        int parts = mesh.subMeshCount;
        if (parts < 2 || parts > MaxParts) return false;
        int drawn = 0;
        bool? bend = null;
        for (int p = 0; p < parts; p++)
        {
            if (mesh.GetSubMesh(p).count < 3) continue;
            drawn++;
            var m = mr.MaterialFor(p);
            bool b = m?.bendWithRoad ?? false;
            if (m != null && (m.isTransparent || m.mainTexture != null || m.doubleSided)) return false;
            if (bend != null && bend != b) return false;
            bend = b;
        }
        return drawn > 1;
    }
}
