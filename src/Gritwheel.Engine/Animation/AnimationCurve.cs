/*
 * Evaluates a number or a colour at a given time by finding the two keys around it and mixing
 * them. The constructors and AddKey sort keys by time, and both Evaluate methods count on that
 * order; assigning the public keys array directly skips the sort. Times outside the keys give the
 * nearest end key's value.
 */
namespace Gritwheel.Engine;

[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A float over time through keys: straight or eased (smooth-step) between keys, held flat outside.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public Keyframe[] keys = Array.Empty<Keyframe>();
    /// <summary>Ease in and out between keys instead of straight lines.</summary>
    public bool smooth;

    public AnimationCurve() { }
    public AnimationCurve(params Keyframe[] keys) { this.keys = keys.OrderBy(k => k.time).ToArray(); }

    public int length => keys.Length;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float t0, float t1, float v) => new(new Keyframe(t0, v), new Keyframe(t1, v));
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1)) { smooth = true };

    public void AddKey(float time, float value)
    {
        var list = keys.ToList();
        list.Add(new Keyframe(time, value));
        // OrderBy is stable, so a key added at an existing time lands after the one already there.
        // Two inner keys at one time make a jump: Evaluate gives the earlier one at that exact
        // time and continues from the later one.
        keys = list.OrderBy(k => k.time).ToArray();
    }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1]; var b = k[i];
        float span = b.time - a.time;
        float u = span <= 0 ? 1f : (t - a.time) / span;
        // For keys (0, 0) and (2, 10), t = 0.5 gives u = 0.25 and the value 2.5; smooth turns u
        // into 0.15625 and the value into 1.5625.
        if (smooth) u = u * u * (3f - 2f * u);
        return a.value + (b.value - a.value) * u;
    }
}

[Serializable]
public struct GradientKey
{
    public Color color;
    public float time;
    public GradientKey(Color color, float time) { this.color = color; this.time = time; }
}

/// <summary>A colour (with alpha) over 0..1, straight between keys.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientKey[] keys = { new(Color.white, 0f), new(Color.white, 1f) };

    public Gradient() { }
    public Gradient(params GradientKey[] keys) { this.keys = keys.OrderBy(k => k.time).ToArray(); }

    public static Gradient Between(Color start, Color end) => new(new GradientKey(start, 0f), new GradientKey(end, 1f));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Color.white;
        if (t <= k[0].time) return k[0].color;
        if (t >= k[^1].time) return k[^1].color;
        // The search stops inside the array because t is already known to lie before the last key.
        int i = 1;
        while (k[i].time < t) i++;
        float span = k[i].time - k[i - 1].time;
        return Color.Lerp(k[i - 1].color, k[i].color, span <= 0 ? 1f : (t - k[i - 1].time) / span);
    }
}
