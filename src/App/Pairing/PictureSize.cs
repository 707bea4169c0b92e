/*
 * Finds a picture's claimed size from its leading bytes, without decoding any pixels. The path
 * overload loads the start of the file and passes it to the span overload, which picks a format by
 * signature and reads the size at that format's offsets and byte order. JPEG and TIFF have to be
 * walked, since their size has no fixed place. False means the size is unknown, and
 * PictureFile.Load then goes on to decode.
 */
using System.Buffers.Binary;

namespace KidMotion.App.Pairing;

/// <summary>
/// The width and height a picture file says it has, read from its header alone, so a small file
/// that claims a huge picture is refused before anything is decoded. Knows PNG, JPEG, GIF, BMP,
/// WebP and TIFF; anything else gives false.
/// </summary>
public static class PictureSize
{
    public static bool TryRead(string path, out long width, out long height)
    {
        width = height = 0;
        using var file = File.OpenRead(path);
        // JPEG markers may come after a long metadata block; the rest fit in the first bytes
        var head = new byte[(int)Math.Min(file.Length, 512 * 1024)];
        // A plain Read may return fewer bytes than asked; this fills the buffer or throws an
        // IOException, which PictureFile.Load catches.
        file.ReadExactly(head);
        return TryRead(head, out width, out height);
    }

    public static bool TryRead(ReadOnlySpan<byte> b, out long width, out long height)
    {
        width = height = 0;
        // The minimum length in each fixed-offset test covers the furthest byte read after it,
        // here 20 + 4 = 24, so the slices cannot run out of range.
        if (b.Length >= 24 && b[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]))
            return Set(BinaryPrimitives.ReadUInt32BigEndian(b[16..]), BinaryPrimitives.ReadUInt32BigEndian(b[20..]), out width, out height);
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return Set(BinaryPrimitives.ReadUInt16LittleEndian(b[6..]), BinaryPrimitives.ReadUInt16LittleEndian(b[8..]), out width, out height);
        // A BMP stored top-down has a negative height. Widening to long comes before Abs because
        // Math.Abs throws on the smallest int.
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
            return Set(Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[18..])), Math.Abs((long)BinaryPrimitives.ReadInt32LittleEndian(b[22..])), out width, out height);
        if (b.Length >= 30 && b[..4].SequenceEqual("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8))
            return WebP(b, out width, out height);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
            return Jpeg(b, out width, out height);
        if (b.Length >= 8 && ((b[0] == 'I' && b[1] == 'I') || (b[0] == 'M' && b[1] == 'M')))
            return Tiff(b, out width, out height);
        return false;
    }

    private static bool Set(long w, long h, out long width, out long height)
    {
        width = w;
        height = h;
        return true;
    }

    private static bool WebP(ReadOnlySpan<byte> b, out long width, out long height)
    {
        var chunk = b[12..16];
        // Both sides are stored as 24-bit little-endian values less one: bytes 7F 07 00 give 0x77F
        // = 1919, so 1920.
        if (chunk.SequenceEqual("VP8X"u8))
            return Set(1 + (b[24] | b[25] << 8 | b[26] << 16), 1 + (b[27] | b[28] << 8 | b[29] << 16), out width, out height);
        if (chunk.SequenceEqual("VP8L"u8))
        {
            // Two 14-bit fields, each less one, are packed together: width in the low bits, height
            // directly above.
            uint bits = BinaryPrimitives.ReadUInt32LittleEndian(b[21..]);
            return Set(1 + (bits & 0x3FFF), 1 + ((bits >> 14) & 0x3FFF), out width, out height);
        }
        // The top two bits of each field hold a scaling hint, so the mask keeps only the 14 size
        // bits.
        if (chunk.SequenceEqual("VP8 "u8))
            return Set(BinaryPrimitives.ReadUInt16LittleEndian(b[26..]) & 0x3FFF, BinaryPrimitives.ReadUInt16LittleEndian(b[28..]) & 0x3FFF, out width, out height);
        width = height = 0;
        return false;
    }

    private static bool Jpeg(ReadOnlySpan<byte> b, out long width, out long height)
    {
        int i = 2;
        // The bound keeps the furthest read, the frame width at i + 7 and i + 8, inside the
        // buffer.
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            byte marker = b[i + 1];
            if (marker is 0xFF) { i++; continue; }
            // These markers stand alone with no length field, so only their two bytes are skipped.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
            // start-of-frame markers (not DHT C4, JPG C8, DAC CC) carry the size
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                return Set(BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]), out width, out height);
            if (length < 2) break;
            // The length counts its own two bytes but not the marker: a segment at 2 with length
            // 16 puts the next marker at 20.
            i += 2 + length;
        }
        width = height = 0;
        return false;
    }

    private static bool Tiff(ReadOnlySpan<byte> b, out long width, out long height)
    {
        width = height = 0;
        bool little = b[0] == 'I';
        if (U16(b, 2, little) != 42) return false;
        long ifd = U32(b, 4, little);
        // Kept as long so that a large unsigned offset neither wraps nor turns negative; past this
        // check it fits the int casts below.
        if (ifd + 2 > b.Length) return false;
        int count = U16(b, (int)ifd, little);
        for (int k = 0; k < count; k++)
        {
            int at = (int)ifd + 2 + 12 * k;
            if (at + 12 > b.Length) break;
            ushort tag = U16(b, at, little), type = U16(b, at + 2, little);
            // A 16-bit value sits in the first two bytes of the four-byte field. Big-endian 03 20
            // 00 00 is 800, but would read as 52428800 in 32 bits.
            long value = type == 3 ? U16(b, at + 8, little) : U32(b, at + 8, little);
            if (tag == 256) width = value;
            else if (tag == 257) height = value;
        }
        return width > 0 && height > 0;
    }

    private static uint U32(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    private static ushort U16(ReadOnlySpan<byte> b, int at, bool little) =>
        little ? BinaryPrimitives.ReadUInt16LittleEndian(b[at..]) : BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
}
