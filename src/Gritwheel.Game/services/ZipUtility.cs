using Gritwheel.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Gritwheel.Game.Services;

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
    /// <summary>Entries an archive may list before it counts as damaged.</summary>
    public const int MaxEntries = 4096;
    /// <summary>Largest archive read from a stream that cannot seek.</summary>
    public const long MaxArchiveBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The entry named exactly <paramref name="name"/>, found through the archive's central directory and
    /// handed out only when what was read matches the directory's CRC-32 and both its sizes; null (logged)
    /// otherwise, and null without a line when the archive has no such entry.
    /// </summary>
    /// <remarks>
    /// The local header before an entry's data is not trusted on its own: a damaged flag there (a streamed
    /// entry taken for one with sizes, or for an encrypted one) made a header-by-header reader hand back
    /// bytes that were never stored. What is allocated follows what the data really holds, never a size
    /// field alone: a claim of a huge entry costs nothing until the bytes are there.
    /// </remarks>
    public static byte[]? ReadZipFile(Stream? stream, string name, string? password)
    {
        if (stream == null) return null;
        try
        {
            var seekable = stream.CanSeek ? stream : CopyBounded(stream);
            using var zip = new ZipFile(seekable, leaveOpen: true);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            if (zip.Count > MaxEntries)
            {
                Log.Error(LogPrefix + $"more than {MaxEntries} entries; {name} not found");
                return null;
            }
            int index = zip.FindEntry(name, ignoreCase: false);
            if (index < 0) return null;
            var entry = zip[index];
            if (!entry.IsFile || !string.Equals(entry.Name, name, StringComparison.Ordinal)) return null;
            return CheckedZipEntry.Read(zip, entry, seekable, MaxEntryBytes);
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
            or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or NullReferenceException;

    /// <summary>A stream that cannot seek is read into memory first: the directory is at the end.</summary>
    private static MemoryStream CopyBounded(Stream stream)
    {
        var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = stream.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + n > MaxArchiveBytes) throw new InvalidDataException("the archive is larger than any patch");
            ms.Write(buf, 0, n);
        }
        ms.Position = 0;
        return ms;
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
