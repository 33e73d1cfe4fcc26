/*
 * Covers the contract of ZipUtility.ReadZipFile for callers: an entry is found by its exact name
 * and password, and missing or damaged input gives null instead of an exception. Most tests build
 * an archive in memory with CreateZip and read it back through a fresh MemoryStream; some use the
 * overload that takes a path, with files under DataDir. The later tests alter headers or supply
 * raw bytes to show that an entry's data must agree with the directory and that a failing lookup
 * ends.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Services;

public sealed class ZipUtilityTests : GameTestBase
{
    /// <summary>
    /// These 11 bytes are the size the directory reports in the shifted-header test.
    /// </summary>
    private static readonly byte[] A = Encoding.UTF8.GetBytes("first entry");
    private static readonly byte[] B = Encoding.UTF8.GetBytes(new string('x', 100_000));

    /// <summary>
    /// The name a.txt occurs twice with different contents, so a lookup that took the last match
    /// would return B and be noticed.
    /// </summary>
    private static byte[] Archive(string? password) =>
        ZipUtility.CreateZip(new[] { KeyValuePair.Create("a.txt", A), KeyValuePair.Create("dir/b.bin", B), KeyValuePair.Create("a.txt", B) }, password);

    [Theory]
    [InlineData("a.txt", "A")]      // the first of two entries with that name
    [InlineData("dir/b.bin", "B")]
    [InlineData("A.txt", null)]     // names match with case
    [InlineData("b.bin", null)]
    [InlineData("a", null)]
    public void Entries_are_found_by_exact_name(string name, string? expected)
    {
        var found = ZipUtility.ReadZipFile(new MemoryStream(Archive(null)), name, null);
        // Attribute arguments must be constants, so the letters are mapped to the byte arrays
        // here; null means the name must not be found.
        Assert.Equal(expected switch { "A" => A, "B" => B, _ => null }, found);
    }

    [Fact]
    public void The_right_password_reads_and_a_wrong_one_logs_and_gives_null()
    {
        ExpectError("[ZipUtility.UnzipFile]");
        var zip = Archive("pw-1");
        Assert.Equal(B, ZipUtility.ReadZipFile(new MemoryStream(zip), "dir/b.bin", "pw-1"));
        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(zip), "dir/b.bin", "pw-2"));
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: "));
        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(zip), "a.txt", ""));
    }

    [Fact]
    public void A_signature_trailer_does_not_disturb_reading()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The key is made on the spot because only reading is tested here, not whether the
        // signature verifies.
        var signedArchive = PatchSignature.Sign(Archive("pw"), key);
        Assert.Equal(B, ZipUtility.ReadZipFile(new MemoryStream(signedArchive), "dir/b.bin", "pw"));
    }

    [Fact]
    public void Missing_inputs_give_null()
    {
        // The cast selects the stream overload, since a bare null would fit the path overload as
        // well.
        Assert.Null(ZipUtility.ReadZipFile((Stream?)null, "a.txt", null));
        Assert.Null(ZipUtility.ReadZipFile("", "a.txt", null));
        // Must stay ahead of the next read: a null stream and an empty path are silent, while a
        // path to a missing file logs an error.
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(ZipUtility.ReadZipFile(Path.Combine(DataDir, "none.zip"), "a.txt", null));
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: "));
    }

    /// <summary>
    /// Three kinds of damage: bytes that are no archive, an archive cut to its first 40 bytes, and
    /// no bytes at all.
    /// </summary>
    public static TheoryData<byte[]> Damaged => new()
    {
        Encoding.ASCII.GetBytes("this is not an archive"),
        Archive(null)[..40],
        Array.Empty<byte>(),
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_archive_gives_null_without_throwing(byte[] data)
    {
        ExpectError("[ZipUtility.UnzipFile]");
        var path = Path.Combine(DataDir, "damaged.zip");
        File.WriteAllBytes(path, data);
        // The same bytes go through the path and the stream overload, as both must turn damage
        // into null.
        Assert.Null(ZipUtility.ReadZipFile(path, "dir/b.bin", null));
        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(data), "dir/b.bin", null));
    }

    [Fact]
    public void A_shifted_header_does_not_read_the_next_entry_under_its_name()
    {
        ExpectError("[ZipUtility.UnzipFile]");
        var zip = ZipUtility.CreateZip(new[] { KeyValuePair.Create("a.txt", A), KeyValuePair.Create("b.xml", "<x/>"u8.ToArray()) }, "pw");
        // Grow a.txt's extra field so its data starts where b.xml's does; b.xml's descriptor would vouch for it,
        // the directory does not.
        int second = FindLocalHeader(zip, 1);
        // The data of b.xml begins after its 30 fixed header bytes, its name and its extra field.
        int secondData = second + 30 + BitConverter.ToUInt16(zip, second + 26) + BitConverter.ToUInt16(zip, second + 28);
        // Solves 30 + name length + extra length = secondData for the extra length, and writes it
        // at offset 28 of the first header.
        BitConverter.TryWriteBytes(zip.AsSpan(28, 2), (ushort)(secondData - 30 - BitConverter.ToUInt16(zip, 26)));

        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(zip), "a.txt", "pw"));
        // The 4 bytes are the content of b.xml, <x/>, and 11 is the true length of a.txt, so the
        // message proves that the sizes were compared.
        Assert.True(Logs.Contains(LogLevel.Error, "entry a.txt holds 4 bytes, the directory says 11"));
    }

    [Fact]
    public void An_entry_handed_back_over_and_over_ends_the_lookup()
    {
        ExpectError("[ZipUtility.UnzipFile]");
        // A damaged archive on which the reader returns the same broken entry again after every failed read.
        var looping = Convert.FromHexString(
            "504b03041400000808000000212802dd91f11f0000004803400005000000612e74787433d429482c49ce484d5128494cca495528ca2fe7e5" +
            "1a151c151c1524491000504b0304140000080800000021282b84261206000000040100622e786d6cb3a9d0b70300504b0102330014000008" +
            "08000000212802dd91f11f900000480300004500");
        // No time limit is set here, so a lookup that kept looping would hang the run instead of
        // failing an assertion.
        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(looping), "a.txt", null));
        // One lookup, one line: the entry is read once, through the directory.
        Assert.Equal(1, Logs.Entries.Count(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Returns the offset of the local header with this zero-based index, so 1 means the second. It
    /// scans raw bytes for the signature, and seen grows only on a match because &amp;&amp; stops
    /// earlier otherwise.
    /// </summary>
    private static int FindLocalHeader(byte[] zip, int index)
    {
        for (int i = 0, seen = 0; i + 4 <= zip.Length; i++)
            if (zip[i] == 'P' && zip[i + 1] == 'K' && zip[i + 2] == 3 && zip[i + 3] == 4 && seen++ == index) return i;
        throw new InvalidOperationException("no such local header");
    }
}
