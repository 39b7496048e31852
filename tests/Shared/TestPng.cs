/*
 * Builds a PNG in memory from a pixel callback. Encode lays out the rows, compresses them and
 * writes the signature and three chunks, while Chunk adds the length and checksum that frame each
 * of them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using V3D.Engine.Assets;

namespace V3D.Tests.Shared;

/// <summary>Writes small RGBA PNG fixtures, so tests build their images instead of keeping binaries.</summary>
internal static class TestPng
{
    /// <summary>A PNG of the given RGBA pixels, top row first.</summary>
    public static byte[] Encode(int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte, and 0 means unfiltered. A 2×2 image
            // therefore has 2 × (1 + 8) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor writes the end of the zlib data, so it must happen before z is
        // read; the true argument keeps z open.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, which is RGBA. The last three bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers type and data: for IHDR that is 13
    /// and 17 bytes. Both are big-endian.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32.Compute(td));
        s.Write(n);
    }
}
