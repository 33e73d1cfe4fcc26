using System.Text.Json;
using System.Text.Json.Nodes;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>
/// The envelope of "gritwheel.data": a small JSON object with a format marker and the single
/// "userdata" member (the enciphered progress).
/// </summary>
internal static class SaveFile
{
    public const string FileName = "gritwheel.data";
    public const string Format = "gritwheel-save-1";
    public const string Member = "userdata";

    public static string FilePath => AppPaths.File(FileName);

    public enum ReadStatus { Ok, Missing, Unreadable, NoMember }

    public static byte[] Pack(string userdata)
    {
        var root = new JsonObject { ["format"] = Format, [Member] = userdata };
        return JsonSerializer.SerializeToUtf8Bytes(root);
    }

    /// <summary>Reads the member; <paramref name="error"/> says what was wrong when the status is not Ok or Missing.</summary>
    public static ReadStatus Read(string path, out string userdata, out string error)
    {
        userdata = "";
        error = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return ReadStatus.Missing;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return ReadStatus.Unreadable;
        }
        return Unpack(bytes, out userdata, out error);
    }

    public static ReadStatus Unpack(byte[] bytes, out string userdata, out string error)
    {
        userdata = "";
        error = "";
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject;
        }
        catch (JsonException e)
        {
            error = "not a save file: " + e.Message;
            return ReadStatus.Unreadable;
        }
        if (root == null || !IsString(root["format"], out var format) || format != Format)
        {
            error = "not a save file of this format";
            return ReadStatus.Unreadable;
        }
        if (!IsString(root[Member], out var member))
        {
            error = "the member \"" + Member + "\" is missing";
            return ReadStatus.NoMember;
        }
        userdata = member;
        return ReadStatus.Ok;
    }

    private static bool IsString(JsonNode? node, out string text)
    {
        text = "";
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            text = s;
            return true;
        }
        return false;
    }
}
