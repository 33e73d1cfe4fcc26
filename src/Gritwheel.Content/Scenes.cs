using Gritwheel.Engine;

namespace Gritwheel.Content;

public static partial class ContentRegistry
{
    private static void RegisterScenes()
    {
        SceneManager.Register("demo", DemoScene.Build);
    }
}
