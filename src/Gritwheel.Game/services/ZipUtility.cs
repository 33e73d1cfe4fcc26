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
        catch (Exception e)
        {
            Log.Error(LogPrefix + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Scans the archive entry by entry and returns the first entry whose name equals <paramref name="name"/>
    /// exactly. A failure reading one entry is logged and the scan goes on; null when nothing matched.
    /// </summary>
    public static byte[]? ReadZipFile(Stream? stream, string name, string? password)
    {
        if (stream == null) return null;
        try
        {
            using var zip = new ZipInputStream(stream) { IsStreamOwner = false };
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            while (true)
            {
                ZipEntry? entry;
                try { entry = zip.GetNextEntry(); }
                catch (Exception e)
                {
                    // The archive's structure itself is broken: nothing further can be found.
                    Log.Error(LogPrefix + e.Message);
                    return null;
                }
                if (entry == null) return null;
                if (!entry.IsFile || !string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
                try { return ReadEntry(zip, entry); }
                catch (Exception e) { Log.Error(LogPrefix + e.Message); }
            }
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + e.Message);
            return null;
        }
    }

    private static byte[] ReadEntry(ZipInputStream zip, ZipEntry entry)
    {
        if (entry.Size > int.MaxValue)
            throw new InvalidDataException($"entry {entry.Name} is {entry.Size} bytes, more than {int.MaxValue}");
        if (entry.Size >= 0)
        {
            var data = new byte[entry.Size];
            int filled = 0;
            while (filled < data.Length)
            {
                int n = zip.Read(data, filled, data.Length - filled);
                if (n <= 0) throw new EndOfStreamException($"entry {entry.Name} ends after {filled} of {data.Length} bytes");
                filled += n;
            }
            return data;
        }
        // Size not in the local header (streamed archive): read to the end, within the same limit.
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int read;
        while ((read = zip.Read(buf, 0, buf.Length)) > 0)
        {
            if (ms.Length + read > int.MaxValue) throw new InvalidDataException($"entry {entry.Name} is larger than {int.MaxValue} bytes");
            ms.Write(buf, 0, read);
        }
        return ms.ToArray();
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
