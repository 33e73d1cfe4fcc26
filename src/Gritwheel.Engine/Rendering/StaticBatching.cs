namespace Gritwheel.Engine;

/// <summary>
/// Merges the meshes of still scenery into one mesh per area and material, so a road section costs a few draw
/// calls instead of one per stone. Only objects marked <see cref="GameObject.isStatic"/>, active, with one
/// material and a one-part mesh are merged; their own renderers are switched off (the objects stay, with their
/// colliders). The merged pieces live under <paramref name="root"/> as "Static batch" objects and go with it.
/// </summary>
public static class StaticBatching
{
    /// <summary>The batch objects made. Areas are squares of <paramref name="areaSize"/> metres on the ground.</summary>
    public static List<GameObject> Combine(GameObject root, float areaSize = 60f)
    {
        var made = new List<GameObject>();
        if (!root.IsAlive()) return made;
        if (!(areaSize > 0) || !float.IsFinite(areaSize)) areaSize = 60f;
        var groups = new Dictionary<(int x, int z, Material.LookKey look, int layer), List<MeshRenderer>>();
        var fallback = new Material();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || r.GetType() != typeof(MeshRenderer) || !r.gameObject.isStatic || r.mesh == null || r.mesh.subMeshCount != 1) continue;
            if (r.sharedMaterials.Length > 1 || r.name.StartsWith("Static batch", StringComparison.Ordinal)) continue;
            var c = r.WorldBounds(out _).center;
            var key = ((int)MathF.Floor(c.X / areaSize), (int)MathF.Floor(c.Z / areaSize), (r.MaterialFor(0) ?? fallback).look, r.gameObject.layer);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var ((x, z, _, layer), list) in groups)
        {
            if (list.Count < 2) continue;
            var mat = list[0].MaterialFor(0);
            var parts = new List<(Mesh, Matrix4x4)>(list.Count);
            // The batch sits at the root, so its vertices are the pieces' world positions seen from there.
            var toRoot = root.transform.worldToLocalMatrix;
            foreach (var r in list) parts.Add((r.mesh!, r.transform.localToWorldMatrix * toRoot));
            var mesh = MeshBuilder.Combine($"static {x},{z}", parts);
            var go = new GameObject($"Static batch {x},{z}") { layer = layer, isStatic = true };
            go.transform.SetParent(root.transform, false);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            if (mat != null) mr.sharedMaterial = mat;
            mr.shadowCastingMode = list[0].shadowCastingMode;
            foreach (var r in list) r.enabled = false;
            made.Add(go);
        }
        return made;
    }
}
