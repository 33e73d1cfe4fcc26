using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gritwheel.Engine;

namespace Gritwheel.Game.Services;

/// <summary>
/// The envelope of "gritwheel.data": a small JSON object with a format marker, the single "userdata"
/// member (the enciphered progress) and a SHA-256 digest of that member, so a damaged file is refused
/// instead of loading changed progress. Saves of the first format carry no digest and still load.
/// Every successful write keeps the save it replaces as "gritwheel.data.prev", the previous good save.
/// </summary>
internal static class SaveFile
{
    public const string FileName = "gritwheel.data";
    public const string PreviousFileName = FileName + ".prev";
    /// <summary>The first format: no digest.</summary>
    public const string Format1 = "gritwheel-save-1";
    /// <summary>The format written now: the digest is required.</summary>
    public const string Format = "gritwheel-save-2";
    public const string Member = "userdata";
    public const string DigestMember = "digest";
    /// <summary>A save is a few kilobytes; anything far larger is not one of ours.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions RawOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string FilePath => AppPaths.File(FileName);
    public static string PreviousFilePath => AppPaths.File(PreviousFileName);

    /// <summary>Denied: the file or its folder refuses us; unlike Unreadable, that is no sign of damage.</summary>
    public enum ReadStatus { Ok, Missing, Unreadable, NoMember, Denied }

    public static byte[] Pack(string userdata)
    {
        var root = new JsonObject { ["format"] = Format, [Member] = userdata, [DigestMember] = Digest(userdata) };
        // Base64 and hex need no escapes; written raw, every byte of the file is covered by a check.
        return JsonSerializer.SerializeToUtf8Bytes(root, RawOptions);
    }

    /// <summary>Lowercase hex SHA-256 of the member's UTF-8 bytes.</summary>
    public static string Digest(string userdata) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userdata)));

    /// <summary>Reads the member; <paramref name="error"/> says what was wrong when the status is not Ok or Missing.</summary>
    public static ReadStatus Read(string path, out string userdata, out string error)
    {
        userdata = "";
        error = "";
        switch (AppPaths.TryReadAll(path, MaxFileBytes, out var bytes, out error))
        {
            case AppPaths.ReadResult.Missing: return ReadStatus.Missing;
            case AppPaths.ReadResult.Denied: return ReadStatus.Denied;
            case AppPaths.ReadResult.Failed: return ReadStatus.Unreadable;
        }
        return Unpack(bytes, out userdata, out error);
    }

    public static ReadStatus Unpack(byte[] bytes, out string userdata, out string error)
    {
        userdata = "";
        error = "";
        string? format, member, digest;
        try
        {
            // Strict UTF-8 and unique keys: a damaged byte must not pass as a different save.
            if (JsonNode.Parse(bytes) is not JsonObject root)
            {
                error = "not a save file of this format";
                return ReadStatus.Unreadable;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var kv in root)
                if (!seen.Add(kv.Key)) throw new FormatException("the key " + kv.Key + " appears twice");
            format = StringOf(root["format"]);
            member = StringOf(root[Member]);
            digest = root.ContainsKey(DigestMember) ? StringOf(root[DigestMember]) ?? "" : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            error = "not a save file: " + e.Message;
            return ReadStatus.Unreadable;
        }
        if (format is not (Format or Format1))
        {
            error = "not a save file of this format";
            return ReadStatus.Unreadable;
        }
        if (member == null)
        {
            error = "the member \"" + Member + "\" is missing";
            return ReadStatus.NoMember;
        }
        if (digest == null && format == Format)
        {
            error = "the save's digest is missing";
            return ReadStatus.Unreadable;
        }
        if (digest != null && !string.Equals(digest, Digest(member), StringComparison.Ordinal))
        {
            error = "the save fails its digest check (the file is damaged)";
            return ReadStatus.Unreadable;
        }
        userdata = member;
        return ReadStatus.Ok;
    }

    private static string? StringOf(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Writes a save: through the fixed temporary file, flushed, then into place. The save it replaces
    /// becomes the previous good save, but only when it still reads whole, so a damaged file never
    /// pushes out the last good copy. A save or previous save we may not read is never replaced.
    /// </summary>
    public static void Write(string path, byte[] file)
    {
        var current = Read(path, out _, out var error);
        if (current == ReadStatus.Denied) throw new UnauthorizedAccessException($"the save {path} cannot be read ({error}); it is not written over");
        bool keep = current == ReadStatus.Ok && Read(path + ".prev", out _, out _) != ReadStatus.Denied;
        AppPaths.WriteAtomic(path, file, ownerOnly: true, keepPreviousAs: keep ? path + ".prev" : null);
    }
}
