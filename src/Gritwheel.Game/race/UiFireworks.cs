/*
 * Runs a fixed pool of spark images through parallel arrays, where one index is one spark's image,
 * position, velocity and age. Prepare fills the pool, either from Awake or earlier when called
 * during loading. Update then starts a burst each time the timer runs out and moves the sparks
 * that are still alive. Burst claims the next block of the pool in rotation, and an age of at
 * least _life marks a spark as idle.
 */
using Gritwheel.Engine;

namespace Gritwheel.Game.Race;

/// <summary>
/// Fireworks drawn in the UI over the finish screen: bursts of sparks that fly out, fall and fade, one
/// after another at random places in the upper part of the screen. The sparks are made once and reused.
/// </summary>
public sealed class UiFireworks : Behaviour
{
    public Sprite? _spark;
    public Color[] _colours = { new(1f, 0.8f, 0.2f, 1f), new(0.25f, 0.9f, 0.95f, 1f), new(1f, 0.35f, 0.55f, 1f), new(0.6f, 1f, 0.4f, 1f) };
    public int _bursts = 4;
    public int _sparksPerBurst = 26;
    public float _interval = 0.45f;
    /// <summary>
    /// Keep this below _bursts * _interval, or a block is reused while its sparks still fly: by
    /// default 4 * 0.45 = 1.8 s against 1.3 s.
    /// </summary>
    public float _life = 1.3f;

    private Image[] _images = Array.Empty<Image>();
    private Vector2[] _pos = Array.Empty<Vector2>(), _vel = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private int _next;
    private float _timer;

    private RectTransform Rect => (RectTransform)transform;

    protected override void Awake() => Prepare();

    /// <summary>Makes the sparks now (done while loading, so the finish does not build them); once.</summary>
    public void Prepare()
    {
        // A filled pool is kept, so changing the counts afterwards does not resize it.
        if (_images.Length > 0) return;
        int n = _bursts * _sparksPerBurst;
        _images = new Image[n];
        _pos = new Vector2[n];
        _vel = new Vector2[n];
        _age = new float[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("spark" + i, typeof(RectTransform));
            go.layer = gameObject.layer;
            var rt = (RectTransform)go.transform;
            rt.SetParent(transform, false);
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(12, 12);
            var img = go.AddComponent<Image>();
            img.sprite = _spark;
            img.cornerRadius = _spark == null ? 6 : 0;
            img.raycastTarget = false;
            img.enabled = false;
            _images[i] = img;
            _age[i] = _life;
        }
    }

    protected override void OnEnable()
    {
        // Zero makes the first Update after enabling fire a burst at once.
        _timer = 0;
        for (int i = 0; i < _age.Length; i++)
        {
            _age[i] = _life;
            if (_images[i] != null) _images[i].enabled = false;
        }
    }

    protected override void Update()
    {
        // Unscaled time keeps the sparks moving when Time.timeScale is 0.
        float dt = Time.unscaledDeltaTime;
        _timer -= dt;
        if (_timer <= 0)
        {
            _timer = _interval;
            // Runs before the loop below, which places and sizes the new sparks in the same frame,
            // so none shows at its old spot.
            Burst();
        }
        for (int i = 0; i < _images.Length; i++)
        {
            if (_age[i] >= _life) continue;
            _age[i] += dt;
            var img = _images[i];
            if (_age[i] >= _life) { img.enabled = false; continue; }
            // Drag takes 1.2 of the speed per second, and gravity pulls down by 220 units per
            // second squared.
            _vel[i] = new Vector2(_vel[i].X * (1 - 1.2f * dt), _vel[i].Y * (1 - 1.2f * dt) - 220f * dt);
            _pos[i] += _vel[i] * dt;
            img.rectTransform.anchoredPosition = _pos[i];
            var c = img.color;
            float k = _age[i] / _life;
            // Fades slowly at first: halfway through life alpha is still 0.75.
            c.a = 1f - k * k;
            img.color = c;
            float s = 26f * (1f - 0.55f * k);
            img.rectTransform.sizeDelta = new Vector2(s, s);
        }
    }

    private void Burst()
    {
        var size = Rect.rect.size;
        var centre = new Vector2(Engine.Random.Range(-0.38f, 0.38f) * size.X, Engine.Random.Range(0.05f, 0.35f) * size.Y);
        var colour = _colours.Length > 0 ? _colours[Engine.Random.Range(0, _colours.Length)] : Color.white;
        int start = _next * _sparksPerBurst;
        _next = (_next + 1) % Math.Max(1, _bursts);
        for (int j = 0; j < _sparksPerBurst; j++)
        {
            int i = start + j;
            if (i >= _images.Length) break;
            // Even spacing round the circle, about 0.24 rad for 26 sparks, with a jitter too small
            // to swap neighbours.
            float a = j * MathF.Tau / _sparksPerBurst + Engine.Random.Range(-0.1f, 0.1f);
            float speed = Engine.Random.Range(170f, 250f);
            _pos[i] = centre;
            _vel[i] = new Vector2(MathF.Cos(a) * speed, MathF.Sin(a) * speed);
            _age[i] = 0;
            var img = _images[i];
            img.color = colour;
            img.enabled = true;
        }
    }
}
