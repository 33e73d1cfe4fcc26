using System.Text;

namespace Gritwheel.Game.Data;

/// <summary>The table cipher: every byte XOR the repeating 10-byte table key. Encoding and decoding are the same step.</summary>
public static class Packet
{
    public const int KeyLength = 10;

    internal static byte[]? _key;

    /// <summary>The table key from the build settings, shared with the build step that enciphers the tables.</summary>
    public static byte[] m_Key
    {
        get => _key ??= KeyFromText(BuildSettings.TableKey);
        set => _key = CheckKey(value);
    }

    /// <summary>The key bytes of a key setting (its UTF-8 bytes; the setting must give exactly 10).</summary>
    public static byte[] KeyFromText(string text) => CheckKey(Encoding.UTF8.GetBytes(text ?? ""));

    private static byte[] CheckKey(byte[] key)
    {
        if (key == null || key.Length != KeyLength)
            throw new InvalidOperationException($"The table key must be {KeyLength} bytes (build setting \"tableKey\").");
        return (byte[])key.Clone();
    }

    public static bool Decode(byte[]? src, out byte[]? dst) => Transform(src, out dst);
    public static bool Encode(byte[]? src, out byte[]? dst) => Transform(src, out dst);

    /// <summary>In place.</summary>
    public static bool Decode(byte[]? buf) => TransformInPlace(buf);
    /// <summary>In place.</summary>
    public static bool Encode(byte[]? buf) => TransformInPlace(buf);

    private static bool Transform(byte[]? src, out byte[]? dst)
    {
        if (src == null || src.Length == 0) { dst = null; return false; }
        dst = (byte[])src.Clone();
        Xor(dst, m_Key);
        return true;
    }

    private static bool TransformInPlace(byte[]? buf)
    {
        if (buf == null || buf.Length == 0) return false;
        Xor(buf, m_Key);
        return true;
    }

    private static void Xor(byte[] buf, byte[] key)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] ^= key[i % KeyLength];
    }
}
