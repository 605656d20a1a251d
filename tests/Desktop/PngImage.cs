/*
 * Decodes a screenshot file into RGBA bytes so that tests can look at single pixels. Read walks
 * the chunks, takes size and colour type from IHDR, joins the IDAT bodies, inflates them, then
 * undoes each row's filter with the help of the row above before widening it to four bytes per
 * pixel. Formats it does not support raise InvalidDataException with the reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace CrystalSquad.Tests.Desktop;

/// <summary>Just enough PNG decoding for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
sealed class PngImage
{
    public readonly int Width, Height;
    readonly byte[] _rgba;

    PngImage(int width, int height, byte[] rgba) { Width = width; Height = height; _rgba = rgba; }

    /// <summary>
    /// x and y count from the top left and must lie inside the image. In a picture 10 wide, pixel
    /// (2, 1) starts at byte (1 * 10 + 2) * 4 = 48.
    /// </summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // An image may be split over several IDAT chunks that form one zlib stream, so the bodies
        // are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 covers the length, type and checksum fields, four bytes each, around the body.
            pos += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Every row begins with one filter byte ahead of its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }

        var rgba = new byte[width * height * 4];
        // The row above the first counts as zeros, which a new array already holds; after each row
        // the two buffers swap.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a, b and c are the decoded bytes to the left, above and above left, in the same
                // channel; a and c count as 0 in a row's first pixel.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // Filter arithmetic wraps at 256: 200 + 100 is stored as 44.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels]; rgba[o + 1] = cur[x * channels + 1]; rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20, 10 the
    /// estimate is 20, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
