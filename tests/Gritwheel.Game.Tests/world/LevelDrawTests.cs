/*
 * Builds level 30 through SceneMgr, sets a camera behind the start line and counts what it would
 * draw. The data tables and the user's current level are set before the scene is loaded, and the
 * items are created a few frames after that.
 */
using Gritwheel.Content;
using Gritwheel.Content.World;
using Gritwheel.Engine;
using Gritwheel.Game.Tests.Data;
using Xunit.Abstractions;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;

namespace Gritwheel.Game.Tests.World;

/// <summary>What a frame of the busiest level costs to draw from the start line.</summary>
public sealed class LevelDrawTests : DataTest
{
    private readonly ITestOutputHelper _out;

    public LevelDrawTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Level_30_at_the_start_line_draws_a_bounded_number_of_meshes()
    {
        Config.GetData();
        LevelData.Preload();
        WeaponData.Preload();
        Manager.p_userData = UserData.Load();
        Manager.p_userData._curLevel.data = 30;
        var row = LevelData.GetLevel(30)!;
        var mgr = new GameObject("SceneMgr").AddComponent<SceneMgr>();
        Gritwheel.Content.WorldContent.SetUpSceneMgr(mgr);
        mgr.StartLoadScene(row._scene, row._itemsRes, row._brtRes);
        Frames(3);
        mgr.CreateSceneItems();
        var cam = LevelViewer.MakeCamera();
        cam.transform.position = new Vector3(0, 3.1f, -7.5f);
        cam.transform.LookAt(new Vector3(0, 1.2f, 16f));
        Frames(2);

        int renderers = 0, draws = 0, all = 0;
        foreach (var r in RenderRegistry.Renderers)
        {
            // Disabled and empty renderers cost nothing and are left out. The total is raised
            // before the view test, so it covers the whole level.
            if (r is not MeshRenderer mr || !r.enabled || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            all++;
            if (!cam.IsVisible(mr.bounds)) continue;
            renderers++;
            // Each non-empty submesh is one draw: a mesh with three submeshes, one of them empty,
            // adds two.
            for (int p = 0; p < mr.mesh.subMeshCount; p++) if (mr.mesh.GetSubMesh(p).count > 0) draws++;
        }
        _out.WriteLine($"level 30 start line: {draws} mesh draws from {renderers} of {all} renderers");
        Assert.InRange(draws, 1, 700);
        Assert.True(renderers < all / 2, "most of the level lies outside the view");
    }
}
