/*
 * Reads a PNG file into a plain pixel array so tests can check the size and colours of a captured
 * frame. Read walks the chunks in file order, takes the size and format from IHDR, joins the data
 * of the IDAT chunks and, at IEND, passes it through Inflate and Unfilter. The result is immutable
 * from outside and holds rows from the top without padding. Input it can't handle ends in an
 * InvalidDataException where Read or Unfilter checks for it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velmora.Tests.Desktop;

/// <summary>A decoded 8-bit RGB or RGBA PNG, enough to read the host's captures.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// The eight bytes a PNG file starts with; their length is also where the first chunk begins.
    /// </summary>
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly byte[] _pixels;
    private readonly int _bytesPerPixel;

    private PngImage(int width, int height, int bytesPerPixel, byte[] pixels)
    {
        Width = width;
        Height = height;
        _bytesPerPixel = bytesPerPixel;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/> of row <paramref name="y"/>, rows counted from the top.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Alpha is skipped, not returned: with 4 bytes per pixel in a 10 wide image, pixel (2,
            // 1) starts at (1 * 10 + 2) * 4 = 48.
            int at = (y * Width + x) * _bytesPerPixel;
            return (_pixels[at], _pixels[at + 1], _pixels[at + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var file = File.ReadAllBytes(path).AsSpan();
        if (!file.StartsWith(Signature)) throw new InvalidDataException($"{path} is not a PNG.");
        int width = 0, height = 0, bytesPerPixel = 0;
        using var compressed = new MemoryStream();
        // The loop needs 8 bytes left for a chunk's length and type; trailing bytes too few for
        // that end it and lead to the exception below.
        for (int at = Signature.Length; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            string type = Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            var data = file.Slice(at + 8, length);
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the checksum, which is stepped over.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte bitDepth = data[8], colorType = data[9], interlace = data[12];
                    // Zero marks a colour type that isn't read, so one check below rejects it
                    // along with other depths and interlacing.
                    bytesPerPixel = colorType switch { 2 => 3, 6 => 4, _ => 0 };
                    if (bitDepth != 8 || bytesPerPixel == 0 || interlace != 0)
                        throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {bitDepth}, colour type {colorType}, interlace {interlace}).");
                    break;
                case "IDAT":
                    // The IDAT chunks form one zlib stream cut at arbitrary points, so they are
                    // joined before anything is inflated.
                    compressed.Write(data);
                    break;
                case "IEND":
                    // Writing left the position at the end; without the rewind the inflater would
                    // find no data.
                    compressed.Position = 0;
                    return new PngImage(width, height, bytesPerPixel, Unfilter(Inflate(compressed), width, height, bytesPerPixel));
            }
        }
        throw new InvalidDataException($"{path} ends before its IEND chunk.");
    }

    private static byte[] Inflate(Stream compressed)
    {
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        return raw.ToArray();
    }

    /// <summary>Undoes the per-row filters; each row of the input starts with its filter type.</summary>
    private static byte[] Unfilter(byte[] filtered, int width, int height, int bytesPerPixel)
    {
        int stride = width * bytesPerPixel;
        // Each row has one filter byte ahead of its pixels: a 2 by 2 RGB image needs 2 * (6 + 1) =
        // 14 bytes. Extra bytes are ignored.
        if (filtered.Length < height * (stride + 1)) throw new InvalidDataException("The PNG holds fewer rows than its header says.");
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = filtered[y * (stride + 1)];
            var source = filtered.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as all zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are whole pixels apart, so red is predicted from red; left of the
                // first pixel counts as 0. They come from the rows already restored, hence the
                // order top to bottom, left to right.
                int left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                int up = above[i];
                int upLeft = i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
                int prediction = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(source[i] + prediction);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour nearest to left + up - upLeft, with ties going to left, then up. For 10,
    /// 20 and 15 the estimate is 15, so upLeft wins.
    /// </summary>
    private static int Paeth(int left, int up, int upLeft)
    {
        int estimate = left + up - upLeft;
        int toLeft = Math.Abs(estimate - left), toUp = Math.Abs(estimate - up), toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return left;
        return toUp <= toUpLeft ? up : upLeft;
    }
}
