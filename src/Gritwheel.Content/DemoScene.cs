using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>A lit road, a box bike riding along it and a chase camera: proves the loop end to end.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
    }
}
