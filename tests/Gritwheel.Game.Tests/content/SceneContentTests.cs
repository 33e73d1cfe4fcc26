/*
 * Loads the registered scenes into the headless engine and steps them to catch content that fails
 * to build or throws while running. One theory covers each registered scene for about four
 * seconds, and a longer ride through the demo scene checks that wheels, road and crates really
 * interact.
 */
using Gritwheel.Content;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Content;

/// <summary>The shipped scenes, built and run headless on the real engine, frame by frame.</summary>
public sealed class SceneContentTests : GameTestBase
{
    public static TheoryData<string> ShippedScenes()
    {
        // The test runner calls this static source without constructing the class, so it can't
        // rely on the base constructor having registered the scenes. The ordinal sort keeps the
        // case order stable.
        ContentRegistry.RegisterAll();
        var data = new TheoryData<string>();
        foreach (var name in SceneManager.RegisteredNames.OrderBy(n => n, StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Every_shipped_scene_builds_and_runs_without_errors(string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene)!;
        // The asynchronous load needs frames to finish, so the active scene is read only after
        // these steps.
        Frames(2);
        Assert.True(op.isDone);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.NotEmpty(SceneManager.GetActiveScene().GetRootGameObjects());
        Frames(240);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Demo_bike_rides_forward_on_its_wheels_and_pushes_the_crates()
    {
        SceneManager.LoadScene("demo");
        var bike = GameObject.Find("DemoBike")!;
        var crates = Gritwheel.Engine.Object.FindObjectsOfType<Rigidbody>().Where(b => b.gameObject != bike).ToArray();
        Assert.NotEmpty(crates);
        // Start positions are copied now because the bodies move during the ride; one crate
        // shifted by more than 0.5 is enough to pass.
        var crateStart = crates.ToDictionary(c => c, c => c.position);
        float z0 = bike.transform.position.Z;

        Frames(60 * 12); // 12 s of riding reaches the first row of crates
        var p = bike.transform.position;
        Assert.True(p.Z > z0 + 100f, $"the bike only reached z = {p.Z}");
        Assert.InRange(p.Y, -0.5f, 2f); // still on the road, not fallen through or flying
        Assert.Contains(crates, c => Vector3.Distance(c.position, crateStart[c]) > 0.5f);
    }
}
