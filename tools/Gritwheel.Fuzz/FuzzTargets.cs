/*
 * Feeds damaged inputs to the readers of outside data and sorts how each one ends. A FuzzTarget
 * pairs a function that supplies sound seeds with one that runs a mutated input through a reader
 * and judges the result. Mutator.Run draws a seed, damages it, runs the target, and gathers
 * counts, exceptions and inputs worth keeping into a FuzzReport. Several targets work through
 * static state and fixed file names in the data folder, so cases must run one after another, in a
 * folder whose contents may be overwritten.
 */
using System.Diagnostics;
using System.Text;
using Gritwheel.Engine;
using ICSharpCode.SharpZipLib.Zip;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Fuzz;

/// <summary>How one mutated input ended: refused, read back unchanged, or read (an unchecked reader may change).</summary>
public enum Outcome { Refused, Unchanged, Read, WronglyAccepted }

/// <summary>One reader under test: seed inputs and a run that says how a mutated input ended.</summary>
public sealed record FuzzTarget(string Name, Func<byte[][]> Seeds, Func<byte[], Outcome> Run);

/// <summary>
/// Each case lands either in one of the four counts or in Escaped, so those counts plus
/// Escaped.Count add up to Cases.
/// </summary>
public sealed record FuzzReport(string Name, int Cases, int Refused, int Unchanged, int Read, int WronglyAccepted,
    List<string> Escaped, TimeSpan Slowest, TimeSpan Total)
{
    /// <summary>The first few inputs read back wrong, and the slowest input, kept so they can be replayed.</summary>
    public List<byte[]> WrongInputs { get; init; } = new();
    public byte[]? SlowestInput { get; init; }
    /// <summary>The most one case allocated (on the fuzzing thread), and that case's input.</summary>
    public long MostAllocated { get; init; }
    public byte[]? MostAllocatingInput { get; init; }

    /// <summary>
    /// Name is padded to 14 characters, enough for the longest target name, buildsettings (13), so
    /// reports printed under each other line up.
    /// </summary>
    public override string ToString() =>
        $"{Name,-14} {Cases,8} cases  refused {Refused,7}  unchanged {Unchanged,6}  read {Read,6}  wrongly accepted {WronglyAccepted}  " +
        $"exceptions {Escaped.Count}  slowest {Slowest.TotalMilliseconds,7:F1} ms  most allocated {MostAllocated / (1024.0 * 1024.0),7:F1} MiB  total {Total.TotalSeconds,6:F2} s";
}

/// <summary>Byte-level mutations of a seed: bit flips, byte and field overwrites, cuts, inserts and repeats.</summary>
public static class Mutator
{
    /// <summary>
    /// Mostly the edges of signed and unsigned 8-, 16- and 32-bit numbers, where length, count and
    /// offset checks tend to break; 0xFFFFFFFF, for one, is -1 to a reader that takes it as signed.
    /// </summary>
    private static readonly uint[] Interesting = { 0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0xFFFF_FFFE, 100_000 };

    /// <summary>
    /// Works on a copy, so the seed array can be drawn again for later cases. The result may equal
    /// the seed, for instance when a byte is overwritten with its own value, so an input that reads
    /// back unchanged need not have been damaged at all.
    /// </summary>
    public static byte[] Mutate(byte[] seed, System.Random r)
    {
        var d = new List<byte>(seed);
        // Three inputs in four get a single mutation, which leaves most of the structure intact
        // and lets the damage reach deeper into a reader; the others get 1 to 8.
        int steps = 1 + (r.Next(4) == 0 ? r.Next(8) : 0);
        for (int s = 0; s < steps; s++)
        {
            // An earlier cut at position 0 can empty the list, and then there is no index to
            // mutate; one random byte gives the next step something to work on. If the cut was the
            // last step, the reader gets an empty input.
            if (d.Count == 0) { d.Add((byte)r.Next(256)); continue; }
            int at = r.Next(d.Count);
            switch (r.Next(8))
            {
                case 0: case 1: d[at] ^= (byte)(1 << r.Next(8)); break;
                case 2: d[at] = (byte)r.Next(256); break;
                case 3:
                {
                    uint v = Interesting[r.Next(Interesting.Length)];
                    bool big = r.Next(2) == 0;
                    // Writes the value as a four-byte field in either byte order, clipped at the
                    // end of the data: 0x7FFF becomes 00 00 7F FF when big, FF 7F 00 00 otherwise.
                    for (int i = 0; i < 4 && at + i < d.Count; i++)
                        d[at + i] = (byte)(big ? v >> (24 - 8 * i) : v >> (8 * i));
                    break;
                }
                case 4: d.RemoveRange(at, d.Count - at); break;
                case 5: d.RemoveRange(at, Math.Min(d.Count - at, 1 + r.Next(16))); break;
                case 6: d.InsertRange(at, Enumerable.Range(0, 1 + r.Next(8)).Select(_ => (byte)r.Next(256))); break;
                default:
                {
                    int len = Math.Min(d.Count - at, 1 + r.Next(64));
                    var chunk = d.GetRange(at, len);
                    // The target position is drawn afresh, so the repeat can land anywhere before
                    // the last byte, even inside its own source; GetRange has already copied the
                    // chunk.
                    d.InsertRange(r.Next(d.Count), chunk);
                    break;
                }
            }
        }
        return d.ToArray();
    }

    /// <summary>Runs <paramref name="cases"/> mutated inputs from the target's seeds with a fixed generator seed.</summary>
    public static FuzzReport Run(FuzzTarget target, int seed, int cases)
    {
        var seeds = target.Seeds();
        // One generator picks both the seeds and the mutations, so the same seed number and the
        // same seed inputs give the same cases in the same order. Another draw anywhere in the
        // loop would shift all later cases.
        var r = new System.Random(seed);
        int refused = 0, unchanged = 0, read = 0, wrong = 0;
        var escaped = new List<string>();
        var slowest = TimeSpan.Zero;
        byte[]? slowestInput = null, mostInput = null;
        long most = 0;
        var wrongInputs = new List<byte[]>();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var input = Mutate(seeds[r.Next(seeds.Length)], r);
            var sw = Stopwatch.StartNew();
            // Read after Mutate, so that only the target's own work is counted. The counter covers
            // this thread alone; what a reader allocates on other threads does not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (target.Run(input))
                {
                    case Outcome.Refused: refused++; break;
                    case Outcome.Unchanged: unchanged++; break;
                    case Outcome.Read: read++; break;
                    default: wrong++; if (wrongInputs.Count < 5) wrongInputs.Add(input); break;
                }
            }
            catch (Exception e)
            {
                // An exception that leaves the target is a finding, not the end of the run. Past
                // 20 the entry is blank: the list's length still gives the true number without
                // keeping thousands of messages.
                if (escaped.Count < 20) escaped.Add($"case {i}: {e.GetType().Name}: {e.Message}");
                else escaped.Add("");
            }
            // Checked after the catch, so a case that threw can also be the slowest or the most
            // allocating one.
            if (sw.Elapsed > slowest) { slowest = sw.Elapsed; slowestInput = input; }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (allocated > most) { most = allocated; mostInput = input; }
        }
        return new FuzzReport(target.Name, cases, refused, unchanged, read, wrong, escaped, slowest, total.Elapsed)
            { WrongInputs = wrongInputs, SlowestInput = slowestInput, MostAllocated = most, MostAllocatingInput = mostInput };
    }
}

/// <summary>The readers of outside input. Each needs a data folder set with <see cref="AppPaths.Override"/>.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// Must stay above All: static initialisers run in textual order, and Package and Tables use
    /// this text while All is being built.
    /// </summary>
    private static readonly byte[] TableText = Encoding.UTF8.GetBytes("id,name,a,b\r\n1,one,2.5,x;y\r\n2,two,3,1_2;3_4\r\n");

    public static IReadOnlyList<FuzzTarget> All { get; } = new[]
    {
        Zip(), Package(), Png(), Jpeg(), Save(), Settings(), BuildFile(), Tables(),
    };

    /// <summary>
    /// Throws InvalidOperationException when no target has this name; the match is case-sensitive.
    /// </summary>
    public static FuzzTarget Get(string name) => All.First(t => t.Name == name);

    private static FuzzTarget Zip()
    {
        var entry = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1,patched table row\r\n", 40)));
        byte[] Archive(string? pw) => ZipUtility.CreateZip(new[] { KeyValuePair.Create("a.txt", entry), KeyValuePair.Create("b.xml", "<x/>"u8.ToArray()) }, pw);
        var plain = Archive(null);
        var locked = Archive("pw");
        // Written as a download would be, through a stream that cannot seek: sizes and CRCs follow the data.
        var streamed = Streamed(entry, null);
        var streamedLocked = Streamed(entry, "pw");
        return new FuzzTarget("zip", () => new[] { plain, locked, streamed, streamedLocked }, input =>
        {
            // Byte 6 is the low byte of the first local header's flags, and its lowest bit marks
            // encryption, so an odd value asks for the password. The length test keeps the index
            // in range for short inputs.
            var pw = input.Length > 60 && input[6] % 2 == 1 ? "pw" : null; // general-purpose flag: encrypted
            // The second try covers damage to that flag: a locked archive that no longer looks
            // encrypted still gets its password. Only a.txt is read, so damage confined to b.xml
            // can end as Unchanged.
            var data = ZipUtility.ReadZipFile(new MemoryStream(input), "a.txt", pw) ?? ZipUtility.ReadZipFile(new MemoryStream(input), "a.txt", "pw");
            if (data == null) return Outcome.Refused;
            return data.AsSpan().SequenceEqual(entry) ? Outcome.Unchanged : Outcome.WronglyAccepted;
        });
    }

    private static byte[] Streamed(byte[] entry, string? password) =>
        StreamedZip(new[] { ("a.txt", entry), ("b.xml", "<x/>"u8.ToArray()) }, password);

    /// <summary>A ZIP written through a stream that cannot seek: sizes and CRCs follow each entry's data (flag bit 3 set).</summary>
    public static byte[] StreamedZip((string name, byte[] data)[] entries, string? password)
    {
        var sink = new MemoryStream();
        using (var zip = new ZipOutputStream(new ForwardOnlyStream(sink)) { IsStreamOwner = false })
        {
            if (password != null) zip.Password = password;
            foreach (var (name, data) in entries)
            {
                // The fixed date keeps the clock out of the entry headers.
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2000, 1, 1) });
                zip.Write(data);
                zip.CloseEntry();
            }
        }
        // Taken only after the using block has closed the writer, since closing it writes the
        // central directory.
        return sink.ToArray();
    }

    /// <summary>
    /// CanSeek being false is what makes ZipOutputStream put sizes and CRCs after the data. The
    /// members that would need to go back throw, so a writer that tried would be noticed.
    /// </summary>
    private sealed class ForwardOnlyStream(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }

    private static FuzzTarget Package()
    {
        var entries = new[] { KeyValuePair.Create("config", TableText), KeyValuePair.Create("pics/a", new byte[300]) };
        var seed = ResourcePackage.Build(entries);
        return new FuzzTarget("package", () => new[] { seed }, input =>
        {
            // Unchanged here means that no entry came back with different bytes; it also covers a
            // package from which one or both entries are gone.
            var pkg = ResourcePackage.Read(input, "fuzz");
            if (pkg == null) return Outcome.Refused;
            foreach (var (name, bytes) in entries)
            {
                var got = pkg.LoadAsset<TextAsset>(name);
                // An entry the damage renamed is gone, not changed; what is there must be whole.
                if (got != null && !got.bytes.AsSpan().SequenceEqual(bytes)) return Outcome.WronglyAccepted;
            }
            return Outcome.Unchanged;
        });
    }

    /// <summary>
    /// Four bytes per pixel in a fixed pattern that varies along the array, so shifted or swapped
    /// data shows up in a comparison. Byte 40 is 280 + 3 = 283, which wraps to 27.
    /// </summary>
    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + i / 13);
        return px;
    }

    private static FuzzTarget Png()
    {
        var px = Pixels(12, 9);
        var seed = new Texture2D(12, 9);
        seed.SetRawData(12, 9, px);
        var png = seed.EncodeToPNG();
        return new FuzzTarget("png", () => new[] { png }, input =>
        {
            // Starts at 1x1, so the 12x9 size check cannot pass on a texture that was left as it
            // was.
            var tex = new Texture2D(1, 1);
            if (!tex.LoadImage(input)) return Outcome.Refused;
            // Every chunk carries a CRC: a picture that still reads must be the same picture.
            return tex.width == 12 && tex.height == 9 && tex.rawData.AsSpan().SequenceEqual(px) ? Outcome.Unchanged : Outcome.WronglyAccepted;
        });
    }

    /// <summary>JPEG seeds are written by the caller's encoder (the tests have one); no checksum, so any result may read.</summary>
    public static byte[][] JpegSeeds = Array.Empty<byte[]>();

    /// <summary>
    /// JpegSeeds is read when the seeds are asked for, not when All is built, so a caller can
    /// assign it later, but must do so before Mutator.Run: with no seeds, drawing one throws
    /// outside the per-case catch.
    /// </summary>
    private static FuzzTarget Jpeg() => new("jpeg", () => JpegSeeds, input =>
    {
        var tex = new Texture2D(1, 1);
        return tex.LoadImage(input) ? Outcome.Read : Outcome.Refused;
    });

    private static FuzzTarget Save()
    {
        byte[]? seed = null;
        string? seedDir = null;
        byte[][] Seeds()
        {
            // The save is sealed with the data folder's own key: a seed written in another folder reads as damaged.
            if (seed != null && seedDir == AppPaths.DataDir) return new[] { seed };
            // Remembers the folder along with the seed, so a change of data folder makes a new
            // seed. The values set below differ from a new player's level 1 and 0 coins, which is
            // how the target tells a refusal from a save that was read.
            seedDir = AppPaths.DataDir;
            var u = UserData.Load();
            u._curLevel.data = 12;
            u._coin.data = 4321;
            u._gem.data = 99;
            u._motoLevel[3] = default;
            u.Save();
            seed = File.ReadAllBytes(AppPaths.File("gritwheel.data"));
            return new[] { seed };
        }
        return new FuzzTarget("save", Seeds, input =>
        {
            var path = AppPaths.File("gritwheel.data");
            File.WriteAllBytes(path, input);
            // Removes the neighbouring .prev file, so the outcome rests on the mutated bytes and
            // not on an earlier copy.
            File.Delete(path + ".prev");
            var u = UserData.Load();
            // Clears the .bad- files after each case; over a long run they would otherwise pile up
            // in the folder.
            foreach (var f in Directory.GetFiles(AppPaths.DataDir, "gritwheel.data*.bad-*")) File.Delete(f);
            if (u._curLevel.data == 1 && u._coin.data == 0) return Outcome.Refused; // a new player
            return u._curLevel.data == 12 && u._coin.data == 4321 && u._gem.data == 99 ? Outcome.Unchanged : Outcome.WronglyAccepted;
        });
    }

    private static FuzzTarget Settings()
    {
        var store = new KeyValueStore();
        store.SetString("language", "Zh");
        store.SetInt("FPSCheck", 1);
        store.SetFloat("vol", 0.5f);
        var seed = store.ToJson();
        return new FuzzTarget("settings", () => new[] { seed }, input =>
        {
            File.WriteAllBytes(AppPaths.File(SettingsStore.FileName), input);
            // The store is static, so without a reload HasKey would answer from an earlier case.
            // Finding the language key counts as Read whatever its value, since nothing here
            // compares values.
            SettingsStore.Reload();
            bool had = SettingsStore.HasKey("language");
            foreach (var f in Directory.GetFiles(AppPaths.DataDir, SettingsStore.FileName + ".bad-*")) File.Delete(f);
            return had ? Outcome.Read : Outcome.Refused;
        });
    }

    private static FuzzTarget BuildFile()
    {
        var seed = Encoding.UTF8.GetBytes("{\"configBaseUrl\":\"http://127.0.0.1:8642\",\"tableKey\":\"Ab3#kq2!Zp\",\"supportNumber\":12}");
        return new FuzzTarget("buildsettings", () => new[] { seed }, input =>
        {
            File.WriteAllBytes(AppPaths.File("buildsettings.json"), input);
            BuildSettings.Reload();
            // Whatever the file says, the table key stays usable.
            Packet.KeyFromText(BuildSettings.TableKey);
            // The result of KeyFromText is dropped because only an exception matters there: it
            // would leave the target and be counted as escaped.
            return BuildSettings.ConfigBaseUrl.Length > 0 ? Outcome.Read : Outcome.Refused;
        });
    }

    private static FuzzTarget Tables()
    {
        var names = new[] { "config", "moto", "weapon", "npc", "status", "upgrade", "speedlimit", "level", "item", "task", "gameovertips" };
        // The second seed has a one-column header over rows of 1 to 11 cells, so uneven rows are
        // tried even before any mutation.
        return new FuzzTarget("tables", () => new[] { TableText, Encoding.UTF8.GetBytes("id\r\n1\r\n2\r\n3\r\n4_5;6_7\r\n8,9,10,11,12,13,14,15,16,17,18\r\n") }, input =>
        {
            // Encode changes its array in place, and the report may keep the input for replay, so
            // the enciphering is done on a clone.
            var enciphered = (byte[])input.Clone();
            Packet.Encode(enciphered);
            var previous = DataManager.patchSource;
            // Serves the same bytes for whichever table is asked for, so each parser also meets
            // columns that were not meant for it.
            DataManager.patchSource = _ => enciphered;
            try
            {
                // Empties the tables' static caches first; otherwise the loads below could return
                // rows from an earlier case and never parse this input.
                Config.Reset();
                WeaponData.Clear(); StatusData.Clear(); UpgradeData.Clear(); SpeedLimitData.Clear(); LevelData.Clear();
                ItemData.Clear(); TaskData.Clear(); CResultTips.Clear(); MotoData._maxID = 0;
                Config.GetData();
                MotoData.GetData(1); MotoData.GetMaxID(); NPCData.GetData(1);
                WeaponData.Preload(); StatusData.Preload(); UpgradeData.GetData(1, 1); SpeedLimitData.Preload();
                LevelData.Preload(); LevelData.RandomItems(1, 3, null); LevelData.RandomEndItems(1, 3);
                ItemData.Preload(); TaskData.Preload(); CResultTips.Preload(); CResultTips.GetRandTipText();
                _ = names;
                return Outcome.Read;
            }
            catch (FormatException)
            {
                return Outcome.Refused; // a plain-parse cell: the table's own documented failure
            }
            finally
            {
                // Puts the static hook back on success, refusal and escaping exceptions alike, so
                // later users of DataManager do not get fuzzed tables.
                DataManager.patchSource = previous;
            }
        });
    }
}
