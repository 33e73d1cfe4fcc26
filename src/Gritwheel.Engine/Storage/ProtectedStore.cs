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

    /// <summary>A store this large is not one of ours.</summary>
    private const int MaxFileBytes = 1024 * 1024;

    private static KeyValueStore? _store;
    private static string? _locked;

    private static KeyValueStore Store => _store ??= Open();

    public static void Reload()
    {
        _store = null;
        _locked = null;
    }

    /// <summary>
    /// The store's file or its key file could not be read for want of permission: this session keeps secrets in
    /// memory only and writes neither file, so a store that belongs to someone else is never replaced.
    /// </summary>
    public static bool IsLocked
    {
        get
        {
            _ = Store;
            return _locked != null;
        }
    }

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

    /// <summary>
    /// As <see cref="SetString"/>, but a value that did not reach the disk is taken back out of memory too, so
    /// nothing goes on to use a secret the next start will not have (a save key above all). True when stored.
    /// </summary>
    public static bool SetStringStored(string key, string value)
    {
        if (Store.HasKey(key) && Store.GetString(key, "\0") == value) return true;
        bool had = Store.HasKey(key);
        var old = Store.GetString(key);
        Store.SetString(key, value);
        if (Save()) return true;
        if (had) Store.SetString(key, old);
        else Store.DeleteKey(key);
        return false;
    }

    public static void DeleteKey(string key)
    {
        if (!Store.HasKey(key)) return;
        Store.DeleteKey(key);
        Save();
    }

    private static byte[] InstallationKey(bool create)
    {
        var path = AppPaths.File(KeyFileName);
        var read = AppPaths.TryReadAll(path, MaxFileBytes, out var k, out var error);
        if (read == AppPaths.ReadResult.Denied)
        {
            Lock(path, error);
            throw new UnauthorizedAccessException(error);
        }
        if (read == AppPaths.ReadResult.Failed) throw new IOException(error);
        if (read == AppPaths.ReadResult.Read)
        {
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
        var read = AppPaths.TryReadAll(path, MaxFileBytes, out var blob, out var error);
        if (read == AppPaths.ReadResult.Missing) return new KeyValueStore();
        if (read == AppPaths.ReadResult.Denied)
        {
            Lock(path, error);
            return new KeyValueStore();
        }
        try
        {
            if (read == AppPaths.ReadResult.Failed) throw new IOException(error);
            if (blob.Length < Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new FormatException("not a protected-store file");
            var key = InstallationKey(create: false);
            var nonce = blob.AsSpan(Magic.Length, NonceSize);
            var tag = blob.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = blob.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var gcm = new AesGcm(key, TagSize)) gcm.Decrypt(nonce, cipher, tag, plain);
            return KeyValueStore.FromJson(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or IOException or UnauthorizedAccessException
                                      or ArgumentException)
        {
            if (_locked != null) return new KeyValueStore(); // the key file is not ours to read: nothing is damaged
            var kept = AppPaths.KeepDamaged(path);
            Log.Error($"Protected store is unreadable ({e.GetType().Name}); starting empty. The old file was kept as {kept ?? "(could not keep)"}.");
            return new KeyValueStore();
        }
    }

    private static void Lock(string path, string error)
    {
        if (_locked != null) return;
        _locked = path;
        Log.Error($"The protected store cannot be read: {path} ({error}). It is left as it is and nothing is written to it " +
                  "this session; the save key is kept there, so the progress is not saved either. Start as the files' owner, or give them back to yours.");
    }

    public static bool Save()
    {
        _ = Store;
        if (_locked != null) return false;
        try
        {
            var key = InstallationKey(create: true);
            var plain = Store.ToJson();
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
            if (_locked != null) return false; // said once, when the key file refused us
            Log.Error($"Could not write the protected store: {e.GetType().Name}");
            return false;
        }
    }
}
