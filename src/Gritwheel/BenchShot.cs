using Gritwheel.Engine;

namespace Gritwheel.App;

/// <summary>
/// "--bench --frames N --screenshot FILE": the picture of the benchmark's last frame, taken before it is shown.
/// The benchmark's clock is fixed, so the same build always pictures the same moment of the same race, and two
/// builds' pictures can be set side by side.
/// </summary>
public sealed class BenchShot : IBackend
{
    private readonly IBackend _inner;
    private readonly int _frame;
    private readonly string _path;
    private int _presented;

    public BenchShot(IBackend inner, int frame, string path) { _inner = inner; _frame = frame; _path = path; }

    public void Present()
    {
        if (++_presented == _frame)
        {
            if (_inner.SaveScreenshot(_path)) Log.Info($"Screenshot written to {_path} at frame {_frame}");
            else Log.Error($"Could not write the screenshot to {_path}");
        }
        _inner.Present();
    }

    public bool HasWindow => _inner.HasWindow;
    public bool ShouldClose => _inner.ShouldClose;
    public float NextFrameDelta() => _inner.NextFrameDelta();
    public void PollInput() => _inner.PollInput();
    public void Render() => _inner.Render();
    public bool SaveScreenshot(string path) => _inner.SaveScreenshot(path);
    public void OpenUrl(string url) => _inner.OpenUrl(url);
    public IAudioOutput Audio => _inner.Audio;
    public void Dispose() => _inner.Dispose();
}
