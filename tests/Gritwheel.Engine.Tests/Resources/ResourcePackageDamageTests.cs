/*
 * Builds a sound two-entry package, damages chosen bytes of its zip structure, and checks that
 * reading refuses the result. The helpers find the bytes to change by following the zip headers,
 * so the cases don't depend on fixed positions in the file. The same damaged inputs run through
 * the direct Read and through OpenAsync, which must finish without a package.
 */
using System.Buffers.Binary;
using System.Text;

namespace Gritwheel.Engine.Tests.Packages;

/// <summary>A damaged resource package is refused whole; its opening always finishes.</summary>
public sealed class ResourcePackageDamageTests : EngineTest
{
    /// <summary>
    /// Each row is 30 bytes, so the entry holds 9000 bytes; the false size of 1000 used below is
    /// therefore too small.
    /// </summary>
    private static readonly byte[] Table = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("1,a table row with some text\r\n", 300)));

    private static byte[] Package() =>
        ResourcePackage.Build(new[] { KeyValuePair.Create("config", Table), KeyValuePair.Create("pic", new byte[] { 1, 2, 3, 4 }) });

    /// <summary>
    /// A local zip header has 30 fixed bytes, followed by a name and an extra field whose lengths
    /// stand at offsets 26 and 28; the entry's data begins after both.
    /// </summary>
    private static int DataStart(byte[] zip) =>
        30 + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(28));

    /// <summary>Where the central directory says the first entry's CRC and size are.</summary>
    private static int CentralField(byte[] zip, int offset)
    {
        // The end record is 22 bytes only when the zip has no trailing comment, which this relies
        // on. Its offset 16 holds the start of the central directory.
        int eocd = zip.Length - 22;
        int central = BinaryPrimitives.ReadInt32LittleEndian(zip.AsSpan(eocd + 16));
        return central + offset;
    }

    private static byte[] Changed(Action<byte[]> change)
    {
        var zip = Package();
        change(zip);
        return zip;
    }

    /// <summary>
    /// Central offsets 16 and 24 are the CRC and the uncompressed size. A first data byte of 0xFF
    /// selects deflate block type 3, which is reserved, so decompression fails at once.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "a flipped bit in the compressed data", Changed(z => z[DataStart(z) + 40] ^= 0x04) },
        { "a wrong CRC", Changed(z => z[CentralField(z, 16)] ^= 0x01) },
        { "a wrong size", Changed(z => BinaryPrimitives.WriteInt32LittleEndian(z.AsSpan(CentralField(z, 24)), 1000)) },
        { "a size past the limit", Changed(z => BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(CentralField(z, 24)), uint.MaxValue - 2)) },
        { "a broken deflate stream", Changed(z => { for (int i = 0; i < 12; i++) z[DataStart(z) + i] = 0xFF; }) },
        { "cut short", Package()[..^30] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_package_is_refused_with_a_log_line(string why, byte[] zip)
    {
        Assert.Null(ResourcePackage.Read(zip, why));
        Assert.True(Logs.Contains(LogLevel.Error, "Resource package damaged"), why);
    }

    [Fact]
    public void A_sound_package_reads_every_entry()
    {
        var pkg = ResourcePackage.Read(Package());
        Assert.NotNull(pkg);
        Assert.Equal(Table, pkg!.LoadAsset<TextAsset>("config")!.bytes);
        Assert.Equal(2, pkg.Count);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Opening_a_damaged_package_finishes_without_a_package(string why, byte[] zip)
    {
        ExpectError("Resource package damaged");
        var path = Path.Combine(Path.GetTempPath(), "gw-pkg-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, zip);
        try
        {
            var req = ResourcePackage.OpenAsync(path);
            // The request gets three frames to complete; a damaged file must not leave it pending.
            Frames(3);
            Assert.True(req.isDone, why);
            Assert.Null(req.package);
        }
        finally { File.Delete(path); }
    }
}
