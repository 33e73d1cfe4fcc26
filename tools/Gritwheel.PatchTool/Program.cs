/*
 * Runs one of three commands and returns its result as the process exit code: 0 on success, 1 on
 * failure. Run picks the command by its first argument and argument count, and Options turns the
 * remaining arguments into name and value pairs. KeyGen makes the key pair, Build signs with the
 * private half, and Verify checks an archive against the public half, so a key pair has to exist
 * before Build can run. Signing, zipping and build settings come from the game's own
 * PatchSignature, ZipUtility and BuildSettings.
 */
using System.Security.Cryptography;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

// Builds and signs patch archives for the game, and makes the signing key pair.
return PatchTool.Run(args);

internal static class PatchTool
{
    private const string Usage = """
        usage:
          Gritwheel.PatchTool keygen PRIVATE_KEY_FILE PUBLIC_KEY_FILE
              writes a new P-256 key pair; the public key file holds the "patchPublicKey" build setting value
          Gritwheel.PatchTool build FOLDER OUTPUT --key PRIVATE_KEY_FILE [--password-env NAME | --password-file FILE]
              zips every file of FOLDER (entry names relative, "/" separated), encrypts entries with the
              password when one is given, and appends the signature
          Gritwheel.PatchTool verify ARCHIVE [--public PUBLIC_KEY_FILE]
              checks the signature (against the game's build settings when no key file is given)
        """;

    public static int Run(string[] args)
    {
        try
        {
            return args.Length == 0 ? Fail(Usage) : args[0] switch
            {
                "keygen" when args.Length == 3 => KeyGen(args[1], args[2]),
                "build" when args.Length >= 3 => Build(args[1], args[2], Options(args, 3)),
                "verify" when args.Length >= 2 => Verify(args[1], Options(args, 2)),
                _ => Fail(Usage),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            // Expected file, key and argument errors end as one line on stderr and exit code 1;
            // other exception types escape with their stack trace.
            return Fail("error: " + e.Message);
        }
    }

    /// <summary>
    /// Starts after the command's positional arguments: index 3 for build, 2 for verify. Names are
    /// not checked against a list, and a repeated option keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Options(string[] args, int from)
    {
        var o = new Dictionary<string, string>();
        for (int i = from; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException("bad option " + args[i]);
            // The left index is evaluated before ++i, so for "--key k.pem" the entry is "--key"
            // with value "k.pem", and the loop then moves past both.
            o[args[i]] = args[++i];
        }
        return o;
    }

    private static int KeyGen(string privatePath, string publicPath)
    {
        if (File.Exists(privatePath)) return Fail($"error: {privatePath} exists; not overwritten");
        var (privatePem, publicBase64) = PatchSignature.NewKeyPair();
        // CreateNew makes the open itself fail if the file has appeared since the check above, so
        // an existing private key is not replaced.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Owner-only access is set as the file is created, leaving no moment with wider
        // permissions. The property is not supported on Windows, hence the test.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(new FileStream(privatePath, options))) w.Write(privatePem);
        // Unlike the private key, an existing public key file is overwritten. Verify trims the
        // trailing newline when it reads the file back.
        File.WriteAllText(publicPath, publicBase64 + "\n");
        Console.WriteLine($"private key: {privatePath} (keep it out of the repository)");
        Console.WriteLine($"public key:  {publicPath}; put its text into \"patchPublicKey\" of buildsettings.json:");
        Console.WriteLine(publicBase64);
        return 0;
    }

    private static int Build(string folder, string output, Dictionary<string, string> o)
    {
        if (!o.TryGetValue("--key", out var keyPath)) return Fail("error: --key PRIVATE_KEY_FILE is required");
        if (!Directory.Exists(folder)) return Fail($"error: no folder {folder}");
        string? password = null;
        // The environment variable takes precedence when both password options are given; with
        // neither, password stays null.
        if (o.TryGetValue("--password-env", out var env))
        {
            password = Environment.GetEnvironmentVariable(env);
            // An unset variable reads as null and is refused too, so a mistyped name cannot
            // produce an unencrypted archive.
            if (string.IsNullOrEmpty(password)) return Fail($"error: environment variable {env} is empty");
        }
        else if (o.TryGetValue("--password-file", out var pwFile))
            password = File.ReadAllText(pwFile).TrimEnd('\r', '\n');

        var root = Path.GetFullPath(folder);
        // Entry names are relative with "/" on every platform, so "data\a.txt" on Windows becomes
        // "data/a.txt". Any path with a part starting with a dot is left out, such as
        // ".git/config". Ordinal sorting keeps the entry order independent of the file system and
        // culture. All contents are held in memory at once.
        var entries = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(n => !n.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => KeyValuePair.Create(n, File.ReadAllBytes(Path.Combine(root, n))))
            .ToList();
        // Counted after the filter, so a folder with only dot files is refused as well.
        if (entries.Count == 0) return Fail($"error: {folder} holds no files");

        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(keyPath));
        // The signature is made over the finished zip, after any encryption, so changes to the
        // archive's bytes belong before this call.
        var signed = PatchSignature.Sign(ZipUtility.CreateZip(entries, password), key);
        File.WriteAllBytes(output, signed);
        Console.WriteLine($"{output}: {entries.Count} entries, {signed.Length} bytes, signed{(password != null ? ", password-protected" : "")}");
        foreach (var (name, data) in entries) Console.WriteLine($"  {name} ({data.Length} bytes)");
        return 0;
    }

    private static int Verify(string archive, Dictionary<string, string> o)
    {
        // A key file given with --public replaces the built-in setting entirely; the two are not
        // combined.
        var key = o.TryGetValue("--public", out var pub) ? File.ReadAllText(pub).Trim() : BuildSettings.ReadEmbedded().GetValueOrDefault("patchPublicKey", "");
        if (PatchSignature.Verify(File.ReadAllBytes(archive), key, out var reason))
        {
            Console.WriteLine($"{archive}: signature valid");
            return 0;
        }
        return Fail($"{archive}: {reason}");
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
