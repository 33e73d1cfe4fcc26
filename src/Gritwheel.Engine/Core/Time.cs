namespace Gritwheel.Engine;

/// <summary>Frame clock. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest game step one frame may take; a stall never turns into a huge jump.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Fixed steps allowed per frame before the accumulator is dropped.</summary>
    public static int maxFixedStepsPerFrame { get; set; } = 8;
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float realtimeSinceStartup => (float)(GameLoop.RealClock());
    public static int frameCount { get; internal set; }
    /// <summary>True while the engine runs fixed steps (deltaTime reads as fixedDeltaTime then).</summary>
    public static bool inFixedTimeStep { get; internal set; }

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = 0;
        time = fixedTime = unscaledTime = 0;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        maxFixedStepsPerFrame = 8;
        inFixedTimeStep = false;
    }
}
