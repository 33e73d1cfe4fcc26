/*
 * Checks the number holders _INT, _UINT, _FLOAT and _INT64, and the Packet cipher that enciphers
 * table bytes with a ten-byte key taken from BuildSettings.TableKey. The holder tests assign a
 * start value, call TryParse, and then read data to see whether the old value survived. The cipher
 * tests run the overload that returns a new array and the one that works in place over the same
 * input and require equal bytes from both.
 */
using System.Runtime.InteropServices;
using Gritwheel.Game.Data;
using static Gritwheel.Game.Data.RandomData;

namespace Gritwheel.Game.Tests.Data;

public class NumberAndCipherTests : DataTest
{
    /// <summary>
    /// The start value 5 shows what a refused text leaves behind. 2147483648 is int.MaxValue + 1,
    /// so overflow must be refused like bad syntax, not wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData("42", true, 42)]
    [InlineData("-7", true, -7)]
    [InlineData("", false, 5)]
    [InlineData("abc", false, 5)]
    [InlineData("1.5", false, 5)]
    [InlineData("2147483648", false, 5)]
    [InlineData(null, false, 5)]
    public void GuardedInt_TryParse_KeepsValueOnFailure(string? text, bool ok, int expected)
    {
        _INT v = 5;
        Assert.Equal(ok, v.TryParse(text));
        Assert.Equal(expected, v.data);
    }

    [Theory]
    [InlineData("4294967295", true, 4294967295u)]
    [InlineData("-1", false, 9u)]
    [InlineData("4294967296", false, 9u)]
    public void GuardedUInt_TryParse(string text, bool ok, uint expected)
    {
        _UINT v = 9u;
        Assert.Equal(ok, v.TryParse(text));
        Assert.Equal(expected, v.data);
    }

    /// <summary>
    /// Current .NET lets float.TryParse read 1e40 as infinity and report success, so a holder that
    /// only forwarded to it would fail that row.
    /// </summary>
    [Theory]
    [InlineData("1.25", true, 1.25f)]
    [InlineData("-3e2", true, -300f)]
    [InlineData("1e40", false, 2f)]   // does not fit a float
    [InlineData("1,5", false, 2f)]
    [InlineData(" ", false, 2f)]
    public void GuardedFloat_TryParse(string text, bool ok, float expected)
    {
        _FLOAT v = 2f;
        Assert.Equal(ok, v.TryParse(text));
        Assert.Equal(expected, v.data);
    }

    [Theory]
    [InlineData("9223372036854775807", true, long.MaxValue)]
    [InlineData("9223372036854775808", false, 3L)]
    public void GuardedLong_TryParse(string text, bool ok, long expected)
    {
        _INT64 v = 3L;
        Assert.Equal(ok, v.TryParse(text));
        Assert.Equal(expected, v.data);
    }

    [Fact]
    public void ZeroFilledHolders_ReadZero_AndCopiesAreIndependentValues()
    {
        Assert.Equal(0, default(_INT).data);
        Assert.Equal(0u, default(_UINT).data);
        Assert.Equal(0f, default(_FLOAT).data);
        Assert.Equal(0L, default(_INT64).data);
        _INT a = 10;
        var b = a;
        b.data = 20;
        Assert.Equal(10, a.data);
        Assert.Equal("20", b.ToString());
        _FLOAT f = -0.5f;
        Assert.Equal("-0.5", f.ToString());
    }

    [Fact]
    public void GuardedValues_AreNotStoredInTheClear()
    {
        // Stored bytes could match the plain value by chance, so one hit in 50 fresh holders is
        // tolerated and two fail.
        var found = 0;
        for (int i = 0; i < 50; i++)
        {
            _INT v = 123456789;
            var raw = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref v, 1)).ToArray();
            if (raw.AsSpan().IndexOf(BitConverter.GetBytes(123456789)) >= 0) found++;
            Assert.Equal(123456789, v.data);
        }
        Assert.True(found < 2);
    }

    public static TheoryData<byte[]> Payloads => new()
    {
        new byte[] { 1 },
        new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 },
        System.Text.Encoding.UTF8.GetBytes("id,name\r\n1,骑手"),
        Enumerable.Range(0, 257).Select(i => (byte)i).ToArray(),
    };

    /// <summary>
    /// The 257-byte payload covers 25 full key lengths plus 7 bytes, so a partly used last key
    /// block must come back too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void Cipher_RoundTrips_AndChangesTheBytes(byte[] plain)
    {
        Assert.True(Packet.Encode(plain, out var secret));
        Assert.NotEqual(plain, secret);
        Assert.True(Packet.Decode(secret, out var back));
        Assert.Equal(plain, back);

        // The one-argument overloads overwrite their argument, so they work on a clone and plain
        // stays intact for the comparisons.
        var buf = (byte[])plain.Clone();
        Assert.True(Packet.Encode(buf));
        Assert.Equal(secret, buf);
        Assert.True(Packet.Decode(buf));
        Assert.Equal(plain, buf);
    }

    [Fact]
    public void Cipher_RepeatsTheTenByteKey()
    {
        // A zero byte enciphers to the key byte at its position, so 25 zeros print the key twice
        // and then its first five bytes.
        var zeros = new byte[25];
        Packet.Encode(zeros, out var key);
        Assert.Equal(Packet.m_Key, key![..10]);
        Assert.Equal(key[..10], key[10..20]);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(BuildSettings.TableKey), Packet.m_Key);
    }

    [Fact]
    public void Cipher_EmptyOrNullInput_IsRejected()
    {
        Assert.False(Packet.Encode(Array.Empty<byte>(), out var a));
        Assert.Null(a);
        Assert.False(Packet.Decode(null, out var b));
        Assert.Null(b);
        Assert.False(Packet.Decode(Array.Empty<byte>()));
        Assert.False(Packet.Encode((byte[]?)null));
    }

    /// <summary>
    /// The texts are 5 and 11 bytes long, one on each side of the required ten.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("elevenchars")]
    public void TableKey_MustBeTenBytes(string key) =>
        Assert.Throws<InvalidOperationException>(() => Packet.KeyFromText(key));
}
