/*
 * Records the mixer to a WAV file in a temporary folder and checks the bytes that come out. With
 * no device attached, game frames drive the recording, so Frames(60) should add one second of
 * sound. The first test plays a short constant tone between silences and looks for it at the
 * matching place in the data. The second gives a path that cannot be opened as a file and expects
 * a refusal without an exception.
 */
using System.Buffers.Binary;

namespace Gritwheel.Engine.Tests.Audio;

/// <summary>The WAV recording of the mixer: right length, right header, sound where it was played.</summary>
public sealed class RecorderTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gw-wav").FullName;

    public RecorderTests() { AudioEngine.deviceAttached = false; AudioListener.volume = 1f; AudioListener.pause = false; }

    /// <summary>
    /// Stop comes before the delete because a test that failed midway may still hold the file open.
    /// It also runs when nothing is recording, so Stop has to accept that.
    /// </summary>
    public override void Dispose()
    {
        AudioRecorder.Stop();
        Directory.Delete(_dir, true);
        base.Dispose();
    }

    /// <summary>
    /// A frame is 4 bytes, two 16-bit channels, and only the first channel is read. The cast to int
    /// matters: Math.Abs on a short of -32768 would throw.
    /// </summary>
    private static float Peak(ReadOnlySpan<byte> data, int fromFrame, int toFrame)
    {
        int peak = 0;
        for (int f = fromFrame; f < toFrame; f++)
            peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(data.Slice(f * 4))));
        return peak / 32767f;
    }

    [Fact]
    public void Without_a_device_the_recording_follows_time_and_holds_the_sound_where_it_played()
    {
        var path = Path.Combine(_dir, "run.wav");
        Assert.True(AudioRecorder.Start(path));
        Frames(60); // one second of silence
        var s = new GameObject("beep").AddComponent<AudioSource>();
        s.clip = AudioClip.FromSamples("dc", Enumerable.Repeat(0.5f, 4410).ToArray(), 1, 44100); // 0.1 s
        s.Play();
        Frames(60);
        // The recording has to be stopped before the file is read, since the length in the header
        // is compared with the finished file.
        AudioRecorder.Stop();

        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // In this 44-byte header the channel count is at offset 22, the sample rate at 24 and the
        // data length at 40.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        uint dataLen = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, (int)dataLen);
        int frames = (int)dataLen / 4;
        // Each game frame is worth 44100 / 60 = 735 sound frames, so 120 of them give 88200.
        Assert.InRange(frames, 2 * 44100 - 2, 2 * 44100 + 2); // two seconds, nothing lost to rounding

        var data = bytes.AsSpan(44);
        // The 800 frames of slack on this side are a little more than one game frame, as a sound
        // can only start on a frame step.
        Assert.Equal(0f, Peak(data, 0, 44100 - 800));
        Assert.InRange(Peak(data, 44100, 44100 + 4410), 0.49f, 0.51f);
        // The tone lasts 4410 frames, so looking from 6000 on leaves about two game frames of
        // slack.
        Assert.Equal(0f, Peak(data, 44100 + 6000, frames));
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_is_refused_and_play_goes_on()
    {
        Assert.False(AudioRecorder.Start(_dir)); // a folder
        Assert.True(Logs.Contains(LogLevel.Error, "sound recording"));
        Assert.False(AudioRecorder.isRecording);
        Frames(5);
    }
}
