/*
 * Decodes just enough PNG to test the encoder. Parse walks the chunks, checks each CRC, takes the
 * header from IHDR, gathers the IDAT data, inflates it and undoes the row filters into Pixels, top
 * row first. A malformed file fails an assertion or throws, and Rgb then picks single pixels out
 * of the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Ringfall.Tests.Services;

/// <summary>A small PNG reader of our own, to check what the encoder writes: chunks, CRCs, header and pixels.</summary>
internal sealed record PngFile(int Width, int Height, int BitDepth, int ColourType, byte[] Pixels)
{
    public int Channels => ColourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + ColourType) };

    public static PngFile Read(string path) => Parse(File.ReadAllBytes(path));

    public static PngFile Parse(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int pos = 8;
        int w = 0, h = 0, depth = 0, type = 0;
        var idat = new MemoryStream();
        var order = new List<string>();
        while (pos < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte name, the data and a 4-byte CRC, hence the step
            // of 12 + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string name = Encoding.ASCII.GetString(png, pos + 4, 4);
            // The CRC covers name and data but not the length.
            var typeAndData = png.AsSpan(pos + 4, 4 + len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            Assert.Equal(crc, PngEncoder.Crc32(typeAndData));
            var data = png.AsSpan(pos + 8, len);
            order.Add(name);
            if (name == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                type = data[9];
                Assert.Equal(new byte[] { 0, 0, 0 }, data[10..13].ToArray());
            }
            else if (name == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        Assert.Equal("IHDR", order[0]);
        Assert.Equal("IEND", order[^1]);

        int channels = type == 2 ? 3 : 4;
        int stride = w * channels;
        idat.Position = 0;
        // IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // A filter byte precedes each row: 3 x 2 in RGB gives 2 * (9 + 1) = 20 bytes.
        Assert.Equal(h * (stride + 1), rows.Length);
        var pixels = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            byte filter = rows[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = rows[y * (stride + 1) + 1 + i];
                // Sub adds the same channel of the pixel before, already decoded, modulo 256:
                // green 0 after 20 is stored as 236, and 236 + 20 wraps to 0.
                byte left = i >= channels ? pixels[y * stride + i - channels] : (byte)0;
                pixels[y * stride + i] = filter switch
                {
                    0 => v,
                    1 => (byte)(v + left),
                    _ => throw new InvalidDataException("unexpected filter " + filter),
                };
            }
        }
        return new PngFile(w, h, depth, type, pixels);
    }

    public (byte R, byte G, byte B) Rgb(int x, int y)
    {
        int i = (y * Width + x) * Channels;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }
}
