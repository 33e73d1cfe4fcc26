/*
 * Combines a small scene of static boxes and one movable box, then checks the merged renderers by
 * count, size, material and bounds. The local Piece function puts each box under the shared root,
 * which is what Combine receives. Sources that were merged must end up disabled, or they would be
 * drawn twice.
 */
namespace Gritwheel.Engine.Tests.Rendering;

public class StaticBatchingTests : EngineTest
{
    [Fact]
    public void Static_pieces_merge_by_area_and_material_and_the_rest_are_left_alone()
    {
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.white).ToMesh("box");
        var stone = Material.Lit(Color.gray);
        var grass = Material.Lit(Color.green);
        var root = new GameObject("section");
        MeshRenderer Piece(Vector3 at, Material m, bool still)
        {
            var go = new GameObject("piece") { isStatic = still };
            go.transform.SetParent(root.transform, false);
            go.transform.position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = box;
            r.sharedMaterial = m;
            return r;
        }
        var near = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++) near.Add(Piece(new Vector3(i * 2, 0, 5), stone, true));       // area 0,0 stone
        for (int i = 0; i < 3; i++) near.Add(Piece(new Vector3(i * 2, 0, 10), grass, true));      // area 0,0 grass
        for (int i = 0; i < 4; i++) near.Add(Piece(new Vector3(i * 2, 0, 130), stone, true));     // area 0,2 stone
        var moving = Piece(new Vector3(0, 0, 20), stone, false);

        // With areas 60 wide, z = 130 falls in index 2 (130 / 60 = 2.17), while z = 5 and z = 10
        // fall in index 0.
        var batches = StaticBatching.Combine(root, 60f);
        Assert.Equal(3, batches.Count);
        Assert.All(near, r => Assert.False(r.enabled));
        Assert.True(moving.enabled);
        var meshes = batches.Select(b => b.GetComponent<MeshRenderer>()!).ToList();
        // Dividing by one box's vertex count gives the pieces per batch; sorting makes the order
        // of the batches irrelevant.
        Assert.Equal(new[] { 3, 4, 5 }, meshes.Select(m => m.mesh!.vertexCount / box.vertexCount).OrderBy(n => n));
        var far = meshes.Single(m => m.mesh!.vertexCount == 4 * box.vertexCount);
        Assert.Same(stone, far.sharedMaterial);
        var b = far.bounds;
        Assert.InRange(b.center.Z, 129.9f, 130.1f);
        // Unit boxes centred on x = 0, 2, 4 and 6 span -0.5 to 6.5.
        Assert.InRange(b.min.X, -0.51f, -0.49f);
        Assert.InRange(b.max.X, 6.49f, 6.51f);
    }
}
