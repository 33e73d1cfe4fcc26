using System.Diagnostics;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;

namespace Gritwheel.App;

/// <summary>
/// After the race, in the same window: frames of nothing but the race's median draws and triangles (scene and
/// shadow pass apart) with the same lit program and render texture, so the race's frame can be put against
/// the least those counts cost on this machine.
/// </summary>
public static class FloorBench
{
    public const int WarmFrames = 30, Frames = 240;

    /// <summary>The median floor frame in milliseconds; null without a window.</summary>
    public static double? Measure(IBackend backend, FloorLoad load)
    {
        if (backend is not RaylibBackend rl) return null;
        var times = new double[Frames];
        for (int i = 0; i < WarmFrames + Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rl.DrawFloorFrame(load);
            if (i >= WarmFrames) times[i - WarmFrames] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[Frames / 2];
    }

    /// <summary>The scene camera's render texture size, or the window's when the view goes straight to the screen.</summary>
    public static (int w, int h) TargetSize()
    {
        var cam = Camera.main;
        var rt = cam != null ? cam.targetTexture : null;
        return rt != null ? (rt.width, rt.height) : (Screen.width, Screen.height);
    }
}
