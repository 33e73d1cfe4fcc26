using System.Diagnostics;
using System.Runtime.CompilerServices;
using Gritwheel.Engine;

namespace Gritwheel.Game;

/// <summary>An image file from the patch archive: its bytes, pixel size and a centred pivot.</summary>
public sealed class PatchImage
{
    public required string name { get; init; }
    /// <summary>The PNG or JPEG file as stored; the renderer decodes it into a texture.</summary>
    public required byte[] bytes { get; init; }
    public required string format { get; init; }
    public required int width { get; init; }
    public required int height { get; init; }
    /// <summary>The part of the texture the image covers: all of it.</summary>
    public (float x, float y, float width, float height) rect => (0, 0, width, height);
    public Vector2 pivot => new(0.5f, 0.5f);
}

/// <summary>The stored patch archive: its settings, entry lookups, images and the code-patch entry.</summary>
public partial class DataManager
{
    public const string LocalPathSetting = "LocalPath";
    public const string PathPWSetting = "PathPW";
    public const string PatchFileName = "patch.dat";

    public static string PatchFilePath => AppPaths.File(PatchFileName);

    /// <summary>Name of the code-patch entry; this build has no runtime that could load it.</summary>
    public static string CodePatchEntry => BuildSettings.Get("codePatchEntry", "hotfix.bytes");

#pragma warning disable CA2255 // the table lookups must see the patch from the first read, whoever reads first
    [ModuleInitializer]
    internal static void InstallServiceHooks()
#pragma warning restore CA2255
    {
        patchSource = ReadPatchEntry;
        channelSource = GetChannel;
    }

    /// <summary>The stored archive's name when the setting and the file both exist; a stale setting is cleared.</summary>
    public static string? GetLocalPatch()
    {
        if (!SettingsStore.HasKey(LocalPathSetting)) return null;
        if (File.Exists(PatchFilePath)) return SettingsStore.GetString(LocalPathSetting);
        SetLocalPath("", "");
        return null;
    }

    public static void SetLocalPath(string val, string? pw)
    {
        SettingsStore.SetString(LocalPathSetting, val ?? "");
        SettingsStore.Save();
        ProtectedStore.SetString(PathPWSetting, pw ?? "");
        // An older build kept the password in the plain settings; never leave a copy there.
        if (SettingsStore.HasKey(PathPWSetting))
        {
            SettingsStore.DeleteKey(PathPWSetting);
            SettingsStore.Save();
        }
    }

    /// <summary>The archive password from the protected store (moved there from the plain settings), or null.</summary>
    public static string? GetPathPW()
    {
        if (SettingsStore.HasKey(PathPWSetting))
        {
            var plain = SettingsStore.GetString(PathPWSetting);
            if (!ProtectedStore.HasKey(PathPWSetting)) ProtectedStore.SetString(PathPWSetting, plain);
            // Drop the plain copy only once the protected one is on disk.
            if (ProtectedStore.Save())
            {
                SettingsStore.DeleteKey(PathPWSetting);
                SettingsStore.Save();
                Log.Info("DataManager: the patch password was moved to the protected store.");
            }
        }
        return ProtectedStore.HasKey(PathPWSetting) ? ProtectedStore.GetString(PathPWSetting) : null;
    }

    /// <summary>The bytes of an entry of the stored, signed archive; null without a patch or entry.</summary>
    private static byte[]? ReadPatchEntry(string name)
    {
        var local = GetLocalPatch();
        if (string.IsNullOrEmpty(local)) return null;
        var path = PatchFilePath;
        if (!PatchSignature.IsStoredArchiveTrusted(path)) return null;
        return ZipUtility.ReadZipFile(path, name, GetPathPW());
    }

    /// <summary>A PNG or JPEG picture from the patch archive, or null when it is absent or not an image.</summary>
    public static PatchImage? GetSpriteFromPatch(string name)
    {
        var data = GetDataFromPatch(name);
        if (data == null) return null;
        Log.Info(PatchLogPrefix + name);
        if (!ImageHeader.TryRead(data, out var format, out int w, out int h))
        {
            Log.Error($"Patch entry {name} is not a PNG or JPEG image.");
            return null;
        }
        return new PatchImage { name = name, bytes = data, format = format, width = w, height = h };
    }

    /// <summary>
    /// The code-patch entry. This game has no hot-fix runtime, and downloaded code is never run: a present
    /// entry is only reported. Called after every configuration outcome.
    /// </summary>
    public static void OnPatch()
    {
        try
        {
            var sw = Stopwatch.StartNew();
            var data = GetDataFromPatch(CodePatchEntry);
            if (data == null) return;
            Log.Warning($"The patch archive carries a code patch ({CodePatchEntry}, {data.Length} bytes); this build has no hot-fix runtime, so it is ignored ({sw.ElapsedMilliseconds} ms).");
        }
        catch (Exception e)
        {
            Log.Error("OnPatch failed; the game goes on unpatched: " + e.Message);
        }
    }
}

/// <summary>Size and kind of a PNG or JPEG file from its header.</summary>
internal static class ImageHeader
{
    public static bool TryRead(byte[] d, out string format, out int width, out int height)
    {
        format = ""; width = height = 0;
        if (d.Length >= 24 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G' && d[12] == 'I' && d[13] == 'H' && d[14] == 'D' && d[15] == 'R')
        {
            width = BigEndian(d, 16); height = BigEndian(d, 20);
            format = "png";
            return width > 0 && height > 0;
        }
        if (d.Length >= 4 && d[0] == 0xFF && d[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < d.Length)
            {
                if (d[i] != 0xFF) return false;
                byte marker = d[i + 1];
                if (marker == 0xFF) { i++; continue; }
                int len = (d[i + 2] << 8) | d[i + 3];
                bool sof = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
                if (sof)
                {
                    height = (d[i + 5] << 8) | d[i + 6];
                    width = (d[i + 7] << 8) | d[i + 8];
                    format = "jpeg";
                    return width > 0 && height > 0;
                }
                if (len < 2) return false;
                i += 2 + len;
            }
        }
        return false;
    }

    private static int BigEndian(byte[] d, int at) => (d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3];
}
