using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// What makes "ToolBarBottom" a toolbar: its buttons laid out in a row, its slide clip, the pictures bars make
/// buttons from, and the colour palette that pops up above "changeColor".
/// </summary>
internal static class BottomBarScene
{
    public const string PaletteName = "ColorPalette";
    public const string SlideClipName = "ToolbarSlide";
    public const int PaletteRows = 3;

    /// <summary>
    /// The bar's anchored y when shown and when hidden, and the slide's length in seconds.
    /// </summary>
    private const float ShownY = 24f, HiddenY = -120f, SlideSeconds = 0.3f;
    private const float BarSize = 76f;
    private const float Swatch = 64f;

    /// <summary>The textures bars load by name.</summary>
    public static void RegisterResources(World world)
    {
        Register(world, Toolbar.AlphaIcon, ScreenSprites.Circle(128));
        Register(world, Toolbar.AlphaMaskIcon, ScreenSprites.Circle(128));
        Register(world, Toolbar.ColorIcon, ScreenSprites.Circle(128));
        Register(world, Toolbar.SubBarDecoration, ModelsPanelSprites.Chevron(64, LoginScreens.Brand));
    }

    private static void Register(World world, string name, Sprite sprite)
    {
        // A texture already held under this name is kept, so registering again for the same world
        // adds nothing.
        if (!world.Resources.Contains<Texture2D>(name)) world.Resources.Add(name, sprite.Texture);
    }

    /// <summary>Lays the bar's buttons in a row that fits them, gives it its slide and the palette above "changeColor".</summary>
    public static void Dress(Toolbar toolbar)
    {
        // The bar must already have its buttons: only the children present now get a
        // ToolbarButton. Run this once per bar, because each run adds the layout, the player and
        // the button components again.
        var bar = toolbar.SceneObject;
        toolbar.anchor = Toolbar.Anchor.Bottom;
        toolbar._orientation = Toolbar.Orientation.Horizontal;
        toolbar._size = BarSize;
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(14, 14, 0, 0);
        group.Spacing = 18f;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // The group places the buttons without resizing them, and the fitter then takes the row's
        // width from them. Three buttons 60 wide would give 14 + 3 * 60 + 2 * 18 + 14 = 244.
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        bar.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        var slide = new AnimationClip(SlideClipName);
        // The empty path aims the curve at the object that carries the player, the bar itself.
        // Played forward it goes from 24 down to -120 in 0.3 s, so forward is the hiding
        // direction.
        slide.SetCurve("", "anchoredPosition.y", AnimationCurve.EaseInOut(0f, ShownY, SlideSeconds, HiddenY));
        var player = bar.AddComponent<ClipPlayer>();
        // Without this the bar would slide away as soon as the player started.
        player.PlayAutomatically = false;
        player.Clip = slide;
        toolbar._animation = player;

        foreach (var child in bar.Transform.Children)
        {
            var button = child.SceneObject.AddComponent<ToolbarButton>();
            button.parentToolbarChild = toolbar;
            toolbar.addButton(button);
            // The palette goes under the button, not under the bar, so it does not become another
            // item of the row.
            if (child.SceneObject.Name == StartupScene.ChangeColorButtonName) BuildPalette(child.SceneObject);
            // Nothing is selected yet: the buttons that act on the selection start disabled.
            if (child.SceneObject.Name is StartupScene.RecenterButtonName or StartupScene.ChangeColorButtonName) button.setEnable(false);
        }
    }

    /// <summary>A card above the button with a title and one row of swatches per configurable part.</summary>
    private static void BuildPalette(SceneObject changeColor)
    {
        var holder = AddRect(changeColor, PaletteName);
        var holderRect = (RectTransform)holder.Transform;
        holderRect.AnchorMin = holderRect.AnchorMax = new Vector2(0.5f, 1f);
        holderRect.Pivot = new Vector2(0.5f, 0f);
        holderRect.AnchoredPosition = new Vector2(0f, 34f);
        holderRect.SizeDelta = Vector2.Zero;
        var palette = holder.AddComponent<ColorPalette>();

        // Sliced, so its corners keep their radius; small, as a picture asks for at least its own size and the card's comes from its rows.
        var card = SettingsPanelScene.Rounded(holder, "Card", Color.White.WithAlpha(0.97f), 22);
        var cardRect = card.RectTransform!;
        cardRect.AnchorMin = cardRect.AnchorMax = new Vector2(0.5f, 0f);
        cardRect.Pivot = new Vector2(0.5f, 0f);
        var column = card.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(18, 18, 14, 18);
        column.Spacing = 10f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        var fit = card.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
        palette.card = card.SceneObject;
        palette.currentRingColor = LoginScreens.BrandLight;

        var title = AddText(card.SceneObject, "Title", "", 20, LoginScreens.Ink, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform!.SizeDelta = new Vector2(260f, 28f);
        // Its key is set before its creation, which translates it.
        title.SceneObject.SetActive(false);
        title.SceneObject.AddComponent<TextTranslate>().textKey = "ui.colour.title";
        title.SceneObject.SetActive(true);

        var rows = new RectTransform[PaletteRows];
        for (int i = 0; i < PaletteRows; i++)
        {
            var frame = AddRect(card.SceneObject, "RowFrame" + i);
            ((RectTransform)frame.Transform).SizeDelta = new Vector2(Swatch, Swatch);
            var frameGroup = frame.AddComponent<HorizontalLayoutGroup>();
            frameGroup.ChildControlWidth = frameGroup.ChildControlHeight = false;
            frameGroup.ChildForceExpandWidth = frameGroup.ChildForceExpandHeight = false;
            var frameFit = frame.AddComponent<ContentSizeFitter>();
            frameFit.HorizontalFit = frameFit.VerticalFit = FitMode.PreferredSize;
            var row = AddRect(frame, "Row" + i);
            var rowRect = (RectTransform)row.Transform;
            rowRect.SizeDelta = new Vector2(Swatch, Swatch);
            var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
            rowGroup.Spacing = ColorPalette.SwatchPitch - Swatch;
            rowGroup.ChildAlignment = TextAnchor.MiddleCenter;
            rowGroup.ChildControlWidth = rowGroup.ChildControlHeight = false;
            rowGroup.ChildForceExpandWidth = rowGroup.ChildForceExpandHeight = false;
            frame.SetActive(false);
            rows[i] = rowRect;
        }
        palette.listToolbarParent = rows;
        palette.paletteTemplate = SwatchTemplate(holder);
        card.SceneObject.SetActive(false);
    }

    /// <summary>A round-cornered swatch in a light frame; its first child's first child takes the choice's colour or picture.</summary>
    private static SceneObject SwatchTemplate(SceneObject parent)
    {
        var swatch = AddImage(parent, "SwatchTemplate", LoginScreens.FieldFill, ScreenSprites.RoundedRect(64, 64, 16));
        swatch.RectTransform!.SizeDelta = new Vector2(Swatch, Swatch);
        var button = swatch.SceneObject.AddComponent<Button>();
        button.TargetGraphic = swatch;
        var ring = AddImage(swatch.SceneObject, "Ring", LoginScreens.FieldBorder, ScreenSprites.RoundedRect(64, 64, 14));
        Inset(ring.RectTransform!, 4f, 4f, 4f, 4f);
        ring.RaycastTarget = false;
        var colour = AddImage(ring.SceneObject, "Colour", Color.White, ScreenSprites.RoundedRect(64, 64, 12));
        Inset(colour.RectTransform!, 3f, 3f, 3f, 3f);
        colour.RaycastTarget = false;
        swatch.SceneObject.SetActive(false);
        return swatch.SceneObject;
    }
}
