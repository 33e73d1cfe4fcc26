using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Content;

/// <summary>The shipped models that come in numbers draw cheaply: a rider and a motorbike in one call each,
/// and plainer copies far off.</summary>
public sealed class ModelDrawCostTests : GameTestBase
{
    [Fact]
    public void Every_motorbike_and_its_rider_are_drawn_in_one_call_each()
    {
        for (int i = 1; i <= MotoContent.Count; i++)
        {
            var go = Engine.Object.Instantiate(Resources.Load<GameObject>(MotoContent.PrefabRoot + "moto" + i)!);
            var groups = go.GetComponentsInChildren<DrawnAsOne>(true);
            Assert.Equal(2, groups.Length);
            var counts = groups.Select(g => g.parts.Length).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { 4, 16 }, counts); // body, fork and wheels; the rider's limbs
            foreach (var g in groups)
            {
                // The shipped looks can share the draw: every part joins.
                var into = new MeshRenderer[DrawnAsOne.MaxParts];
                var got = g.Gather(into);
                Assert.True(got.Count == g.parts.Length, $"moto{i}: {got.Count} of {g.parts.Length} parts join");
                Assert.True(got.CastsShadow);
                Assert.All(g.parts, p => Assert.True(p.transform.IsChildOf(go.transform)));
            }
        }
    }

    [Theory]
    [InlineData(CarModels.Sedan, 6)]
    [InlineData(CarModels.Taxi, 7)]
    [InlineData(CarModels.Van, 6)]
    [InlineData(CarModels.Pickup, 7)]
    [InlineData(CarModels.Sports, 6)]
    public void Every_car_is_drawn_in_one_call(string prefab, int parts)
    {
        var go = Engine.Object.Instantiate(Resources.Load<GameObject>(prefab)!);
        var group = go.GetComponent<DrawnAsOne>()!;
        Assert.Equal(parts, group.parts.Length); // body, cabin, four wheels and the sign or the bed
        Assert.Equal(parts, group.Gather(new MeshRenderer[DrawnAsOne.MaxParts]).Count);
    }

    [Fact]
    public void Far_copies_keep_the_parts_and_size_with_fewer_triangles()
    {
        var models = new List<GameObject>();
        for (int i = 1; i <= MotoContent.Count; i++) models.Add(Resources.Load<GameObject>(MotoContent.PrefabRoot + "moto" + i)!);
        models.Add(Resources.Load<GameObject>("prefabs/items/coin")!);
        int withFar = 0;
        foreach (var m in models)
            foreach (var r in m.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.farMesh == null) continue;
                withFar++;
                Assert.Equal(r.mesh!.subMeshCount, r.farMesh.subMeshCount);
                Assert.True(r.farMesh.triangles.Length < r.mesh.triangles.Length, r.name);
                Assert.True(r.farDistance >= 10f, r.name); // the player's own bike, five metres from the camera, stays near
                Assert.True((r.farMesh.bounds.size - r.mesh.bounds.size).Length() < r.mesh.bounds.size.Length() * 0.15f, r.name);
            }
        Assert.True(withFar > MotoContent.Count * 12, $"only {withFar} far copies");
        // Coins and gems are not drawn where they would be a pixel or two, well before the fog ends.
        foreach (var small in new[] { "prefabs/items/coin", "prefabs/items/gem" })
        {
            var r = Resources.Load<GameObject>(small)!.GetComponentInChildren<MeshRenderer>(true)!;
            Assert.InRange(r.drawDistance, 100f, 200f);
        }
    }
}
