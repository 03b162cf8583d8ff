using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiText = Kelvora.Engine.UI.Text;
using static Kelvora.App.PaintedSprites;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The hotspots' user interface built in code: one screen canvas "CanvasHotSpot" in pixels, and under it for
/// each hotspot its line, its pulsing sprite and its description panel (title bar, description with its
/// bullet, footer with the close text).
/// </summary>
public static class HotSpotScene
{
    public const string CanvasName = "CanvasHotSpot";

    /// <summary>The width the panels' sizes are drawn for: on a screen this wide a canvas unit is a pixel.</summary>
    public const float ReferenceWidth = 1920f;

    private const float Padding = 32f, BulletSize = 14f, BulletGap = 22f;
    private const int TitleSize = 40, DescriptionSize = 30, FooterSize = 26;

    public static SceneObject Canvas()
    {
        if (SceneObject.Find(CanvasName) is { } found) return found;
        var root = SceneObject.Create<RectTransform>(CanvasName);
        root.Layer = Layers.UI;
        // Over the banner, the bars and the camera button (a panel in a bottom corner would lie under it),
        // under the screenshot preview.
        root.AddComponent<Canvas>().SortingOrder = 15;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ConstantPixelSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceWidth * 9f / 16f);
        root.AddComponent<CanvasHotSpot>();
        return root;
    }

    /// <summary>The user interface of one hotspot, filling the canvas, with its panel filled in.</summary>
    public static SceneObject Build(string name, string title, string description, Color titleColor, Color descriptionColor)
    {
        var root = AddRect(Canvas(), "HotSpot " + name);
        Stretch((RectTransform)root.Transform);

        var line = AddImage(root, HotSpot.LineName, Color.White.WithAlpha(0.95f));
        line.RaycastTarget = false;
        Corner(line.RectTransform!);
        line.SceneObject.AddComponent<HotSpotLine>()._image = line;

        var sprite = AddImage(root, HotSpot.SpriteName, Color.White, Marker());
        Place(sprite.RectTransform!, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        sprite.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        sprite.SceneObject.AddComponent<Button>().TargetGraphic = sprite;
        sprite.SceneObject.AddComponent<HotSpotPulse>();

        var panel = BuildPanel(root);
        var panelContent = panel.GetComponent<HotSpotDescription>()!;
        panelContent.setTitleColor(titleColor);
        panelContent.setDescriptionColor(descriptionColor);
        foreach (var part in panel.GetComponentsInChildren<Kelvora.Engine.UI.Image>(includeInactive: true))
            if (part.SceneObject.Name is "Footer" or "Corner") part.Color = descriptionColor;
        line.Color = titleColor;
        panelContent.setTitleText(title);
        panelContent.setDescriptionText(description);
        return root;
    }

    private static SceneObject BuildPanel(SceneObject root)
    {
        var panel = AddRect(root, HotSpot.DescriptionName);
        var rect = (RectTransform)panel.Transform;
        Corner(rect);
        rect.SizeDelta = new Vector2(HotSpotDescription.MinWidth, 300f);
        panel.AddComponent<HotSpotDescription>();

        var titleBackground = AddImage(panel, "TitleBackground", LoginScreens.Brand);
        Stretch(titleBackground.RectTransform!);
        var title = AddText(titleBackground.SceneObject, "Title", "", TitleSize, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Inset(title.RectTransform!, Padding, Padding, 0f, 0f);

        var descriptionBackground = AddImage(panel, "DescriptionBackground", new Color(0.12f, 0.13f, 0.15f));
        Stretch(descriptionBackground.RectTransform!);
        var bullet = AddImage(descriptionBackground.SceneObject, "Puce", Color.White, ScreenSprites.Circle(32));
        bullet.RaycastTarget = false;
        Place(bullet.RectTransform!, new Vector2(0f, 1f), new Vector2(Padding, -HotSpotDescription.DescriptionMargins * 0.5f - DescriptionSize * 0.58f + BulletSize * 0.5f), new Vector2(BulletSize, BulletSize));
        var description = AddText(descriptionBackground.SceneObject, "Description", "", DescriptionSize, Color.White, TextAnchor.UpperLeft);
        description.LineSpacing = 1.1f;
        Inset(description.RectTransform!, Padding + BulletSize + BulletGap, Padding, HotSpotDescription.DescriptionMargins * 0.5f, HotSpotDescription.DescriptionMargins * 0.5f);

        var footer = AddImage(panel, "Footer", new Color(0.12f, 0.13f, 0.15f));
        Stretch(footer.RectTransform!);
        var close = AddText(footer.SceneObject, "Close", TranslationManager.GetTranslatedValue("ui.hotspot.close"), FooterSize, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleLeft);
        Inset(close.RectTransform!, Padding + BulletSize + BulletGap, 0f, 0f, 0f);
        footer.SceneObject.AddComponent<Button>().TargetGraphic = footer;
        footer.SceneObject.GetComponent<Button>()!.OnClick.AddListener(() => panel.GetComponent<HotSpotDescription>()?.hide());
        // The footer stops short of the right edge: a cut corner closes the panel's outline there.
        var cut = AddImage(panel, "Corner", new Color(0.12f, 0.13f, 0.15f), CutCorner());
        cut.RaycastTarget = false;
        var cutRect = cut.RectTransform!;
        cutRect.AnchorMin = cutRect.AnchorMax = cutRect.Pivot = new Vector2(1f, 0f);
        cutRect.AnchoredPosition = Vector2.Zero;
        cutRect.SizeDelta = new Vector2(HotSpotDescription.FooterHeight, HotSpotDescription.FooterHeight);
        return panel;
    }

    private static void Corner(RectTransform rect)
    {
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A white disc with the brand's dot, in a soft halo, so it reads over light and dark products.</summary>
    private static Sprite Marker() =>
        Paint("HotSpotMarker", 128, 128, (x, y, w, h) =>
        {
            float r = Vector2.Distance(new(x, y), new(w / 2f, h / 2f)) / (w / 2f) * 64f;
            float disc = Coverage(r - 27f);
            float dot = Coverage(r - 13f);
            float halo = Coverage(r - 40f) * 0.45f;
            var ink = Mix(White(1f), LoginScreens.BrandLight, dot);
            float alpha = MathF.Max(disc, halo);
            return ink.WithAlpha(alpha);
        });

    /// <summary>The lower-left triangle of a square: the footer's bevelled end.</summary>
    private static Sprite CutCorner() =>
        Paint("HotSpotCutCorner", 64, 64, (x, y, w, h) => White(Coverage((x + y - w) / MathF.Sqrt(2f))));
}
