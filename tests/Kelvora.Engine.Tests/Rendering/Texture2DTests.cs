/*
 * Checks how textures store, encode, decode and hand over their pixels, and when a render texture
 * owns a buffer. Tests build a small picture, usually with MakeMarkedTexture, send it through PNG,
 * JPEG or raw bytes, and compare the result with the source. Row 0 is the bottom row throughout,
 * while image files start at the top, so corner colours serve to expose a missing flip. The upload
 * tests also depend on call order, because reading pixels can itself bring decoded pixels back
 * into memory.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using StbImageSharp;

namespace Kelvora.Engine.Tests.Rendering;

public class Texture2DTests
{
    /// <summary>Every pixel different, red at the bottom-left, half-transparent blue at the top-right.</summary>
    private static Texture2D MakeMarkedTexture(int width = 3, int height = 2)
    {
        // At 3 × 2 the pixel (1, 1) becomes (90, 80, 11). At larger sizes the byte casts wrap, so
        // red at x = 5 is 290 - 256 = 34.
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, Color.FromBytes((byte)(40 + x * 50), (byte)(20 + y * 60), (byte)(x * 10 + y), 255));
        // The corners are written after the fill, which would otherwise overwrite them. The blue
        // one is the only pixel that isn't opaque, so it shows whether alpha survives.
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(width - 1, height - 1, Color.FromBytes(0, 0, 255, 128));
        return texture;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_left_origin()
    {
        var source = MakeMarkedTexture();
        var png = source.EncodeToPNG();

        // Starts at a size other than the picture's, so the 3 × 2 checked below can only have come
        // from the file.
        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(png));

        Assert.Equal(3, loaded.Width);
        Assert.Equal(2, loaded.Height);
        Assert.Equal(Color.Red, loaded.GetPixel(0, 0));
        Assert.Equal(source.GetPixels(), loaded.GetPixels());
        Assert.Equal(TextureFormat.RGBA32, loaded.Format);
    }

    [Fact]
    public void Png_file_stores_the_top_row_first_as_other_programs_expect()
    {
        var png = MakeMarkedTexture().EncodeToPNG();

        // Decoded by the image library directly rather than by LoadImage: a flip missing from both
        // the engine's encoder and its decoder would cancel out in a round trip, but shows here.
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

        // Our bottom-left red pixel is the file's first pixel of its last row.
        int lastRow = (image.Height - 1) * image.Width * 4;
        // For 3 × 2 the last row starts at byte 1 × 3 × 4 = 12, so red is bytes 12 to 15, and the
        // top-right blue is bytes 8 to 11, the end of the first row.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Data[lastRow..(lastRow + 4)]);
        Assert.Equal(new byte[] { 0, 0, 255, 128 }, image.Data[((image.Width - 1) * 4)..(image.Width * 4)]);
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_keeps_orientation()
    {
        var source = new Texture2D(16, 16, TextureFormat.RGB24);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                source.SetPixel(x, y, y < 8 ? new Color(0.8f, 0.2f, 0.1f) : new Color(0.1f, 0.3f, 0.9f));

        var loaded = new Texture2D(2, 2);
        Assert.True(loaded.LoadImage(source.EncodeToJPG(100)));

        Assert.Equal((16, 16), (loaded.Width, loaded.Height));
        Assert.Equal(TextureFormat.RGB24, loaded.Format);
        // Two points in each half, all at least four rows from the colour edge between rows 7 and
        // 8, where lossy compression may blend the halves. The tolerance of 0.06 is about 15 of
        // 255 levels.
        foreach (var (x, y) in new[] { (2, 2), (13, 3), (4, 12), (12, 13) })
        {
            var expected = source.GetPixel(x, y);
            var actual = loaded.GetPixel(x, y);
            Assert.True(MathF.Abs(expected.R - actual.R) < 0.06f && MathF.Abs(expected.G - actual.G) < 0.06f && MathF.Abs(expected.B - actual.B) < 0.06f,
                $"({x}, {y}): expected {expected}, got {actual}");
            Assert.Equal(1f, actual.A);
        }
    }

    [Fact]
    public void Lower_jpeg_quality_gives_fewer_bytes()
    {
        // Noise is full of fine detail, which low quality discards, so the sizes differ clearly.
        // The fixed seed keeps the picture the same from run to run.
        var noisy = new Texture2D(32, 32);
        var random = new Random(7);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                noisy.SetPixel(x, y, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));

        Assert.True(noisy.EncodeToJPG(20).Length < noisy.EncodeToJPG(100).Length);
    }

    /// <summary>
    /// The last entry is a real PNG cut after 40 bytes. Signature and header chunk take 33, so its
    /// size can still be read but its pixels can't, and a loader that resized on seeing the header
    /// would fail the test.
    /// </summary>
    public static TheoryData<byte[]?> BadImages => new()
    {
        null,
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
        System.Text.Encoding.UTF8.GetBytes("<html>Not found</html>"),
        MakeMarkedTexture(8, 8).EncodeToPNG()[..40],
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_bytes_give_false_and_leave_the_texture_unchanged(byte[]? data)
    {
        var texture = MakeMarkedTexture();
        var before = texture.GetPixels();
        // The version has to stay put as well as the pixels, since a change would tell the backend
        // that there is something new to upload.
        int version = texture.Version;

        Assert.False(texture.LoadImage(data));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetPixels());
        Assert.Equal(version, texture.Version);
    }

    /// <summary>
    /// SetPixel alone leaves the version as it is, so many writes can share one Apply. LoadImage
    /// counts by itself without an Apply, which makes the total start + 2.
    /// </summary>
    [Fact]
    public void Apply_and_loading_bump_the_version_the_backend_watches()
    {
        var texture = new Texture2D(2, 2);
        int start = texture.Version;

        texture.SetPixel(0, 0, Color.Red);
        Assert.Equal(start, texture.Version);
        texture.Apply();
        Assert.Equal(start + 1, texture.Version);
        Assert.True(texture.LoadImage(MakeMarkedTexture().EncodeToPNG()));
        Assert.Equal(start + 2, texture.Version);
    }

    /// <summary>
    /// The row is four pixels wide. Repeat takes 5 to 5 - 4 = 1, Clamp stops at 0 or 3, and Mirror
    /// repeats the edge pixel before running back: 4 gives 3, 5 gives 2, 6 gives 1.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, 6, 1)]
    public void Reading_outside_follows_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var texture = new Texture2D(4, 1) { WrapMode = mode };
        // Red is 0, 60, 120 or 180, so the colour read back tells which column it came from.
        for (int i = 0; i < 4; i++) texture.SetPixel(i, 0, Color.FromBytes((byte)(i * 60), 0, 0));

        Assert.Equal(Color.FromBytes((byte)(expectedX * 60), 0, 0), texture.GetPixel(x, 0));
    }

    [Fact]
    public void Block_write_lands_bottom_row_first_and_drops_what_falls_outside()
    {
        var texture = new Texture2D(3, 3);
        // A 2 × 2 block: bottom row red, green; top row blue, white.
        byte[] block = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];

        // Column 3 lies outside the texture, so green and white are dropped while red lands at (2,
        // 1) and blue at (2, 2). The source must still advance by the full block width for each
        // row, or blue would be read from the wrong place.
        texture.SetPixels(2, 1, 2, 2, block);

        Assert.Equal(Color.Red, texture.GetPixel(2, 1));
        Assert.Equal(Color.Blue, texture.GetPixel(2, 2));
        Assert.Equal(Color.Clear, texture.GetPixel(1, 1));
        Assert.Equal(Color.Clear, texture.GetPixel(2, 0));
    }

    [Fact]
    public void Opaque_format_ignores_alpha()
    {
        var texture = new Texture2D(2, 1, TextureFormat.RGB24);

        texture.SetPixel(0, 0, new Color(1f, 0f, 0f, 0.2f));

        // The stored 0.2 reads back as full alpha, and the pixel never written is opaque black
        // here, not the clear colour that an RGBA32 texture starts with.
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Color.Black, texture.GetPixel(1, 0));
    }

    [Fact]
    public void A_screen_read_handed_over_as_opaque_keeps_its_colours_and_loses_only_its_alpha()
    {
        // Two pixels bottom row first, as a back buffer gives them, with the alpha the driver happened to leave.
        byte[] read = [10, 20, 30, 0, 200, 150, 100, 77];

        var opaque = Texture2D.FromPixels(2, 1, read, TextureFormat.RGB24);

        // The opaque format still takes four bytes per pixel in memory, with alpha forced to 255.
        // Without a format argument the alpha byte stays, as the 77 at index 7 shows.
        Assert.Equal([10, 20, 30, 255, 200, 150, 100, 255], opaque.RawPixels.ToArray());
        Assert.Equal(TextureFormat.RGB24, opaque.Format);
        Assert.Equal(77, Texture2D.FromPixels(2, 1, [0, 0, 0, 0, 0, 0, 0, 77]).RawPixels[7]);
        // A 2 × 2 texture needs 16 bytes and the read holds 8, so the mismatch throws.
        Assert.Throws<ArgumentException>(() => Texture2D.FromPixels(2, 2, read));
    }

    [Theory]
    [InlineData(3, 2)] // fewer pixels than a vector: only the tail loop
    [InlineData(37, 5)] // vectors and a tail
    public void A_screen_read_in_blue_first_order_encodes_and_reads_as_the_same_picture_in_red_first_order(int width, int height)
    {
        var rgba = MakeMarkedTexture(width, height).RawPixels.ToArray();
        var bgra = new byte[rgba.Length];
        // Swaps red and blue, and fills alpha with 0, 1 and 2 in turn, so a conversion that let
        // the driver's alpha through would differ from the opaque picture.
        for (int i = 0; i < rgba.Length; i += 4)
            (bgra[i], bgra[i + 1], bgra[i + 2], bgra[i + 3]) = (rgba[i + 2], rgba[i + 1], rgba[i], (byte)(i % 3));
        // Handing over a copy keeps rgba unchanged, whatever the texture does with its array.
        var expected = Texture2D.FromPixels(width, height, rgba.ToArray(), TextureFormat.RGB24);

        // Encoded straight from the read, before anything turned its pixels around, then encoded again once they were.
        var screen = Texture2D.FromScreenPixels(width, height, bgra.ToArray());
        var fromRead = screen.EncodeToJPG(100);
        // Reading RawPixels has to come after the first encoding: it gives the pixels in red-first
        // order, and the encoding at the end then has to match the one made straight from the
        // read.
        Assert.Equal(expected.RawPixels.ToArray(), screen.RawPixels.ToArray());
        Assert.Equal(expected.EncodeToJPG(100), fromRead);
        Assert.Equal(fromRead, screen.EncodeToJPG(100));
        Assert.Equal(TextureFormat.RGB24, screen.Format);

        // Written into a stream as it is encoded, the same bytes.
        using var stream = new MemoryStream();
        Texture2D.FromScreenPixels(width, height, bgra).EncodeToJPG(stream, 100);
        Assert.Equal(fromRead, stream.ToArray());
        Assert.Throws<ArgumentException>(() => Texture2D.FromScreenPixels(width + 1, height, new byte[rgba.Length]));
    }

    [Fact]
    public void Reinitialize_changes_the_size_and_clears()
    {
        var texture = MakeMarkedTexture();

        Assert.True(texture.Reinitialize(5, 4));
        // A zero width is refused with false, and the 5 × 4 size from the call before stays.
        Assert.False(texture.Reinitialize(0, 4));

        Assert.Equal((5, 4), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels(), c => Assert.Equal(Color.Clear, c));
    }

    [Fact]
    public void Render_texture_holds_a_buffer_only_while_created()
    {
        var target = new RenderTexture(64, 32, 16, RenderTextureFormat.RGB565);
        Assert.False(target.IsCreated());

        Assert.True(target.Create());
        Assert.True(target.IsCreated());
        // The buffer has four elements per pixel, 8192 in all, although the format asked for is a
        // 16-bit one.
        Assert.Equal(64 * 32 * 4, target.Pixels.Length);

        target.Release();
        Assert.False(target.IsCreated());
    }

    /// <summary>How a texture came to hold its pixels, whether it asked to keep them, and whether they go after upload.</summary>
    public static TheoryData<string, bool, bool> PixelsAfterUpload => new()
    {
        { "image file", false, false },
        { "image file", true, true },
        { "archive", false, false },
        { "archive", true, true },
        { "written in code", false, true },
        { "image file, then written", false, true },
    };

    /// <summary>
    /// Pixels may go only when the encoded image can bring them back. A texture written in code has
    /// no such image, and one written to after loading no longer matches its image, so both keep
    /// their pixels even when not readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(PixelsAfterUpload))]
    public void Decoded_pixels_go_once_uploaded_unless_kept_and_come_back_unchanged_when_read(string made, bool readable, bool kept)
    {
        var marked = MakeMarkedTexture();
        var expected = marked.GetPixels();
        var png = marked.EncodeToPNG();
        var texture = made switch
        {
            "archive" => Texture2D.FromImageFile(png, "preview")!,
            "written in code" => marked,
            _ => new Texture2D(1, 1),
        };
        if (made.StartsWith("image file")) Assert.True(texture.LoadImage(png));
        // Matches only the "image file, then written" case, since "written in code" ends
        // differently. Pixel (1, 1) is index 1 × 3 + 1 = 4 in the row-by-row array.
        if (made.EndsWith("written"))
        {
            texture.SetPixel(1, 1, Color.Green);
            expected[1 * 3 + 1] = Color.Green;
        }
        texture.IsReadable = readable;

        // Has to be read before Uploaded, as a backend would do. For the archive case this is also
        // what first decodes the image.
        var uploaded = texture.RawPixels.ToArray(); // what a backend copies
        texture.Uploaded();

        // Checked before anything below reads the pixels, because such a read decodes them again
        // and would hide that they had gone.
        Assert.Equal(kept, texture.HoldsDecodedPixels);
        Assert.Equal(3, texture.Width);
        Assert.Equal(2, texture.Height);
        // Asked again (a second upload, a read), the pixels are the same ones.
        Assert.Equal(uploaded, texture.RawPixels.ToArray());
        Assert.Equal(expected, texture.GetPixels());
    }

    [Fact]
    public void A_texture_of_an_image_file_is_decoded_only_when_its_pixels_are_needed()
    {
        var png = MakeMarkedTexture().EncodeToPNG();
        var texture = Texture2D.FromImageFile(png, "preview")!;
        Assert.False(texture.HoldsDecodedPixels);
        Assert.Equal(TextureFormat.RGBA32, texture.Format);
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.True(texture.HoldsDecodedPixels);
        // Bytes that are no image give null at creation, although a good image isn't decoded until
        // later.
        Assert.Null(Texture2D.FromImageFile([1, 2, 3], "broken"));
    }
}
