using Gritwheel.Engine;

namespace Gritwheel.Content;

/// <summary>Small pictures drawn pixel by pixel: the coin, the gem and the hand hint.</summary>
public static class Icons
{
    private static Texture2D? _coin, _gem;

    public static Texture2D Coin => _coin ??= Draw("coin", 64, (d, r) =>
    {
        if (r > 0.96f) return Color.clear;
        if (r > 0.82f) return Color.Hex("#d98e04");
        if (r > 0.72f) return Color.Hex("#ffd447");
        // An embossed wheel: a ring and a hub.
        if ((r > 0.38f && r < 0.5f) || r < 0.16f) return Color.Hex("#e9a40f");
        return Color.Lerp(Color.Hex("#ffe27a"), Color.Hex("#ffc21f"), (d.Y + 1) * 0.5f);
    });

    public static Texture2D Gem => _gem ??= Draw("gem", 64, (d, r) =>
    {
        float ax = MathF.Abs(d.X), y = d.Y;
        // A cut stone: a flat crown on top, a pointed pavilion below.
        bool crown = y > 0.1f && y < 0.62f && ax < 0.9f - (y - 0.1f) * 0.6f;
        bool pavilion = y <= 0.1f && y > -0.9f && ax < 0.9f * (y + 0.9f) / 1.0f;
        if (!crown && !pavilion) return Color.clear;
        if (crown) return ax < 0.3f ? Color.Hex("#b9fbff") : Color.Hex("#5ef0f7");
        return d.X < 0 ? Color.Hex("#21b7d6") : Color.Hex("#1288b8");
    });

    private static Texture2D Draw(string name, int n, Func<Vector2, float, Color> pixel)
    {
        var t = new Texture2D(n, n) { name = name };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var d = new Vector2((x + 0.5f) / n * 2 - 1, (y + 0.5f) / n * 2 - 1);
                t.SetPixel(x, y, pixel(d, d.Length()));
            }
        t.Apply();
        return t;
    }
}
