/*
 * Turns one race into a compact byte array and back. ToBytes writes two sections through Writer, a
 * plain head with the starting state and the result and a deflated body with inputs, checksums and
 * positions, then frames them with magic, version, lengths and a CRC-32. FromBytes checks that
 * frame first, then takes the fields through Reader in the same order. Nothing in the bytes names
 * a field, so the two methods must change together. RaceSession fills the lists during a live race
 * and uses the inputs and checksums again in a replay.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;
using Gritwheel.Game.Race;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Replay;

/// <summary>
/// One race as recorded: what it started from, the player's input wherever it changed, a checksum of the
/// riders' positions every second and the player's position ten times a second (the ghost rides on
/// those). The file layout is described in the README ("Race recordings").
/// </summary>
public sealed class RaceRecording
{
    public const string Magic = "GWRACE";
    /// <summary>
    /// FromBytes accepts just this exact number, so any change to the order or encoding of the
    /// fields needs a new one.
    /// </summary>
    public const byte FormatVersion = 1;
    /// <summary>A recording is a few kilobytes a minute; anything far larger is not one of ours.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>Position samples and checksums are taken every so many ticks (ticks are 1/60 s).</summary>
    public const int SampleTicks = 6, ChecksumTicks = 60;
    /// <summary>The steering line is kept in steps of 1/1024 m, in the race as in the file.</summary>
    public const float LineStep = PlayerInput.LineStep;

    // ---- start ----
    public string gameVersion = "";
    public string contentHash = "";
    public uint level;
    public uint moto;
    public int motoLevel;
    public uint weapon;
    public int weaponLevel;
    public int speedLimitLevel, speedRateLevel, coinRateLevel;
    public int airplaneCount, rpgCount;
    public float sensitivity;
    public bool highGraphic;
    public List<(uint id, int count)> items = new();
    /// <summary>
    /// RaceSession seeds the generator with the first before the level is built and with the second
    /// as the race starts, so both are needed to repeat the draws.
    /// </summary>
    public int levelSeed, raceSeed;
    /// <summary>Frames from the level's build to the race's start.</summary>
    public int homeFrames;

    // ---- end ----
    public RaceOutcome outcome;
    public int endTick, rank, riders, coins, gems, kills;

    // ---- per tick ----
    public readonly List<InputChange> inputs = new();
    /// <summary>
    /// The index is the time: entry k belongs to tick k * 60, which is how a replay names the
    /// second where it parted.
    /// </summary>
    public readonly List<uint> checksums = new();
    /// <summary>
    /// Entry i stands for tick i * 6. When a frame jumps several sample times the recorder adds the
    /// same position repeatedly, so the index stays in step with the clock.
    /// </summary>
    public readonly List<Vector3> positions = new();

    public float RaceSeconds => endTick / 60f;

    /// <summary>The input record as the player's rider read it at a tick.</summary>
    public struct InputChange
    {
        public int tick;
        public InputFlags flags;
        /// <summary>The line in <see cref="LineStep"/>s.</summary>
        public int line;
    }

    [Flags]
    public enum InputFlags : byte
    {
        /// <summary>
        /// Accelerate, AirStrike and Rocket are presses, which a replay only ever switches on;
        /// Steering and Boost are states that each change overwrites. The five bits add up to 31,
        /// the limit FromBytes tests, so a new flag needs that limit raised too.
        /// </summary>
        None = 0, Accelerate = 1, Steering = 2, AirStrike = 4, Rocket = 8, Boost = 16,
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var head = new Writer();
        head.Text(gameVersion); head.Text(contentHash);
        head.U(level); head.U(moto); head.I(motoLevel); head.U(weapon); head.I(weaponLevel);
        head.I(speedLimitLevel); head.I(speedRateLevel); head.I(coinRateLevel); head.I(airplaneCount); head.I(rpgCount);
        head.F(sensitivity); head.I(highGraphic ? 1 : 0);
        head.U((uint)items.Count);
        foreach (var (id, count) in items) { head.U(id); head.I(count); }
        head.I(levelSeed); head.I(raceSeed); head.I(homeFrames);
        head.I((int)outcome); head.I(endTick); head.I(rank); head.I(riders); head.I(coins); head.I(gems); head.I(kills);

        var body = new Writer();
        body.U((uint)inputs.Count);
        int lastTick = 0, lastLine = 0;
        foreach (var c in inputs)
        {
            // Ticks are stored as gaps: 10, 12, 40 becomes 10, 2, 28. The list must be in tick
            // order, because a negative gap would wrap to a huge unsigned number that the checked
            // cast in FromBytes refuses.
            body.U((uint)(c.tick - lastTick));
            body.U((uint)c.flags);
            body.I(c.line - lastLine);
            lastTick = c.tick; lastLine = c.line;
        }
        body.U((uint)checksums.Count);
        // Hash values spread over all 32 bits, so four fixed bytes are usually shorter than 7-bit
        // groups, which would often need five.
        foreach (var c in checksums) body.Fixed(c);
        body.U((uint)positions.Count);
        int px = 0, py = 0, pz = 0;
        foreach (var p in positions)
        {
            // Centimetres, each sample from the last: small numbers, a byte or two each.
            int x = Cm(p.X), y = Cm(p.Y), z = Cm(p.Z);
            // The difference is taken between rounded values, so rounding errors do not add up:
            // 1.004, 1.008, 1.012 m round to 100, 101, 101 and are stored as 100, 1, 0.
            body.I(x - px); body.I(y - py); body.I(z - pz);
            px = x; py = y; pz = z;
        }
        var packed = Deflate(body.ToArray());

        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes(Magic));
        file.WriteByte(FormatVersion);
        var h = head.ToArray();
        WriteInt(file, h.Length); file.Write(h);
        WriteInt(file, packed.Length); file.Write(packed);
        // The checksum covers all that was written so far, magic and lengths included. GetBuffer
        // may be longer than the content, hence the cut at Length.
        uint crc = Crc32.Of(file.GetBuffer().AsSpan(0, (int)file.Length));
        WriteInt(file, (int)crc);
        return file.ToArray();
    }

    /// <summary>
    /// The clamp keeps the result within 100,000,000 either way, so the cast fits an int and so
    /// does the difference of two samples.
    /// </summary>
    private static int Cm(float v) => (int)MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * 100f);

    private static void WriteInt(Stream s, int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        s.Write(b);
    }

    private static byte[] Deflate(byte[] raw)
    {
        var ms = new MemoryStream();
        // The compressor writes its last block when disposed, so the using must end before ms is
        // copied out.
        using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    // ---- reading ----

    /// <summary>The recording in <paramref name="bytes"/>, or null with the reason: never throws on bad input.</summary>
    public static RaceRecording? FromBytes(byte[] bytes, out string error)
    {
        error = "";
        int magic = Magic.Length;
        // The 12 bytes are two section lengths and the trailing checksum, four each; with magic
        // and version the shortest input let through is 19 bytes.
        if (bytes.Length < magic + 1 + 12 || Encoding.ASCII.GetString(bytes, 0, magic) != Magic)
        {
            error = "it is not a race recording";
            return null;
        }
        byte version = bytes[magic];
        // Tested before the checksum, so another format is reported as such and not as damage.
        if (version != FormatVersion)
        {
            error = $"it is a recording of format {version}, this game reads format {FormatVersion}";
            return null;
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        if (Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)) != stored)
        {
            error = "it is damaged or cut short (its checksum does not match)";
            return null;
        }
        try
        {
            int at = magic + 1;
            var head = new Reader(Section(bytes, ref at));
            var packed = Section(bytes, ref at);
            if (at != bytes.Length - 4) throw new FormatException("bytes after the last section");
            // An initializer runs in written order, and each call moves the reader on: reordering
            // these lines would put values into the wrong fields.
            var r = new RaceRecording
            {
                gameVersion = head.Text(), contentHash = head.Text(),
                level = head.U(), moto = head.U(), motoLevel = head.I(), weapon = head.U(), weaponLevel = head.I(),
                speedLimitLevel = head.I(), speedRateLevel = head.I(), coinRateLevel = head.I(),
                airplaneCount = head.I(), rpgCount = head.I(), sensitivity = head.F(), highGraphic = head.I() != 0,
            };
            uint n = head.Count(8);
            for (int i = 0; i < n; i++) r.items.Add((head.U(), head.I()));
            r.levelSeed = head.I(); r.raceSeed = head.I(); r.homeFrames = head.I();
            r.outcome = (RaceOutcome)head.I();
            r.endTick = head.I(); r.rank = head.I(); r.riders = head.I(); r.coins = head.I(); r.gems = head.I(); r.kills = head.I();
            head.End();
            if (r.outcome is not (RaceOutcome.Finished or RaceOutcome.Failed) || r.endTick < 0 || r.homeFrames < 0 || r.level == 0)
                throw new FormatException("its start or end is out of range");

            var body = new Reader(Inflate(packed));
            // A change is three numbers of at least one byte each, hence 3.
            n = body.Count(3);
            int tick = 0, line = 0;
            for (int i = 0; i < n; i++)
            {
                tick = checked(tick + (int)body.U());
                var flags = (InputFlags)body.U();
                line = checked(line + body.I());
                // Gaps cannot be negative here, so ticks never go down, which the forward-only
                // cursor in RaceSession.FeedReplay relies on. A change at endTick itself is
                // allowed.
                if ((int)flags > 31 || tick > r.endTick) throw new FormatException("an input change is out of range");
                r.inputs.Add(new InputChange { tick = tick, flags = flags, line = line });
            }
            n = body.Count(4);
            for (int i = 0; i < n; i++) r.checksums.Add(body.Fixed());
            n = body.Count(3);
            int px = 0, py = 0, pz = 0;
            for (int i = 0; i < n; i++)
            {
                px = checked(px + body.I()); py = checked(py + body.I()); pz = checked(pz + body.I());
                r.positions.Add(new Vector3(px / 100f, py / 100f, pz / 100f));
            }
            body.End();
            return r;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            error = "it is damaged: " + e.Message;
            return null;
        }
    }

    private static byte[] Section(byte[] bytes, ref int at)
    {
        if (at + 4 > bytes.Length - 4) throw new FormatException("a section is cut short");
        int len = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4;
        // Comparing with the bytes left, rather than adding len to at, keeps a huge length from
        // overflowing. The last 4 bytes belong to the checksum.
        if (len < 0 || len > bytes.Length - 4 - at) throw new FormatException("a section is longer than the file");
        var s = bytes.AsSpan(at, len).ToArray();
        at += len;
        return s;
    }

    private static byte[] Inflate(byte[] packed)
    {
        using var z = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var ms = new MemoryStream();
        var buf = new byte[16384];
        int read;
        while ((read = z.Read(buf, 0, buf.Length)) > 0)
        {
            ms.Write(buf, 0, read);
            // The limit is 64 MiB, tested after each chunk, so a small input that unpacks
            // enormously is stopped at most one buffer past it.
            if (ms.Length > MaxFileBytes * 8L) throw new FormatException("it unpacks to far more than a race");
        }
        return ms.ToArray();
    }

    // Unsigned numbers as 7-bit groups; signed ones zig-zagged first, so small negatives stay small.
    private sealed class Writer
    {
        private readonly MemoryStream _s = new();
        public void U(uint v)
        {
            // Low groups go first, with the top bit meaning more follows: 300 becomes 0xAC 0x02,
            // read back as 44 + (2 << 7).
            while (v >= 0x80) { _s.WriteByte((byte)(v | 0x80)); v >>= 7; }
            _s.WriteByte((byte)v);
        }
        /// <summary>
        /// Maps 0, -1, 1, -2 to 0, 1, 2, 3; Reader.I undoes it.
        /// </summary>
        public void I(int v) => U((uint)((v << 1) ^ (v >> 31)));
        public void F(float v) => Fixed(BitConverter.SingleToUInt32Bits(v));
        public void Fixed(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(b, v);
            _s.Write(b);
        }
        public void Text(string t)
        {
            // The length counts bytes, not characters. Reader.Text refuses more than 256, so a
            // longer text could not be read back.
            var b = Encoding.UTF8.GetBytes(t);
            U((uint)b.Length);
            _s.Write(b);
        }
        public byte[] ToArray() => _s.ToArray();
    }

    private sealed class Reader
    {
        private readonly byte[] _b;
        private int _at;
        public Reader(byte[] b) => _b = b;
        private byte Next() => _at < _b.Length ? _b[_at++] : throw new FormatException("a section is cut short");
        public uint U()
        {
            uint v = 0;
            for (int shift = 0; ; shift += 7)
            {
                // Shifts 0 to 28 make five groups, enough for 32 bits; a sixth byte is refused.
                if (shift > 28) throw new FormatException("a number is too long");
                byte b = Next();
                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
        }
        public int I() { uint u = U(); return (int)(u >> 1) ^ -(int)(u & 1); }
        public float F() => BitConverter.UInt32BitsToSingle(Fixed());
        public uint Fixed()
        {
            if (_at + 4 > _b.Length) throw new FormatException("a section is cut short");
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(_b.AsSpan(_at));
            _at += 4;
            return v;
        }
        /// <summary>A count of entries at least <paramref name="minBytes"/> each: more than the rest could hold is damage.</summary>
        public uint Count(int minBytes)
        {
            uint n = U();
            // With 10 bytes left and entries of 3, the largest count accepted is 4. This stops an
            // absurd count before the loop; a slight excess runs into the end of the section
            // instead.
            if (n > (uint)((_b.Length - _at) / Math.Max(1, minBytes) + 1)) throw new FormatException("a count is larger than its section");
            return n;
        }
        public string Text()
        {
            uint n = U();
            if (n > 256 || _at + n > _b.Length) throw new FormatException("a text is cut short or too long");
            // The strict decoder throws on malformed UTF-8 instead of substituting characters; its
            // exception is an ArgumentException, which FromBytes turns into an error text.
            var s = new UTF8Encoding(false, true).GetString(_b, _at, (int)n);
            _at += (int)n;
            return s;
        }
        public void End()
        {
            if (_at != _b.Length) throw new FormatException("a section has bytes left over");
        }
    }
}

/// <summary>
/// Recordings store these numbers, so they must keep their values. None, the default until a race
/// ends, is refused on reading.
/// </summary>
public enum RaceOutcome { None = 0, Finished = 1, Failed = 2 }

/// <summary>CRC-32 (the common polynomial), for the recordings' trailer.</summary>
internal static class Crc32
{
    /// <summary>
    /// Holds the effect of each possible byte on the remainder, so Of advances a byte at a time
    /// instead of a bit.
    /// </summary>
    private static readonly uint[] Table = Make();

    private static uint[] Make()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        // Starting from all ones makes leading zero bytes count. With the final inversion, empty
        // data gives 0.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
