/*
 * Checks that composing a picture with a mask gives a new texture of the picture's size, with the
 * picture's colours and the mask's alpha stretched over it, and that without a mask the same
 * picture instance comes back.
 */
using Kelvora.Desktop.UI;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Desktop.Tests;

public sealed class AlphaMaskTests
{
    /// <summary>A 4 × 4 mask, opaque in its middle four pixels only, over a picture of another size.</summary>
    [Theory]
    [InlineData(16, 16)]
    [InlineData(40, 10)]
    public void A_picture_through_a_mask_keeps_its_colours_and_takes_the_masks_shape_stretched_over_it(int width, int height)
    {
        var picture = new Texture2D(width, height);
        picture.SetPixels(Enumerable.Repeat(new Color(0.8f, 0.5f, 0.2f, 1f), width * height).ToArray());
        var mask = new Texture2D(4, 4);
        var pixels = new Color[16];
        // Rows of four, so indices 5, 6, 9 and 10 are opaque.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                pixels[y * 4 + x] = new Color(1f, 1f, 1f, x is 1 or 2 && y is 1 or 2 ? 1f : 0f);
        mask.SetPixels(pixels);

        var masked = AlphaMasks.Compose(picture, mask);

        Assert.Equal((width, height), (masked.Width, masked.Height));
        // At 40 x 10 each mask pixel covers 10 x 2.5 picture pixels: the corners fall on clear
        // ones, the centre at (20, 5) amid the opaque four.
        Assert.Equal(0f, masked.GetPixel(0, 0).A);
        Assert.Equal(0f, masked.GetPixel(width - 1, height - 1).A);
        var centre = masked.GetPixel(width / 2, height / 2);
        Assert.Equal(1f, centre.A);
        Assert.Equal(0.8f, centre.R, 2);
        // The picture itself is left as it was.
        Assert.Equal(1f, picture.GetPixel(0, 0).A);
    }

    [Fact]
    public void Without_a_mask_the_picture_is_drawn_as_it_is()
    {
        var picture = new Texture2D(2, 2);
        var masks = new AlphaMasks();
        Assert.Same(picture, masks.Apply(picture, null));
        // A material that carries no mask counts as none.
        Assert.Same(picture, masks.Apply(picture, new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!)));
    }
}
