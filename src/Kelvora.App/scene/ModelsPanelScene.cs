/*
 * Creates the "Panels" canvas and its PanelManager, which ColourPanelScene later looks up by name
 * and extends, so this scene is built before that one. Build makes the add-model group first, then
 * the manager that refers to it, then the round button that toggles it. BuildModelToolbar
 * assembles the sliding card and passes its parts to a ModelToolbar: the gauge and percentage from
 * BuildHeader, the list to fill from BuildList, and inactive templates for section headers,
 * section contents and model buttons. The sizes depend on each other through the constants at the
 * top.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The panels of the main screen: the panel manager with the add-model group, whose models panel slides in
/// from the left when the "addModel" button in the bottom-left corner is pressed.
/// </summary>
public static class ModelsPanelScene
{
    public const string RootName = "Panels";
    public const string AddModelButtonName = "addModel";
    public const string AddModelGroupName = "LeftAddModelPanel";
    public const string ModelToolbarName = "ModelToolbar";

    // Sizes in canvas units of the 1280 × 720 reference screen.
    private const float PanelWidth = 392f;
    /// <summary>
    /// The bottom margin keeps the card off the "addModel" button, whose top edge is at 30 + 76 =
    /// 106 units, 18 below the card.
    /// </summary>
    private const float MarginLeft = 24f, MarginRight = 8f, MarginTop = 110f, MarginBottom = 124f;
    private const float HeaderHeight = 64f;
    /// <summary>
    /// Two cells and the gap between them take 156 + 12 + 156 = 324 units, which has to stay within
    /// ListWidth.
    /// </summary>
    private const float CellWidth = 156f, CellHeight = 182f, CellSpacing = 12f;
    private const float ListInset = 12f;
    /// <summary>
    /// 392 - 24 - 8 - 24 = 336: the width inside the card's margins and the list's insets. The
    /// section header's background is painted at this width.
    /// </summary>
    private const float ListWidth = PanelWidth - MarginLeft - MarginRight - 2f * ListInset;

    /// <summary>
    /// Slightly translucent, so pieces of a card that overlapped would show as a darker or denser
    /// strip; AddCard lays them edge to edge.
    /// </summary>
    private static readonly Color CardFill = new(1f, 1f, 1f, 0.97f);
    private static readonly Color SectionFill = LoginScreens.FieldFill;

    /// <summary>
    /// Finds no earlier root and makes a new one at each call, so it is meant to run once per
    /// scene.
    /// </summary>
    public static void Build()
    {
        var root = SceneObject.Create<RectTransform>(RootName);
        root.Layer = Layers.UI;
        // Above the single buttons of the main screen, which its panels slide over.
        root.AddComponent<Canvas>().SortingOrder = 12;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        // Halfway between following the screen's width and following its height, so neither alone
        // decides the scale when the screen is not 16:9.
        scaler.MatchWidthOrHeight = 0.5f;

        var group = AddRect(root, AddModelGroupName);
        Stretch((RectTransform)group.Transform);
        BuildModelToolbar(group);

        var manager = root.AddComponent<PanelManager>();
        manager.leftAddModelPanel = group;
        // The list starts with this group alone; ColourPanelScene adds its own group to it
        // afterwards.
        manager.listPanel = [group];
        BuildAddModelButton(root, manager);
    }

    /// <summary>"addModel": a round plus button in the bottom-left corner that opens and closes the models panel.</summary>
    private static void BuildAddModelButton(SceneObject root, PanelManager manager)
    {
        var disc = AddImage(root, AddModelButtonName, LoginScreens.Brand, ScreenSprites.Circle(128));
        var rect = disc.RectTransform!;
        // Anchors and pivot in the bottom-left corner make the position the disc's own corner: it
        // covers 28 to 104 units across and 30 to 106 up.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(28f, 30f);
        rect.SizeDelta = new Vector2(76f, 76f);
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(manager.ToggleAddModelPanel);
        var icon = AddImage(disc.SceneObject, "Icon", Color.White, ModelsPanelSprites.Plus(96, Color.White));
        Place(icon.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 46f));
        icon.RaycastTarget = false;
    }

    /// <summary>
    /// Adds the ModelToolbar before the card's contents, because BuildHeader writes the gauge and
    /// the percentage straight into it; the list, the templates and the default picture are
    /// assigned at the end.
    /// </summary>
    private static void BuildModelToolbar(SceneObject group)
    {
        // The sliding element spans the height of the screen; the card inside keeps its margins.
        var slider = AddRect(group, ModelToolbarName);
        var sliderRect = (RectTransform)slider.Transform;
        sliderRect.AnchorMin = new Vector2(0f, 0f);
        sliderRect.AnchorMax = new Vector2(0f, 1f);
        sliderRect.Pivot = new Vector2(0f, 0.5f);
        // The anchors already stretch the slider over the full height, so the 0 adds nothing to
        // it, while the width is a fixed 392.
        sliderRect.SizeDelta = new Vector2(PanelWidth, 0f);
        var toolbar = slider.AddComponent<ModelToolbar>();
        toolbar.activePositionSizeCoef = Vector2.Zero;
        // Taken as a multiple of the slider's width, -1.05 comes to about -412 units, a little
        // more than its 392, so no edge of the card stays in view when it is closed.
        toolbar.inactivePositionSizeCoef = new Vector2(-1.05f, 0f);
        toolbar.SetPos(0f);

        var card = AddCard(slider, "Card", CardFill);
        card.AddComponent<HotSpotCover>();
        // Insets the card within the slider: 392 - 24 - 8 leaves it 360 units wide, the width
        // AddCard paints its caps for. Both follow the same constants and have to change together.
        Inset((RectTransform)card.Transform, MarginLeft, MarginRight, MarginTop, MarginBottom);

        BuildHeader(card, toolbar);
        var divider = AddImage(card, "Divider", LoginScreens.FieldBorder.WithAlpha(0.7f));
        var dividerRect = divider.RectTransform!;
        dividerRect.AnchorMin = new Vector2(0f, 1f);
        dividerRect.AnchorMax = new Vector2(1f, 1f);
        dividerRect.Pivot = new Vector2(0.5f, 1f);
        // From 65 to 64 units below the card's top: a line one unit thick directly under the
        // header.
        dividerRect.OffsetMin = new Vector2(16f, -HeaderHeight - 1f);
        dividerRect.OffsetMax = new Vector2(-16f, -HeaderHeight);
        divider.RaycastTarget = false;

        // The templates hang under the card beside the list, not in it, so the list's layout does
        // not count them.
        toolbar.parentList = BuildList(card);
        toolbar.categoryButtonTemplate = BuildCategoryButtonTemplate(card);
        toolbar.categoryContentTemplate = BuildCategoryContentTemplate(card);
        (toolbar.itemTemplateImg, toolbar.itemTemplateName) = BuildModelButtonTemplate(card);
        toolbar.defaultSprite = ModelsPanelSprites.Placeholder(128, LoginScreens.Brand);
    }

    /// <summary>A card of the panel's width with round corners at any height: two caps and a band between them.</summary>
    private static SceneObject AddCard(SceneObject parent, string name, Color color)
    {
        // Height of each cap and also the band's inset at top and bottom, so the three pieces meet
        // without a gap or an overlap.
        const int radius = 22;
        int width = (int)(PanelWidth - MarginLeft - MarginRight);
        var card = AddRect(parent, name);
        var band = AddImage(card, "Band", color);
        Inset(band.RectTransform!, 0f, 0f, radius, radius);
        foreach (bool top in new[] { true, false })
        {
            // Only the band stretches with the card's height. The caps keep their 22 units, so the
            // corners stay round at any height.
            var cap = AddImage(card, top ? "Top" : "Bottom", color, ModelsPanelSprites.CardCap(width, radius, top));
            var rect = cap.RectTransform!;
            // The flag picks the edge: 1 pins anchors and pivot to the card's top, 0 to its
            // bottom. The anchors span the width, so the size only has to give the height.
            rect.AnchorMin = new Vector2(0f, top ? 1f : 0f);
            rect.AnchorMax = new Vector2(1f, top ? 1f : 0f);
            rect.Pivot = new Vector2(0.5f, top ? 1f : 0f);
            rect.SizeDelta = new Vector2(0f, radius);
        }
        return card;
    }

    /// <summary>The title, and the loading gauge with its percentage.</summary>
    private static void BuildHeader(SceneObject card, ModelToolbar toolbar)
    {
        var title = AddText(card, "Title", "Models", 24, LoginScreens.Brand, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        // Added while inactive, so that its first look-up (at activation) already has its key.
        title.SceneObject.SetActive(false);
        title.SceneObject.AddComponent<TextTranslate>().textKey = "ui.models.title";
        title.SceneObject.SetActive(true);
        var titleRect = title.RectTransform!;
        titleRect.AnchorMin = new Vector2(0f, 1f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0f, 1f);
        titleRect.OffsetMin = new Vector2(22f, -HeaderHeight);
        // Stops 120 units short of the right edge, exactly where the percentage begins: that one
        // ends 60 from the edge and is 60 wide.
        titleRect.OffsetMax = new Vector2(-120f, 0f);

        var track = AddImage(card, "GaugeTrack", Color.White, ModelsPanelSprites.Ring(64, 0.14f, LoginScreens.FieldBorder));
        Place(track.RectTransform!, new Vector2(1f, 1f), new Vector2(-20f, -16f), new Vector2(32f, 32f));
        track.RaycastTarget = false;
        var gauge = AddImage(track.SceneObject, "eyeLoading", Color.White, ModelsPanelSprites.Disc(64, LoginScreens.BrandLight));
        Place(gauge.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f, 22f));
        // The gauge gets a material of its own, since its fill level is a shader property and
        // would otherwise be set on whatever shares the material. The shader has to be registered
        // by now: the lookup is taken as non-null.
        gauge.Material = new Material(ShaderRegistry.Find(ShaderRegistry.Gauge)!, "Gauge");
        // Empty at the start, in step with the "0%" written below.
        gauge.Material.SetFloat(ModelToolbar.GaugeProperty, 0f);
        gauge.RaycastTarget = false;
        toolbar.eyeLoading = gauge;

        var percent = AddText(card, "loadingPercent", "0%", 17, LoginScreens.Muted, TextAnchor.MiddleRight);
        var percentRect = percent.RectTransform!;
        percentRect.AnchorMin = percentRect.AnchorMax = percentRect.Pivot = new Vector2(1f, 1f);
        // 16 units down and 32 high, the text sits in the middle of the 64-unit header, level with
        // the gauge.
        percentRect.AnchoredPosition = new Vector2(-60f, -16f);
        percentRect.SizeDelta = new Vector2(60f, 32f);
        toolbar.loadingPercent = percent;
    }

    /// <summary>The scrolled list of sections below the header.</summary>
    private static RectTransform BuildList(SceneObject card)
    {
        // A clear image so that drags and the wheel anywhere in the list reach the scroll area.
        var viewport = AddImage(card, "Scroll", Color.Clear);
        // Begins 74 units below the card's top, which is the header's 64 and a gap of 10 that also
        // clears the divider.
        Inset(viewport.RectTransform!, ListInset, ListInset, HeaderHeight + 10f, ListInset);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 40f;

        var content = (RectTransform)AddRect(viewport.SceneObject, "Content").Transform;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        // Width and height are treated differently on purpose. The layout gives each section the
        // list's full width, so the templates can leave theirs at 0, but it leaves heights alone,
        // because a section opens and closes by its own height.
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        // The content's height follows its sections, and that is what gives the scroll area its
        // range.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        return content;
    }

    /// <summary>A section header: a rounded row with the category's name (first text) and the arrow (second child).</summary>
    private static SceneObject BuildCategoryButtonTemplate(SceneObject card)
    {
        var header = AddImage(card, "CategoryButtonTemplate", SectionFill, ScreenSprites.RoundedRect((int)ListWidth, 52, 14));
        // The 0 is filled in by the list's layout; only the height of 52 is the header's own.
        header.RectTransform!.SizeDelta = new Vector2(0f, 52f);
        var button = header.SceneObject.AddComponent<Button>();
        button.TargetGraphic = header;

        // Added before the arrow, as the toolbar relies on the order: the label is the first text
        // and the arrow the second child. A new part belongs after both.
        var label = AddText(header.SceneObject, "Label", "", 19, LoginScreens.Ink, TextAnchor.MiddleLeft);
        label.FontStyle = FontStyle.Bold;
        Inset(label.RectTransform!, 16f, 48f, 0f, 0f);

        var arrow = AddImage(header.SceneObject, "Arrow", Color.White, ModelsPanelSprites.Chevron(64, LoginScreens.Brand));
        Place(arrow.RectTransform!, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(26f, 26f));
        // The pivot moves to the centre so that the arrow turns on the spot. The position is then
        // given for the centre: 29 less half of 26 leaves the right edge 16 units from the
        // header's, and the label's inset of 48 clears the arrow by 6.
        arrow.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-29f, 0f);
        arrow.RectTransform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        arrow.RaycastTarget = false;
        header.SceneObject.SetActive(false);
        return header.SceneObject;
    }

    /// <summary>A section's content: a clipped area, closed at height 0, whose first child lays the model buttons out two by two.</summary>
    private static SceneObject BuildCategoryContentTemplate(SceneObject card)
    {
        var mask = (RectTransform)AddRect(card, "CategoryContentTemplate").Transform;
        // The width comes from the list's layout, and the height of 0 is the closed state: the
        // grid keeps its full size inside, but the mask clips all of it.
        mask.SizeDelta = Vector2.Zero;
        mask.SceneObject.AddComponent<RectMask2D>();

        var grid = (RectTransform)AddRect(mask.SceneObject, "Models").Transform;
        // Hung from the mask's top edge, so the grid's height does not depend on how far the
        // section is open, and opening uncovers it from the top row down.
        grid.AnchorMin = new Vector2(0f, 1f);
        grid.AnchorMax = new Vector2(1f, 1f);
        grid.Pivot = new Vector2(0.5f, 1f);
        grid.SizeDelta = Vector2.Zero;
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(CellWidth, CellHeight);
        layout.Spacing = new Vector2(CellSpacing, CellSpacing);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.Padding = new RectOffset(0f, 0f, 4f, 8f);
        // Makes the grid as tall as its rows. Three models need two rows: 4 of padding, 182 + 12 +
        // 182 and 8 of padding, 388 units in all.
        grid.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        mask.SceneObject.SetActive(false);
        return mask.SceneObject;
    }

    /// <summary>A model button: a card with the preview picture and the name below it.</summary>
    private static (UiImage Picture, UiText Name) BuildModelButtonTemplate(SceneObject card)
    {
        // The background is painted at the cell's own size of 156 by 182, the same size the grid
        // gives its cells, so the corners are not distorted.
        var cell = AddImage(card, "ModelButtonTemplate", SectionFill, ScreenSprites.RoundedRect((int)CellWidth, (int)CellHeight, 14));
        cell.RectTransform!.SizeDelta = new Vector2(CellWidth, CellHeight);
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell;

        // The previews carry their own light background, so the picture fills the top of the card.
        var picture = AddImage(cell.SceneObject, "Picture", Color.White);
        var pictureRect = picture.RectTransform!;
        pictureRect.AnchorMin = new Vector2(0f, 1f);
        pictureRect.AnchorMax = new Vector2(1f, 1f);
        pictureRect.Pivot = new Vector2(0.5f, 1f);
        // Leaves a picture area from 8 to 130 units below the top, 140 wide and 122 high; with its
        // aspect preserved, a preview of another shape is fitted inside it.
        pictureRect.OffsetMin = new Vector2(8f, -130f);
        pictureRect.OffsetMax = new Vector2(-8f, -8f);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var name = AddText(cell.SceneObject, "Name", "", 15, LoginScreens.Ink, TextAnchor.MiddleCenter);
        name.FontStyle = FontStyle.Bold;
        // Starts 132 units down, 2 below the picture area, and ends 6 above the bottom, which
        // leaves 44 units for the name.
        Inset(name.RectTransform!, 8f, 8f, 132f, 6f);
        cell.SceneObject.SetActive(false);
        // Both parts are direct children of the cell, so the button itself can be reached as their
        // parent.
        return (picture, name);
    }
}
