using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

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
        TableSource.loadCsv = LoadCsv;
        TableSource.loadResource = LoadResource;
        TableSource.language = GetLanguage;
        TableSource.hubReady = static () => inst.IsAlive();
        TableSource.motoLevel = static id => LevelInSave(save => save._motoLevel, id);
        TableSource.weaponLevel = static id => LevelInSave(save => save._weaponLevel, id);
        GameLoop.RegisterReset("game.patchEntries", static () => _patchEntries = null);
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
        LogSecrets.Add(pw);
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
            LogSecrets.Add(plain);
            if (!ProtectedStore.HasKey(PathPWSetting)) ProtectedStore.SetString(PathPWSetting, plain);
            // Drop the plain copy only once the protected one is on disk.
            if (ProtectedStore.Save())
            {
                SettingsStore.DeleteKey(PathPWSetting);
                SettingsStore.Save();
                Log.Info("DataManager: the patch password was moved to the protected store.");
            }
        }
        var stored = ProtectedStore.HasKey(PathPWSetting) ? ProtectedStore.GetString(PathPWSetting) : null;
        LogSecrets.Add(stored);
        return stored;
    }

    // Entries already taken out of the stored archive, by the archive's hash and password. Every table
    // lookup asks the patch first; inflating the same entry again for each one cost a few times the entry
    // per lookup, and the same damaged entry was logged at every lookup.
    private static (byte[] hash, string? password, Dictionary<string, byte[]?> entries)? _patchEntries;

    /// <summary>The bytes of an entry of the stored, signed archive; null without a patch or entry. Shared: read only.</summary>
    private static byte[]? ReadPatchEntry(string name)
    {
        var local = GetLocalPatch();
        if (string.IsNullOrEmpty(local)) return null;
        // The bytes that were checked are the bytes that are read: no second look at the file in between.
        var archive = PatchSignature.ReadTrustedStoredArchive(PatchFilePath);
        if (archive == null) return null;
        var hash = SHA256.HashData(archive);
        var password = GetPathPW();
        if (_patchEntries is not { } kept || !kept.hash.AsSpan().SequenceEqual(hash) || kept.password != password)
        {
            kept = (hash, password, new Dictionary<string, byte[]?>(StringComparer.Ordinal));
            _patchEntries = kept;
        }
        if (kept.entries.TryGetValue(name, out var data)) return data;
        using var stream = new MemoryStream(archive, writable: false);
        data = ZipUtility.ReadZipFile(stream, name, password);
        kept.entries[name] = data;
        return data;
    }

    /// <summary>
    /// A PNG or JPEG picture from the patch archive as a sprite of the whole texture, pivot in the centre;
    /// null when the entry is absent or cannot be decoded.
    /// </summary>
    public static Sprite? GetSpriteFromPatch(string name)
    {
        var data = GetDataFromPatch(name);
        if (data == null) return null;
        Log.Info(PatchLogPrefix + name);
        // The texture's own warning just before names the entry and gives the reason.
        var texture = new Texture2D(1, 1) { name = name };
        if (!texture.LoadImage(data))
        {
            Log.Error($"Patch picture {name} cannot be read.");
            return null;
        }
        return Sprite.Whole(texture);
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
