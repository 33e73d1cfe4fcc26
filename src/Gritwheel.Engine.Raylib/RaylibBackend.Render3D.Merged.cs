using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Meshes of several plain parts (a rider's limb and its trim, a bike's body and lamps) drawn in one call:
/// every part's triangles in one GPU mesh that carries each vertex's part number, and the parts' tints, glow
/// and unlit flags handed over as small uniform arrays, so a draw costs one call however many parts it has.
/// </summary>
public sealed partial class RaylibBackend
{
    private LitProgram _mergedProgram = null!;
    private readonly List<DrawItem> _merged = new(256);
    private readonly Vector4[] _partColor = new Vector4[PartMerging.MaxParts], _partGlow = new Vector4[PartMerging.MaxParts];

    private static bool CanMerge(MeshRenderer mr, Engine.Mesh mesh) => PartMerging.Mergeable(mr, mesh);

    /// <summary>Every part's triangles in one GPU mesh (only those of piece <paramref name="piece"/> when the mesh is
    /// cut); each vertex's first texture coordinate is its part number.</summary>
    private static unsafe Raylib_cs.Mesh UploadMerged(Engine.Mesh mesh, GpuMesh g, int piece = -1)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        int axis = g.PieceAxis, pieces = g.PieceCount;
        float lo = axis == 2 ? mesh.bounds.min.Z : mesh.bounds.min.X;
        float step = (axis == 2 ? mesh.bounds.size.Z : mesh.bounds.size.X) / Math.Max(1, pieces);
        bool In(int at) => piece < 0 || PieceOf(tris, verts, at, axis, lo, step, pieces) == piece;
        int count = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, c) = mesh.GetSubMesh(s);
            c -= c % 3;
            for (int t = 0; t < c; t += 3) if (In(start + t)) count += 3;
        }
        if (count == 0) return default;
        var rl = new Raylib_cs.Mesh(count, count / 3);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors(); rl.AllocTexCoords();
        var pv = rl.VerticesAs<float>(); var pn = rl.NormalsAs<float>(); var pc = rl.ColorsAs<byte>(); var pt = rl.TexCoordsAs<float>();
        int at = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, c) = mesh.GetSubMesh(s);
            c -= c % 3;
            for (int i = 0; i < c; i++)
            {
                if (i % 3 == 0 && !In(start + i)) { i += 2; continue; }
                PutCorner(mesh, start, i, at, pv, pn, pc);
                pt[at * 2] = s; pt[at * 2 + 1] = 0;
                at++;
            }
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    /// <summary>Corner <paramref name="i"/> of a part starting at <paramref name="start"/>, as vertex <paramref name="at"/>:
    /// position, normal and colour, wound clockwise to counter-clockwise as the part meshes are. Returns the
    /// mesh's vertex number.</summary>
    private static int PutCorner(Engine.Mesh mesh, int start, int i, int at, Span<float> pv, Span<float> pn, Span<byte> pc)
    {
        var tris = mesh.triangles; var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors;
        int corner = i % 3;
        int k = tris[start + (corner == 0 ? i : corner == 1 ? i + 1 : i - 1)];
        var v = verts[k];
        pv[at * 3] = v.X; pv[at * 3 + 1] = v.Y; pv[at * 3 + 2] = v.Z;
        var nn = k < norms.Length ? norms[k] : Vector3.UnitY;
        pn[at * 3] = nn.X; pn[at * 3 + 1] = nn.Y; pn[at * 3 + 2] = nn.Z;
        var col = k < cols.Length ? cols[k] : EColor.white;
        pc[at * 4] = (byte)(Math.Clamp(col.r, 0, 1) * 255); pc[at * 4 + 1] = (byte)(Math.Clamp(col.g, 0, 1) * 255);
        pc[at * 4 + 2] = (byte)(Math.Clamp(col.b, 0, 1) * 255); pc[at * 4 + 3] = (byte)(Math.Clamp(col.a, 0, 1) * 255);
        return k;
    }

    /// <summary>Draws the merged items collected this pass with the merged program.</summary>
    private void DrawMergedItems()
    {
        if (_merged.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        UseProgram(_mergedProgram);
        foreach (var d in _merged) DrawMerged(d);
    }

    private unsafe void DrawMerged(in DrawItem d)
    {
        var mr = d.Renderer;
        var gpu = d.Gpu;
        int n = gpu.Parts.Length;
        int bend = 0;
        for (int p = 0; p < n; p++)
        {
            var m = mr.MaterialFor(p);
            var c = m?.color ?? EColor.white;
            _partColor[p] = new Vector4(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));
            var e = m?.emission ?? EColor.black;
            _partGlow[p] = new Vector4(e.r, e.g, e.b, m?.shader == ShaderKind.Unlit ? 1f : 0f);
            if (m?.bendWithRoad == true) bend = 1;
        }
        Raylib.SetShaderValueV(_lit, _current.PartColor, _partColor, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(_lit, _current.PartGlow, _partGlow, ShaderUniformDataType.Vec4, n);
        if (bend != _lastBend) { Raylib.SetShaderValue(_lit, _locBendOn, bend, ShaderUniformDataType.Int); _lastBend = bend; }
        var gl = Matrix4x4.Transpose(d.World);
        if (gpu.Pieces == null)
        {
            if (gpu.Merged.VertexCount == 0) gpu.Merged = UploadMerged(d.Mesh, gpu);
            DrawPart(gpu.Merged, gl, transparentPass: false);
            return;
        }
        if (gpu.MergedPieces == null) MergePieces(d.Mesh, gpu);
        // The pieces are culled as the part pieces are: out of view or lost in the fog, they are skipped.
        var world = d.World * MirrorZ;
        var pieces = gpu.MergedPieces!; var bounds = gpu.MergedPieceBounds!;
        // Nearest piece first, as the renderers are sorted.
        int drawn = 0;
        if (_pieceOrder2.Length < pieces.Length) { _pieceOrder2 = new int[pieces.Length]; _pieceDist = new float[pieces.Length]; }
        for (int i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].VertexCount == 0) continue;
            var b = bounds[i].Transformed(world);
            if (_cullPieces && (!InFrustum(b, _planes) || RenderSettings.HiddenByFog(b, _viewPos))) continue;
            // The long piece (ground and strips running the whole length) goes last: it lies under everything.
            float dist = i == pieces.Length - 1 ? float.MaxValue : (b.center - _viewPos).LengthSquared();
            int at = drawn++;
            while (at > 0 && _pieceDist[at - 1] > dist) { _pieceDist[at] = _pieceDist[at - 1]; _pieceOrder2[at] = _pieceOrder2[at - 1]; at--; }
            _pieceDist[at] = dist; _pieceOrder2[at] = i;
        }
        for (int k = 0; k < drawn; k++) DrawPart(pieces[_pieceOrder2[k]], gl, transparentPass: false);
    }

    private int[] _pieceOrder2 = new int[32];
    private float[] _pieceDist = new float[32];

    /// <summary>Each piece's triangles of every part in one mesh, and the piece's bounds in the mesh's space.</summary>
    private static void MergePieces(Engine.Mesh mesh, GpuMesh g)
    {
        var (counts, bounds) = SlicePieces(mesh, g.PieceCount, g.PieceAxis);
        var meshes = new Raylib_cs.Mesh[counts.Length];
        for (int k = 0; k < counts.Length; k++) if (counts[k] > 0) meshes[k] = UploadMerged(mesh, g, k);
        g.MergedPieces = meshes;
        g.MergedPieceBounds = bounds;
    }

    /// <summary>How many triangles of all parts fall in each piece (the last slot holds those longer than a piece)
    /// and the bounds of each piece's triangles, in the mesh's space.</summary>
    internal static (int[] counts, Bounds[] bounds) SlicePieces(Engine.Mesh mesh, int pieceCount, int axis)
    {
        int n = pieceCount + 1;
        var counts = new int[n];
        var bounds = new Bounds[n];
        var tris = mesh.triangles; var verts = mesh.vertices;
        float lo = axis == 2 ? mesh.bounds.min.Z : mesh.bounds.min.X;
        float step = (axis == 2 ? mesh.bounds.size.Z : mesh.bounds.size.X) / pieceCount;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, c) = mesh.GetSubMesh(s);
            c -= c % 3;
            for (int t = 0; t < c; t += 3)
            {
                int k = PieceOf(tris, verts, start + t, axis, lo, step, pieceCount);
                for (int corner = 0; corner < 3; corner++)
                {
                    var v = verts[tris[start + t + corner]];
                    if (counts[k] == 0 && corner == 0) bounds[k] = new Bounds(v, Vector3.Zero);
                    else bounds[k].Encapsulate(v);
                }
                counts[k]++;
            }
        }
        return (counts, bounds);
    }

    private const string MergedParts = """
        uniform vec4 partColor[8];
        uniform vec4 partGlow[8];
        out vec4 fragGlow;
        """;

    /// <summary>The lit fragment shader with the tint, glow and unlit flag handed over per vertex.</summary>
    private static string MergedFs() => LitFs
        .Replace(SampleTexture, "vec4 base = fragColor;")
        .Replace("uniform vec3 emission;", "in vec4 fragGlow;")
        .Replace("uniform int unlit;", "")
        .Replace("if (unlit == 0) {", "if (fragGlow.a < 0.5) {")
        .Replace("lit += emission;", "lit += fragGlow.rgb;");

    /// <summary>The lit program for merged meshes: the tint, glow and unlit flag come from the vertex's part.</summary>
    private static LitProgram LoadMergedProgram()
    {
        var vs = LitVs
            .Replace("out vec2 fragUv;", "out vec2 fragUv;\n" + MergedParts)
            .Replace("fragColor = vertexColor;", "int part = int(vertexTexCoord.x + 0.5);\n    fragColor = vertexColor * partColor[part];\n    fragGlow = partGlow[part];")
            .Replace("fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;", "fragUv = vec2(0.0);");
        var p = LoadProgram(vs, MergedFs(), instanced: false);
        p.PartColor = Raylib.GetShaderLocation(p.Shader, "partColor");
        p.PartGlow = Raylib.GetShaderLocation(p.Shader, "partGlow");
        return p;
    }
}
