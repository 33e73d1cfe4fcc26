namespace Gritwheel.Engine;

/// <summary>
/// A camera-facing ribbon through points: width and colour vary along its length (0 at the first point,
/// 1 at the last). Points are in world space unless <see cref="useWorldSpace"/> is off. Lines and trails with
/// one material are drawn together in one batch.
/// </summary>
public class LineRenderer : Renderer
{
    [SerializeField] private Vector3[] _positions = Array.Empty<Vector3>();
    [SerializeField] private int _count;
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    /// <summary>When set, the width along the line (times <see cref="widthMultiplier"/>) instead of start/end width.</summary>
    public AnimationCurve? widthCurve;
    public float widthMultiplier = 1f;
    public Gradient colorGradient = new();

    public LineRenderer() { shadowCastingMode = ShadowCastingMode.Off; }

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) { Log.Error($"LineRenderer '{name}': point {index} is outside 0..{_count - 1}."); return; }
        if (!Physics.IsFinite(position)) { Log.Error($"LineRenderer '{name}': ignored a point that is not a number."); return; }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        for (int i = 0; i < positions.Length; i++) SetPosition(i, positions[i]);
    }

    /// <summary>Width at <paramref name="t"/> along the line (0 first point, 1 last).</summary>
    public float WidthAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return widthCurve != null ? widthCurve.Evaluate(t) * widthMultiplier : (startWidth + (endWidth - startWidth) * t) * widthMultiplier;
    }

    public Color ColorAt(float t) => colorGradient.Evaluate(Math.Clamp(t, 0f, 1f));

    /// <summary>How many points the ribbon is drawn through.</summary>
    public virtual int RibbonCount => _count;

    /// <summary>Point i of the ribbon in world space, with its width and colour.</summary>
    public virtual void RibbonPoint(int i, out Vector3 position, out float width, out Color color)
    {
        var p = _positions[i];
        position = useWorldSpace ? p : transform.TransformPoint(p);
        float t = _count > 1 ? (float)i / (_count - 1) : 0f;
        width = WidthAt(t);
        color = ColorAt(t);
    }

    public override Bounds bounds
    {
        get
        {
            int n = RibbonCount;
            if (n == 0) return new Bounds(transform.position, Vector3.Zero);
            RibbonPoint(0, out var p0, out float w, out _);
            Vector3 mn = p0, mx = p0;
            float wide = w;
            for (int i = 1; i < n; i++)
            {
                RibbonPoint(i, out var p, out w, out _);
                mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p);
                wide = MathF.Max(wide, w);
            }
            var pad = new Vector3(wide * 0.5f);
            return Bounds.FromMinMax(mn - pad, mx + pad);
        }
    }

    /// <summary>
    /// Writes the ribbon as quads facing <paramref name="eye"/>: four corners and four colours per segment.
    /// Returns the number of quads written; the buffers grow as needed and are reused.
    /// </summary>
    public int BuildQuads(Vector3 eye, ref Vector3[] corners, ref Color[] colors)
    {
        int n = RibbonCount;
        if (n < 2) return 0;
        int quads = n - 1;
        if (corners.Length < quads * 4) { corners = new Vector3[quads * 8]; colors = new Color[quads * 8]; }
        RibbonPoint(0, out var prev, out float prevW, out var prevC);
        RibbonPoint(1, out var next, out _, out _);
        var prevSide = Side(prev, next, eye) * (prevW * 0.5f);
        for (int i = 1; i < n; i++)
        {
            RibbonPoint(i, out var p, out float w, out var c);
            var dirEnd = i + 1 < n ? NextPoint(i + 1) : p;
            var side = Side(prev, i + 1 < n ? dirEnd : p, eye);
            if (side == Vector3.Zero) side = prevSide == Vector3.Zero ? Vector3.UnitX : Vector3.Normalize(prevSide);
            side *= w * 0.5f;
            int k = (i - 1) * 4;
            corners[k] = prev - prevSide; corners[k + 1] = prev + prevSide;
            corners[k + 2] = p + side; corners[k + 3] = p - side;
            colors[k] = prevC; colors[k + 1] = prevC; colors[k + 2] = c; colors[k + 3] = c;
            prev = p; prevSide = side; prevC = c;
        }
        return quads;
    }

    private Vector3 NextPoint(int i) { RibbonPoint(i, out var p, out _, out _); return p; }

    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 eye)
    {
        var along = b - a;
        var toEye = eye - (a + b) * 0.5f;
        var s = Vector3.Cross(along, toEye);
        float len = s.Length();
        return len > 1e-6f ? s / len : Vector3.Zero;
    }
}

/// <summary>
/// A ribbon left behind by its moving object: a point is added when the object has moved
/// <see cref="minVertexDistance"/>, and each point lives <see cref="time"/> seconds. Width and colour follow
/// the point's age (0 new, 1 about to vanish).
/// </summary>
public sealed class TrailRenderer : LineRenderer
{
    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool autodestruct;

    private Vector3[] _points = new Vector3[64];
    private float[] _born = new float[64];
    private int _start, _n;

    /// <summary>Points of the trail, oldest first (the object's current position is drawn after them).</summary>
    public int trailCount => _n;
    public Vector3 GetTrailPoint(int i) => _points[(_start + i) % _points.Length];
    /// <summary>Seconds since point i was left behind.</summary>
    public float GetAge(int i) => Time.time - _born[(_start + i) % _born.Length];

    public void Clear() { _start = 0; _n = 0; }

    internal override void OnActiveChanged(bool active)
    {
        base.OnActiveChanged(active);
        if (active) { Clear(); TrailSimulation.Add(this); }
        else TrailSimulation.Remove(this);
    }

    internal override void OnRemoved() { base.OnRemoved(); TrailSimulation.Remove(this); }

    internal override void OnClonedFrom(Component source, Cloner cloner)
    {
        _points = new Vector3[64]; _born = new float[64]; Clear();
    }

    internal override void OnPoolReuse() => Clear();

    internal void Step()
    {
        float now = Time.time;
        while (_n > 0 && now - _born[_start] > time) { _start = (_start + 1) % _points.Length; _n--; }
        var here = transform.position;
        if (emitting && (_n == 0 || (here - _points[(_start + _n - 1) % _points.Length]).LengthSquared() >= minVertexDistance * minVertexDistance))
        {
            if (_n == _points.Length) Grow();
            int k = (_start + _n) % _points.Length;
            _points[k] = here; _born[k] = now; _n++;
        }
        if (autodestruct && !emitting && _n == 0) Object.Destroy(gameObject);
    }

    private void Grow()
    {
        var p = new Vector3[_points.Length * 2];
        var b = new float[_born.Length * 2];
        for (int i = 0; i < _n; i++) { p[i] = _points[(_start + i) % _points.Length]; b[i] = _born[(_start + i) % _born.Length]; }
        _points = p; _born = b; _start = 0;
    }

    public override int RibbonCount => _n == 0 ? 0 : _n + 1;

    public override void RibbonPoint(int i, out Vector3 position, out float width, out Color color)
    {
        float age;
        if (i >= _n) { position = transform.position; age = 0f; }
        else { position = GetTrailPoint(i); age = GetAge(i); }
        float t = time > 0 ? age / time : 1f;
        width = WidthAt(t);
        color = ColorAt(t);
    }
}

/// <summary>Steps every trail once a frame, before drawing.</summary>
internal sealed class TrailSimulation : EngineSystem
{
    private readonly List<TrailRenderer> _trails = new(64);
    private TrailRenderer[] _snapshot = new TrailRenderer[64];

    public override int Order => 10;

    internal static void Add(TrailRenderer t)
    {
        var s = GameLoop.GetSystem<TrailSimulation>();
        if (!s._trails.Contains(t)) s._trails.Add(t);
    }

    internal static void Remove(TrailRenderer t)
    {
        if (GameLoop.TryGetSystem<TrailSimulation>(out var s)) s!._trails.Remove(t);
    }

    public override void PreRender()
    {
        int n = _trails.Count;
        if (_snapshot.Length < n) _snapshot = new TrailRenderer[n * 2];
        _trails.CopyTo(_snapshot);
        for (int i = 0; i < n; i++) GameLoop.Guard(_snapshot[i], "TrailRenderer", static t => t.Step());
        Array.Clear(_snapshot, 0, n);
    }

    public override void Reset() => _trails.Clear();
}
