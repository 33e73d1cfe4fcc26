using System.Security.Cryptography;

namespace Gritwheel.Content;

public static partial class ContentRegistry
{
    private static string? _contentHash;

    /// <summary>
    /// A hash of the content a race rides on: every table and level layout shipped in this assembly, by
    /// name and bytes. A recording made on other content is not ridden again.
    /// </summary>
    public static string ContentHash()
    {
        if (_contentHash != null) return _contentHash;
        var asm = typeof(ContentRegistry).Assembly;
        var names = asm.GetManifestResourceNames();
        Array.Sort(names, StringComparer.Ordinal);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var name in names)
        {
            using var s = asm.GetManifestResourceStream(name);
            if (s == null) continue;
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            sha.AppendData(ms.ToArray());
        }
        return _contentHash = Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
