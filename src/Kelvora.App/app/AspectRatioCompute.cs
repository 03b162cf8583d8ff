using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>Fits its element's aspect-ratio fitter to the ratio of its picture.</summary>
public sealed class AspectRatioCompute : Component
{
    public UiImage? image;
    public int ID = -1;

    private Texture? _texture;

    /// <summary>The picture: the raw image's texture when there is one, else the image sprite's.</summary>
    public Texture? Image
    {
        get
        {
            var sprite = (image ?? GetComponent<UiImage>())?.Sprite?.Texture;
            var raw = GetComponent<RawImage>()?.Texture;
            _texture = raw ?? sprite ?? _texture;
            return _texture;
        }
    }

    public void ComputeRatio()
    {
        if (Image is not { Height: > 0 } texture || GetComponent<AspectRatioFitter>() is not { } fitter) return;
        fitter.AspectRatio = (float)texture.Width / texture.Height;
    }
}
