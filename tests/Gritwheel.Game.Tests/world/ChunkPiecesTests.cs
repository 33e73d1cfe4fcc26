/*
 * Loads a level the way the game does, then checks how the renderer cuts each road chunk into
 * pieces along one axis. The piece count and axis come from PieceCount, the triangle counts and
 * bounds from SlicePieces, and PieceOf says which piece a triangle belongs to. The test repeats
 * the grid arithmetic itself, so it has to stay in step with the slicing.
 */
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;
using Gritwheel.Game.Tests.Data;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>A road chunk drawn as merged pieces: every triangle lands in one piece, inside that piece's bounds,
/// so culling a piece by its bounds never drops a triangle in view.</summary>
public sealed class ChunkPiecesTests : DataTest
{
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Every_triangle_of_a_road_chunk_lies_in_its_pieces_bounds(int level)
    {
        // The tables are read first and the user's level is set before the scene starts loading;
        // the few frames after that let the chunks appear.
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        Manager.p_userData = UserData.Load();
        Manager.p_userData._curLevel.data = (uint)level;
        var row = LevelData.GetLevel((uint)level)!;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        WorldContent.SetUpSceneMgr(mgr);
        mgr.StartLoadScene(row._scene, row._itemsRes, row._brtRes);
        Frames(3);

        var chunks = RenderRegistry.Renderers.OfType<MeshRenderer>()
            .Where(r => r.gameObject.name.StartsWith("Chunk", StringComparison.Ordinal) && r.mesh is { vertexCount: > 0 }).ToList();
        Assert.NotEmpty(chunks);
        foreach (var r in chunks)
        {
            var mesh = r.mesh!;
            // A chunk with glowing parts (city lamps, signs) draws them with its lit parts in one call a piece.
            int drawnParts = Enumerable.Range(0, mesh.subMeshCount).Count(p => mesh.GetSubMesh(p).count >= 3);
            Assert.Equal(drawnParts > 1, PartMerging.Mergeable(r, mesh));
            int pieces = RaylibBackend.PieceCount(mesh, out int axis);
            Assert.True(pieces > 1, $"{r.gameObject.name} is cut into pieces");
            var (counts, bounds) = RaylibBackend.SlicePieces(mesh, pieces, axis);
            int all = 0;
            for (int s = 0; s < mesh.subMeshCount; s++) all += mesh.GetSubMesh(s).count / 3;
            // Equal totals rule out a triangle dropped or counted twice.
            Assert.Equal(all, counts.Sum());
            var tris = mesh.triangles; var verts = mesh.vertices;
            // Axis 2 is Z and anything else is treated as X. A mesh 100 long in 4 pieces gets a
            // step of 25, counted from its lower bound.
            float lo = axis == 2 ? mesh.bounds.min.Z : mesh.bounds.min.X;
            float step = (axis == 2 ? mesh.bounds.size.Z : mesh.bounds.size.X) / pieces;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var (start, count) = mesh.GetSubMesh(s);
                for (int t = start; t + 2 < start + count; t += 3)
                {
                    var b = bounds[RaylibBackend.PieceOf(tris, verts, t, axis, lo, step, pieces)];
                    for (int c = 0; c < 3; c++)
                        Assert.True(Inside(b, verts[tris[t + c]]), $"{r.gameObject.name}: triangle {t / 3} outside its piece");
                }
            }
        }
    }

    private static bool Inside(Bounds b, Vector3 v)
    {
        // Distance from the centre less the half size, per axis: zero or less is inside. The
        // millimetre of slack absorbs float rounding at the faces.
        var d = Vector3.Abs(v - b.center) - b.extents;
        return d.X <= 1e-3f && d.Y <= 1e-3f && d.Z <= 1e-3f;
    }
}
