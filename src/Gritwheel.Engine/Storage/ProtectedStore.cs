/*
 * Keeps string secrets in an in-memory KeyValueStore and writes its whole JSON, encrypted, after
 * each change. The first access runs Open, which reads the key file and decrypts the data file;
 * later calls use the cached store until Reload drops it. SetString and DeleteKey change the store
 * and then call Save, which encrypts everything again. Opening never makes a key; only Save does,
 * when no usable one exists.
 */
using System.Security.Cryptography;

namespace Gritwheel.Engine;

/// <summary>
/// Secrets (save key, patch password) in an owner-only file, encrypted with AES-GCM under a random
/// key made once per installation and kept in its own owner-only file. Values are never logged.
/// </summary>
public static class ProtectedStore
{
    public const string FileName = "protected.bin";
    public const string KeyFileName = "protected.key";
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    /// <summary>
    /// Files are laid out as 4 mark bytes, a 12-byte nonce, a 16-byte tag, then the ciphertext from
    /// offset 32. Open and Save both derive their offsets from these sizes, so changing one makes
    /// existing files unreadable.
    /// </summary>
    private static readonly byte[] Magic = "GWP1"u8.ToArray();

    private static KeyValueStore? _store;

    private static KeyValueStore Store => _store ??= Open();

    public static void Reload() => _store = null;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Stores and writes at once; an unchanged value costs no write.</summary>
    public static void SetString(string key, string value)
    {
        // The "\0" default makes a key held as another kind differ from an ordinary value, so it
        // is still replaced by the string.
        if (Store.HasKey(key) && Store.GetString(key, "\0") == value) return;
        Store.SetString(key, value);
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (!Store.HasKey(key)) return;
        Store.DeleteKey(key);
        Save();
    }

    /// <summary>
    /// With create false, a missing or wrongly sized key throws, and Open treats that as an
    /// unreadable store. With create true, a wrongly sized key file is moved aside and a new key is
    /// written before it is returned, so no data is encrypted under a key that is not on disk.
    /// </summary>
    private static byte[] InstallationKey(bool create)
    {
        var path = AppPaths.File(KeyFileName);
        if (File.Exists(path))
        {
            var k = File.ReadAllBytes(path);
            if (k.Length == KeySize) return k;
            if (!create) throw new CryptographicException("installation key has the wrong size");
            Log.Error("The protected-store key file is damaged; a new key is made and the old protected values are lost.");
            AppPaths.KeepDamaged(path);
        }
        if (!create) throw new FileNotFoundException("no installation key");
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AppPaths.WriteAtomic(path, key, ownerOnly: true);
        return key;
    }

    private static KeyValueStore Open()
    {
        var path = AppPaths.File(FileName);
        if (!File.Exists(path)) return new KeyValueStore();
        try
        {
            var blob = File.ReadAllBytes(path);
            if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new FormatException("not a protected-store file");
            var key = InstallationKey(create: false);
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = blob.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            // Decrypt throws a CryptographicException when the tag does not match, as with another
            // key or altered bytes, so plain is parsed only after it has been authenticated.
            using (var gcm = new AesGcm(key, TagSize)) gcm.Decrypt(nonce, cipher, tag, plain);
            return KeyValueStore.FromJson(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or IOException or UnauthorizedAccessException
                                      or ArgumentException)
        {
            // Moving the file away first keeps the next Save from overwriting it.
            var kept = AppPaths.KeepDamaged(path);
            Log.Error($"Protected store is unreadable ({e.GetType().Name}); starting empty. The old file was kept as {kept ?? "(could not keep)"}.");
            return new KeyValueStore();
        }
    }

    public static bool Save()
    {
        try
        {
            var key = InstallationKey(create: true);
            var plain = Store.ToJson();
            // The key is reused for every save, and AES-GCM breaks down if a nonce repeats under
            // one key, so each save draws a new one.
            var nonce = RandomNumberGenerator.GetBytes(NonceSize);
            var tag = new byte[TagSize];
            var cipher = new byte[plain.Length];
            using (var gcm = new AesGcm(key, TagSize)) gcm.Encrypt(nonce, plain, cipher, tag);
            var blob = new byte[Magic.Length + NonceSize + TagSize + cipher.Length];
            Magic.CopyTo(blob, 0);
            nonce.CopyTo(blob, Magic.Length);
            tag.CopyTo(blob, Magic.Length + NonceSize);
            cipher.CopyTo(blob, Magic.Length + NonceSize + TagSize);
            AppPaths.WriteAtomic(AppPaths.File(FileName), blob, ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"Could not write the protected store: {e.GetType().Name}");
            return false;
        }
    }
}
