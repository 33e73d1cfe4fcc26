using Raylib_cs;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Sound out through one raylib audio stream fed from the engine's own mixer. When no sound device
/// opens (a server, a container), the engine keeps its silent output and time moves the voices.
/// </summary>
public sealed partial class RaylibBackend
{
    private sealed class StreamAudio : IAudioOutput
    {
        public bool IsAvailable => true;
    }

    private AudioStream _stream;
    private bool _audioOpen;
    private float[] _mixBuffer = Array.Empty<float>();
    private const int StreamFrames = 2048;

    private void InitAudio()
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No sound device; playing silently.");
                return;
            }
            _stream = Raylib.LoadAudioStream(AudioEngine.OutputRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("Sound stream could not be opened; playing silently.");
                Raylib.CloseAudioDevice();
                return;
            }
            _mixBuffer = new float[StreamFrames * 2];
            Raylib.PlayAudioStream(_stream);
            _audioOpen = true;
            AudioEngine.deviceAttached = true;
            Audio = new StreamAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Sound is unavailable ({e.Message}); playing silently.");
        }
    }

    /// <summary>Refills every stream buffer the device has finished with.</summary>
    private unsafe void PumpAudio()
    {
        if (!_audioOpen) return;
        int guard = 4;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard-- > 0)
        {
            AudioEngine.Mix(_mixBuffer, AudioEngine.OutputRate);
            fixed (float* p = _mixBuffer) Raylib.UpdateAudioStream(_stream, p, StreamFrames);
        }
    }

    private void ReleaseAudio()
    {
        if (!_audioOpen) return;
        _audioOpen = false;
        AudioEngine.deviceAttached = false;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        Audio = SilentAudio.Instance;
    }
}
