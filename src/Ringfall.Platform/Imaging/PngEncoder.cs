using System.Buffers.Binary;
using System.IO.Compression;

namespace Ringfall.Platform.Imaging;

/// <summary>
/// Writes PNG files: 8 bits per channel, truecolour (colour type 2) or truecolour with alpha (type 6), no
/// interlace. Each row is stored with the Sub filter, which suits the flat colours and gradients of the game.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>24-bit RGB pixels, top row first, three bytes per pixel.</summary>
    public static byte[] EncodeRgb24(int width, int height, ReadOnlySpan<byte> rgb) => Encode(width, height, rgb, 3, colourType: 2);

    /// <summary>32-bit RGBA pixels, top row first, four bytes per pixel.</summary>
    public static byte[] EncodeRgba32(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, 4, colourType: 6);

    /// <summary>A texture at its own size, with its alpha (textures keep their bottom row first; PNG wants the top first).</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var rgba = new byte[w * h * 4];
        var px = texture.Pixels;
        for (int y = 0; y < h; y++)
        {
            int src = (h - 1 - y) * w, dst = y * w * 4;
            for (int x = 0; x < w; x++, dst += 4)
            {
                var c = px[src + x];
                rgba[dst] = ToByte(c.R);
                rgba[dst + 1] = ToByte(c.G);
                rgba[dst + 2] = ToByte(c.B);
                rgba[dst + 3] = ToByte(c.A);
            }
        }
        return EncodeRgba32(w, h, rgba);
    }

    /// <summary>The CRC-32 of PNG chunks (ISO 3309 polynomial, reflected).</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        for (int i = 0; i < data.Length; i++) crc = CrcTable[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int bytesPerPixel, byte colourType)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs at least one pixel.");
        int stride = checked(width * bytesPerPixel);
        if (pixels.Length != checked(stride * height))
            throw new ArgumentException($"Expected {stride * height} bytes for {width} x {height}, got {pixels.Length}.", nameof(pixels));

        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;          // bit depth
        header[9] = colourType;
        header[10] = 0;         // deflate
        header[11] = 0;         // adaptive filtering
        header[12] = 0;         // no interlace
        WriteChunk(file, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = new byte[stride + 1];
                row[0] = 1; // Sub: each byte minus the same channel of the pixel to its left
                for (int y = 0; y < height; y++)
                {
                    var line = pixels.Slice(y * stride, stride);
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(line[i] - (i >= bytesPerPixel ? line[i - bytesPerPixel] : 0));
                    z.Write(row);
                }
            }
            WriteChunk(file, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(data, Crc32(type)));
        s.Write(word);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
