namespace Gritwheel.Engine;

/// <summary>
/// The software mixer: every playing voice summed into a stereo float buffer at the output rate, with
/// pitch by resampling and gain from the source, its mixer groups and the listener. A backend with a
/// sound device pulls buffers from <see cref="Mix"/>; without one the voices still advance with time,
/// so sources report the end of their clips either way.
/// </summary>
public static class AudioEngine
{
    private static readonly List<Voice> _voices = new();
    /// <summary>Set by a backend whose device pulls sound through <see cref="Mix"/>; otherwise time moves the voices.</summary>
    public static bool deviceAttached { get; set; }
    private static bool _hooked;

    public const int OutputRate = 44100;

    public static int voiceCount => _voices.Count;

    /// <summary>Receives every mixed buffer (left, right interleaved) after limiting: the recorder listens here.</summary>
    public static Action<ReadOnlySpan<float>>? tap;

    private static float[] _timeMix = Array.Empty<float>();
    private static double _timeMixCarry;

    internal static void Add(Voice v)
    {
        if (!_hooked) { _hooked = true; GameLoop.GetSystem<AudioSystem>(); }
        _voices.Add(v);
    }

    internal static void Remove(Voice v) { v.finished = true; if (_voices.Remove(v)) Recycle(v); }

    internal static void RemoveAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].source == s) { var v = _voices[i]; v.finished = true; _voices.RemoveAt(i); Recycle(v); }
    }

    internal static void Clear()
    {
        _timeMixCarry = 0;
        foreach (var v in _voices) { v.finished = true; Recycle(v); }
        _voices.Clear();
    }

    // One-shot voices are held by nothing but the playing list, so one that has left it is free to reuse.
    private static readonly Stack<Voice> _spareOneShots = new();

    internal static Voice OneShot(AudioSource source, AudioClip clip, float scale)
    {
        if (_spareOneShots.Count == 0) return new Voice(source, clip, scale, oneShot: true);
        var v = _spareOneShots.Pop();
        v.source = source;
        v.Restart(clip, scale);
        return v;
    }

    /// <summary>Spare one-shot voices made ahead (while loading), so a race's first overlapping sounds make none.</summary>
    public static void PrewarmOneShots(int count)
    {
        for (int i = _spareOneShots.Count; i < Math.Min(count, MaxSpareOneShots); i++) _spareOneShots.Push(new Voice(null!, null!, 1f, oneShot: true));
    }

    private const int MaxSpareOneShots = 128;

    private static void Recycle(Voice v)
    {
        if (!v.oneShot || _spareOneShots.Count >= MaxSpareOneShots) return;
        v.source = null!;
        _spareOneShots.Push(v);
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right interleaved) with the next frames of every voice.</summary>
    public static void Mix(Span<float> stereo, int sampleRate = OutputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        for (int vi = 0; vi < _voices.Count; vi++)
        {
            var v = _voices[vi];
            if (v.paused || v.finished) continue;
            if (AudioListener.pause && !v.source.ignoreListenerPause) continue;
            var clip = v.clip;
            var data = clip.data;
            int n = clip.samples, ch = clip.channels;
            if (n == 0) { v.finished = true; continue; }
            double step = clip.frequency / (double)sampleRate * Math.Max(0.01f, v.source.pitch);
            float gain = v.Gain();
            float pan = Math.Clamp(v.source.panStereo, -1f, 1f);
            float gl = gain * (pan > 0 ? 1f - pan : 1f), gr = gain * (pan < 0 ? 1f + pan : 1f);
            double pos = v.position;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= n)
                {
                    if (v.looping) pos -= n * Math.Floor(pos / n);
                    else { v.finished = true; break; }
                }
                int i0 = (int)pos;
                int i1 = i0 + 1 < n ? i0 + 1 : v.looping ? 0 : i0;
                float t = (float)(pos - i0);
                float l, r;
                if (ch == 1)
                {
                    l = r = data[i0] + (data[i1] - data[i0]) * t;
                }
                else
                {
                    l = data[i0 * 2] + (data[i1 * 2] - data[i0 * 2]) * t;
                    r = data[i0 * 2 + 1] + (data[i1 * 2 + 1] - data[i0 * 2 + 1]) * t;
                }
                stereo[f * 2] += l * gl;
                stereo[f * 2 + 1] += r * gr;
                pos += step;
            }
            v.position = pos;
        }
        // Soft limit: many overlapping sounds bend instead of clipping hard.
        for (int i = 0; i < stereo.Length; i++)
        {
            float s = stereo[i];
            if (s > 1f || s < -1f) stereo[i] = MathF.Tanh(s);
        }
        tap?.Invoke(stereo);
        Sweep();
    }

    /// <summary>Moves every voice on by <paramref name="seconds"/> without producing sound (no device).</summary>
    internal static void Advance(float seconds)
    {
        if (seconds <= 0) return;
        foreach (var v in _voices)
        {
            if (v.paused || v.finished) continue;
            if (AudioListener.pause && !v.source.ignoreListenerPause) continue;
            int n = v.clip.samples;
            if (n == 0) { v.finished = true; continue; }
            v.position += seconds * v.clip.frequency * Math.Max(0.01f, v.source.pitch);
            if (v.position >= n)
            {
                if (v.looping) v.position -= n * Math.Floor(v.position / n);
                else v.finished = true;
            }
        }
        Sweep();
    }

    private static void Sweep()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].finished) { var v = _voices[i]; _voices.RemoveAt(i); Recycle(v); }
    }

    /// <summary>Called once a frame: without a device pulling sound, real time moves the voices.</summary>
    internal static void EndFrame(float realDelta)
    {
        if (deviceAttached) return;
        if (tap == null) { Advance(realDelta); return; }
        // No device but someone is listening: mix exactly the frames this much time holds.
        if (realDelta <= 0) return;
        _timeMixCarry += realDelta * (double)OutputRate;
        int frames = (int)_timeMixCarry;
        if (frames <= 0) return;
        _timeMixCarry -= frames;
        if (_timeMix.Length < frames * 2) _timeMix = new float[Math.Max(frames * 2, 4096)];
        Mix(_timeMix.AsSpan(0, frames * 2), OutputRate);
    }
}

/// <summary>Advances sound with real time when no device is mixing.</summary>
public sealed class AudioSystem : EngineSystem
{
    public override int Order => 100;
    public override void EarlyFrame() => AudioEngine.EndFrame(Time.unscaledDeltaTime);

    public override void Reset() => AudioEngine.Clear();
}
