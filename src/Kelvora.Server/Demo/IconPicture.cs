/*
 * Draws a small round icon in memory and returns it as the Base64 text of a PNG. Disc tests sample
 * points against simple shapes, fills an RGBA buffer from the counts, then compresses it and has
 * WriteChunk frame each part with its length and checksum. The shapes are defined in a unit
 * square, so their geometry does not depend on the pixel size.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kelvora.Server.Demo;

/// <summary>The figure drawn in white on a demo profile's disc: who or what signs in.</summary>
internal enum IconGlyph
{
    Person,
    Screen,
    Key,
}

/// <summary>Small round profile icons with a white glyph as Base64 PNG, so demo profiles have a picture without shipping image files.</summary>
internal static class IconPicture
{
    // Samples per pixel along each axis: the glyph's edges are smoothed.
    private const int Samples = 4;

    public static string Disc(byte red, byte green, byte blue, IconGlyph glyph, int size = 64)
    {
        // Each row is one filter byte followed by four bytes per pixel, so size 64 gives 64 * 257
        // = 16448 bytes. The filter bytes stay 0, PNG's "no filter".
        var raw = new byte[size * (1 + size * 4)];
        for (var y = 0; y < size; y++)
        {
            var row = y * (1 + size * 4);
            for (var x = 0; x < size; x++)
            {
                int inDisc = 0, inGlyph = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // The point in the unit square, y down as the rows are written.
                        var px = (x + (sx + 0.5f) / Samples) / size;
                        var py = (y + (sy + 0.5f) / Samples) / size;
                        if (Inside(px, py, 0.5f, 0.5f, 0.5f))
                        {
                            inDisc++;
                            if (InGlyph(glyph, px, py)) inGlyph++;
                        }
                    }
                }
                var pixel = row + 1 + x * 4;
                // Dividing by the samples in the disc, not by all 16, keeps the rim's colour
                // undimmed, since alpha carries the coverage. With 8 samples in the disc and 4 of
                // them in the glyph, white is 0.5 and alpha 8 * 255 / 16 = 127. The zero case
                // avoids 0/0.
                var white = inDisc == 0 ? 0f : inGlyph / (float)inDisc;
                raw[pixel] = Mix(red, white);
                raw[pixel + 1] = Mix(green, white);
                raw[pixel + 2] = Mix(blue, white);
                raw[pixel + 3] = (byte)(inDisc * 255 / (Samples * Samples));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height fill the first eight bytes; the last three stay 0: standard
        // compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Must be closed before ToArray, because closing writes the remaining compressed bytes
            // and the checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return Convert.ToBase64String(png.ToArray());
    }

    /// <summary>
    /// Moves a channel towards 255: 0 keeps the colour, 1 gives white, and 100 at 0.2 becomes 131.
    /// </summary>
    private static byte Mix(byte colour, float white) => (byte)MathF.Round(colour + (255 - colour) * white);

    /// <summary>
    /// Compares squared distances, which spares the square root; a point on the circle counts as
    /// inside.
    /// </summary>
    private static bool Inside(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool InBox(float x, float y, float left, float top, float right, float bottom) => x >= left && x <= right && y >= top && y <= bottom;

    private static bool InGlyph(IconGlyph glyph, float x, float y) => glyph switch
    {
        // A head and shoulders.
        IconGlyph.Person => Inside(x, y, 0.5f, 0.38f, 0.15f) || (y >= 0.58f && Inside(x, y, 0.5f, 0.9f, 0.3f)),
        // A monitor on its stand.
        IconGlyph.Screen => (InBox(x, y, 0.22f, 0.27f, 0.78f, 0.63f) && !InBox(x, y, 0.27f, 0.32f, 0.73f, 0.58f))
            || InBox(x, y, 0.46f, 0.63f, 0.54f, 0.72f) || InBox(x, y, 0.34f, 0.72f, 0.66f, 0.76f),
        // A key: a ring, its shaft and two teeth.
        _ => (Inside(x, y, 0.34f, 0.5f, 0.15f) && !Inside(x, y, 0.34f, 0.5f, 0.065f))
            || InBox(x, y, 0.46f, 0.46f, 0.8f, 0.54f) || InBox(x, y, 0.64f, 0.54f, 0.69f, 0.64f) || InBox(x, y, 0.74f, 0.54f, 0.79f, 0.62f),
    };

    /// <summary>
    /// PNG integers are big-endian. The length counts the data alone, while the checksum covers
    /// type and data, hence the joined array.
    /// </summary>
    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typeAndData));
        png.Write(number);
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, bit by bit with the lowest bit first: it starts from all
    /// ones and is inverted at the end. Changing either step makes readers reject the chunks.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        return ~crc;
    }
}
