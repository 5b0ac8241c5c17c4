/*
 * Decodes a PNG file into a flat RGBA array that alpha then indexes. The read method walks the
 * chunks, takes size and colour type from IHDR and gathers the IDAT data, then inflates it, undoes
 * the row filters and widens RGB to RGBA. Formats outside the supported ones are rejected with
 * InvalidDataException.
 */
using System.IO.Compression;

namespace Kapso.Game.Tests.content;

/// <summary>
/// Reads the pixels of an 8-bit RGB or RGBA PNG (what the art builder writes), so a test can
/// ask what the player would see through a picture: the headless host knows only its size.
/// </summary>
public sealed class PngPixels
{
    public int width { get; }
    public int height { get; }
    /// <summary>
    /// Four bytes a pixel, rows from the top with no padding between them; alpha is the fourth
    /// byte.
    /// </summary>
    readonly byte[] rgba;

    PngPixels(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    /// <summary>The alpha (0-255) of the pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public byte alpha(int x, int y) => rgba[(y * width + x) * 4 + 3];

    public static PngPixels read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException($"{file} is not a PNG");
        int at = 8, w = 0, h = 0, colorType = 0;
        // One zlib stream may be split across several IDAT chunks at any byte, so they are joined
        // before inflating.
        using var idat = new MemoryStream();
        // A chunk is a four-byte big-endian length, a four-byte type, the data and a four-byte
        // CRC. The condition ensures that length and type can be read.
        while (at + 8 <= bytes.Length)
        {
            int len = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            int data = at + 8;
            if (type == "IHDR")
            {
                w = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                h = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                colorType = bytes[data + 9];
                if (bytes[data + 8] != 8 || (colorType != 2 && colorType != 6) || bytes[data + 12] != 0)
                    throw new InvalidDataException($"{file}: only 8-bit RGB or RGBA, not interlaced, is read here");
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            // The 4 steps over the CRC. IHDR starts at 8 with 13 data bytes, so the next chunk is
            // at 16 + 13 + 4 = 33.
            at = data + len + 4;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        // Each row is preceded by one filter byte: an RGBA picture 2 pixels wide has a stride of 8
        // and takes 9 bytes a row here.
        var raw = new byte[h * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // The neighbours a (left pixel), b (above) and c (above left) are the same
                // channel's bytes, 0 outside the picture. They come from px, already unfiltered,
                // so rows must be processed top down and bytes left to right.
                int a = i >= bpp ? px[y * stride + i - bpp] : 0;
                int b = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= bpp && y > 0 ? px[(y - 1) * stride + i - bpp] : 0;
                // Filter sums are modulo 256, which the cast provides: 200 + 100 = 300 becomes 44.
                px[y * stride + i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + paeth(a, b, c),
                    _ => throw new InvalidDataException($"{file}: unknown row filter {filter}"),
                });
            }
        }
        var rgba = new byte[w * h * 4];
        for (int p = 0; p < w * h; p++)
        {
            rgba[p * 4] = px[p * bpp];
            rgba[p * 4 + 1] = px[p * bpp + 1];
            rgba[p * 4 + 2] = px[p * bpp + 2];
            // RGB pictures have no alpha byte, so their pixels count as fully opaque.
            rgba[p * 4 + 3] = bpp == 4 ? px[p * bpp + 3] : (byte)255;
        }
        return new PngPixels(w, h, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned. The tie order is part
    /// of the PNG format; changing it corrupts the pixels.
    /// </summary>
    static int paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
