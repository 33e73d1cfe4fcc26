namespace Gritwheel.Engine;

/// <summary>Plays a clip (looping or not) and any number of overlapping one-shots through a mixer group.</summary>
public sealed class AudioSource : Component
{
    [SerializeField] private bool _enabled = true;
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    public AudioMixerGroup? outputAudioMixerGroup;
    /// <summary>-1 left … 1 right.</summary>
    public float panStereo;
    /// <summary>Kept for content; sounds are not placed in 3D.</summary>
    public float spatialBlend;
    /// <summary>Keeps playing while the listener is paused (UI sounds on a pause screen).</summary>
    public bool ignoreListenerPause;

    internal Voice? _main;
    private Voice? _stopped; // kept for the next Play
    internal bool _inWorld;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Stop();
            else if (_inWorld && playOnAwake) Play();
        }
    }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool isPlaying => _main is { finished: false, paused: false };

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => _main == null || _main.clip.frequency == 0 ? 0f : (float)(_main.position / _main.clip.frequency);
        set { if (_main != null) _main.position = Math.Clamp(value, 0f, _main.clip.length) * _main.clip.frequency; }
    }

    public int timeSamples => _main == null ? 0 : (int)_main.position;

    public void Play()
    {
        if (clip == null) return;
        if (_main != null) AudioEngine.Remove(_main);
        // The source's own voice is started again in place: a looped engine sound restarted every few seconds makes no garbage.
        var v = _main ?? _stopped;
        _stopped = null;
        if (v != null) v.Restart(clip, 1f);
        else v = new Voice(this, clip, 1f, oneShot: false);
        _main = v;
        if (!_inWorld || !_enabled) { _main.finished = true; return; }
        AudioEngine.Add(_main);
    }

    /// <summary>Plays <paramref name="c"/> once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || !_inWorld || !_enabled) return;
        AudioEngine.Add(AudioEngine.OneShot(this, c, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        AudioEngine.RemoveAll(this);
        if (_main != null) _stopped = _main;
        _main = null;
    }

    public void Pause() { if (_main != null) _main.paused = true; }
    public void UnPause() { if (_main != null) _main.paused = false; }

    internal override void OnActiveChanged(bool active)
    {
        _inWorld = active;
        if (active) { if (playOnAwake && _enabled) Play(); }
        else Stop();
    }

    internal override void OnRemoved() { _inWorld = false; Stop(); }
}

/// <summary>One sound being played: a source's clip or a one-shot.</summary>
internal sealed class Voice
{
    public AudioSource source;
    public AudioClip clip;
    public float scale;
    public readonly bool oneShot;
    /// <summary>Position in clip frames (fractional while resampling).</summary>
    public double position;
    public bool finished, paused;

    public Voice(AudioSource source, AudioClip clip, float scale, bool oneShot)
    { this.source = source; this.clip = clip; this.scale = scale; this.oneShot = oneShot; }

    /// <summary>From the start of <paramref name="c"/> again, as if new.</summary>
    public void Restart(AudioClip c, float volumeScale)
    {
        clip = c; scale = volumeScale;
        position = 0; finished = false; paused = false;
    }

    public bool looping => !oneShot && source.loop;

    public float Gain()
    {
        if (source.mute) return 0f;
        float g = Math.Max(0f, source.volume) * scale * Math.Max(0f, AudioListener.volume);
        var group = source.outputAudioMixerGroup;
        if (group != null) g *= group.gain;
        return g;
    }
}
