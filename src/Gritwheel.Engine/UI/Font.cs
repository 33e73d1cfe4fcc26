using System.Buffers.Binary;
using System.Text;

namespace Gritwheel.Engine;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection), read for layout: which characters it has,
/// their advances and the line metrics. The pixels are the backend's business.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly int _faceOffset;
    private readonly Dictionary<string, (int offset, int length)> _tables = new();
    private readonly Dictionary<int, int> _glyphCache = new();
    private int _cmapOffset = -1, _cmapFormat;
    private readonly int _numHMetrics, _hmtxOffset;
    private byte[]? _standalone;

    public string path { get; }
    public int unitsPerEm { get; }
    public int ascender { get; }
    public int descender { get; }
    public int lineGap { get; }

    /// <summary>Characters drawn with this face so far; the backend builds its atlases from them.</summary>
    internal readonly HashSet<int> usedCodepoints = new();
    /// <summary>Bumped when <see cref="usedCodepoints"/> grows.</summary>
    internal int usedVersion;

    private FontFace(string path, byte[] data, int faceOffset)
    {
        this.path = path;
        _data = data;
        _faceOffset = faceOffset;
        int n = U16(faceOffset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = faceOffset + 12 + i * 16;
            var tag = Encoding.ASCII.GetString(_data, rec, 4);
            _tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        var head = Table("head");
        unitsPerEm = U16(head + 18);
        if (unitsPerEm <= 0) unitsPerEm = 1000;
        var hhea = Table("hhea");
        ascender = S16(hhea + 4);
        descender = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _hmtxOffset = Table("hmtx");
        PickCmap();
    }

    /// <summary>Reads a font file; for a collection, the face whose name contains <paramref name="preferName"/> (else the first).</summary>
    public static FontFace? Load(string path, string? preferName = null)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < 12) throw new InvalidDataException("file too short");
            int offset = 0;
            if (Encoding.ASCII.GetString(data, 0, 4) == "ttcf")
            {
                int count = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
                if (preferName != null)
                    for (int i = 0; i < count; i++)
                    {
                        int o = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 4));
                        var face = new FontFace(path, data, o);
                        if (face.FamilyName().Contains(preferName, StringComparison.Ordinal)) return face;
                    }
            }
            return new FontFace(path, data, offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or IndexOutOfRangeException or KeyNotFoundException)
        {
            Log.Warning($"Font file {path} could not be read: {e.Message}");
            return null;
        }
    }

    private int Table(string tag) => _tables.TryGetValue(tag, out var t) ? t.offset : throw new InvalidDataException($"no '{tag}' table");

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    /// <summary>The family name (name id 1) in the Windows Unicode record, or "".</summary>
    public string FamilyName()
    {
        if (!_tables.TryGetValue("name", out var t)) return "";
        int b = t.offset, count = U16(b + 2), strings = b + U16(b + 4);
        for (int i = 0; i < count; i++)
        {
            int r = b + 6 + i * 12;
            if (U16(r) == 3 && U16(r + 6) == 1)
                return Encoding.BigEndianUnicode.GetString(_data, strings + U16(r + 10), U16(r + 8));
        }
        return "";
    }

    private void PickCmap()
    {
        int b = Table("cmap"), n = U16(b + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int r = b + 4 + i * 8;
            int platform = U16(r), encoding = U16(r + 2);
            int sub = b + (int)U32(r + 4);
            int format = U16(sub);
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        _cmapOffset = best;
        _cmapFormat = U16(best);
    }

    /// <summary>The glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out var g)) return g;
        g = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        _glyphCache[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int b = _cmapOffset, segX2 = U16(b + 6), seg = segX2 / 2;
        int ends = b + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = seg - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(deltas + mid * 2), ro = U16(ranges + mid * 2);
            if (ro == 0) return (cp + delta) & 0xFFFF;
            int at = ranges + mid * 2 + ro + (cp - start) * 2;
            int gi = U16(at);
            return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int b = _cmapOffset;
        long groups = U32(b + 12);
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = b + 16 + (int)mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (uint)cp - start);
        }
        return 0;
    }

    /// <summary>Advance of a character in font units.</summary>
    public int Advance(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        if (_numHMetrics <= 0) return unitsPerEm / 2;
        int i = Math.Min(g, _numHMetrics - 1);
        return U16(_hmtxOffset + i * 4);
    }

    /// <summary>The face as a standalone font file (a collection's face is copied out with its tables).</summary>
    public byte[] FileBytes()
    {
        if (_standalone != null) return _standalone;
        if (_faceOffset == 0) return _standalone = _data;
        int n = U16(_faceOffset + 4);
        int headerLen = 12 + n * 16;
        int total = headerLen;
        foreach (var (_, (_, len)) in _tables) total += (len + 3) & ~3;
        var outp = new byte[total];
        Array.Copy(_data, _faceOffset, outp, 0, 12);
        int pos = headerLen;
        for (int i = 0; i < n; i++)
        {
            int rec = _faceOffset + 12 + i * 16;
            Array.Copy(_data, rec, outp, 12 + i * 16, 8); // tag and checksum
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(12 + i * 16 + 8), (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(12 + i * 16 + 12), (uint)len);
            Array.Copy(_data, off, outp, pos, len);
            pos += (len + 3) & ~3;
        }
        return _standalone = outp;
    }

    /// <summary>True for CFF outlines (the file type the backend passes on is ".otf").</summary>
    public bool isCff => _tables.ContainsKey("CFF ");

    internal void Use(int codepoint)
    {
        if (usedCodepoints.Add(codepoint)) usedVersion++;
    }
}

public enum FontStyle { Normal, Bold }

/// <summary>
/// A font as texts name it: a chain of faces tried in order for each character (Latin first, then CJK).
/// Sizes are em sizes in canvas units.
/// </summary>
public sealed class Font : Object
{
    private readonly string[] _candidates;
    private readonly string? _preferFace;
    private List<FontFace>? _faces;
    private readonly HashSet<int> _reportedMissing = new();

    /// <summary>Faces by file path; shared between fonts that name the same file.</summary>
    private static readonly Dictionary<string, FontFace?> _loaded = new();

    /// <summary>The search order for font files: each entry is a list of alternatives, the first that exists is used.</summary>
    public Font(string name, string? preferFace, params string[][] chain)
    {
        this.name = name;
        _preferFace = preferFace;
        _candidates = chain.Select(alts => string.Join('|', alts)).ToArray();
    }

    private static readonly string[] FontDirs =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu",
        "/usr/share/fonts/opentype/noto", "/usr/share/fonts/noto-cjk", "/usr/share/fonts/google-noto-cjk",
        "/usr/share/fonts/truetype/noto", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts",
        "C:/Windows/Fonts",
    };

    private static Font? _default, _bold;

    public static Font Default => _default ??= new Font("Sans", "SC",
        new[] { "DejaVuSans.ttf", "Arial.ttf", "arial.ttf" },
        new[] { "NotoSansCJK-Regular.ttc", "NotoSansCJKsc-Regular.otf", "NotoSansSC-Regular.otf", "msyh.ttc", "PingFang.ttc" });

    public static Font DefaultBold => _bold ??= new Font("Sans Bold", "SC",
        new[] { "DejaVuSans-Bold.ttf", "Arial Bold.ttf", "arialbd.ttf" },
        new[] { "NotoSansCJK-Bold.ttc", "NotoSansCJKsc-Bold.otf", "NotoSansSC-Bold.otf", "NotoSansCJK-Regular.ttc", "msyhbd.ttc" });

    /// <summary>The faces found on this machine, in fallback order. May be empty (no fonts installed).</summary>
    public IReadOnlyList<FontFace> faces
    {
        get
        {
            if (_faces != null) return _faces;
            _faces = new List<FontFace>();
            foreach (var entry in _candidates)
            {
                FontFace? face = null;
                foreach (var file in entry.Split('|'))
                {
                    face = Open(file);
                    if (face != null) break;
                }
                if (face != null) _faces.Add(face);
                else Log.Warning($"Font '{name}': none of {entry.Replace("|", ", ")} found; characters it covers will be missing.");
            }
            return _faces;
        }
    }

    private FontFace? Open(string file)
    {
        foreach (var dir in FontDirs)
        {
            var p = Path.Combine(dir, file);
            lock (_loaded)
            {
                if (_loaded.TryGetValue(p, out var f)) { if (f != null) return f; continue; }
                if (!File.Exists(p)) continue;
                f = FontFace.Load(p, _preferFace);
                _loaded[p] = f;
                if (f != null) return f;
            }
        }
        return null;
    }

    /// <summary>The face that draws a character: the first in the chain that has it, else the first face.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        var fs = faces;
        if (fs.Count == 0) return null;
        if (codepoint < 32 || codepoint == 0xA0) return fs[0];
        for (int i = 0; i < fs.Count; i++) if (fs[i].HasGlyph(codepoint)) return fs[i]; // by index: no boxed enumerator per character
        if (_reportedMissing.Add(codepoint)) Log.Warning($"Font '{name}' has no glyph for U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}'.");
        return fs[0];
    }
}
