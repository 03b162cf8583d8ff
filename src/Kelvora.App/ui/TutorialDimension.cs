/*
 * Assigning a texture and starting the component both run the same load step, which sets the
 * aspect ratio, gives the picture a material, looks up the bordered panel and applies the caption
 * choice. The border is expressed as anchors, and a check late in each frame sets them again when
 * this object's size changes.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>Fits a tutorial picture: its aspect ratio, its optional caption and the border of its panel.</summary>
public sealed class TutorialDimension : Component
{
    public const string TutorialName = "Tutorial";
    public const string PanelName = "Panel";

    public Texture2D? _texture;
    public float borderPercent = 0.1f;
    public bool _useText = true;
    public RectTransform? _panelRect;

    private Vector2Size _size;

    public Texture2D? Image
    {
        set
        {
            _texture = value;
            Load();
        }
    }

    public bool UseText
    {
        set
        {
            _useText = value;
            ApplyUseText();
        }
    }

    /// <summary>The caption; a written "\n" (backslash and n) is a line break.</summary>
    public string Text
    {
        set
        {
            if (Caption is { } caption) caption.Content = (value ?? "").Replace("\\n", "\n", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Looked up by name through the scene at each use, not under this component, so it is null
    /// when no such object is found.
    /// </summary>
    private static UiText? Caption => SceneObject.Find(TutorialName)?.GetComponentInChildren<UiText>();

    protected override void OnStart()
    {
        Log.Info("Start Tutorial");
        Load();
    }

    private void Load()
    {
        // The height check avoids dividing by zero. A 1600 × 900 texture gives about 1.78.
        if (_texture is not null && _texture.Height > 0 && GetComponentInChildren<AspectRatioFitter>() is { } fitter)
            fitter.AspectRatio = (float)_texture.Width / _texture.Height;
        if (GetComponentInChildren<UiImage>() is { } picture && ShaderRegistry.Find(ShaderRegistry.UIDefault) is { } shader)
        {
            var material = new Material(shader, "TutorialPicture");
            material.SetTexture("_MainTex", _texture);
            picture.Material = material;
        }
        // Refreshed on each load; a missing panel, or a first child without a RectTransform, gives
        // null, and updateBorderPanel then does nothing.
        _panelRect = Transform.Find(PanelName)?.GetChild(0) as RectTransform;
        ApplyUseText();
        updateBorderPanel();
    }

    private void ApplyUseText()
    {
        // The caption's parent is switched off, so whatever else sits under that parent disappears
        // with it.
        if (!_useText && Caption?.Transform.Parent is { } parent) parent.SceneObject.SetActive(false);
    }

    public void updateBorderPanel()
    {
        if (_panelRect is null) return;
        // Anchors are fractions of the parent: 0.1 puts them at 0.1 and 0.9, leaving 80% of the
        // width and height between them.
        _panelRect.AnchorMin = new System.Numerics.Vector2(borderPercent, borderPercent);
        _panelRect.AnchorMax = new System.Numerics.Vector2(1f - borderPercent, 1f - borderPercent);
    }

    // The toolkit has no size-change notice: the border follows the size, looked at each frame.
    protected override void OnLateUpdate()
    {
        if (Transform is not RectTransform rect) return;
        var size = new Vector2Size(rect.Rect.Width, rect.Rect.Height);
        // Compared by value. The stored size begins at zero by zero, so the first real size counts
        // as a change.
        if (size == _size) return;
        _size = size;
        updateBorderPanel();
    }

    private readonly record struct Vector2Size(float Width, float Height);
}
