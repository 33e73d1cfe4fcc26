using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Mesh upload: a mesh's parts as GPU meshes of plain triangles, long meshes cut into pieces along
/// their length.
/// </summary>
public sealed partial class RaylibBackend
{
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        /// <summary>For a long mesh (a road section), each part cut into pieces along its length with their own
        /// bounds in the mesh's space, so what is behind the camera or lost in the fog is not drawn. Null: not cut;
        /// when set, <see cref="Parts"/> holds blanks.</summary>
        public Raylib_cs.Mesh[][]? Pieces;
        public Bounds[][]? PieceBounds;
        /// <summary>Every part's triangles as positions only, so the shadow pass, which needs no material, draws a
        /// mesh of several parts (a rider's limb) in one call. Made when first needed; unset for one-part meshes.</summary>
        public Raylib_cs.Mesh Depth;
        /// <summary>Every part in one mesh for the merged program; made when first needed.</summary>
        public Raylib_cs.Mesh Merged;
        /// <summary>For a cut mesh, every part's triangles of each piece in one mesh, with their bounds; made when first needed.</summary>
        public Raylib_cs.Mesh[]? MergedPieces;
        public Bounds[]? MergedPieceBounds;
        public int PieceCount, PieceAxis;
        public int Version;

        public void Unload()
        {
            foreach (var p in Parts) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            if (Pieces != null) foreach (var list in Pieces) foreach (var p in list) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            if (Depth.VertexCount > 0) Raylib.UnloadMesh(Depth);
            if (Merged.VertexCount > 0) Raylib.UnloadMesh(Merged);
            if (MergedPieces != null) foreach (var p in MergedPieces) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            Pieces = null; PieceBounds = null; Depth = default; Merged = default; MergedPieces = null; MergedPieceBounds = null;
        }
    }

    /// <summary>Meshes longer than two pieces of this many metres, with enough triangles to matter, are cut.</summary>
    internal const float PieceLength = 40f;
    internal const int MinTrianglesToCut = 512;

    private readonly List<GpuMesh> _uploaded = new();

    // --- uploads ------------------------------------------------------------------------------------

    /// <summary>Uploads a mesh once (and again when it changes), one GPU mesh per part, expanded to plain triangles so there is no 16-bit index limit.</summary>
    private unsafe GpuMesh Upload(Engine.Mesh mesh)
    {
        if (mesh.gpuHandle is GpuMesh g && g.Version == mesh.version) return g;
        if (mesh.gpuHandle is GpuMesh old) { old.Unload(); _uploaded.Remove(old); }

        var tris = mesh.triangles; var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors; var uvs = mesh.uv;
        // A changed mesh keeps its handle (and its parts array when the part count holds), so a re-upload makes no garbage.
        g = mesh.gpuHandle as GpuMesh ?? new GpuMesh();
        var parts = g.Parts.Length == mesh.subMeshCount ? g.Parts : new Raylib_cs.Mesh[mesh.subMeshCount];
        int pieces = PieceCount(mesh, out int axis);
        if (pieces > 1)
        {
            UploadPieces(mesh, g, parts, pieces, axis);
            g.PieceCount = pieces; g.PieceAxis = axis;
            g.Version = mesh.version;
            mesh.gpuHandle = g;
            _uploaded.Add(g);
            return g;
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            count -= count % 3;
            if (count <= 0) { parts[s] = default; continue; }
            var rl = UploadTriangles(mesh, start, count, null);
            parts[s] = rl;
        }
        // Empty parts stay as blanks so part numbers keep matching material numbers.
        g.Parts = parts;
        g.Version = mesh.version;
        mesh.gpuHandle = g;
        _uploaded.Add(g);
        return g;
    }

    /// <summary>How many pieces a mesh is cut into along the ground axis its triangles spread furthest on
    /// (0 is x, 2 is z; a road section with wide flat ground beside it is cut along the road); 1 is not cut.</summary>
    internal static int PieceCount(Engine.Mesh mesh, out int axis)
    {
        axis = 2;
        int n = mesh.triangles.Length / 3;
        if (n < MinTrianglesToCut) return 1;
        float spreadX = Spread(mesh, 0), spreadZ = Spread(mesh, 2);
        axis = spreadZ >= spreadX ? 2 : 0;
        var size = mesh.bounds.size;
        float len = axis == 2 ? size.Z : size.X;
        if (!(MathF.Max(spreadX, spreadZ) >= 2 * PieceLength)) return 1;
        return Math.Min(16, (int)MathF.Ceiling(len / PieceLength));
    }

    [ThreadStatic] private static float[]? s_centres;

    /// <summary>How far apart the middle 80 % of the triangle centres lie along an axis.</summary>
    private static float Spread(Engine.Mesh mesh, int axis)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        int n = tris.Length / 3;
        var c = s_centres is { } a && a.Length >= n ? a : s_centres = new float[n];
        for (int t = 0; t < n; t++)
        {
            var p = verts[tris[t * 3]] + verts[tris[t * 3 + 1]] + verts[tris[t * 3 + 2]];
            c[t] = axis == 2 ? p.Z / 3f : p.X / 3f;
        }
        Array.Sort(c, 0, n);
        return c[(int)(n * 0.9f)] - c[(int)(n * 0.1f)];
    }

    private int[] _pieceTris = Array.Empty<int>();
    private int[] _pieceCounts = new int[17], _pieceOrder = Array.Empty<int>();

    /// <summary>Each part's triangles sorted into pieces by where their centres fall along the axis; triangles
    /// longer than a piece (a road strip, a ground plane) go together in one more piece, so they do not stretch
    /// the bounds of the small ones.</summary>
    private unsafe void UploadPieces(Engine.Mesh mesh, GpuMesh g, Raylib_cs.Mesh[] parts, int pieces, int axis)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        float lo = axis == 2 ? mesh.bounds.min.Z : mesh.bounds.min.X;
        float step = ((axis == 2 ? mesh.bounds.size.Z : mesh.bounds.size.X)) / pieces;
        var all = new Raylib_cs.Mesh[mesh.subMeshCount][];
        var allBounds = new Bounds[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            parts[s] = default;
            var (start, count) = mesh.GetSubMesh(s);
            count -= count % 3;
            int n = count / 3;
            if (_pieceTris.Length < n) _pieceTris = new int[Math.Max(n, _pieceTris.Length * 2)];
            if (_pieceCounts.Length < pieces + 1) _pieceCounts = new int[pieces + 1];
            Array.Clear(_pieceCounts);
            // Piece number of each triangle, then a counting sort so each piece's triangles are together.
            for (int t = 0; t < n; t++)
            {
                int piece = PieceOf(tris, verts, start + t * 3, axis, lo, step, pieces);
                _pieceTris[t] = piece;
                _pieceCounts[piece]++;
            }
            int used = 0;
            for (int k = 0; k <= pieces; k++) if (_pieceCounts[k] > 0) used++;
            var meshes = new Raylib_cs.Mesh[used];
            var bounds = new Bounds[used];
            if (_pieceOrder.Length < n) _pieceOrder = new int[Math.Max(n, _pieceOrder.Length * 2)];
            var order = _pieceOrder;
            int at = 0;
            for (int k = 0, slot = 0; k <= pieces; k++)
            {
                if (_pieceCounts[k] == 0) continue;
                int first = at;
                for (int t = 0; t < n; t++) if (_pieceTris[t] == k) order[at++] = t;
                meshes[slot] = UploadTriangles(mesh, start, (at - first) * 3, new ArraySegment<int>(order, first, at - first));
                var bb = new Bounds(verts[tris[start + order[first] * 3]], Vector3.Zero);
                for (int i = first; i < at; i++)
                    for (int corner = 0; corner < 3; corner++) bb.Encapsulate(verts[tris[start + order[i] * 3 + corner]]);
                bounds[slot++] = bb;
            }
            all[s] = meshes;
            allBounds[s] = bounds;
        }
        g.Parts = parts;
        g.Pieces = all;
        g.PieceBounds = allBounds;
    }

    /// <summary>The piece a triangle (its first index at <paramref name="at"/>) falls in; <paramref name="pieces"/> for one
    /// longer than a piece.</summary>
    internal static int PieceOf(int[] tris, Vector3[] verts, int at, int axis, float lo, float step, int pieces)
    {
        int a = tris[at], b = tris[at + 1], c = tris[at + 2];
        float za = axis == 2 ? verts[a].Z : verts[a].X, zb = axis == 2 ? verts[b].Z : verts[b].X, zc = axis == 2 ? verts[c].Z : verts[c].X;
        float centre = (za + zb + zc) / 3f;
        bool isLong = MathF.Max(za, MathF.Max(zb, zc)) - MathF.Min(za, MathF.Min(zb, zc)) > step;
        return isLong ? pieces : Math.Clamp((int)((centre - lo) / step), 0, pieces - 1);
    }

    /// <summary>One GPU mesh of plain triangles: the part's triangles from <paramref name="start"/>, or only the
    /// listed ones (triangle numbers within the part).</summary>
    private static unsafe Raylib_cs.Mesh UploadTriangles(Engine.Mesh mesh, int start, int count, ArraySegment<int>? only)
    {
        var uvs = mesh.uv;
        {
            var rl = new Raylib_cs.Mesh(count, count / 3);
            rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors(); rl.AllocTexCoords();
            var pv = rl.VerticesAs<float>(); var pn = rl.NormalsAs<float>(); var pc = rl.ColorsAs<byte>(); var pt = rl.TexCoordsAs<float>();
            for (int i = 0; i < count; i++)
            {
                int src = only is { } list ? list[i / 3] * 3 + i % 3 : i;
                int k = PutCorner(mesh, start, src, i, pv, pn, pc);
                var uv = k < uvs.Length ? uvs[k] : Vector2.Zero;
                // Engine textures are bottom row first; GPU copies are top row first.
                pt[i * 2] = uv.X; pt[i * 2 + 1] = 1f - uv.Y;
            }
            Raylib.UploadMesh(ref rl, false);
            return rl;
        }
    }
}
