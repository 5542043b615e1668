/*
 * Turns a PNG file into RGBA bytes that tests can probe by pixel. FromBytes walks the chunks,
 * joins and inflates the image data, undoes the filter of each row with the help of the row above,
 * and widens RGB to RGBA. Input it does not support ends in an InvalidDataException.
 */
using System.IO.Compression;

namespace Kestrelgate.Tests;

/// <summary>A small PNG reader for checking screenshots: 8-bit RGB or RGBA, non-interlaced.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; private init; } = Array.Empty<byte>();

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        // In an image 1280 wide, pixel (2, 1) starts at byte (1280 + 2) * 4 = 5128.
        get { int i = (y * Width + x) * 4; return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
    }

    public static PngImage Load(string path) => FromBytes(File.ReadAllBytes(path));

    public static PngImage FromBytes(byte[] data)
    {
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // PNG stores its integers with the highest byte first.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                // Byte 8 of the header is the bit depth and byte 12 the interlace method.
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read");
                colorType = data[body + 9];
                if (colorType != 2 && colorType != 6) throw new InvalidDataException("only RGB and RGBA PNGs are read");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the 4-byte checksum behind it, which is not read.
            pos = body + len + 4;
        }
        int bpp = colorType == 6 ? 4 : 3, stride = width * bpp;
        // Each row carries one filter byte in front of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var px = new byte[width * height * 4];
        // Starts as zeros, which is what the filters assume above the top row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left, above and above left; outside the
                // image they count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int v = filter switch
                {
                    0 => cur[i],
                    1 => cur[i] + a,
                    2 => cur[i] + b,
                    3 => cur[i] + ((a + b) >> 1),
                    4 => cur[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 = 300 is
                // stored as 44.
                cur[i] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                px[o] = cur[x * bpp]; px[o + 1] = cur[x * bpp + 1]; px[o + 2] = cur[x * bpp + 2];
                px[o + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, Pixels = px };
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b − c, with ties going to a, then b. For a = 10, b =
        // 20, c = 10 the estimate is 20, so b is taken.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours inside a rectangle (alpha ignored).</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        // The rectangle is clipped at the right and bottom edges only, so x0 and y0 must not be
        // negative.
        for (int y = y0; y < Math.Min(Height, y0 + h); y++)
            for (int x = x0; x < Math.Min(Width, x0 + w); x++)
            {
                var (r, g, b, _) = this[x, y];
                set.Add((r << 16) | (g << 8) | b);
            }
        return set.Count;
    }
}
