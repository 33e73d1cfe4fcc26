namespace Gritwheel.Engine;

/// <summary>PCM sound: float samples in -1..1, interleaved by channel.</summary>
public sealed class AudioClip : Object
{
    private float[] _data;

    private AudioClip(string name, int frames, int channels, int frequency)
    {
        this.name = name;
        this.channels = Math.Clamp(channels, 1, 2);
        this.frequency = Math.Max(1, frequency);
        _data = new float[Math.Max(0, frames) * this.channels];
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int samples => _data.Length / channels;
    public float length => samples / (float)frequency;
    internal float[] data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        _ = stream; // every clip is held in memory
        return new AudioClip(name, lengthSamples, channels, frequency);
    }

    /// <summary>A clip holding <paramref name="samples"/> as they are (interleaved when stereo).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        var c = new AudioClip(name, 0, channels, frequency);
        c._data = (float[])samples.Clone();
        if (c._data.Length % c.channels != 0) Array.Resize(ref c._data, c._data.Length - c._data.Length % c.channels);
        return c;
    }

    /// <summary>Copies samples in starting at frame <paramref name="offsetSamples"/>; false if they do not fit.</summary>
    public bool SetData(float[] samples, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + samples.Length > _data.Length) { Log.Warning($"AudioClip '{name}': data does not fit."); return false; }
        Array.Copy(samples, 0, _data, start, samples.Length);
        return true;
    }

    public bool GetData(float[] into, int offsetSamples)
    {
        long start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start >= _data.Length) return false;
        int n = (int)Math.Min(into.Length, _data.Length - start);
        Array.Copy(_data, start, into, 0, n);
        return true;
    }

    protected internal override Object CloneAsset() => FromSamples(name, _data, channels, frequency);
}

/// <summary>A volume bus of a mixer; groups may nest.</summary>
public sealed class AudioMixerGroup : Object
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer; this.name = name; this.parent = parent;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The group's own volume in decibels.</summary>
    public float volumeDb { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent) g *= AudioMixer.DecibelsToGain(x.volumeDb);
            return g;
        }
    }
}

/// <summary>Groups of sources with volumes in decibels; some volumes are exposed by name ("Music", "Sound").</summary>
public sealed class AudioMixer : Object
{
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    /// <summary>Anything at or below this many decibels is silent.</summary>
    public const float SilentDb = -80f;

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, name, parent ?? master);
        _groups.Add(g);
        return g;
    }

    /// <summary>Makes a group's volume settable by <paramref name="parameter"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group) => _exposed[parameter] = group;

    /// <summary>Groups whose path ("Master/Music") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        _groups.Where(g => Path(g).Contains(subPath, StringComparison.Ordinal)).ToArray();

    private static string Path(AudioMixerGroup g) => g.parent == null ? g.name : Path(g.parent) + "/" + g.name;

    /// <summary>Sets an exposed volume in decibels (clamped to -80..20); false if no such parameter.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_exposed.TryGetValue(parameter, out var g) || float.IsNaN(value)) return false;
        g.volumeDb = Math.Clamp(value, SilentDb, 20f);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (_exposed.TryGetValue(parameter, out var g)) { value = g.volumeDb; return true; }
        value = 0f;
        return false;
    }

    public bool ClearFloat(string parameter) => SetFloat(parameter, 0f);

    public static float DecibelsToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
    public static float GainToDecibels(float gain) => gain <= 1e-4f ? SilentDb : MathF.Max(SilentDb, 20f * MathF.Log10(gain));
}

/// <summary>Global listener controls.</summary>
public static class AudioListener
{
    public static float volume = 1f;
    public static bool pause;
}
