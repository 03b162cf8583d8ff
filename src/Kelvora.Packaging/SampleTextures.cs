/*
 * Computes a wood grain and a landscape pixel by pixel from sine waves and fixed colours, with no
 * randomness, and returns them as PNG bytes through Encode.
 */
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.Packaging;

/// <summary>Small pictures drawn in code for the sample products.</summary>
internal static class SampleTextures
{
    /// <summary>Wood grain: wavy stripes of two tones.</summary>
    public static byte[] Wood(Color light, Color dark, int size = 64)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Both waves are moved into 0 to 1. The broad one repeats about every 18 rows and
                // is bent sideways by the inner sine; the blend below peaks at 0.85, so the pure
                // dark tone is never reached.
                float wave = MathF.Sin(y * 0.35f + MathF.Sin(x * 0.11f) * 2.2f) * 0.5f + 0.5f;
                float fine = MathF.Sin(y * 1.7f + x * 0.05f) * 0.5f + 0.5f;
                pixels[y * size + x] = Color.Lerp(light, dark, wave * 0.7f + fine * 0.15f);
            }
        return Encode(pixels, size, size);
    }

    /// <summary>A landscape: sky, sun, two rows of hills.</summary>
    public static byte[] Landscape(int width = 128, int height = 96)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Rows run from the bottom.
                float v = (float)y / height, u = (float)x / width;
                var color = Color.Lerp(new Color(0.98f, 0.78f, 0.55f), new Color(0.45f, 0.62f, 0.85f), v);
                float dx = u - 0.7f, dy = v - 0.62f;
                // Later layers paint over earlier ones, so the order runs from far to near. The
                // sun's lower edge, at about 0.54, clears the far hills, which peak at 0.50.
                if (dx * dx + dy * dy < 0.006f) color = new Color(1f, 0.92f, 0.6f);
                if (v < 0.42f + 0.08f * MathF.Sin(u * 7f)) color = new Color(0.42f, 0.58f, 0.42f);
                if (v < 0.25f + 0.06f * MathF.Sin(u * 11f + 1f)) color = new Color(0.25f, 0.42f, 0.3f);
                pixels[y * width + x] = color;
            }
        return Encode(pixels, width, height);
    }

    /// <summary>
    /// Expects width * height pixels, row by row; RGB24 drops their alpha.
    /// </summary>
    private static byte[] Encode(Color[] pixels, int width, int height)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGB24);
        texture.SetPixels(pixels);
        return texture.EncodeToPNG();
    }
}
