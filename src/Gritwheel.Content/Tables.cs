using Gritwheel.Engine;

namespace Gritwheel.Content;

public static partial class ContentRegistry
{
    private const string TablePrefix = "gwtables/";

    /// <summary>The enciphered data tables built from tables/*.csv, registered as built-in text resources by name ("config").</summary>
    private static void RegisterTables()
    {
        var asm = typeof(ContentRegistry).Assembly;
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith(TablePrefix, StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(res);
            if (s == null) continue;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            Resources.RegisterText(res[TablePrefix.Length..], ms.ToArray());
        }
    }

    /// <summary>Names of the shipped tables (as the game asks for them, without "@").</summary>
    internal static IEnumerable<string> TableNames() =>
        typeof(ContentRegistry).Assembly.GetManifestResourceNames()
            .Where(r => r.StartsWith(TablePrefix, StringComparison.Ordinal))
            .Select(r => r[TablePrefix.Length..]);
}
