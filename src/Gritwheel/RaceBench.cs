using System.Diagnostics;
using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;
using Gritwheel.Game;

namespace Gritwheel.App;

/// <summary>
/// "--bench": the pilot rides one race; from its start to its end every frame is timed (the whole frame,
/// the drawing and presenting within it), and the heap is watched. One JSON line comes out at the end.
/// </summary>
public sealed class RaceBench
{
    public const int MaxRaceFrames = 36000;

    /// <summary>Frames after the start that may still allocate (first hits, pools filling).</summary>
    public const int WarmFrames = 180;

    private readonly TimedBackend _backend;
    private readonly float[] _frame = new float[MaxRaceFrames], _render = new float[MaxRaceFrames];
    private readonly float[] _draws = new float[MaxRaceFrames], _tris = new float[MaxRaceFrames];
    private readonly float[] _shadowDraws = new float[MaxRaceFrames], _shadowTris = new float[MaxRaceFrames];
    private (int w, int h) _target;
    private int _n;
    private bool _racing, _done;
    private int _gen0Start, _gen0;
    private long _allocSteady, _renderAllocSteady;
    private int _steadyFrames;
    private string _result = "unfinished";
    private int _level;

    public RaceBench(IBackend backend)
    {
        _backend = new TimedBackend(backend);
        GameLoop.Backend = _backend;
    }

    /// <summary>One frame; false once the race is over (or ran out of frames).</summary>
    public bool Step()
    {
        if (_done) return false;
        var input = PlayerInput.inst;
        if (!_racing)
        {
            _backend.Frame();
            if (BikePlayer.view.riding && SceneMgr.inst.IsAlive() && SceneMgr.inst!._InGame)
            {
                _racing = true;
                _level = (int)(DataManager.inst.IsAlive() && DataManager.inst!.p_userData != null ? DataManager.inst.p_userData._curLevel.data : 0);
                _gen0Start = GC.CollectionCount(0);
            }
            return true;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        _backend.Frame();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (_n >= WarmFrames) { _allocSteady += bytes; _renderAllocSteady += _backend.renderBytes; _steadyFrames++; }
        _frame[_n] = (float)Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        _render[_n] = (float)_backend.renderMs;
        _draws[_n] = _backend.drawCalls;
        _tris[_n] = _backend.triangles;
        _shadowDraws[_n] = _backend.shadowDrawCalls;
        _shadowTris[_n] = _backend.shadowTriangles;
        if (_n == 0) _target = FloorBench.TargetSize();
        _n++;
        var player = BikePlayer.inst;
        bool over = !player.IsAlive() || player!.IsFinished() || player._hp <= 0;
        if (over || _n >= MaxRaceFrames)
        {
            _result = !player.IsAlive() ? "unfinished" : player!.IsFinished() ? "finish" : player._hp <= 0 ? "failed" : "unfinished";
            _gen0 = GC.CollectionCount(0) - _gen0Start;
            _done = true;
            return false;
        }
        return true;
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
            $"\"level\":{_level},\"result\":\"{_result}\",\"frames\":{_n}," +
            $"\"frame_ms_median\":{Num(frame)},\"frame_ms_p95\":{Num(Percentile(_frame, _n, 0.95))}," +
            $"\"sim_ms_median\":{Num(Percentile(sim, _n, 0.5))}," +
            $"\"render_ms_median\":{OrNull(window, Percentile(_render, _n, 0.5))}," +
            $"\"draw_calls\":{OrNull(window, draws)},\"triangles\":{OrNull(window, tris)}," +
            $"\"shadow_draw_calls\":{OrNull(window, shadowDraws)},\"shadow_triangles\":{OrNull(window, shadowTris)}," +
            $"\"floor_ms\":{OrNull(floor != null, floor ?? 0)},\"ratio\":{OrNull(floor > 0, floor > 0 ? frame / floor.Value : 0)}," +
            $"\"alloc_bytes_per_frame\":{Num(_steadyFrames > 0 ? (double)_allocSteady / _steadyFrames : 0)}," +
            $"\"render_alloc_bytes_per_frame\":{OrNull(window, _steadyFrames > 0 ? (double)_renderAllocSteady / _steadyFrames : 0)},\"gen0\":{_gen0}" +
            "}");
    }

    private static double Percentile(float[] values, int n, double p)
    {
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

        public TimedBackend(IBackend inner) => _inner = inner;
        public IBackend Inner => _inner;

        /// <summary>A whole frame: the step (which draws) and the present.</summary>
        public void Frame()
        {
            renderMs = 0;
            renderBytes = 0;
            // The same race every run: the game's clock moves a fixed sixtieth a frame, however long the frame took.
            _inner.NextFrameDelta();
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
            }
        }

        public void Present() => _inner.Present();
        public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
        public void OpenUrl(string url) => _inner.OpenUrl(url);
        public IAudioOutput Audio => _inner.Audio;
        public void Dispose() => _inner.Dispose();
    }
}
