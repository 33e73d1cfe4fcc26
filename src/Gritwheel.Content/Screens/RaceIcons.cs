using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>
/// Pictures of the race screens drawn pixel by pixel: the arrow toward riders behind, the speed lines, the
/// boost glow, the heart, and one icon per item (registered under the item table's icon names).
/// </summary>
public static class RaceIcons
{
    private static Texture2D? _spark, _play, _arrow, _speedLines, _glow, _heart, _plane, _rocket, _flag;

    /// <summary>An arrow pointing up, soft edged.</summary>
    public static Texture2D Arrow => _arrow ??= Draw("arrow", 64, d =>
    {
        float y = d.Y, ax = MathF.Abs(d.X);
        bool head = y > -0.1f && y < 0.9f && ax < (0.9f - y) * 0.9f;
        bool shaft = y <= -0.1f && y > -0.85f && ax < 0.24f;
        if (!head && !shaft) return Color.clear;
        return ax > (head ? (0.9f - y) * 0.9f - 0.12f : 0.14f) ? new Color(0.1f, 0.1f, 0.12f, 0.9f) : Color.Hex("#ff5a3c");
    });

    /// <summary>A soft round spark for the fireworks.</summary>
    public static Texture2D Spark => _spark ??= Draw("spark", 32, d =>
    {
        float r = d.Length();
        if (r > 1f) return Color.clear;
        float k = 1f - r;
        return new Color(1f, 1f, 1f, Math.Clamp(k * k * 1.6f, 0f, 1f));
    });

    /// <summary>A plain white triangle pointing right (tinted by the image).</summary>
    public static Texture2D Play => _play ??= Draw("play", 48, d =>
        d.X > -0.7f && d.X < 0.8f && MathF.Abs(d.Y) < (0.8f - d.X) * 0.62f ? Color.white : Color.clear);

    /// <summary>Streaks rushing from the middle to the edges of the screen.</summary>
    public static Texture2D SpeedLines => _speedLines ??= Draw("speedlines", 256, d =>
    {
        float r = d.Length();
        if (r < 0.55f) return Color.clear;
        float a = MathF.Atan2(d.Y, d.X);
        float s = MathF.Sin(a * 37f) * MathF.Sin(a * 11f + 1.3f);
        if (s < 0.55f) return Color.clear;
        float k = Math.Clamp((r - 0.55f) / 0.6f, 0f, 1f);
        return new Color(1f, 1f, 1f, 0.55f * k);
    });

    /// <summary>A blue glow around the screen's edge for the boost wave.</summary>
    public static Texture2D Glow => _glow ??= Draw("boostglow", 128, d =>
    {
        float e = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        float k = Math.Clamp((e - 0.7f) / 0.3f, 0f, 1f);
        return new Color(0.2f, 0.6f, 1f, 0.6f * k * k);
    });

    public static Texture2D Heart => _heart ??= Draw("heart", 64, d =>
    {
        var p = new Vector2(d.X * 1.15f, d.Y * 1.15f + 0.15f);
        float a = p.X * p.X + p.Y * p.Y - 0.45f;
        bool inside = a * a * a - p.X * p.X * p.Y * p.Y * p.Y < 0;
        if (!inside) return Color.clear;
        return p.Y > 0.25f && p.X < -0.15f ? Color.Hex("#ff8f86") : Color.Hex("#ff3b4e");
    });

    public static Texture2D Plane => _plane ??= Draw("plane", 64, d =>
    {
        float ax = MathF.Abs(d.X), y = d.Y;
        bool body = ax < 0.13f && y > -0.85f && y < 0.85f;
        bool wing = y > -0.05f && y < 0.3f - ax * 0.25f && ax < 0.85f;
        bool tail = y > -0.85f && y < -0.6f && ax < 0.35f;
        if (!body && !wing && !tail) return Color.clear;
        return body && y > 0.6f ? Color.Hex("#9fe7ff") : Color.Hex("#e9eef7");
    });

    public static Texture2D Rocket => _rocket ??= Draw("rocket", 64, d =>
    {
        var p = new Vector2((d.X + d.Y) * 0.7071f, (d.Y - d.X) * 0.7071f);
        float ax = MathF.Abs(p.X), y = p.Y;
        bool body = ax < 0.17f && y > -0.7f && y < 0.55f;
        bool nose = y >= 0.55f && y < 0.9f && ax < 0.17f * (0.9f - y) / 0.35f;
        bool fins = y > -0.75f && y < -0.35f && ax < 0.17f + (-0.35f - y) * 0.8f;
        bool flame = y <= -0.7f && y > -0.98f && ax < 0.1f;
        if (flame) return Color.Hex("#ffb020");
        if (nose) return Color.Hex("#ff4b3a");
        if (fins && !body) return Color.Hex("#ff4b3a");
        return body ? Color.Hex("#f1f3f8") : Color.clear;
    });

    /// <summary>A chequered finish flag.</summary>
    public static Texture2D Flag => _flag ??= Draw("flag", 48, d =>
    {
        if (d.X > -0.75f && d.X < -0.6f && d.Y < 0.85f) return Color.Hex("#dfe3ea");
        if (d.X < -0.6f || d.X > 0.85f || d.Y < 0.05f || d.Y > 0.85f) return Color.clear;
        bool check = ((int)((d.X + 1) * 5) + (int)((d.Y + 1) * 5)) % 2 == 0;
        return check ? Color.white : new Color(0.1f, 0.1f, 0.12f, 1f);
    });

    /// <summary>
    /// An item picture: a disc in the grade's colour with a symbol for what the item does (shield, health,
    /// nitro, blade, air strike, tunnel, magnet, speed gauge, launch chevrons, clover, star, trophy, rocket, serum drop, engine parts).
    /// </summary>
    public static Texture2D Item(int symbol, Color disc) => Draw("item" + symbol, 96, d =>
    {
        float r = d.Length();
        if (r > 0.97f) return Color.clear;
        if (r > 0.86f) return Color.Lerp(disc, Color.white, 0.45f);
        var inner = Color.Lerp(disc * 0.62f, disc, (d.Y + 1) * 0.5f);
        inner.a = 1;
        return Symbol(symbol, d) ? Color.white : inner;
    });

    private static bool Symbol(int s, Vector2 d)
    {
        float ax = MathF.Abs(d.X), x = d.X, y = d.Y, r = d.Length();
        switch (s)
        {
            case 0: // shield
                return y < 0.5f && y > -0.6f && ax < 0.42f * MathF.Min(1f, (y + 0.6f) / 0.5f + 0.1f) && !(ax < 0.28f && y < 0.35f && y > -0.35f && ax < 0.28f * MathF.Min(1f, (y + 0.35f) / 0.45f + 0.1f));
            case 1: // health cross
                return (ax < 0.13f && MathF.Abs(y) < 0.45f) || (MathF.Abs(y) < 0.13f && ax < 0.45f);
            case 2: // nitro bolt
                return (y > 0 && y < 0.55f && x > -0.2f + y * 0.3f - 0.12f && x < -0.2f + y * 0.3f + 0.18f)
                    || (y <= 0.05f && y > -0.55f && x > 0.05f + y * 0.3f - 0.18f && x < 0.05f + y * 0.3f + 0.12f)
                    || (MathF.Abs(y) < 0.08f && x > -0.32f && x < 0.3f);
            case 3: // a blade's edge: a long slash
                return MathF.Abs((x - y) * 0.7071f) < 0.12f && MathF.Abs((x + y) * 0.7071f) < 0.5f;
            case 13: // rocket, nose up to the right: body with a window, pointed nose, swept fins and a flame
                {
                    float u = (x + y) * 0.7071f, v = MathF.Abs((x - y) * 0.7071f);
                    float wu = u - 0.08f;
                    if (wu * wu + v * v < 0.06f * 0.06f) return false;
                    bool body = u > -0.3f && u < 0.2f && v < 0.12f;
                    bool nose = u >= 0.2f && u < 0.5f && v < 0.12f * (0.5f - u) / 0.3f;
                    bool fins = u > -0.4f && u < -0.1f && v < 0.12f + (-0.1f - u) * 0.6f;
                    bool flame = u <= -0.4f && u > -0.6f && v < 0.08f * (u + 0.6f) / 0.2f + 0.01f;
                    return body || nose || fins || flame;
                }
            case 14: // rage serum: a drop, with a bubble in it
                {
                    float fy = y + 0.12f;
                    bool bulb = x * x + fy * fy < 0.3f * 0.3f;
                    bool tip = y > 0f && y < 0.6f && ax < 0.29f * (0.6f - y) / 0.6f;
                    bool core = x * x + (y + 0.2f) * (y + 0.2f) < 0.12f * 0.12f;
                    return (bulb || tip) && !core;
                }
            case 4: // air strike: a plane's cross
                return (ax < 0.09f && MathF.Abs(y) < 0.55f) || (MathF.Abs(y - 0.05f) < 0.1f && ax < 0.5f) || (MathF.Abs(y + 0.45f) < 0.07f && ax < 0.22f);
            case 5: // tunnel arch
                return r < 0.55f && r > 0.36f && y > -0.3f || (ax > 0.36f && ax < 0.55f && y <= -0.3f && y > -0.5f);
            case 6: // magnet
                return (r < 0.5f && r > 0.26f && y > -0.05f) || (ax > 0.26f && ax < 0.5f && y <= -0.05f && y > -0.48f);
            case 8: // speed gauge: an arc over a needle
                {
                    bool arc = r < 0.52f && r > 0.4f && y > -0.28f;
                    float along = (x + y) * 0.7071f, across = MathF.Abs((x - y) * 0.7071f);
                    return arc || (across < 0.065f && along > -0.04f && along < 0.36f) || r < 0.1f;
                }
            case 9: // launch: two chevrons
                {
                    float ay = MathF.Abs(y);
                    if (ay > 0.4f) return false;
                    return MathF.Abs(x + 0.2f - (0.16f - 0.7f * ay)) < 0.1f || MathF.Abs(x - 0.18f - (0.16f - 0.7f * ay)) < 0.1f;
                }
            case 10: // lucky clover: four leaves and a stem
                {
                    static bool Leaf(float px, float py) => px * px + py * py < 0.17f * 0.17f;
                    float cy = y - 0.1f;
                    return Leaf(x - 0.15f, cy - 0.15f) || Leaf(x + 0.15f, cy - 0.15f) || Leaf(x - 0.15f, cy + 0.15f) || Leaf(x + 0.15f, cy + 0.15f)
                        || (MathF.Abs(x - 0.06f - (-0.05f - y) * 0.3f) < 0.05f && y < -0.05f && y > -0.52f);
                }
            case 11: // spiked rim: a five-pointed star
                {
                    float k = (MathF.Atan2(y, x) - MathF.PI / 2) / (MathF.Tau / 5);
                    k -= MathF.Floor(k);
                    return r < 0.24f + 0.3f * MathF.Pow(MathF.Abs(1 - 2 * k), 2f);
                }
            case 12: // trophy: a cup on a stem, with handles
                {
                    bool cup = y > -0.05f && y < 0.45f && ax < 0.16f + (y + 0.05f) * 0.36f;
                    bool stem = ax < 0.06f && y <= -0.05f && y > -0.34f;
                    bool foot = ax < 0.24f && y <= -0.34f && y > -0.48f;
                    float hx = ax - 0.34f, hy = y - 0.22f, hr = MathF.Sqrt(hx * hx + hy * hy);
                    bool handle = hr > 0.07f && hr < 0.13f && ax > 0.3f;
                    return cup || stem || foot || handle;
                }
            default: // engine part: a cog
                float a = MathF.Atan2(y, x);
                float edge = 0.42f + (MathF.Sin(a * 8f) > 0.2f ? 0.12f : 0f);
                return r < edge && r > 0.17f;
        }
    }

    private static Texture2D Draw(string name, int n, Func<Vector2, Color> pixel)
    {
        var t = new Texture2D(n, n) { name = name };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, pixel(new Vector2((x + 0.5f) / n * 2 - 1, (y + 0.5f) / n * 2 - 1)));
        t.Apply();
        return t;
    }
}
