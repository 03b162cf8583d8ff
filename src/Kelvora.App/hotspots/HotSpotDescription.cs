using System.Numerics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// A hotspot's description panel: a title bar, a description and a footer, placed each frame in the screen
/// corner nearest to its hotspot. The corner lists and the open panels are kept class-wide, so that panels
/// sharing a corner stack without overlapping and at most <see cref="_maxVisibleCount"/> are open at once.
/// </summary>
public sealed partial class HotSpotDescription : Component
{
    public enum Corner
    {
        None = 0,
        TR = 1,
        TL = 2,
        BR = 3,
        BL = 4,
    }

    /// <summary>Base width of a panel and height of its footer, in canvas units.</summary>
    internal const float MinWidth = 600f, FooterHeight = 75f;

    /// <summary>Space above and below the description text, in canvas units.</summary>
    internal const float DescriptionMargins = 36f;

    private Corner _currentCorner = Corner.None;
    private Vector2 _sizeText, _sizeDescription, _size;

    public Corner CurrentCorner => _currentCorner;

    public RectTransform Rect => (RectTransform)Transform;

    /// <summary>The larger of the screen's sides over the reference width of the scaler above the panel.</summary>
    public float FactorDescription
    {
        get
        {
            var screen = World.Screen;
            float reference = SceneObject.GetComponentInParent<CanvasScaler>(includeInactive: true)?.ReferenceResolution.X ?? 0f;
            return reference > 0f ? MathF.Max(screen.Width, screen.Height) / reference : 1f;
        }
    }

    /// <summary>A little larger on a phone, where the screen is small.</summary>
    public float FactorDescriptionSize => FactorDescription * (UtilsDevice.isPhone() ? 1.2f : 1f);

    /// <summary>The panel's size on screen.</summary>
    public Vector2 _Size => FactorDescriptionSize * Rect.SizeDelta;

    public bool IsOpen => SceneObject.ActiveSelf;

    // ---------- opening and closing ----------

    /// <summary>Opens the panel, or closes it when it is open.</summary>
    public void show() => _updateVisible(SceneObject);

    public void hide() => _setUnVisible(SceneObject);

    /// <summary>Closes every open panel (a tap on nothing).</summary>
    public static void hideAll()
    {
        foreach (var rect in _listVisible.ToArray())
            if (EngineObject.Exists(rect)) _setUnVisible(rect.SceneObject);
        _listVisible.Clear();
    }

    // ---------- placement ----------

    /// <summary>Places the panel for this frame from its hotspot's screen position (pixels) and the origin of its layout.</summary>
    public void updatePosition(Vector2 screenPosition, Vector2 originPosition)
    {
        var viewport = ToViewport(screenPosition);
        var corner = ChooseCorner(_currentCorner, viewport);
        var screen = World.Screen;
        var s = _Size;
        var basePosition = corner switch
        {
            Corner.TR => originPosition + new Vector2(screen.Width - s.X, screen.Height - s.Y),
            Corner.TL => originPosition + new Vector2(0f, screen.Height - s.Y),
            Corner.BR => originPosition + new Vector2(screen.Width - s.X, 0f),
            _ => originPosition,
        };
        float factor = FactorDescriptionSize;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(factor, factor, 1f);
        _currentCorner = corner;
        _addToCornersList(corner, Rect, viewport, basePosition, factor);
        _updateOrderCornersLists(Rect, viewport, basePosition, factor);
    }

    /// <summary>The corner for a viewport position, changing sides only past 0.4 and 0.6 once a corner is held.</summary>
    internal static Corner ChooseCorner(Corner current, Vector2 viewport)
    {
        bool left, bottom;
        if (current == Corner.None)
        {
            left = viewport.X <= 0.5f;
            bottom = left ? viewport.Y <= 0.5f : viewport.Y < 0.5f;
        }
        else
        {
            bool wasLeft = current is Corner.TL or Corner.BL;
            bool wasBottom = current is Corner.BL or Corner.BR;
            left = wasLeft ? viewport.X < 0.6f : viewport.X <= 0.4f;
            bottom = wasBottom ? viewport.Y < 0.6f : viewport.Y <= 0.4f;
        }
        return (left, bottom) switch
        {
            (true, true) => Corner.BL,
            (true, false) => Corner.TL,
            (false, true) => Corner.BR,
            _ => Corner.TR,
        };
    }

    private static Vector2 ToViewport(Vector2 screenPosition)
    {
        if (UtilsCamera.main is { } camera)
        {
            var v = camera.ScreenToViewportPoint(new Vector3(screenPosition, 0f));
            return new Vector2(v.X, v.Y);
        }
        var screen = World.Current.Screen;
        return new Vector2(screenPosition.X / screen.Width, screenPosition.Y / screen.Height);
    }

    /// <summary>Where the line meets the panel: the middle of the title bar's edge that faces the centre of the screen.</summary>
    public Vector2 getAnchor()
    {
        var anchor = Rect.AnchoredPosition;
        var s = _Size;
        if (_currentCorner is Corner.TL or Corner.BL) anchor.X += s.X;
        float titleHeight = Find<RectTransform>("TitleBackground")?.Rect.Height ?? 0f;
        anchor.Y += s.Y - titleHeight * 0.5f * FactorDescriptionSize;
        return anchor;
    }

    // ---------- content ----------

    public void setTitleText(string text)
    {
        if (Find<UiText>("Title") is not { } title) return;
        title.Alignment = TextAnchor.MiddleLeft;
        title.Content = text.Replace("\\n", "\n", StringComparison.Ordinal);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);
        _sizeText = new Vector2(title.PreferredWidth, title.PreferredHeight * 1.2f);
        UpdateSize();
    }

    /// <summary>The description; a blank line starts a second paragraph, marked by a copy of the bullet.</summary>
    public void setDescriptionText(string text)
    {
        if (Find<UiText>("Description") is not { } description) return;
        if (text.Contains("\n\n", StringComparison.Ordinal) && Find<RectTransform>("Puce") is { } bullet)
        {
            var copy = (RectTransform)Instantiation.Instantiate(bullet.SceneObject, bullet.Parent).Transform;
            copy.SceneObject.Name = "Puce";
            CopyPlacement(bullet, copy);
            int firstBreak = text.IndexOf('\n', StringComparison.Ordinal);
            description.Content = text[..firstBreak] + "\n";
            copy.AnchoredPosition = bullet.AnchoredPosition - new Vector2(0f, description.PreferredHeight);
        }
        description.Content = text;
        // The margins above and below the text belong to its block, so that its last line clears the footer.
        _sizeDescription = new Vector2(description.PreferredWidth, description.PreferredHeight + DescriptionMargins);
        UpdateSize();
    }

    private static void CopyPlacement(RectTransform from, RectTransform to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
    }

    public void setTitleColor(Kelvora.Engine.Mathematics.Color color)
    {
        if (Find<UiText>("Title") is { } title) title.Color = Kelvora.Engine.Mathematics.Color.White;
        if (Find<UiImage>("TitleBackground") is { } background) background.Color = color;
    }

    public void setDescriptionColor(Kelvora.Engine.Mathematics.Color color)
    {
        if (Find<UiText>("Description") is { } description) description.Color = Kelvora.Engine.Mathematics.Color.White;
        if (Find<UiImage>("DescriptionBackground") is { } background) background.Color = color;
    }

    private void UpdateSize()
    {
        _size = new Vector2(MathF.Max(_sizeText.X, MinWidth), _sizeText.Y + _sizeDescription.Y + FooterHeight);
        Rect.SizeDelta = _size;
        if (Find<RectTransform>("TitleBackground") is { } title) title.OffsetMin = new Vector2(0f, _size.Y - _sizeText.Y);
        if (Find<RectTransform>("DescriptionBackground") is { } description)
        {
            description.OffsetMin = new Vector2(0f, FooterHeight);
            description.OffsetMax = new Vector2(0f, -_sizeText.Y);
        }
        if (Find<RectTransform>("Footer") is { } footer) footer.OffsetMax = new Vector2(-FooterHeight, -_sizeText.Y - _sizeDescription.Y);
    }

    private T? Find<T>(string name) where T : Component
    {
        foreach (var obj in Transform.DepthFirst())
            if (obj.Name == name && obj.GetComponent<T>() is { } found) return found;
        return null;
    }

    protected override void OnDestroy() => Forget(Rect);
}
