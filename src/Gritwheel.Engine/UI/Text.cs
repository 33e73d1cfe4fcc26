namespace Gritwheel.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One character placed by the text layout: its pen position on the baseline, in local units.</summary>
public struct PlacedGlyph
{
    public int codepoint;
    public FontFace face;
    public float x, baseline;
}

/// <summary>The result of laying out a text in a rectangle.</summary>
public sealed class TextLayout
{
    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>The em size used (best fit may have shrunk it).</summary>
    public float fontSize;
    public int lineCount;
    public float width, height;
    /// <summary>Counts the times this object was laid out again, so a drawn copy of it knows when it is stale.</summary>
    public int version;
    /// <summary>Per line: start index in glyphs, glyph count, left x, width, baseline.</summary>
    public readonly List<(int start, int count, float x, float width, float baseline)> lines = new();
}

/// <summary>
/// A label. Characters come from the font's chain of faces (Latin, then CJK), so English and Chinese
/// mix freely. Wrapping breaks at spaces and between CJK characters; best fit shrinks the size until the
/// text fits its rectangle.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    public Font? font;
    public FontStyle fontStyle = FontStyle.Normal;
    public int fontSize = 24;
    public float lineSpacing = 1f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;
    /// <summary>Removes the markup tags b, i, color and size from the shown text (they are not styled).</summary>
    public bool supportRichText;

    private TextLayout? _cache;
    private (string text, Font font, int size, float spacing, TextAnchor align, HorizontalWrapMode h, VerticalWrapMode v, bool fit, int min, int max, Vector2 rect) _cacheKey;

    public Text() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font activeFont => fontStyle == FontStyle.Bold ? (font == null || font == Font.Default ? Font.DefaultBold : font) : font ?? Font.Default;

    /// <summary>Width of the text on one line (no wrapping), in local units.</summary>
    public float preferredWidth => Layout(_text, activeFont, fontSize, lineSpacing, TextAnchor.UpperLeft, new Rect(0, 0, 1e6f, 1e6f), false, VerticalWrapMode.Overflow).width;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            return Layout(_text, activeFont, fontSize, lineSpacing, alignment, new Rect(0, 0, r.width, 1e6f), horizontalOverflow == HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow).height;
        }
    }

    public override void PopulateMesh(UiMesh mesh, Color color) => mesh.Clear(); // glyphs are drawn from GetLayout()

    /// <summary>The laid-out characters for the current rectangle (cached until something changes; the same
    /// object is filled again then, so a changing label makes no garbage).</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.rect;
        var f = activeFont;
        var key = (_text, f, fontSize, lineSpacing, alignment, horizontalOverflow, verticalOverflow, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, r.size);
        if (_cache != null && key.Equals(_cacheKey)) return _cache;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var src = supportRichText ? StripTags(_text) : _text;
        var result = _cache ??= new TextLayout();
        if (resizeTextForBestFit && src.Length > 0)
        {
            int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
            var trial = s_trial ??= new TextLayout();
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                LayoutInto(trial, src, f, mid, lineSpacing, alignment, r, wrap, VerticalWrapMode.Overflow);
                if (trial.height <= r.height + 0.01f && (wrap || trial.width <= r.width + 0.01f)) lo = mid;
                else hi = mid - 1;
            }
            LayoutInto(result, src, f, lo, lineSpacing, alignment, r, wrap, verticalOverflow);
        }
        else LayoutInto(result, src, f, fontSize, lineSpacing, alignment, r, wrap, verticalOverflow);
        _cacheKey = key;
        return result;
    }

    [ThreadStatic] private static TextLayout? s_trial;
    [ThreadStatic] private static List<(int cp, FontFace? face, float adv)>? s_cps;
    [ThreadStatic] private static List<(int start, int end, float width)>? s_lines;

    private static string StripTags(string s)
    {
        if (s.IndexOf('<') < 0) return s;
        var sb = new System.Text.StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i);
                if (close > i && IsTag(s.AsSpan(i + 1, close - i - 1))) { i = close; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    private static readonly string[] TagNames = { "b", "i", "color", "size" };

    private static bool IsTag(ReadOnlySpan<char> t)
    {
        if (t.Length > 0 && t[0] == '/') t = t[1..];
        foreach (var n in TagNames)
            if (t.StartsWith(n) && (t.Length == n.Length || t[n.Length] == '=')) return true;
        return false;
    }

    private static bool NoBreakBefore(int cp) => cp is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '」' or '』' or '）' or '》' or '】' or '…' or ',' or '.' or '!' or '?' or ')' or ';' or ':';

    private static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    /// <summary>Lays out <paramref name="s"/> in <paramref name="r"/> (local units, em size <paramref name="size"/>).</summary>
    public static TextLayout Layout(string s, Font font, float size, float lineSpacing, TextAnchor align, Rect r, bool wrap, VerticalWrapMode vmode)
    {
        var res = new TextLayout();
        LayoutInto(res, s, font, size, lineSpacing, align, r, wrap, vmode);
        return res;
    }

    private static void LayoutInto(TextLayout res, string s, Font font, float size, float lineSpacing, TextAnchor align, Rect r, bool wrap, VerticalWrapMode vmode)
    {
        res.version++;
        res.glyphs.Clear();
        res.lines.Clear();
        res.fontSize = size;
        var faces = font.faces;
        var primary = faces.Count > 0 ? faces[0] : null;
        float upem = primary?.unitsPerEm ?? 1000;
        float asc = primary != null ? primary.ascender / upem * size : size * 0.9f;
        float desc = primary != null ? -primary.descender / upem * size : size * 0.25f;
        float gap = primary != null ? primary.lineGap / upem * size : 0;
        float lineH = (asc + desc + gap) * lineSpacing;

        // Characters with advances.
        var cps = s_cps ??= new List<(int cp, FontFace? face, float adv)>(64);
        cps.Clear();
        for (int i = 0; i < s.Length;)
        {
            bool pair = char.IsSurrogatePair(s, i);
            int cp = pair ? char.ConvertToUtf32(s, i) : s[i];
            i += pair ? 2 : 1;
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            var face = cp == '\n' ? primary : font.FaceFor(cp);
            float adv = cp == '\n' ? 0 : face != null ? face.Advance(cp) / (float)face.unitsPerEm * size : (IsCjk(cp) ? size : size * 0.55f);
            if (cp != '\n') face?.Use(cp);
            cps.Add((cp, face, adv));
        }

        // Break into lines: (start, end exclusive, width).
        var lines = s_lines ??= new List<(int start, int end, float width)>(8);
        lines.Clear();
        float maxW = r.width;
        int lineStart = 0, lastBreak = -1;
        float w = 0, wAtBreak = 0;
        for (int i = 0; i < cps.Count; i++)
        {
            var (cp, _, adv) = cps[i];
            if (cp == '\n')
            {
                lines.Add((lineStart, i, w));
                lineStart = i + 1; w = 0; lastBreak = -1;
                continue;
            }
            if (wrap && w + adv > maxW + 0.01f && i > lineStart)
            {
                if (cp == ' ')
                {
                    lines.Add((lineStart, i, w));
                    lineStart = i + 1; w = 0; lastBreak = -1;
                    continue;
                }
                if (lastBreak > lineStart)
                {
                    lines.Add((lineStart, lastBreak, wAtBreak));
                    int next = lastBreak;
                    while (next < cps.Count && cps[next].cp == ' ') next++;
                    lineStart = next;
                    w = 0;
                    for (int k = lineStart; k < i; k++) w += cps[k].adv;
                    lastBreak = -1;
                }
                else
                {
                    lines.Add((lineStart, i, w));
                    lineStart = i; w = 0; lastBreak = -1;
                }
            }
            // Break opportunities: before a space, before and after a CJK character.
            // Closing punctuation never starts a line.
            if (cp == ' ') { lastBreak = i; wAtBreak = w; }
            else if (IsCjk(cp) && i > lineStart && !NoBreakBefore(cp)) { lastBreak = i; wAtBreak = w; }
            w += adv;
            if (IsCjk(cp) && i + 1 < cps.Count && !NoBreakBefore(cps[i + 1].cp)) { lastBreak = i + 1; wAtBreak = w; }
        }
        lines.Add((lineStart, cps.Count, w));

        // Trailing spaces do not count for alignment.
        for (int li = 0; li < lines.Count; li++)
        {
            var (st, en, lw) = lines[li];
            while (en > st && cps[en - 1].cp == ' ') { lw -= cps[en - 1].adv; en--; }
            lines[li] = (st, en, lw);
        }

        int shown = lines.Count;
        if (vmode == VerticalWrapMode.Truncate && lineH > 0)
            shown = Math.Clamp((int)MathF.Floor((r.height + 0.01f) / lineH), 1, lines.Count);
        float blockH = shown * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => r.yMax, 1 => r.y + (r.height + blockH) * 0.5f, _ => r.y + blockH };
        float maxLine = 0;
        for (int li = 0; li < shown; li++)
        {
            var (st, en, lw) = lines[li];
            maxLine = MathF.Max(maxLine, lw);
            float x = col switch { 0 => r.xMin, 1 => r.x + (r.width - lw) * 0.5f, _ => r.xMax - lw };
            float baseline = top - li * lineH - asc - (lineH - (asc + desc + gap)) * 0.5f;
            int gStart = res.glyphs.Count;
            float pen = x;
            for (int k = st; k < en; k++)
            {
                var (cp, face, adv) = cps[k];
                if (face != null && cp != ' ') res.glyphs.Add(new PlacedGlyph { codepoint = cp, face = face, x = pen, baseline = baseline });
                pen += adv;
            }
            res.lines.Add((gStart, res.glyphs.Count - gStart, x, lw, baseline));
        }
        res.lineCount = shown;
        res.width = maxLine;
        res.height = lines.Count * lineH;
    }
}

/// <summary>Draws a text's glyphs once more behind it, offset, in another colour.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1.5f, -1.5f);
}

/// <summary>Draws a text's glyphs behind it in eight directions, making an outline.</summary>
public sealed class Outline : Shadow
{
    public Outline() { effectDistance = new Vector2(1.5f, 1.5f); effectColor = new Color(0, 0, 0, 0.8f); }
}
