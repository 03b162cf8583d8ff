using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// The banner behind the logo: a plain colour (child 0) or a left-to-right gradient (child 1) under the logo
/// (child 2), laid out again whenever the banner changes size.
/// </summary>
public sealed class LogoBanner : Component
{
    public bool useColoredBackground;
    public Color colorBackground = Color.White;
    public bool useGradientBackground;
    public Color colorLeft = Color.White;
    public Color colorRight = Color.White;

    private System.Numerics.Vector2 _size;

    protected override void OnEnable() => updateLogoBanner();

    // The toolkit has no size-change notice: the banner looks at its size each frame.
    protected override void OnLateUpdate()
    {
        if (Transform is not RectTransform rect) return;
        var size = rect.Rect.Size;
        if (size == _size) return;
        _size = size;
        Log.Info("LogoBanner:OnRectTransformDimensionsChange");
        updateLogoBanner();
    }

    public void updateLogoBanner()
    {
        Log.Info("LogoBanner:updateLogoBanner");
        if (Transform.ChildCount < 2) return;
        var plain = Transform.GetChild(0).SceneObject;
        plain.SetActive(useColoredBackground);
        if (useColoredBackground && plain.GetComponent<UiImage>() is { } background)
        {
            background.Color = colorBackground;
            background.Material = null;
        }
        var gradient = Transform.GetChild(1).SceneObject;
        gradient.SetActive(useGradientBackground);
        if (useGradientBackground && gradient.GetComponent<UiImage>() is { } shaded)
        {
            shaded.Material ??= ShaderRegistry.Find(ShaderRegistry.Gradient) is { } shader ? new Material(shader, "LogoBanner") : null;
            shaded.Material?.SetColor("_GradientTopColor", colorRight);
            shaded.Material?.SetColor("_GradientBottomColor", colorLeft);
            shaded.Material?.SetFloat("_GradientHorizontal", 1f);
        }
    }
}
