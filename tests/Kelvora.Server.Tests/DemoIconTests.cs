/*
 * Checks the demo profile icons by decoding their PNG data and looking at the pixels.
 * IconPicture.Disc returns the image as Base64 text, which Decode unpacks into a square RGBA array
 * for counting colours. Decode handles just the plain PNG form these icons use and asserts that
 * assumption as it goes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kelvora.Server.Demo;

namespace Kelvora.Server.Tests;

public class DemoIconTests
{
    [Theory]
    [InlineData("Person")]
    [InlineData("Screen")]
    [InlineData("Key")]
    public void A_demo_profile_icon_is_a_disc_with_a_white_glyph_on_it(string glyph)
    {
        var (size, rgba) = Decode(Convert.FromBase64String(IconPicture.Disc(0x15, 0x65, 0xC0, Enum.Parse<IconGlyph>(glyph))));
        (byte R, byte G, byte B, byte A) At(int x, int y) { int i = (y * size + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]); }

        // Keeps fully opaque pixels, so the transparent surroundings and any partly transparent
        // edge do not count.
        var inside = Enumerable.Range(0, size * size).Select(i => At(i % size, i / size)).Where(p => p.A == 255).ToList();
        int white = inside.Count(p => p is { R: 255, G: 255, B: 255 });
        int disc = inside.Count(p => p is { R: 0x15, G: 0x65, B: 0xC0 });
        // A glyph of some size, and most of the disc still its colour.
        Assert.InRange(white, size * size / 20, size * size / 3);
        Assert.True(disc > white, $"{disc} disc pixels, {white} white");
        // A transparent corner shows that the shape is a disc and not a filled square.
        Assert.Equal(0, At(0, 0).A);
    }

    [Fact]
    public void The_three_demo_profiles_each_have_their_own_glyph()
    {
        // The colour is the same for each glyph, so two icons can differ only by what is drawn on
        // the disc.
        var icons = Enum.GetValues<IconGlyph>().Select(g => IconPicture.Disc(0x2E, 0x7D, 0x32, g)).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());
    }

    /// <summary>The RGBA pixels of the PNG the icons are written as: 8-bit RGBA rows, each unfiltered.</summary>
    private static (int Size, byte[] Rgba) Decode(byte[] png)
    {
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // Starts after the 8-byte PNG signature. A chunk is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + length: an IHDR with 13 data bytes at
        // 8 puts the next chunk at 33.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR") (width, height) = (BinaryPrimitives.ReadInt32BigEndian(data), BinaryPrimitives.ReadInt32BigEndian(data[4..]));
            // Image data may be spread over several IDAT chunks that form one zlib stream, so they
            // are joined before decompression.
            if (type == "IDAT") idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress)) zlib.CopyTo(raw);
        var rows = raw.ToArray();
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte and then 4 bytes a pixel, so with a width of 2 the rows
            // start at 0, 9 and so on. Filter 0 means raw values, which is why the copy below
            // needs no further decoding.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            Array.Copy(rows, y * (1 + width * 4) + 1, rgba, y * width * 4, width * 4);
        }
        Assert.Equal(width, height);
        return (width, rgba);
    }
}
