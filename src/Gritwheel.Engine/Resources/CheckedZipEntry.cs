using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Gritwheel.Engine;

/// <summary>
/// Reads one entry of a ZIP archive found through its central directory, and hands it out only when it
/// tells one story: the local header agrees with the directory (name, method, encryption and streaming
/// flags, CRC and sizes where it carries them), and the bytes read have the directory's size and CRC-32.
/// Used by the resource package and the patch archive alike.
/// </summary>
/// <remarks>
/// A damaged flag in a local header (a streamed entry taken for one with sizes, or a plain one for an
/// encrypted one) made a header-by-header reader hand back bytes that were never stored. Memory grows
/// with the bytes that really arrive, never with a size field alone, so a false claim of a huge entry
/// costs nothing.
/// </remarks>
public static class CheckedZipEntry
{
    /// <summary>
    /// The bytes of <paramref name="entry"/> of <paramref name="zip"/> (opened on <paramref name="archive"/>),
    /// or an <see cref="InvalidDataException"/> saying what disagrees.
    /// </summary>
    public static byte[] Read(ZipFile zip, ZipEntry entry, Stream archive, long maxBytes)
    {
        var seekable = archive;
        long archiveLength = seekable.Length;
        long size = entry.Size, compressed = entry.CompressedSize;
        if (size < 0 || compressed < 0) throw new InvalidDataException($"entry {entry.Name} has no sizes in the directory");
        if (size > maxBytes)
            throw new InvalidDataException($"entry {entry.Name} claims {size} bytes, more than the {maxBytes} allowed");
        if (compressed > archiveLength)
            throw new InvalidDataException($"entry {entry.Name} claims {compressed} stored bytes in an archive of {archiveLength}");
        // Our archives always carry the CRC; one without is damaged.
        if (!entry.HasCrc) throw new InvalidDataException($"entry {entry.Name} carries no CRC");
        CheckLocalHeader(seekable, entry);
        using var input = zip.GetInputStream(entry);
        var data = ReadAtMost(input, entry.Name, size);
        if (data.Length != size)
            throw new InvalidDataException($"entry {entry.Name} holds {data.Length} bytes, the directory says {size}");
        // AES entries (AE-2) carry no CRC of their own; the library checks their authentication code.
        if (!(entry.AESKeySize > 0 && entry.Crc == 0))
        {
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(data);
            if (crc.Value != entry.Crc) throw new InvalidDataException($"entry {entry.Name} fails its CRC check");
        }
        return data;
    }

    private const ushort EncryptedFlag = 1, DescriptorFlag = 8;
    private const int AesMethod = 99;

    /// <summary>
    /// The header before the entry's data must tell the same story as the directory: same name, method,
    /// encryption and streaming flags, and (when it carries them) the same CRC and sizes. Either one damaged
    /// is a damaged entry, whichever of the two the library would have believed.
    /// </summary>
    private static void CheckLocalHeader(Stream archive, ZipEntry entry)
    {
        Span<byte> head = stackalloc byte[30];
        archive.Position = entry.Offset;
        archive.ReadExactly(head);
        if (BinaryPrimitives.ReadUInt32LittleEndian(head) != 0x04034b50)
            throw new InvalidDataException($"entry {entry.Name}: no local header where the directory points");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(head[6..]);
        ushort method = BinaryPrimitives.ReadUInt16LittleEndian(head[8..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head[14..]);
        uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(head[18..]);
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(head[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(head[26..]);
        int flagMask = EncryptedFlag | DescriptorFlag;
        bool agrees = (flags & flagMask) == (entry.Flags & flagMask) && method == (entry.AESKeySize > 0 ? AesMethod : (int)entry.CompressionMethod);
        if (agrees && (flags & DescriptorFlag) == 0)
            agrees = crc == (uint)entry.Crc
                && (compressed == 0xFFFFFFFF || compressed == (uint)entry.CompressedSize)
                && (size == 0xFFFFFFFF || size == (uint)entry.Size);
        if (agrees)
        {
            var name = new byte[nameLength];
            archive.ReadExactly(name);
            agrees = StringCodec.Default.ZipInputEncoding(flags).GetString(name) == entry.Name;
        }
        if (!agrees) throw new InvalidDataException($"entry {entry.Name}: its local header and the archive's directory disagree");
    }

    /// <summary>
    /// Reads the entry's bytes, failing past <paramref name="size"/> + 1 (one byte more shows the size is
    /// wrong). Memory grows with what arrives, so a false size field alone allocates nothing.
    /// </summary>
    private static byte[] ReadAtMost(Stream input, string name, long size)
    {
        const int Chunk = 64 * 1024;
        var buffer = new byte[(int)Math.Min(size + 1, Chunk)];
        int have = 0;
        while (true)
        {
            if (have == buffer.Length)
            {
                if (have > size) throw new InvalidDataException($"entry {name} holds more than the {size} bytes the directory says");
                Array.Resize(ref buffer, (int)Math.Min(size + 1, (long)buffer.Length * 2));
            }
            int n = input.Read(buffer, have, buffer.Length - have);
            if (n <= 0) break;
            have += n;
        }
        if (have > size) throw new InvalidDataException($"entry {name} holds more than the {size} bytes the directory says");
        if (have == buffer.Length) return buffer;
        Array.Resize(ref buffer, have);
        return buffer;
    }

}
