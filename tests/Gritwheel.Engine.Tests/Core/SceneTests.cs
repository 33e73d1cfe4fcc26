/*
 * Covers loading and unloading scenes through SceneManager and loading text assets through
 * Resources. The constructor registers two scenes by name, each with a callback that creates the
 * scene's objects. Asynchronous operations make progress only as frames run, so the tests step the
 * loop and look at isDone, progress and the objects that can be found. Several things here are
 * static and outlive a test: the destroy counter, the sceneLoaded event and the registered texts.
 */
namespace Gritwheel.Engine.Tests.Core;

public class SceneTests : EngineTest
{
    private sealed class Marker : Behaviour
    {
        public static int destroyed;
        protected override void OnDestroy() => destroyed++;
    }

    public SceneTests()
    {
        // xUnit creates the class anew for each test, but the counter is static, so it must be
        // zeroed here or counts from an earlier test would add up.
        Marker.destroyed = 0;
        SceneManager.Register("test-a", s => new GameObject("in-a").AddComponent<Marker>());
        SceneManager.Register("test-b", s => new GameObject("in-b"));
    }

    [Fact]
    public void Async_load_reports_progress_over_two_frames_then_becomes_active()
    {
        var op = SceneManager.LoadSceneAsync("test-a")!;
        Scene? loaded = null;
        // A named local function is used so that the same handler can be removed again;
        // sceneLoaded is static and would otherwise keep calling into a finished test.
        void OnLoaded(Scene s, LoadSceneMode m) => loaded = s;
        SceneManager.sceneLoaded += OnLoaded;
        try
        {
            Assert.False(op.isDone);
            Assert.Equal(0f, op.progress);
            Frames(1);
            Assert.False(op.isDone);
            Assert.InRange(op.progress, 0.01f, 0.99f);
            // After the first frame the load is under way, but none of the scene's objects exist
            // yet; they appear with the second.
            Assert.Null(GameObject.Find("in-a"));
            Frames(1);
            Assert.True(op.isDone);
            Assert.Equal(1f, op.progress);
            Assert.Equal("test-a", SceneManager.GetActiveScene().name);
            Assert.Same(SceneManager.GetActiveScene(), loaded);
            Assert.Same(loaded, GameObject.Find("in-a")!.scene);
            // Objects made later go to the active scene.
            Assert.Same(loaded, new GameObject("later").scene);
        }
        finally { SceneManager.sceneLoaded -= OnLoaded; }
    }

    [Fact]
    public void Additive_load_keeps_the_first_scene_and_unload_destroys_only_its_objects()
    {
        SceneManager.LoadScene("test-a");
        // LoadScene has finished when it returns, so the active scene can be read without running
        // a frame.
        var a = SceneManager.GetActiveScene();
        var op = SceneManager.LoadSceneAsync("test-b", LoadSceneMode.Additive)!;
        Frames(2);
        Assert.True(op.isDone);
        // An additive load adds its objects but does not change which scene is active.
        Assert.Same(a, SceneManager.GetActiveScene());
        Assert.NotNull(GameObject.Find("in-a"));
        Assert.NotNull(GameObject.Find("in-b"));

        var b = SceneManager.GetSceneByName("test-b")!;
        // Scene b is made active before a is unloaded, so the last check can show that unloading
        // another scene leaves the active one alone.
        Assert.True(SceneManager.SetActiveScene(b));
        var un = SceneManager.UnloadSceneAsync("test-a")!;
        Frames(2);
        Assert.True(un.isDone);
        Assert.Null(GameObject.Find("in-a"));
        // The scene holds one Marker, so its OnDestroy must have run exactly once.
        Assert.Equal(1, Marker.destroyed);
        Assert.NotNull(GameObject.Find("in-b"));
        Assert.Same(b, SceneManager.GetActiveScene());
    }

    [Fact]
    public void Single_load_replaces_scenes_but_keeps_dont_destroy_objects()
    {
        var keeper = new GameObject("keeper");
        Object.DontDestroyOnLoad(keeper);
        // It belongs to the scene being replaced and shows the contrast: the default load mode
        // destroys it, while keeper survives.
        var doomed = new GameObject("doomed");
        SceneManager.LoadSceneAsync("test-a");
        Frames(2);
        Assert.True(keeper.IsAlive());
        Assert.False(doomed.IsAlive());
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void Unknown_scene_logs_and_returns_nothing()
    {
        Assert.Null(SceneManager.LoadSceneAsync("nope"));
        Assert.True(Logs.Contains(LogLevel.Error, "nope"));
    }

    [Fact]
    public void Async_resource_load_finishes_on_the_next_frame()
    {
        Resources.RegisterText("test/hello", "hi");
        // The path differs in case from the registered "test/hello" and must still find it.
        var req = Resources.LoadAsync<TextAsset>("Test/Hello");
        Assert.False(req.isDone);
        Frames(1);
        Frames(1);
        Assert.True(req.isDone);
        Assert.Equal("hi", ((TextAsset)req.asset!).text);
        Assert.Null(Resources.Load<TextAsset>("test/missing"));
        // Registered texts are shared by the whole process, so the entry is removed to keep it
        // from other tests.
        Resources.Unregister("test/hello");
    }

    [Fact]
    public void Asking_an_unfinished_resource_request_for_its_asset_finishes_it_at_once()
    {
        Resources.RegisterText("test/early", "soon");
        try
        {
            var req = Resources.LoadAsync<TextAsset>("test/early");
            bool completedEvent = false;
            req.completed += _ => completedEvent = true;
            Assert.False(req.isDone);
            // Reading asset forces the load to finish: no frame has run since the request, yet
            // isDone, progress and the completed event must all follow.
            Assert.Equal("soon", ((TextAsset)req.asset!).text);
            Assert.True(req.isDone);
            Assert.Equal(1f, req.progress);
            Assert.True(completedEvent);
            Frames(2); // the frame that would have finished it finds nothing left to do
            Assert.Equal("soon", ((TextAsset)req.asset!).text);
            Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        }
        finally { Resources.Unregister("test/early"); }
    }
}
