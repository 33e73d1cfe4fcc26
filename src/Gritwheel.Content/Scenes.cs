using Gritwheel.Engine;

namespace Gritwheel.Content;

public static partial class ContentRegistry
{
    /// <summary>The scene the game opens with when the command line names none.</summary>
    public static string StartScene { get; set; } = "demo";

    private static void RegisterScenes()
    {
        SceneManager.Register("demo", DemoScene.Build);
        SceneManager.Register("uidemo", UiDemoScene.Build);
        SceneManager.Register("showcase", ShowcaseScene.Build);
    }
}
