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
    /// <summary>Game seconds since start-up, read from <see cref="timeUnits"/>.</summary>
    public static float time => (float)(timeUnits / (double)UnitsPerSecond);
    public static float fixedTime => (float)(fixedTimeUnits / (double)UnitsPerSecond);

    /// <summary>
    /// Game time is counted in whole units, not summed in floats: a wait or a delayed call then ends on the
    /// same frame however long the game has run, and a race ridden twice keeps the same timings. 1/60 s and
    /// the fixed step (1/50 s) are whole numbers of units.
    /// </summary>
    public const long UnitsPerSecond = 600_000;
    public static long timeUnits { get; internal set; }
    public static long fixedTimeUnits { get; internal set; }

    /// <summary>Seconds as whole units, rounded to the nearest one.</summary>
    public static long ToUnits(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(Math.Clamp(seconds, -1e9, 1e9) * UnitsPerSecond) : 0;

    /// <summary>
    /// The frame a race steps its simulation by, in a window as headless: a window runs whole steps of it
    /// (see <see cref="GameLoop.Advance"/>) while <see cref="lockstep"/> is on.
    /// </summary>
    public const float SimulationStep = 1f / 60f;
    public static bool lockstep { get; set; }

    /// <summary>Real seconds to game seconds while in <see cref="lockstep"/>: a replay's 0.5×, 2×, 4×; 0 holds it still.</summary>
    public static float lockstepSpeed
    {
        get => _lockstepSpeed;
        set => _lockstepSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
    }
    private static float _lockstepSpeed = 1f;

    /// <summary>
    /// Whole frames still to run as fast as the machine goes, undrawn (a replay skipping to a tick); a window's
    /// frame in <see cref="lockstep"/> runs up to <see cref="RushPerFrame"/> of them before its own.
    /// </summary>
    public static int lockstepRush { get; set; }
    public const int RushPerFrame = 240;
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
        timeUnits = fixedTimeUnits = 0;
        unscaledTime = 0;
        lockstep = false;
        _lockstepSpeed = 1f;
        lockstepRush = 0;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        maxFixedStepsPerFrame = 8;
        inFixedTimeStep = false;
    }
}
