/*
 * Adds the colour panel and its opening button to the "Panels" canvas that ModelsPanelScene
 * builds, so that scene has to be built first. Build hangs a stretched group under the canvas,
 * lets BuildPanel fill it and registers it with the PanelManager, whose methods both buttons call.
 * BuildPanel makes the sliding card and hands its ColorToolbarPanel a column for the lists, with
 * inactive templates from ListTemplate and EntryTemplate. The entry template carries an Animator
 * whose controller, kept in a static field, shows or hides the selection ring.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The colour panel's group: a card that slides in from the right with one list of labelled entries per configurable
/// part and per animation group, opened and closed by the round "colorPanel" button above the screenshot button.
/// </summary>
public static class ColourPanelScene
{
    public const string GroupName = "RightColorPanel";
    public const string PanelName = "ColorToolbarPanel";
    public const string OpenButtonName = "colorPanel";
    public const string CloseButtonName = "colorPanelClose";

    private const float PanelWidth = 340f;
    private const float MarginTop = 110f, MarginRight = 24f;
    private const float HeaderHeight = 58f, Inset = 14f;
    /// <summary>
    /// 340 less an inset of 14 on both sides gives 312, exactly the width of the scroll zone, so an
    /// entry fills it from edge to edge.
    /// </summary>
    private const float EntryWidth = PanelWidth - 2f * Inset, EntryHeight = 54f;

    /// <summary>
    /// Returns without building anything when the "Panels" root or its PanelManager is missing, so
    /// a scene without the models panel gets no colour panel either.
    /// </summary>
    public static void Build()
    {
        if (SceneObject.Find(ModelsPanelScene.RootName) is not { } root || root.GetComponent<PanelManager>() is not { } manager) return;
        var group = AddRect(root, GroupName);
        Stretch((RectTransform)group.Transform);
        BuildPanel(group, manager);
        manager.rightColorPanel = group;
        // Appends rather than replaces: the add-model group that ModelsPanelScene registered has
        // to stay in the list.
        manager.listPanel = [.. manager.listPanel, group];
        BuildOpenButton(root, manager);
    }

    private static void BuildOpenButton(SceneObject root, PanelManager manager)
    {
        var disc = AddImage(root, OpenButtonName, Color.White, ScreenSprites.Circle(128));
        var rect = disc.RectTransform!;
        // Anchors and pivot share the bottom-right corner, so the position counts from there: the
        // disc covers 34 to 98 units from the right edge and 124 to 188 from the bottom.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 0f);
        rect.AnchoredPosition = new Vector2(-34f, 124f);
        rect.SizeDelta = new Vector2(64f, 64f);
        var button = disc.SceneObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        button.OnClick.AddListener(manager.ToggleColorPanel);
        var icon = AddImage(disc.SceneObject, "Icon", Color.White, StartupSprites.Palette(96));
        Place(icon.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        icon.RaycastTarget = false;
    }

    /// <summary>
    /// Works from the outside in: margins, card, scroll zone, header, and last the component that
    /// drives them. The manager is needed only for the close button's listener.
    /// </summary>
    private static void BuildPanel(SceneObject group, PanelManager manager)
    {
        // The panel slides within the screen's margins: open, its top-right corner is the margins' corner.
        var margins = AddRect(group, "Margins");
        // Called through UiBuilder because Inset is also a constant of this class. The arguments
        // run left, right, top, bottom, so only the top and right edges are held off the screen's.
        UiBuilder.Inset((RectTransform)margins.Transform, 0f, MarginRight, MarginTop, 0f);
        var slider = SettingsPanelScene.Rounded(margins, PanelName, Color.White.WithAlpha(0.97f), 22);
        var rect = slider.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 1f);
        // With its pivot in the top-right corner the card keeps that corner when its height
        // changes and grows downwards. 200 is the starting height: header and bottom inset take 72
        // of it, leaving 128 to the scroll zone.
        rect.SizeDelta = new Vector2(PanelWidth, 200f);

        // Its first child is the scroll zone that holds the lists.
        var zone = AddRect(slider.SceneObject, "ScrollZone");
        UiBuilder.Inset((RectTransform)zone.Transform, Inset, Inset, HeaderHeight, Inset);
        var lists = AddRect(zone, "Lists");
        var listsRect = (RectTransform)lists.Transform;
        listsRect.AnchorMin = new Vector2(0f, 1f);
        listsRect.AnchorMax = new Vector2(1f, 1f);
        listsRect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the zone's top edge, so a zero delta means its full width. The fitter
        // below supplies the height, and with the pivot at the top the column lengthens downwards.
        listsRect.SizeDelta = Vector2.Zero;
        var column = lists.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 14f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        // The column only positions the lists; their sizes stay their own, the height coming from
        // the fitter each list template carries.
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        lists.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var title = AddText(slider.SceneObject, "Title", "", 22, LoginScreens.Brand, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        var titleRect = title.RectTransform!;
        titleRect.AnchorMin = new Vector2(0f, 1f);
        titleRect.AnchorMax = new Vector2(1f, 1f);
        titleRect.Pivot = new Vector2(0f, 1f);
        // Spans the header's 58 units and stops 54 short of the right edge, which leaves the
        // corner to the 34-unit close button.
        titleRect.OffsetMin = new Vector2(20f, -HeaderHeight);
        titleRect.OffsetMax = new Vector2(-54f, 0f);
        // Its key is set before its creation, which translates it.
        title.SceneObject.SetActive(false);
        title.SceneObject.AddComponent<TextTranslate>().textKey = "ui.colour.title";
        title.SceneObject.SetActive(true);

        // The open panel hides the screen's other tools, its own button among them: it closes from its header.
        var close = AddImage(slider.SceneObject, CloseButtonName, LoginScreens.FieldFill, ScreenSprites.Circle(128));
        Place(close.RectTransform!, new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(34f, 34f));
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;
        closeButton.OnClick.AddListener(manager.OpenDefaultPanel);
        var cross = AddImage(close.SceneObject, "Icon", LoginScreens.Muted, ScreenSprites.Cross(64));
        Place(cross.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f));
        cross.RaycastTarget = false;

        // The component comes after its parts: its creation takes the templates and the scroll zone.
        slider.SceneObject.SetActive(false);
        var panel = slider.SceneObject.AddComponent<ColorToolbarPanel>();
        panel.activePositionSizeCoef = Vector2.Zero;
        // Taken as a multiple of the card's width, 1.15 comes to 391 units, more than the 364 of
        // width plus right margin, so the closed card lies wholly past the screen's edge.
        panel.inactivePositionSizeCoef = new Vector2(1.15f, 0f);
        panel.colorListParent = listsRect;
        // The height the card needs besides its lists: 58 of header above the scroll zone and 14
        // of inset below it, 72 together. It has to change with the zone's insets.
        panel.PanelChrome = HeaderHeight + Inset;
        // The templates join the card after the scroll zone, which has to remain its first child.
        // They are inactive in their own right, so activating the card below does not show them.
        panel.colorList_template = ListTemplate(slider.SceneObject);
        (panel.buttonImg_template, panel.buttonText_template) = EntryTemplate(slider.SceneObject);
        slider.SceneObject.SetActive(true);
    }

    /// <summary>A list: a heading (child 0) and the column of entries (child 1).</summary>
    private static SceneObject ListTemplate(SceneObject parent)
    {
        // The height starts at 0 and comes from the fitters. With two entries the inner column is
        // 54 + 6 + 54 = 114, and the list is 26 of heading, a gap of 6 and those 114, so 146.
        var list = AddRect(parent, "ColorListTemplate");
        ((RectTransform)list.Transform).SizeDelta = new Vector2(EntryWidth, 0f);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6f;
        column.ChildAlignment = TextAnchor.UpperLeft;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var heading = AddRect(list, "Heading");
        ((RectTransform)heading.Transform).SizeDelta = new Vector2(EntryWidth, 26f);
        var text = AddText(heading, "Text", "", 16, LoginScreens.Muted, TextAnchor.MiddleLeft);
        Stretch(text.RectTransform!);
        text.FontStyle = FontStyle.Bold;
        var entries = AddRect(list, "Entries");
        ((RectTransform)entries.Transform).SizeDelta = new Vector2(EntryWidth, 0f);
        var entryColumn = entries.AddComponent<VerticalLayoutGroup>();
        entryColumn.Spacing = 6f;
        entryColumn.ChildControlWidth = entryColumn.ChildControlHeight = false;
        entryColumn.ChildForceExpandWidth = entryColumn.ChildForceExpandHeight = false;
        entries.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        list.SetActive(false);
        return list;
    }

    /// <summary>An entry: a light row with the choice's swatch, its name and a ring shown while it is the current one.</summary>
    private static (Kelvora.Engine.UI.Image Picture, Kelvora.Engine.UI.Text Label) EntryTemplate(SceneObject parent)
    {
        var entry = AddRect(parent, "EntryTemplate");
        ((RectTransform)entry.Transform).SizeDelta = new Vector2(EntryWidth, EntryHeight);
        // Switched off before its parts are added, so the components below, the Animator among
        // them, join an inactive object.
        entry.SetActive(false);
        var background = SettingsPanelScene.Rounded(entry, "Background", LoginScreens.FieldFill, 14);
        Stretch(background.RectTransform!);
        var selected = SettingsPanelScene.Rounded(entry, "Selected", LoginScreens.BrandLight, 14);
        Stretch(selected.RectTransform!);
        selected.RaycastTarget = false;
        // The ring is what stays visible of the coloured plate around this white fill, a rim of
        // 2.5 units. As a child of the plate, the fill scales with it.
        var fill = SettingsPanelScene.Rounded(selected.SceneObject, "Fill", Color.White, 12);
        UiBuilder.Inset(fill.RectTransform!, 2.5f, 2.5f, 2.5f, 2.5f);
        fill.RaycastTarget = false;
        // Hidden at first. The clips made by Ring drive this scale afterwards and find the object
        // by its name "Selected", so a new name here needs the same change in their curve path.
        selected.Transform.LocalScale = Vector3.Zero;
        var picture = AddImage(entry, "Swatch", Color.White, ScreenSprites.RoundedRect(64, 64, 12));
        Place(picture.RectTransform!, new Vector2(0f, 0.5f), new Vector2(9f, 0f), new Vector2(38f, 38f));
        // Measured from its left edge, the swatch spans 9 to 47 units; the label starts at 60 and
        // clears it by 13.
        picture.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        picture.RaycastTarget = false;
        var label = AddText(entry, "Label", "", 18, LoginScreens.Ink, TextAnchor.MiddleLeft);
        var labelRect = label.RectTransform!;
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.OffsetMin = new Vector2(60f, 0f);
        labelRect.OffsetMax = new Vector2(-12f, 0f);
        var button = entry.AddComponent<ButtonChildGraphics>();
        button.TargetGraphic = background;
        button.Colors = button.Colors with { HighlightedColor = new Color(0.93f, 0.95f, 0.98f), PressedColor = new Color(0.82f, 0.86f, 0.92f) };
        entry.AddComponent<Animator>().Controller = SelectionController();
        // The entry itself is not returned, but it is the direct parent of both parts.
        return (picture, label);
    }

    /// <summary>
    /// One controller is reused for later entry templates instead of building its states and clips
    /// again.
    /// </summary>
    private static AnimatorController? _selection;

    /// <summary>"selected" shows the entry's ring; its absence hides it.</summary>
    private static AnimatorController SelectionController()
    {
        // A static field can outlast the engine object it refers to, so a non-null reference is
        // not enough: a controller that no longer exists is built anew.
        if (_selection is not null && EngineObject.Exists(_selection)) return _selection;
        var controller = new AnimatorController("ColourEntry");
        controller.AddBool(ColorToolbarPanel.SelectedParameter);
        var normal = controller.BaseLayer.AddState("Normal", Ring(0f));
        var chosen = controller.BaseLayer.AddState("Selected", Ring(1f));
        // The two transitions test the same parameter in opposite senses, so the state follows it
        // both ways.
        normal.AddTransition(chosen).When(ConditionMode.If, ColorToolbarPanel.SelectedParameter);
        chosen.AddTransition(normal).When(ConditionMode.IfNot, ColorToolbarPanel.SelectedParameter);
        return _selection = controller;
    }

    /// <summary>
    /// Holds one scale rather than animating towards it: both keys of a curve carry the same value,
    /// so 1 shows the ring at full size and 0 collapses it on all three axes.
    /// </summary>
    private static AnimationClip Ring(float scale)
    {
        var clip = new AnimationClip(scale > 0f ? "RingOn" : "RingOff");
        foreach (var axis in new[] { "x", "y", "z" }) clip.SetCurve("Selected", "localScale." + axis, AnimationCurve.Linear(0f, scale, 0.01f, scale));
        return clip;
    }
}
