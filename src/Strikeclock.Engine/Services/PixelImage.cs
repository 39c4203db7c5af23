/*
 * Holds raw RGBA pixels and converts them to and from PNG. Decoding goes through StbImageSharp,
 * while encoding is done here: EncodePng builds the header and compressed rows and hands each part
 * to Chunk, which frames it and adds a checksum from the Crc table. The constructor ties the array
 * length to the size, and the pixel readers rely on that.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Strikeclock.Engine;

/// <summary>An RGBA image in memory (8 bits per channel, rows from the top).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs a positive size.");
        Width = width; Height = height;
        // A given array is kept, not copied, so later changes by the caller show in the image;
        // without one the pixels start as all zero bytes.
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        // Four bytes per pixel, row after row: in an image 10 wide, pixel (3, 2) starts at (2 * 10
        // + 3) * 4 = 92. The caller keeps x and y inside the image.
        int i = (y * Width + x) * 4;
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>Number of distinct colours, counting up to <paramref name="stopAt"/> (a blank frame has one).</summary>
    public int DistinctColours(int stopAt = 1000)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            // The four bytes are packed into one number only to compare them, so pixels that
            // differ in alpha alone count as different.
            seen.Add(BinaryPrimitives.ReadUInt32LittleEndian(Rgba.AsSpan(i)));
            if (seen.Count >= stopAt) break;
        }
        return seen.Count;
    }

    public static PixelImage DecodePng(byte[] data)
    {
        var r = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new PixelImage(r.Width, r.Height, r.Data);
    }

    /// <summary>Encodes as PNG (8-bit RGBA, no filtering).</summary>
    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        ms.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], Height);
        // Bit depth 8 and colour type 6 (RGBA), then the standard compression and filter methods
        // and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, because that writes its last
            // block and checksum.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                int stride = Width * 4;
                for (int y = 0; y < Height; y++)
                {
                    // PNG wants a filter type byte before each row; 0 means the row is stored
                    // unfiltered.
                    z.WriteByte(0);
                    z.Write(Rgba, y * stride, stride);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC. The length counts the data alone, so the 13-byte IHDR
    /// takes 25 bytes in all, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> t = stackalloc byte[4];
        for (int i = 0; i < 4; i++) t[i] = (byte)type[i];
        s.Write(t);
        s.Write(data);
        // The running value is carried from the type into the data, and inverted only once at the
        // end.
        uint crc = Crc(t, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeTable();
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the CRC-32 step for one byte in advance, bit by bit with the reversed
            // polynomial, so that Crc needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
