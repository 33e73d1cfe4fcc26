using System.Text;
using Gritwheel.Engine;

namespace Gritwheel.Game.Tests.Services;

public sealed class ZipUtilityTests : GameTestBase
{
    private static readonly byte[] A = Encoding.UTF8.GetBytes("first entry");
    private static readonly byte[] B = Encoding.UTF8.GetBytes(new string('x', 100_000));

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
        var signedArchive = PatchSignature.Sign(Archive("pw"), key);
        Assert.Equal(B, ZipUtility.ReadZipFile(new MemoryStream(signedArchive), "dir/b.bin", "pw"));
    }

    [Fact]
    public void Missing_inputs_give_null()
    {
        Assert.Null(ZipUtility.ReadZipFile((Stream?)null, "a.txt", null));
        Assert.Null(ZipUtility.ReadZipFile("", "a.txt", null));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(ZipUtility.ReadZipFile(Path.Combine(DataDir, "none.zip"), "a.txt", null));
        Assert.True(Logs.Contains(LogLevel.Error, "[ZipUtility.UnzipFile]: "));
    }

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
        Assert.Null(ZipUtility.ReadZipFile(path, "dir/b.bin", null));
        Assert.Null(ZipUtility.ReadZipFile(new MemoryStream(data), "dir/b.bin", null));
    }
}
