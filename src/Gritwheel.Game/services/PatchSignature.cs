using System.Security.Cryptography;
using Gritwheel.Engine;
using Gritwheel.Game.Data;

namespace Gritwheel.Game.Services;

/// <summary>
/// Patch archives are signed with ECDSA P-256 over SHA-256. The signature travels at the end of the archive
/// file itself: [ZIP bytes][64-byte signature, r||s][8-byte marker "GWPSIG01"]. ZIP readers that scan from
/// the start ignore the trailer, so the signed file is stored as downloaded and checked again before use.
/// The public key (Base64 SubjectPublicKeyInfo) is the "patchPublicKey" build setting.
/// </summary>
public static class PatchSignature
{
    public const int SignatureSize = 64;
    private static readonly byte[] Marker = "GWPSIG01"u8.ToArray();
    public static int TrailerSize => SignatureSize + Marker.Length;

    /// <summary>Why a check failed, for the log; empty when it passed.</summary>
    public static bool Verify(byte[]? signedArchive, out string reason) =>
        Verify(signedArchive, BuildSettings.PatchPublicKey, out reason);

    public static bool Verify(byte[]? signedArchive, string publicKeyBase64, out string reason)
    {
        reason = "";
        if (signedArchive == null || signedArchive.Length <= TrailerSize ||
            !signedArchive.AsSpan(signedArchive.Length - Marker.Length).SequenceEqual(Marker))
        {
            reason = "the archive carries no signature";
            return false;
        }
        if (string.IsNullOrWhiteSpace(publicKeyBase64))
        {
            reason = "no patch signature key is configured in this build";
            return false;
        }
        try
        {
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (ecdsa.KeySize != 256)
            {
                reason = "the configured patch key is not a P-256 key";
                return false;
            }
            int bodyLength = signedArchive.Length - TrailerSize;
            var body = signedArchive.AsSpan(0, bodyLength);
            var sig = signedArchive.AsSpan(bodyLength, SignatureSize);
            if (!ecdsa.VerifyData(body, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                reason = "the signature does not match the archive";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            reason = "the configured patch key is unusable (" + e.GetType().Name + ")";
            return false;
        }
    }

    /// <summary>Appends the signature trailer to a ZIP archive (the patch tool and tests).</summary>
    public static byte[] Sign(byte[] archive, ECDsa privateKey)
    {
        var sig = privateKey.SignData(archive, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        if (sig.Length != SignatureSize) throw new CryptographicException("the signing key is not a P-256 key");
        var signedArchive = new byte[archive.Length + TrailerSize];
        archive.CopyTo(signedArchive, 0);
        sig.CopyTo(signedArchive, archive.Length);
        Marker.CopyTo(signedArchive, archive.Length + SignatureSize);
        return signedArchive;
    }

    /// <summary>A new P-256 key pair: the private key as PKCS#8 PEM, the public key as the build setting's Base64.</summary>
    public static (string privatePem, string publicBase64) NewKeyPair()
    {
        using var ecdsa = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (ecdsa.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(ecdsa.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Largest patch archive read from disk; a patch carries tables, layouts and two pictures.</summary>
    public const long MaxStoredArchiveBytes = 64L * 1024 * 1024;

    // The verdict on the stored archive is remembered by a hash of its bytes (and the key), so a file swapped
    // in with the same length and write time is checked afresh.
    private static (byte[] hash, string key, bool ok)? _storedCheck;

    /// <summary>True when the archive bytes carry a valid signature; the verdict is kept for the same bytes and key.</summary>
    public static bool IsTrusted(byte[] signedArchive)
    {
        var key = BuildSettings.PatchPublicKey;
        var hash = SHA256.HashData(signedArchive);
        if (_storedCheck is { } c && c.key == key && CryptographicOperations.FixedTimeEquals(c.hash, hash)) return c.ok;
        bool ok = Verify(signedArchive, key, out var reason);
        if (!ok) Log.Error("The stored patch archive is not used: " + reason + ".");
        _storedCheck = (hash, key, ok);
        return ok;
    }

    /// <summary>The stored archive's bytes when it is there, small enough and signed; else null (a failure is logged).</summary>
    public static byte[]? ReadTrustedStoredArchive(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxStoredArchiveBytes)
            {
                Log.Error($"The stored patch archive is not used: it is {info.Length} bytes, more than {MaxStoredArchiveBytes}.");
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            return IsTrusted(bytes) ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The stored patch archive cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>True when the archive file on disk carries a valid signature; a failure is logged once per content.</summary>
    public static bool IsStoredArchiveTrusted(string path) => ReadTrustedStoredArchive(path) != null;

    /// <summary>Forgets the cached check (the archive was replaced).</summary>
    public static void ForgetStoredCheck() => _storedCheck = null;
}
