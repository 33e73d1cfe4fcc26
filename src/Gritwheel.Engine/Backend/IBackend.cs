namespace Gritwheel.Engine;

/// <summary>How the window is opened. Multisampling is off unless asked for: the race view is drawn into a
/// render texture (never multisampled) and the UI smooths its own curved edges, so 4x samples would only
/// soften what is already smooth, at several times the pixel work on a machine without a graphics card.</summary>
public sealed record WindowOptions(string Title = "Gritwheel", int Width = 1280, int Height = 720,
    int MinWidth = 640, int MinHeight = 360, bool VSync = true, bool Msaa = false, bool Resizable = true);

/// <summary>What a window backend gives the engine: time, input, drawing, sound.</summary>
public interface IBackend : IDisposable
{
    /// <summary>False when the backend has no window (headless).</summary>
    bool HasWindow { get; }
    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Real seconds the last frame took, clamped to a sane range.</summary>
    float NextFrameDelta();
    /// <summary>Copies this frame's keys, pointer and window size into <see cref="Input"/> and <see cref="Screen"/>.</summary>
    void PollInput();
    /// <summary>Draws every camera and the UI for this frame.</summary>
    void Render();
    /// <summary>Shows the frame (swap buffers).</summary>
    void Present();
    /// <summary>Writes the last drawn frame to a PNG file; false when there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    void OpenUrl(string url);
    IAudioOutput Audio { get; }
}

/// <summary>Where synthesised sound goes. The silent output accepts everything and plays nothing.</summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }
}

public sealed class SilentAudio : IAudioOutput
{
    public static readonly SilentAudio Instance = new();
    public bool IsAvailable => false;
}

/// <summary>No window: a fixed clock, no drawing. Tests and --headless runs use it.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly float _frameDelta;

    public HeadlessBackend(float frameDelta = 1f / 60f) => _frameDelta = frameDelta;

    public bool HasWindow => false;
    public bool ShouldClose { get; set; }
    public float NextFrameDelta() => _frameDelta;
    public void PollInput() { }
    public int RenderCount { get; private set; }
    public void Render() => RenderCount++;
    public void Present() { }
    public bool SaveScreenshot(string path) => false;
    public List<string> OpenedUrls { get; } = new();
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public IAudioOutput Audio => SilentAudio.Instance;
    public void Dispose() { }
}
