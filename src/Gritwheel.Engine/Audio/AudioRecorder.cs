/*
 * Subscribes to the mixer's tap and streams each mixed buffer to disk as 16-bit samples. Start
 * reserves room for the header and hooks OnMix; from then on each AudioEngine.Mix call appends its
 * frames and adds to the count. Stop unhooks first, then goes back and fills in the header from
 * that count. While the tap is set and no device is attached, AudioEngine.EndFrame mixes real
 * audio instead of only moving positions, which is what feeds a silent run.
 */
using System.Buffers.Binary;

namespace Gritwheel.Engine;

/// <summary>
/// Writes the mixer's output to a 16-bit stereo WAV file, with or without a sound device, so a run's
/// music and effects can be heard and checked afterwards. One recording at a time.
/// </summary>
public static class AudioRecorder
{
    /// <summary>
    /// Doubles as the recording flag: null means nothing is being recorded.
    /// </summary>
    private static FileStream? _file;
    /// <summary>
    /// Stop leaves this count alone, so framesWritten still reports the last recording until the
    /// next successful Start.
    /// </summary>
    private static long _frames;
    private static byte[] _pcm = Array.Empty<byte>();
    private static readonly Action<ReadOnlySpan<float>> _onMix = OnMix;

    public static bool isRecording => _file != null;

    /// <summary>Frames written so far (one frame = a left and a right sample).</summary>
    public static long framesWritten => _frames;

    public static bool Start(string path)
    {
        Stop();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Create replaces an existing file; FileShare.Read lets others open it for reading
            // meanwhile.
            _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _file.Write(new byte[44]); // header written at the end, once the length is known
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _file = null;
            Log.Error($"The sound recording {path} cannot be written: {e.Message}");
            return false;
        }
        _frames = 0;
        GameLoop.GetSystem<AudioSystem>(); // time must move the mixer from the first frame, sound or not
        AudioEngine.tap += _onMix;
        return true;
    }

    public static void Stop()
    {
        var f = _file;
        if (f == null) return;
        // Unhook and clear the field before touching the header, so no later mix can append after
        // the seek to the start.
        AudioEngine.tap -= _onMix;
        _file = null;
        try
        {
            WriteHeader(f, _frames);
            f.Dispose();
        }
        catch (IOException e) { Log.Warning($"The sound recording could not be finished: {e.Message}"); }
    }

    private static void OnMix(ReadOnlySpan<float> stereo)
    {
        var f = _file;
        if (f == null) return;
        // Two bytes per sample: 735 frames arrive as 1470 floats and need 2940 bytes. The buffer
        // only grows, so it can be longer than this and the write must pass the byte count.
        int bytes = stereo.Length * 2;
        if (_pcm.Length < bytes) _pcm = new byte[Math.Max(bytes, 8192)];
        for (int i = 0; i < stereo.Length; i++)
        {
            // Clamping keeps the product within ±32767, which fits a short; 0.5 becomes 16384.
            float s = Math.Clamp(stereo[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(_pcm.AsSpan(i * 2), (short)MathF.Round(s * 32767f));
        }
        try { f.Write(_pcm, 0, bytes); _frames += stereo.Length / 2; }
        catch (IOException e)
        {
            Log.Warning($"The sound recording stopped: {e.Message}");
            AudioEngine.tap -= _onMix;
            _file = null;
            try { f.Dispose(); } catch (IOException) { }
        }
    }

    private static void WriteHeader(FileStream f, long frames)
    {
        const int channels = 2, bits = 16, rate = AudioEngine.OutputRate;
        long data = frames * channels * (bits / 8);
        // Capped so that adding 36 below cannot overflow 32 bits. One second is 44100 * 2 * 2 =
        // 176400 data bytes, giving a RIFF size of 176436.
        uint dataLen = (uint)Math.Min(data, uint.MaxValue - 36);
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataLen);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataLen);
        f.Seek(0, SeekOrigin.Begin);
        f.Write(h);
    }
}
