/*
 * Checks the mixer, the voices of AudioSource and the synthesised clips by rendering short buffers
 * and comparing samples. Most playback tests set AudioEngine.deviceAttached and then pull sound by
 * hand: Dc makes a clip of one constant value, a source plays it, and MixFrames returns what
 * AudioEngine.Mix wrote. A constant signal turns each expected sample into a plain sum of volumes.
 * The device flag and the listener settings are static, so they must be set back around each test.
 */
namespace Gritwheel.Engine.Tests.Audio;

public class AudioTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and no listener
    /// volume, pause or device flag carries over from the last.
    /// </summary>
    public AudioTests() { AudioEngine.deviceAttached = false; AudioListener.volume = 1f; AudioListener.pause = false; }

    public override void Dispose()
    {
        AudioEngine.deviceAttached = false;
        base.Dispose();
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -20 dB gives 0.1 and +6.0206 dB gives 2. Levels far below the range
    /// end at 0 and gains above 1 are not clipped.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_to_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 3);
    }

    [Fact]
    public void Exposed_volumes_set_group_gain_and_unknown_names_are_refused()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("Music", music);
        Assert.True(mixer.SetFloat("Music", -80f));
        Assert.True(mixer.GetFloat("Music", out float v));
        Assert.Equal(-80f, v);
        // The comparison is exact: -80 dB has to be true silence, where the bare formula would
        // leave 0.0001.
        Assert.Equal(0f, music.gain);
        Assert.True(mixer.SetFloat("Music", 0f));
        Assert.Equal(1f, music.gain);
        Assert.False(mixer.SetFloat("Voice", 0f));
        Assert.False(mixer.GetFloat("Voice", out _));
        // A group can be looked up by its path from the root group, here Master, as well as by its
        // bare name.
        Assert.Single(mixer.FindMatchingGroups("Master/Music"));
    }

    [Fact]
    public void Music_and_sound_mixer_mutes_one_without_the_other()
    {
        var mixer = AudioMixer.CreateMusicAndSound();
        var music = mixer.FindMatchingGroups("Music")[0];
        var sound = mixer.FindMatchingGroups("Sound")[0];
        Assert.True(mixer.SetFloat("Music", -80f));
        Assert.Equal(0f, music.gain);
        Assert.Equal(1f, sound.gain);
    }

    /// <summary>
    /// The clip is mono and its sample count is seconds times rate, cut to a whole number: 0.01 s
    /// at 1000 Hz is 10 samples.
    /// </summary>
    private static AudioClip Dc(float value, float seconds, int rate = 1000) =>
        AudioClip.FromSamples("dc", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>
    /// Output is interleaved stereo, so frame n sits at index 2n. The default rate equals that of
    /// Dc, so at pitch 1 one mixed frame uses up one clip frame.
    /// </summary>
    private static float[] MixFrames(int frames, int rate = 1000)
    {
        var buf = new float[frames * 2];
        AudioEngine.Mix(buf, rate);
        return buf;
    }

    [Fact]
    public void One_shots_overlap_and_follow_source_volume_and_group()
    {
        var mixer = new AudioMixer();
        var sound = mixer.AddGroup("Sound");
        mixer.ExposeVolume("Sound", sound);
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.outputAudioMixerGroup = sound;
        src.volume = 0.5f;
        AudioEngine.deviceAttached = true;
        src.PlayOneShot(Dc(0.2f, 1f), 1f);
        src.PlayOneShot(Dc(0.2f, 1f), 2f);
        Assert.False(src.isPlaying); // one-shots are not the main clip
        var buf = MixFrames(10);
        // Both shots add up: 0.5 x (0.2 x 1 + 0.2 x 2) = 0.3. The second shot's scale of 2 is
        // applied as given, not clamped to 1.
        Assert.Equal(0.5f * 0.2f * 3f, buf[0], 4);
        Assert.Equal(buf[0], buf[1], 5);
        // The shots are still sounding here, so the group gain has to reach voices that already
        // play, not just new ones.
        mixer.SetFloat("Sound", -80f);
        Assert.Equal(0f, MixFrames(10)[0]);
    }

    [Fact]
    public void Clip_ends_and_loop_wraps_when_mixing()
    {
        AudioEngine.deviceAttached = true;
        var once = new GameObject("once").AddComponent<AudioSource>();
        once.clip = Dc(0.3f, 0.01f); // 10 frames at 1 kHz
        once.Play();
        var looped = new GameObject("loop").AddComponent<AudioSource>();
        looped.clip = Dc(0.1f, 0.01f);
        looped.loop = true;
        looped.Play();
        var buf = MixFrames(25);
        // At frame 5 both clips sound, 0.3 + 0.1. By frame 20 the 10-frame clip is over and the
        // loop has wrapped twice, leaving 0.1.
        Assert.Equal(0.4f, buf[2 * 5], 4);
        Assert.Equal(0.1f, buf[2 * 20], 4);
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        looped.Stop();
        Assert.False(looped.isPlaying);
        Assert.Equal(0f, MixFrames(5)[0]);
    }

    [Fact]
    public void Pitch_plays_faster_and_pause_holds_the_place()
    {
        AudioEngine.deviceAttached = true;
        var s = new GameObject("p").AddComponent<AudioSource>();
        s.clip = Dc(0.5f, 1f);
        s.pitch = 2f;
        s.Play();
        MixFrames(100);
        // 100 frames at 1 kHz are 0.1 s of output, and pitch 2 moves through the clip twice as
        // fast, so time reads 0.2 s.
        Assert.Equal(0.2f, s.time, 3);
        s.Pause();
        MixFrames(100);
        Assert.Equal(0.2f, s.time, 3);
        Assert.False(s.isPlaying);
        s.UnPause();
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Sounds_played_again_start_clean_and_make_no_garbage_once_warm()
    {
        AudioEngine.deviceAttached = true;
        var a = new GameObject("a").AddComponent<AudioSource>();
        var b = new GameObject("b").AddComponent<AudioSource>();
        var loud = Dc(0.4f, 0.01f);
        var soft = Dc(0.1f, 0.01f);
        a.clip = loud;
        // 40 floats are 20 stereo frames, twice the length of either clip. The buffer is made once
        // out here because MixFrames allocates and would spoil the byte count below.
        var mix = new float[40];
        void Round()
        {
            a.PlayOneShot(soft, 2f);
            AudioEngine.Mix(mix, 1000); // the one-shot ends and leaves the playing list
            b.PlayOneShot(loud, 0.5f);
            b.volume = 0.5f;
            a.Play();
            a.Stop();
            a.Play();
        }
        for (int i = 0; i < 4; i++) Round();

        // A voice taken again belongs to its new source, from the start, at its own scale.
        b.PlayOneShot(soft, 1f);
        var buf = MixFrames(5);
        // The three parts are a's main clip at 0.4, b's shot left from the last round at 0.5 x 0.4
        // x 0.5 = 0.1, and the new soft shot at 0.5 x 0.1 = 0.05, so 0.55 in all.
        Assert.Equal(0.4f + 0.5f * 0.4f * 0.5f + 0.5f * 0.1f, buf[0], 4);
        Assert.True(a.isPlaying);
        Assert.Equal(0.005f, a.time, 4);
        MixFrames(20);
        b.volume = 1f;

        // The four rounds above have already made whatever is created on first use, so from here
        // even one byte allocated on this thread fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_a_device_time_still_ends_a_clip()
    {
        var s = new GameObject("h").AddComponent<AudioSource>();
        s.clip = Dc(0.5f, 0.5f);
        s.Play();
        // No device pulls samples here, so game time must end the voice: 20 frames are about 0.33
        // s of the 0.5 s clip, 40 are about 0.67 s.
        Frames(20);
        Assert.True(s.isPlaying);
        Frames(20);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_sounds_and_play_on_awake_restarts()
    {
        var go = new GameObject("a");
        var s = go.AddComponent<AudioSource>();
        s.clip = Dc(0.5f, 5f);
        // A looping clip cannot run out, so only the deactivation can explain the silence that
        // follows.
        s.loop = true;
        s.playOnAwake = true;
        s.Play();
        go.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioEngine.voiceCount);
        go.SetActive(true);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Engine_loop_is_a_whole_number_of_cycles_so_it_loops_without_a_jump()
    {
        var clip = Synth.EngineLoop("e", 55f, 1f);
        var d = new float[clip.samples];
        clip.GetData(d, 0);
        float maxStep = 0;
        for (int i = 1; i < d.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(d[i] - d[i - 1]));
        // The seam is the step from the last sample back to the first. Measuring it against the
        // largest inner step avoids a fixed limit that would depend on pitch and loudness.
        Assert.True(MathF.Abs(d[0] - d[^1]) <= maxStep, "the seam jumps more than any step inside the clip");
        Assert.Equal(440f, Synth.Note("A4"), 2);
        Assert.Equal(261.63f, Synth.Note("C4"), 1);
        Assert.Equal(Synth.Note("C#4"), Synth.Note("Db4"), 3);
    }

    [Fact]
    public void Music_bed_is_exactly_its_bars_long()
    {
        var clip = Synth.MusicBed("bgm", 120f, new[] { new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" } }, bars: 2);
        Assert.Equal(4f, clip.length, 2); // 2 bars x 4 beats x 0.5 s
        var d = new float[clip.samples];
        clip.GetData(d, 0);
        // The peak must be clearly audible yet stay well below full scale, which leaves room for
        // other sounds in the mix.
        Assert.InRange(d.Max(MathF.Abs), 0.3f, 0.61f);
    }
}
