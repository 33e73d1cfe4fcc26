using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>Save cipher, the per-installation save key and the device identifier.</summary>
public partial class DataManager
{
    internal const string EncryptKeySetting = "ENCRYPTKEY";
    internal const string DeviceIdSetting = "DeviceID";
    private const int EncryptKeyLength = 4;

    private static readonly DateTime UuidEpoch = new(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>UTF-16 text → DES-CBC (PKCS#7, the save key as key and IV) → Base64. Empty on failure.</summary>
    public static string Encrypt(string str)
    {
        try
        {
            var key = KeyBytes();
            using var des = DES.Create();
            des.Key = key;
            var cipher = des.EncryptCbc(Encoding.Unicode.GetBytes(str ?? ""), key, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (CryptographicException e)
        {
            Log.Error("DataManager Encrypt Failed! " + e.Message);
            return "";
        }
    }

    /// <summary>The reverse of <see cref="Encrypt"/>; logs the failure and gives "" on bad text or a wrong key.</summary>
    public static string Decrypt(string str)
    {
        if (TryDecrypt(str, out var plain, out var error)) return plain;
        Log.Error("DataManager Decrypt Failed! " + error);
        return "";
    }

    /// <summary>Decrypts without logging, telling a failure apart from a text that was empty when enciphered.</summary>
    internal static bool TryDecrypt(string? str, out string plain, out string error)
    {
        plain = "";
        error = "";
        try
        {
            var cipher = Convert.FromBase64String(str ?? "");
            var key = KeyBytes();
            using var des = DES.Create();
            des.Key = key;
            var bytes = des.DecryptCbc(cipher, key, PaddingMode.PKCS7);
            if (bytes.Length % 2 != 0) throw new CryptographicException("the deciphered text is not UTF-16");
            plain = new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true).GetString(bytes);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    private static byte[] KeyBytes()
    {
        var key = Encoding.Unicode.GetBytes(GetEncryptKey());
        if (key.Length != 8) throw new CryptographicException("the save key does not give 8 bytes");
        return key;
    }

    /// <summary>
    /// The first 4 characters of the "ENCRYPTKEY" setting, made once per installation. It lives in the
    /// protected store; a copy left in the plain settings by an older build is moved over. A new key is
    /// used only once it is on disk: a save enciphered with a key the next start does not have is lost.
    /// </summary>
    private static string GetEncryptKey()
    {
        if (ProtectedStore.IsLocked) throw new CryptographicException("the save key cannot be read: the protected store is not readable");
        if (SettingsStore.HasKey(EncryptKeySetting)) MovePlainKey();
        if (!ProtectedStore.HasKey(EncryptKeySetting) || ProtectedStore.GetString(EncryptKeySetting).Length < EncryptKeyLength)
        {
            if (ProtectedStore.HasKey(EncryptKeySetting))
                Log.Error("DataManager: the stored save key is too short; a new one is made and older saves cannot be read.");
            if (!ProtectedStore.SetStringStored(EncryptKeySetting, GenerateUUID()))
                throw new CryptographicException("a new save key could not be stored, so nothing is enciphered with it");
        }
        var stored = ProtectedStore.GetString(EncryptKeySetting);
        LogSecrets.Add(stored);
        LogSecrets.Add(stored.Substring(0, EncryptKeyLength));
        return stored.Substring(0, EncryptKeyLength);
    }

    /// <summary>
    /// Whether the save key can be had (read, or made and stored) without deciphering anything: a save that
    /// cannot be deciphered for want of its key is not damaged, and must not be set aside as if it were.
    /// </summary>
    internal static bool TryGetSaveKey(out string error)
    {
        error = "";
        try
        {
            _ = KeyBytes();
            return true;
        }
        catch (CryptographicException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static void MovePlainKey()
    {
        var plain = SettingsStore.GetString(EncryptKeySetting);
        LogSecrets.Add(plain);
        if (!ProtectedStore.HasKey(EncryptKeySetting))
        {
            if (plain.Length < EncryptKeyLength) return; // not a key; leave it where it is
            ProtectedStore.SetString(EncryptKeySetting, plain);
            // Drop the plain copy only once the protected one is safely on disk, or the key could be lost.
            if (!ProtectedStore.Save()) return;
            Log.Info("DataManager: the save key was moved to the protected store.");
        }
        SettingsStore.DeleteKey(EncryptKeySetting);
        SettingsStore.Save();
    }

    /// <summary>An installation-unique id: 32 lowercase hex digits of an MD5 over device, language, clocks and a random number.</summary>
    public static string GenerateUUID()
    {
        var text = new StringBuilder();
        var device = DeviceUniqueIdentifier();
        if (device != "n/a") text.Append(device);
        text.Append(SystemLanguageName());
        var seconds = (uint)Math.Max(0, Math.Min(uint.MaxValue, Math.Floor((DateTime.UtcNow - UuidEpoch).TotalSeconds)));
        text.Append('-').Append(seconds.ToString("X", CultureInfo.InvariantCulture));
        var gameMicros = (long)(Time.time * 1000000.0);
        text.Append('-').Append(gameMicros.ToString("X", CultureInfo.InvariantCulture));
        // A crypto source: the result becomes the save key, and the game's seeded generator stays untouched.
        text.Append('-').Append(RandomNumberGenerator.GetInt32(0, 1000000000).ToString("X", CultureInfo.InvariantCulture));

        var digest = MD5.HashData(Encoding.Default.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>The "DeviceID" setting, made on first use.</summary>
    public static string GetDeviceID()
    {
        if (!SettingsStore.HasKey(DeviceIdSetting))
        {
            SettingsStore.SetString(DeviceIdSetting, GenerateUUID());
            SettingsStore.Save();
        }
        var id = SettingsStore.GetString(DeviceIdSetting);
        LogSecrets.Add(id);
        return id;
    }

    /// <summary>The machine's own identifier where the system offers one, else "n/a".</summary>
    private static string DeviceUniqueIdentifier()
    {
        try
        {
            foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
            {
                if (!File.Exists(path)) continue;
                var id = File.ReadAllText(path).Trim();
                if (id.Length == 0) continue;
                LogSecrets.Add(id);
                return id;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var name = Environment.MachineName;
        return string.IsNullOrEmpty(name) ? "n/a" : name;
    }

    /// <summary>The system language's English name without region, e.g. "English".</summary>
    private static string SystemLanguageName()
    {
        var culture = CultureInfo.InstalledUICulture;
        while (!culture.IsNeutralCulture && !culture.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
        return culture.Equals(CultureInfo.InvariantCulture) ? "Unknown" : culture.EnglishName;
    }

    /// <summary>The level an item has in the loaded save's map, 0 when there is no save or no entry.</summary>
    internal static int LevelInSave(Func<UserData, Dictionary<uint, RandomData._INT>> map, uint id)
    {
        var d = inst;
        var save = d.IsAlive() ? d.p_userData : null;
        return save != null && map(save).TryGetValue(id, out var level) ? level.data : 0;
    }
}
