namespace Gritwheel.Engine;

public enum WrapMode { Once, Loop, ClampForever }

/// <summary>A named moment in a clip: the animator calls the handler of that name on its object.</summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float time;
    public string functionName = "";
    /// <summary>Handed to the handler when it takes one argument (null if none).</summary>
    public object? parameter;

    public AnimationEvent() { }
    public AnimationEvent(float time, string functionName, object? parameter = null)
    { this.time = time; this.functionName = functionName; this.parameter = parameter; }
}

/// <summary>What a state plays: a clip or a blend of clips.</summary>
public abstract class Motion : Object
{
    /// <summary>Seconds one loop takes at speed 1.</summary>
    public abstract float length { get; }
    public abstract bool isLooping { get; }
}

/// <summary>
/// Keyframed local positions and rotations per bone path (relative to the animator's object, "" for the
/// object itself, "Hips/Spine" for nested bones), played looping or once, with events.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal sealed class Track
    {
        public string path = "";
        public float[] posTimes = Array.Empty<float>();
        public Vector3[] positions = Array.Empty<Vector3>();
        public float[] rotTimes = Array.Empty<float>();
        public Quaternion[] rotations = Array.Empty<Quaternion>();
        public bool smooth = true;
    }

    private readonly List<Track> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;

    public WrapMode wrapMode = WrapMode.Loop;
    public float frameRate = 30f;

    public AnimationClip() { name = "Clip"; }
    public AnimationClip(string name, float length = -1f, bool loop = true)
    {
        this.name = name; _length = length; wrapMode = loop ? WrapMode.Loop : WrapMode.Once;
    }

    public override float length => _length > 0 ? _length : AutoLength();
    public override bool isLooping => wrapMode == WrapMode.Loop;
    public void SetLength(float seconds) => _length = seconds;

    public IReadOnlyList<AnimationEvent> events => _events;
    internal List<Track> tracks => _tracks;
    internal List<AnimationEvent> eventList => _events;
    public IEnumerable<string> paths => _tracks.Select(t => t.path);

    private float AutoLength()
    {
        float l = 0f;
        foreach (var t in _tracks)
        {
            if (t.posTimes.Length > 0) l = MathF.Max(l, t.posTimes[^1]);
            if (t.rotTimes.Length > 0) l = MathF.Max(l, t.rotTimes[^1]);
        }
        return l > 0 ? l : 1f;
    }

    private Track TrackFor(string path)
    {
        foreach (var t in _tracks) if (t.path == path) return t;
        var n = new Track { path = path };
        _tracks.Add(n);
        return n;
    }

    /// <summary>Local rotation keys for a bone, as (seconds, Euler degrees).</summary>
    public AnimationClip Rotation(string path, params (float time, Vector3 euler)[] keys)
    {
        var ordered = keys.OrderBy(k => k.time).ToArray();
        var t = TrackFor(path);
        t.rotTimes = ordered.Select(k => k.time).ToArray();
        t.rotations = ordered.Select(k => Quat.Euler(k.euler)).ToArray();
        return this;
    }

    /// <summary>Local rotation keys for a bone as quaternions.</summary>
    public AnimationClip Rotation(string path, params (float time, Quaternion rotation)[] keys)
    {
        var ordered = keys.OrderBy(k => k.time).ToArray();
        var t = TrackFor(path);
        t.rotTimes = ordered.Select(k => k.time).ToArray();
        t.rotations = ordered.Select(k => Quaternion.Normalize(k.rotation)).ToArray();
        return this;
    }

    /// <summary>Local position keys for a bone.</summary>
    public AnimationClip Position(string path, params (float time, Vector3 position)[] keys)
    {
        var ordered = keys.OrderBy(k => k.time).ToArray();
        var t = TrackFor(path);
        t.posTimes = ordered.Select(k => k.time).ToArray();
        t.positions = ordered.Select(k => k.position).ToArray();
        return this;
    }

    /// <summary>Straight (not eased) motion between this bone's keys.</summary>
    public AnimationClip Linear(string path) { TrackFor(path).smooth = false; return this; }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        _events.Add(e);
        _events.Sort((a, b) => a.time.CompareTo(b.time));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null) => AddEvent(new AnimationEvent(time, functionName, parameter));

    /// <summary>Clip time in seconds for a playing time, wrapped or clamped by the wrap mode.</summary>
    internal float WrapTime(float t)
    {
        float len = length;
        if (wrapMode == WrapMode.Loop) return len <= 0 ? 0 : t - MathF.Floor(t / len) * len;
        return Math.Clamp(t, 0f, len);
    }

    internal static int Segment(float[] times, float t, out float u, bool smooth)
    {
        if (times.Length == 1 || t <= times[0]) { u = 0; return 0; }
        if (t >= times[^1]) { u = 1; return times.Length - 2; }
        int i = 1;
        while (times[i] < t) i++;
        float span = times[i] - times[i - 1];
        u = span <= 0 ? 1 : (t - times[i - 1]) / span;
        if (smooth) u = u * u * (3f - 2f * u);
        return i - 1;
    }

    internal static Vector3 SamplePosition(Track tr, float t)
    {
        if (tr.positions.Length == 1) return tr.positions[0];
        int i = Segment(tr.posTimes, t, out float u, tr.smooth);
        return Vector3.Lerp(tr.positions[i], tr.positions[i + 1], u);
    }

    internal static Quaternion SampleRotation(Track tr, float t)
    {
        if (tr.rotations.Length == 1) return tr.rotations[0];
        int i = Segment(tr.rotTimes, t, out float u, tr.smooth);
        return Quaternion.Slerp(tr.rotations[i], tr.rotations[i + 1], u);
    }
}

/// <summary>Blends clips by one float parameter: each child sits at a threshold, neighbours mix linearly.</summary>
public sealed class BlendTree : Motion
{
    public sealed class Child
    {
        public Motion motion = null!;
        public float threshold;
        public float timeScale = 1f;
    }

    public string blendParameter = "";
    private readonly List<Child> _children = new();

    public BlendTree() { name = "BlendTree"; }
    public BlendTree(string parameter) { name = "BlendTree"; blendParameter = parameter; }

    public IReadOnlyList<Child> children => _children;

    public BlendTree AddChild(Motion motion, float threshold)
    {
        _children.Add(new Child { motion = motion, threshold = threshold });
        _children.Sort((a, b) => a.threshold.CompareTo(b.threshold));
        return this;
    }

    public override bool isLooping
    {
        get
        {
            foreach (var c in _children) if (c.motion.isLooping) return true;
            return false;
        }
    }

    public override float length
    {
        get
        {
            if (_children.Count == 0) return 1f;
            double sum = 0; // summed as a double, as the mean always was
            foreach (var c in _children) sum += c.motion.length;
            return (float)(sum / _children.Count);
        }
    }

    /// <summary>Weights of the children for a parameter value: at most two non-zero, summing to 1.</summary>
    public void ComputeWeights(float value, Span<float> weights)
    {
        weights.Clear();
        int n = _children.Count;
        if (n == 0) return;
        if (value <= _children[0].threshold) { weights[0] = 1; return; }
        if (value >= _children[n - 1].threshold) { weights[n - 1] = 1; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _children[i].threshold, b = _children[i + 1].threshold;
            if (value >= a && value <= b)
            {
                float t = b > a ? (value - a) / (b - a) : 0f;
                weights[i] = 1 - t; weights[i + 1] = t;
                return;
            }
        }
    }

    /// <summary>Length of one loop for the current mix.</summary>
    internal float LengthFor(float value)
    {
        Span<float> w = stackalloc float[_children.Count];
        ComputeWeights(value, w);
        float l = 0;
        for (int i = 0; i < w.Length; i++) l += w[i] * _children[i].motion.length;
        return l > 0 ? l : 1f;
    }
}
