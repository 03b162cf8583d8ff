using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Desktop.UI;

/// <summary>
/// Pictures drawn through an alpha mask (a material's "_AlphaTex"): the picture with its alpha multiplied by the
/// mask's, the mask stretched over the whole picture. Each pair is composed once and kept while neither changes.
/// </summary>
internal sealed class AlphaMasks
{
    public const string Slot = "_AlphaTex";

    private readonly Dictionary<(Texture2D Picture, Texture2D Mask), (int PictureVersion, int MaskVersion, Texture2D Masked)> _made = [];

    /// <summary>The masked picture, or the picture itself when the material has no mask.</summary>
    public Texture? Apply(Texture? picture, Material? material)
    {
        if (picture is not Texture2D source || material?.GetTexture(Slot) is not Texture2D mask || !EngineObject.Exists(mask)) return picture;
        if (_made.TryGetValue((source, mask), out var kept) && kept.PictureVersion == source.Version && kept.MaskVersion == mask.Version && EngineObject.Exists(kept.Masked))
            return kept.Masked;
        if (kept.Masked is not null) EngineObject.Destroy(kept.Masked);
        Forget();
        var masked = Compose(source, mask);
        _made[(source, mask)] = (source.Version, mask.Version, masked);
        return masked;
    }

    // Pairs whose picture or mask is gone are dropped with their composition.
    private void Forget()
    {
        foreach (var (key, value) in _made.ToList())
        {
            if (EngineObject.Exists(key.Picture) && EngineObject.Exists(key.Mask)) continue;
            if (EngineObject.Exists(value.Masked)) EngineObject.Destroy(value.Masked);
            _made.Remove(key);
        }
    }

    internal static Texture2D Compose(Texture2D picture, Texture2D mask)
    {
        int width = picture.Width, height = picture.Height;
        var pixels = picture.RawPixels.ToArray();
        var maskPixels = mask.RawPixels;
        for (int y = 0; y < height; y++)
        {
            float my = (y + 0.5f) / height * mask.Height - 0.5f;
            for (int x = 0; x < width; x++)
            {
                float mx = (x + 0.5f) / width * mask.Width - 0.5f;
                float alpha = Bilinear(maskPixels, mask.Width, mask.Height, mx, my);
                int i = (y * width + x) * 4 + 3;
                pixels[i] = (byte)MathF.Round(pixels[i] * alpha);
            }
        }
        var masked = new Texture2D(width, height, TextureFormat.RGBA32, name: picture.Name + " (masked)") { WrapMode = TextureWrapMode.Clamp };
        masked.SetPixels(pixels);
        masked.Apply();
        return masked;
    }

    /// <summary>The mask's alpha (0 to 1) between its four nearest pixels.</summary>
    private static float Bilinear(ReadOnlySpan<byte> rgba, int width, int height, float x, float y)
    {
        int x0 = Math.Clamp((int)MathF.Floor(x), 0, width - 1), y0 = Math.Clamp((int)MathF.Floor(y), 0, height - 1);
        int x1 = Math.Min(x0 + 1, width - 1), y1 = Math.Min(y0 + 1, height - 1);
        float fx = Math.Clamp(x - x0, 0f, 1f), fy = Math.Clamp(y - y0, 0f, 1f);
        float a00 = rgba[(y0 * width + x0) * 4 + 3], a10 = rgba[(y0 * width + x1) * 4 + 3];
        float a01 = rgba[(y1 * width + x0) * 4 + 3], a11 = rgba[(y1 * width + x1) * 4 + 3];
        float top = a00 + (a10 - a00) * fx, bottom = a01 + (a11 - a01) * fx;
        return (top + (bottom - top) * fy) / 255f;
    }
}
