using System.Runtime.CompilerServices;
using Gritwheel.Engine;
using Gritwheel.Content.World;

namespace Gritwheel.Content;

/// <summary>
/// The content's statics back to a fresh process's at <see cref="GameLoop.Reset"/>: the showroom stage
/// counter and the viewer scenes' knobs. What registration made once per process (scenes, resources,
/// layers, the start scene) and the built sounds, pictures and templates stay: they never change.
/// </summary>
public static class ContentStatics
{
    // Taken when the assembly loads, before anything could change them.
    private static string _shot = "";
    private static float _viewerSpeed;

#pragma warning disable CA2255 // a reset must be known before the first test's reset, whoever touches the content first
    [ModuleInitializer]
    internal static void Install()
    {
        _shot = BikeLabScene.Shot;
        _viewerSpeed = LevelViewer.Speed;
        GameLoop.RegisterReset("content.statics", Reset);
    }
#pragma warning restore CA2255

    private static void Reset()
    {
        // Stages are placed side by side by this count; carried over, the next showroom stands elsewhere.
        HomeMetaScreens._stageCount = 0;
        BikeLabScene.Shot = _shot;
        LevelViewer.Level = 0;
        LevelViewer.WriteSave = false;
        LevelViewer.StartOffset = 0;
        LevelViewer.Speed = _viewerSpeed;
    }
}
