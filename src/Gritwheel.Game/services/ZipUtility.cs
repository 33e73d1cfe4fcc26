using Gritwheel.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Gritwheel.Game;

/// <summary>Reads single entries out of a (possibly password-protected) ZIP archive.</summary>
public static class ZipUtility
{
    private const string LogPrefix = "[ZipUtility.UnzipFile]: ";

    /// <summary>The bytes of entry <paramref name="name"/> in the archive file, or null (logged) on any failure.</summary>
    public static byte[]? ReadZipFile(string? path, string name, string? password)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            using var fs = File.OpenRead(path);
            return ReadZipFile(fs, name, password);
        }
        catch (Exception e) when (IsArchiveFault(e))
        {
            Log.Error(LogPrefix + e.Message);
            return null;
        }
    }

    /// <summary>Largest entry handed out: tables, layouts and pictures are far smaller.</summary>
    public const int MaxEntryBytes = 32 * 1024 * 1024;
    /// <summary>Entries looked at per lookup before the archive counts as damaged.</summary>
    public const int MaxEntries = 4096;
    /// <summary>Bytes read from an archive of unknown length per lookup.</summary>
    public const long MaxArchiveBytes = 256L * 1024 * 1024;
    /// <summary>Damaged entries of the wanted name tolerated before the lookup gives up.</summary>
    public const int MaxDamagedEntries = 16;

    /// <summary>
    /// Scans the archive entry by entry and returns the first entry whose name equals <paramref name="name"/>
    /// exactly. A failure reading one entry is logged and the scan goes on; null when nothing matched.
    /// Every read is bounded: entries past <see cref="MaxEntryBytes"/>, more than <see cref="MaxEntries"/>
    /// entries, or reading far past the archive's own length end the lookup with "not found" and a log line.
    /// Each entry read is checked against its CRC.
    /// </summary>
    public static byte[]? ReadZipFile(Stream? stream, string name, string? password)
    {
        if (stream == null) return null;
        try
        {
            // A damaged header can make the reader go round in circles; no sound scan reads an archive more than twice over.
            long budget = stream.CanSeek ? Math.Min(MaxArchiveBytes, 2 * Math.Max(0, stream.Length - stream.Position) + 65536) : MaxArchiveBytes;
            using var bounded = new BoundedReadStream(stream, budget);
            using var zip = new ZipInputStream(bounded) { IsStreamOwner = false };
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            int damaged = 0;
            for (int seen = 0; ; seen++)
            {
                if (seen >= MaxEntries)
                {
                    Log.Error(LogPrefix + $"more than {MaxEntries} entries; {name} not found");
                    return null;
                }
                ZipEntry? entry;
                try { entry = zip.GetNextEntry(); }
                catch (Exception e) when (IsArchiveFault(e))
                {
                    // The archive's structure itself is broken: nothing further can be found.
                    Log.Error(LogPrefix + e.Message);
                    return null;
                }
                if (entry == null) return null;
                if (!entry.IsFile || !string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
                try { return ReadEntry(zip, entry); }
                catch (Exception e) when (IsArchiveFault(e) && e is not BudgetExceededException)
                {
                    // A broken header can hand back the same entry over and over; do not scan (and log) it forever.
                    if (++damaged >= MaxDamagedEntries)
                    {
                        Log.Error(LogPrefix + $"{damaged} damaged entries named {name} ({e.Message}); not found");
                        return null;
                    }
                    Log.Error(LogPrefix + e.Message);
                }
            }
        }
        catch (Exception e) when (IsArchiveFault(e))
        {
            Log.Error(LogPrefix + e.Message);
            return null;
        }
    }

    /// <summary>What a damaged or hostile archive can raise from the library or the stream.</summary>
    internal static bool IsArchiveFault(Exception e) =>
        e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException or ArgumentException
            or NotSupportedException or IndexOutOfRangeException or InvalidOperationException or OverflowException
            or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException;

    private static byte[] ReadEntry(ZipInputStream zip, ZipEntry entry)
    {
        if (entry.Size > MaxEntryBytes)
            throw new InvalidDataException($"entry {entry.Name} claims {entry.Size} bytes, more than the {MaxEntryBytes} allowed");
        // With a data descriptor the library takes the size and CRC from after the data; when the local header
        // carries them too they must agree, or a shifted header reads a neighbour's data under this name.
        long headerSize = entry.Size, headerCompressed = entry.CompressedSize, headerCrc = entry.Crc;
        // Read to the end whatever the header claims, so a wrong size is seen and the library checks the CRC.
        using var ms = new MemoryStream(entry.Size is > 0 and <= MaxEntryBytes ? (int)entry.Size : 0);
        var buf = new byte[81920];
        int read;
        while ((read = zip.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + read > MaxEntryBytes) throw new InvalidDataException($"entry {entry.Name} is larger than the {MaxEntryBytes} bytes allowed");
            ms.Write(buf, 0, read);
        }
        if (entry.Size >= 0 && ms.Length != entry.Size)
            throw new InvalidDataException($"entry {entry.Name} holds {ms.Length} bytes, its header says {entry.Size}");
        if ((headerSize > 0 && headerSize != entry.Size) || (headerCompressed > 0 && headerCompressed != entry.CompressedSize)
            || (headerCrc > 0 && headerCrc != entry.Crc))
            throw new InvalidDataException($"entry {entry.Name}: its header and its data descriptor disagree");
        var data = ms.ToArray();
        // Our archives always carry the CRC (in the header or the descriptor after the data); one without is damaged.
        if (entry.Crc == -1) throw new InvalidDataException($"entry {entry.Name} carries no CRC");
        if (!(entry.AESKeySize > 0 && entry.Crc == 0))
        {
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(data);
            if (crc.Value != entry.Crc) throw new InvalidDataException($"entry {entry.Name} fails its CRC check");
        }
        return data;
    }

    private sealed class BudgetExceededException : IOException
    {
        public BudgetExceededException(string message) : base(message) { }
    }

    /// <summary>Passes reads through until a byte budget is spent, then fails them.</summary>
    private sealed class BoundedReadStream : Stream
    {
        private readonly Stream _inner;
        private long _left;

        public BoundedReadStream(Stream inner, long budget) { _inner = inner; _left = budget; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (_left <= 0) throw new BudgetExceededException("the archive is read past any sound length; it is damaged");
            int n = _inner.Read(buffer, offset, (int)Math.Min(count, _left));
            _left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>Writes entries into a new archive, each encrypted with <paramref name="password"/> when it is not empty.</summary>
    public static byte[] CreateZip(IEnumerable<KeyValuePair<string, byte[]>> entries, string? password)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            foreach (var (name, data) in entries)
            {
                var entry = new ZipEntry(name) { DateTime = new DateTime(2000, 1, 1), Size = data.Length };
                zip.PutNextEntry(entry);
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
            zip.Finish();
        }
        return ms.ToArray();
    }
}
