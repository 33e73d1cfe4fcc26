using System.Diagnostics;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Autoplay;

namespace Gritwheel.App;

/// <summary>
/// "--bench": the pilot rides one race; from its start to its end every frame is timed (the whole frame,
/// the drawing and presenting within it), and the heap is watched. One JSON line comes out at the end.
/// The save is the one a player would have on reaching the level (<see cref="BenchSaves"/>). Only a race
/// ridden to the finish counts: the pilot rides the level again, up to <see cref="MaxTries"/> races, and
/// when none finishes "result" says so and the run exits with <see cref="UnfinishedExitCode"/>. "--races N"
/// has the pilot ride on through the campaign for N races in the one process, a line with the process's memory
/// after each; the first race is the one timed.
/// </summary>
public sealed class RaceBench
{
    /// <summary>
    /// Ten minutes of game time at the fixed sixtieth of a second. It is also the length of the
    /// arrays, so recording must stop when it is reached.
    /// </summary>
    public const int MaxRaceFrames = 36000;

    /// <summary>Frames after the start that may still allocate (first hits, pools filling).</summary>
    public const int WarmFrames = 180;

    private readonly TimedBackend _backend;
    private readonly float[] _frame = new float[MaxRaceFrames], _render = new float[MaxRaceFrames];
    private readonly float[] _draws = new float[MaxRaceFrames], _tris = new float[MaxRaceFrames];
    // Steady frames that allocated at all: a pick-up's model or a crash's ragdoll is a moment, garbage every frame is not.
    private int _allocFrames;
    private readonly float[] _shadowDraws = new float[MaxRaceFrames], _shadowTris = new float[MaxRaceFrames], _uiDraws = new float[MaxRaceFrames];
    private (int w, int h) _target;
    private int _n;
    private int _gen0Start, _gen0;
    private long _allocSteady, _renderAllocSteady;
    private int _steadyFrames;
    private string _result = "unfinished";
    private int _level;
    private readonly int _benchLevel, _races;
    private readonly TextWriter _out;
    private bool _saveSet;
    private int _racesDone;

    /// <summary>The exit code of a bench whose timed race was not ridden to the finish.</summary>
    public const int UnfinishedExitCode = 4;

    public RaceBench(IBackend backend, int level = 1, int races = 1, TextWriter? output = null)
    {
        _backend = new TimedBackend(backend);
        _benchLevel = level;
        _races = Math.Max(1, races);
        _out = output ?? Console.Out;
        GameLoop.Backend = _backend;
    }

    /// <summary>The timed race was ridden to the finish.</summary>
    public bool Finished => _result == "finish";

    /// <summary>Races (each on the next seed) the pilot may ride on the level before the bench gives up on a finish.</summary>
    public const int MaxTries = 5;

    private bool _timing, _timedJustEnded, _counted;
    private int _tries, _started, _ended, _finished, _raceLevel;

    /// <summary>One frame; false once the races asked for are over.</summary>
    public bool Step()
    {
        if (_racesDone >= _races) return false;
        if (_timing) return TimedFrame();
        _backend.Frame();
        // The loader reads the save a stage before it builds the player's motorbike from it.
        if (!_saveSet && DataManager.inst.IsAlive() && DataManager.inst!.p_userData is { } save)
        {
            BenchSaves.Apply(save, _benchLevel);
            _saveSet = true;
        }
        var pilot = AutoPilot.inst;
        if (!pilot.IsAlive()) return true;
        if (pilot!.racesStarted > _started)
        {
            _started = pilot.racesStarted;
            _raceLevel = CurrentLevel();
            if (!_counted) StartTiming();
        }
        // The races after the timed one end for the bench when the pilot leaves their results.
        int ended = pilot.racesFinished + pilot.racesFailed;
        if (ended > _ended)
        {
            bool finished = pilot.racesFinished > _finished;
            _ended = ended;
            _finished = pilot.racesFinished;
            if (!_timedJustEnded) RaceOver(_raceLevel, finished ? "finish" : "failed");
            _timedJustEnded = false;
        }
        return _racesDone < _races;
    }

    private void StartTiming()
    {
        _timing = true;
        _tries++;
        _level = _raceLevel;
        _n = 0;
        _allocSteady = _renderAllocSteady = 0;
        _steadyFrames = 0;
        _allocFrames = 0;
        _gen0Start = GC.CollectionCount(0);
    }

    private bool TimedFrame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _backend.Frame();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (_n >= WarmFrames)
        {
            _allocSteady += bytes;
            _renderAllocSteady += _backend.renderBytes;
            _steadyFrames++;
            if (bytes > 0) _allocFrames++;
        }
        _frame[_n] = (float)Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        _render[_n] = (float)_backend.renderMs;
        _draws[_n] = _backend.drawCalls;
        _tris[_n] = _backend.triangles;
        _shadowDraws[_n] = _backend.shadowDrawCalls;
        _uiDraws[_n] = _backend.uiDrawCalls;
        _shadowTris[_n] = _backend.shadowTriangles;
        if (_n == 0) _target = FloorBench.TargetSize();
        _n++;
        var player = BikePlayer.inst;
        bool over = !player.IsAlive() || player!.IsFinished() || player._hp <= 0;
        if (!over && _n < MaxRaceFrames) return true;
        _result = !player.IsAlive() ? "unfinished" : player!.IsFinished() ? "finish" : player._hp <= 0 ? "failed" : "unfinished";
        _gen0 = GC.CollectionCount(0) - _gen0Start;
        _timing = false;
        _timedJustEnded = true;
        if (_result != "finish" && _tries < MaxTries)
        {
            // Not a finish: its figures would be of a shorter race. The pilot leaves it and the next race, on the
            // next seed (the same one would end the same way), is timed instead.
            int seed = (LaunchOptions.current.seed ?? 1) + _tries;
            Engine.Random.InitState(seed);
            Log.Info($"Bench: try {_tries} of level {_level} ended {_result} after {_n} frames; the next race is timed instead, on seed {seed}.");
            return true;
        }
        _counted = true;
        RaceOver(_level, _result);
        return _racesDone < _races;
    }

    private static int CurrentLevel() =>
        (int)(DataManager.inst.IsAlive() && DataManager.inst!.p_userData != null ? DataManager.inst.p_userData._curLevel.data : 0);

    /// <summary>One race over; with "--races" a line of the process's memory.</summary>
    private void RaceOver(int level, string result)
    {
        _racesDone++;
        if (_races <= 1) return;
        var inv = CultureInfo.InvariantCulture;
        var gc = GC.GetGCMemoryInfo();
        double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
        long rss = Environment.WorkingSet;
        _out.WriteLine(string.Create(inv,
            $"{{\"race\":{_racesDone},\"level\":{level},\"result\":\"{result}\",\"rss_mb\":{Mb(rss)},\"heap_mb\":{Mb(GC.GetTotalMemory(false))}," +
            $"\"gen2_mb\":{Mb(gc.GenerationInfo[2].SizeAfterBytes)},\"loh_mb\":{Mb(gc.GenerationInfo[3].SizeAfterBytes)}}}"));
        _out.Flush();
    }

    public void Print(TextWriter w)
    {
        var inv = CultureInfo.InvariantCulture;
        bool window = _backend.HasWindow;
        var sim = new float[_n];
        for (int i = 0; i < _n; i++) sim[i] = _frame[i] - _render[i];
        string Num(double v) => v.ToString("0.###", inv);
        string OrNull(bool has, double v) => has ? Num(v) : "null";
        double draws = Percentile(_draws, _n, 0.5), tris = Percentile(_tris, _n, 0.5);
        double shadowDraws = Percentile(_shadowDraws, _n, 0.5), shadowTris = Percentile(_shadowTris, _n, 0.5);
        double frame = Percentile(_frame, _n, 0.5);
        double? floor = window && _n > 0
            ? FloorBench.Measure(_backend.Inner, new FloorLoad((int)(draws - shadowDraws), (long)(tris - shadowTris), (int)shadowDraws, (long)shadowTris, _target.w, _target.h))
            : null;
        w.WriteLine("{" +
            $"\"level\":{_level},\"result\":\"{_result}\",\"tries\":{_tries},\"seed\":{(LaunchOptions.current.seed ?? 1) + _tries - 1},\"frames\":{_n}," +
            $"\"frame_ms_median\":{Num(frame)},\"frame_ms_p95\":{Num(Percentile(_frame, _n, 0.95))}," +
            $"\"sim_ms_median\":{Num(Percentile(sim, _n, 0.5))},\"sim_ms_p95\":{Num(Percentile(sim, _n, 0.95))}," +
            $"\"render_ms_median\":{OrNull(window, Percentile(_render, _n, 0.5))}," +
            $"\"draw_calls\":{OrNull(window, draws)},\"triangles\":{OrNull(window, tris)}," +
            $"\"shadow_draw_calls\":{OrNull(window, shadowDraws)},\"shadow_triangles\":{OrNull(window, shadowTris)}," +
            $"\"ui_draw_calls\":{OrNull(window, Percentile(_uiDraws, _n, 0.5))}," +
            $"\"floor_ms\":{OrNull(floor != null, floor ?? 0)},\"ratio\":{OrNull(floor > 0, floor > 0 ? frame / floor.Value : 0)}," +
            $"\"alloc_bytes_per_frame\":{Num(_steadyFrames > 0 ? (double)_allocSteady / _steadyFrames : 0)},\"allocating_frames\":{_allocFrames},\"steady_frames\":{_steadyFrames}," +
            $"\"render_alloc_bytes_per_frame\":{OrNull(window, _steadyFrames > 0 ? (double)_renderAllocSteady / _steadyFrames : 0)},\"gen0\":{_gen0}" +
            "}");
    }

    /// <summary>
    /// Nearest rank, so the result is a value that really occurred: for 5 frames the median is
    /// index ceil(2.5) - 1 = 2, and for 10 frames p95 is index ceil(9.5) - 1 = 9, the largest. A
    /// copy is sorted because the recorded arrays are in frame order.
    /// </summary>
    private static double Percentile(float[] values, int n, double p)
    {
        // With no frames the upper bound below would be -1, and Math.Clamp throws when it lies
        // under the lower one.
        if (n == 0) return 0;
        var copy = new float[n];
        Array.Copy(values, copy, n);
        Array.Sort(copy);
        int i = (int)Math.Clamp(Math.Ceiling(p * n) - 1, 0, n - 1);
        return copy[i];
    }

    /// <summary>The real backend with its drawing and presenting timed.</summary>
    private sealed class TimedBackend : IBackend
    {
        private readonly IBackend _inner;
        public double renderMs;
        /// <summary>Managed bytes the drawing and presenting allocated this frame.</summary>
        public long renderBytes;
        public int drawCalls;
        public long triangles;
        public int shadowDrawCalls;
        public long shadowTriangles;
        public int uiDrawCalls;

        public TimedBackend(IBackend inner) => _inner = inner;
        public IBackend Inner => _inner;

        /// <summary>A whole frame: the step (which draws) and the present.</summary>
        public void Frame()
        {
            // Cleared each frame because Render and the present below both add to these totals.
            renderMs = 0;
            renderBytes = 0;
            // The same race every run: the game's clock moves a fixed sixtieth a frame, however long the frame took.
            _inner.NextFrameDelta();
            // The step draws through GameLoop.Backend, which is this wrapper, so Render adds its
            // share before the present adds the rest.
            GameLoop.Step(1f / 60f);
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            _inner.Present();
            renderMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            renderBytes += GC.GetAllocatedBytesForCurrentThread() - b;
        }

        public bool HasWindow => _inner.HasWindow;
        public bool ShouldClose => _inner.ShouldClose;
        public float NextFrameDelta() => _inner.NextFrameDelta();
        public void PollInput() => _inner.PollInput();

        public void Render()
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            _inner.Render();
            renderMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            renderBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            if (_inner is RaylibBackend rl)
            {
                drawCalls = rl.FrameDrawCalls;
                triangles = rl.FrameTriangles;
                shadowDrawCalls = rl.FrameShadowDrawCalls;
                shadowTriangles = rl.FrameShadowTriangles;
                uiDrawCalls = rl.FrameUiDrawCalls;
            }
        }

        /// <summary>
        /// Not timed here: Frame calls the inner Present itself and times that call.
        /// </summary>
        public void Present() => _inner.Present();
        public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
        public void OpenUrl(string url) => _inner.OpenUrl(url);
        public IAudioOutput Audio => _inner.Audio;
        public void Dispose() => _inner.Dispose();
    }
}
