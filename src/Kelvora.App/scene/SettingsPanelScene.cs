/*
 * Builds the settings card in code and hands it to the PanelManager found on the models panel's
 * root, so that root has to exist first. Build lays out a group, a responsive frame and a rounded
 * card, then lets one method each fill the banner, the account and the action rows. All three
 * write to the same SettingsToolbarPanel while the card is inactive, and the card is switched on
 * only when they are done. Vertical positions come from shared constants added up from the card's
 * top edge, so a change to one height moves what lies below it. Taps lead either to the panel, to
 * the manager or to the main controller.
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
/// The settings group: a card that slides in from the right, under the brand's banner (with the version label),
/// the account with its model count and synchronisation, and one row per action. On a portrait screen the card
/// spans the width of the screen.
/// </summary>
public static class SettingsPanelScene
{
    /// <summary>
    /// These constants become the names of scene objects, and SceneObject.Find looks objects up by
    /// name, so changing one also changes what a lookup has to ask for.
    /// </summary>
    public const string GroupName = "SettingsPanelGroup";
    public const string FrameName = "SettingsFrame";
    public const string PanelName = "SettingsToolbarPanel";
    public const string BannerName = "LogoBanner";
    public const string VersionName = "Version";
    public const string CloseName = "CloseSettings";
    public const string SynchroniseName = "Synchronise";
    public const string DeleteModelsName = "DeleteAllModels";
    public const string DeletePlanesName = "DeleteAllPlanes";
    public const string ResetArName = "ResetAR";
    public const string ContactName = "ContactUs";
    public const string SignOutName = "SignOut";
    public const string TutorialName = "ShowTutorial";

    /// <summary>
    /// Measured in canvas units, not pixels. Width and MarginBottom shape the landscape placement,
    /// while MarginTop holds in both orientations.
    /// </summary>
    private const float Width = 400f, MarginTop = 110f, MarginSide = 24f, MarginBottom = 24f;
    /// <summary>
    /// Inset is the gap between the card's edge and its content. The three heights after it stack
    /// up in the account's and the list's offsets, and RowHeight also sets the room kept free for
    /// the footer.
    /// </summary>
    private const float Inset = 14f, BannerHeight = 104f, AccountHeight = 86f, RowHeight = 50f, PortraitHeight = 660f;

    public static void Build()
    {
        // Without the root or its manager nothing is built and no error is raised, so calling this
        // too early just leaves the scene without settings.
        if (SceneObject.Find(ModelsPanelScene.RootName) is not { } root || root.GetComponent<PanelManager>() is not { } manager) return;
        var group = AddRect(root, GroupName);
        Stretch((RectTransform)group.Transform);

        var frame = AddRect(group, FrameName);
        var responsive = frame.AddComponent<ResponsiveRectTransform>();
        // Anchored to the full height of the right edge, so the negative height is taken off the
        // parent's: on a parent 720 high the card gets 720 - 110 - 24 = 586. The pivot in the top
        // right corner makes the position the distance from that corner.
        responsive.landscapePosition = Placement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-MarginSide, -MarginTop),
            new Vector2(Width, -(MarginTop + MarginBottom)));
        // Anchored across the top edge, so the width is the parent's less 32, which the centred
        // pivot splits into 16 on each side. The height is fixed here and does not follow the
        // screen.
        responsive.portraitPosition = Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -MarginTop),
            new Vector2(-2f * 16f, PortraitHeight));
        // The frame gets a valid rectangle at once, in landscape form, before any child is
        // stretched over it.
        responsive.landscapePosition.ApplyOn((RectTransform)frame.Transform);

        var card = Rounded(frame, PanelName, Color.White, 24);
        Stretch(card.RectTransform!);
        var obj = card.SceneObject;
        // Inactive while the panel's fields, the texts and the buttons are put in place, so its
        // components first become active with everything they refer to already set.
        obj.SetActive(false);
        var panel = obj.AddComponent<SettingsToolbarPanel>();
        // The two coefficients differ only in X, so the shown and the hidden position lie on one
        // horizontal line.
        panel.activePositionSizeCoef = Vector2.Zero;
        panel.inactivePositionSizeCoef = new Vector2(1.15f, 0f);
        // Read once, here: the manager needs its photoButton before Build runs, as a later
        // assignment to the manager does not reach the panel.
        panel.photoButton = manager.photoButton;
        BuildBanner(obj, panel, manager);
        BuildAccount(obj, panel, manager);
        BuildActions(obj, panel, manager);
        obj.SetActive(true);
        panel.SetPos(0f);

        manager.settingsPanel = group;
        // Builds a new collection with the group at its end instead of adding to the old one, so a
        // reference taken earlier does not see the group. The list must not be null, and each
        // further call to Build would append another group.
        manager.listPanel = [.. manager.listPanel, group];
    }

    /// <summary>
    /// Both orientations share the same rect, 400 wide and 720 - 110 - 24 = 586 high; only the
    /// anchors, pivot, position and size tell them apart.
    /// </summary>
    private static RectTransformValues Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) => new()
    {
        anchormin = anchorMin,
        anchormax = anchorMax,
        pivot = pivot,
        position = position,
        sizeDelta = size,
        // A placement made in the layout counts as captured.
        rect = new Rect(0f, 0f, Width, 720f - MarginTop - MarginBottom),
    };

    /// <summary>The brand's gradient banner with the logo and the name, the version label and the close cross.</summary>
    private static void BuildBanner(SceneObject card, SettingsToolbarPanel panel, PanelManager manager)
    {
        var banner = AddRect(card, BannerName);
        var rect = (RectTransform)banner.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // With both anchors on the top edge, the offsets are distances from it: the banner runs
        // from 14 to 118 below the card's top.
        rect.OffsetMin = new Vector2(Inset, -Inset - BannerHeight);
        rect.OffsetMax = new Vector2(-Inset, -Inset);
        Stretch(Rounded(banner, "Plain", Color.White, 18).RectTransform!);
        Stretch(Rounded(banner, "Gradient", Color.White, 18).RectTransform!);
        var logo = AddImage(banner, "Logo", Color.White, ScreenSprites.Logo(128));
        Place(logo.RectTransform!, new Vector2(0f, 0.5f), new Vector2(18f, 6f), new Vector2(52f, 52f));
        logo.RaycastTarget = false;
        var name = AddText(banner, "ProductName", AppEnvironment.ProductName, 24, Color.White, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        Place(name.RectTransform!, new Vector2(0f, 0.5f), new Vector2(82f, 16f), new Vector2(220f, 32f));
        var title = Translated(banner, "Title", "ui.settings.title", 16, Color.White.WithAlpha(0.85f), TextAnchor.MiddleLeft);
        Place(title.RectTransform!, new Vector2(0f, 0.5f), new Vector2(82f, -12f), new Vector2(200f, 24f));
        // The pivot on the left edge makes each X a left edge: the logo covers 18 to 70, and both
        // texts start at 82, which leaves a gap of 12.
        foreach (var placed in new[] { logo.RectTransform!, name.RectTransform!, title.RectTransform! }) placed.Pivot = new Vector2(0f, 0.5f);

        var logoBanner = banner.AddComponent<LogoBanner>();
        logoBanner.useGradientBackground = true;
        logoBanner.colorLeft = LoginScreens.Brand;
        logoBanner.colorRight = LoginScreens.BrandLight;
        // Called last, once the plates exist and the gradient flag and both colours are set, so
        // the update works with the final values.
        logoBanner.updateLogoBanner();

        // The version label takes taps: the third one switches the diagnostic toasts on.
        var version = AddText(banner, VersionName, "v" + AppEnvironment.Version, 15, Color.White, TextAnchor.LowerRight);
        Place(version.RectTransform!, new Vector2(1f, 0f), new Vector2(-14f, 10f), new Vector2(90f, 26f));
        version.RectTransform!.Pivot = new Vector2(1f, 0f);
        version.RaycastTarget = true;
        var tap = version.SceneObject.AddComponent<Button>();
        tap.TargetGraphic = version;
        // The button's target is the label itself, and without a transition a tap gives no visual
        // response.
        tap.Transition = Transition.None;
        tap.OnClick.AddListener(() => panel.DebugEnable(version.SceneObject));
        panel.text_version = version;

        var close = AddImage(banner, CloseName, Color.White.WithAlpha(0.18f), ScreenSprites.Circle(128));
        Place(close.RectTransform!, new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(34f, 34f));
        close.SceneObject.AddComponent<Button>().TargetGraphic = close;
        close.SceneObject.GetComponent<Button>()!.OnClick.AddListener(manager.OpenDefaultPanel);
        var cross = AddImage(close.SceneObject, "Icon", Color.White, ScreenSprites.Cross(64));
        Place(cross.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f));
        // The icon does not catch touches, so the disc beneath it, which carries the button, is
        // what gets hit.
        cross.RaycastTarget = false;
    }

    /// <summary>The account's picture and greeting, the number of models and the synchronisation button.</summary>
    private static void BuildAccount(SceneObject card, SettingsToolbarPanel panel, PanelManager manager)
    {
        var account = AddRect(card, "Account");
        var rect = (RectTransform)account.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        // 14 + 104 + 10 = 128, so the account runs from 128 to 214 below the card's top, and the
        // divider takes the next unit.
        float top = Inset + BannerHeight + 10f;
        rect.OffsetMin = new Vector2(Inset + 6f, -top - AccountHeight);
        rect.OffsetMax = new Vector2(-Inset - 6f, -top);

        var picture = AddImage(account, "UserImage", Color.White, ScreenSprites.Avatar(192));
        Place(picture.RectTransform!, new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(60f, 60f));
        picture.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        picture.RaycastTarget = false;
        panel.userImg = picture;

        var hello = AddText(account, "Name", "", 20, LoginScreens.Ink, TextAnchor.MiddleLeft);
        hello.FontStyle = FontStyle.Bold;
        Place(hello.RectTransform!, new Vector2(0f, 0.5f), new Vector2(76f, 13f), new Vector2(220f, 28f));
        hello.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        // Switched off by hand for the same reason as in Translated, since this label uses
        // TextTranslatePrefix: the key must be there before the component is created.
        hello.SceneObject.SetActive(false);
        var prefix = hello.SceneObject.AddComponent<TextTranslatePrefix>();
        prefix.textKey = "ui.settings.hello";
        hello.SceneObject.SetActive(true);
        panel.text_name = prefix;

        var label = Translated(account, "ModelsLabel", "ui.settings.modelcount", 16, LoginScreens.Muted, TextAnchor.MiddleLeft);
        Place(label.RectTransform!, new Vector2(0f, 0.5f), new Vector2(76f, -14f), new Vector2(80f, 24f));
        label.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        var count = AddText(account, "ModelCount", "0", 16, LoginScreens.Brand, TextAnchor.MiddleLeft);
        count.FontStyle = FontStyle.Bold;
        Place(count.RectTransform!, new Vector2(0f, 0.5f), new Vector2(146f, -14f), new Vector2(80f, 24f));
        count.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        panel.text_modelCnt = count;

        var synchronise = AddImage(account, SynchroniseName, Color.White, ScreenSprites.Synchronise(128, LoginScreens.BrandLight));
        Place(synchronise.RectTransform!, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        synchronise.RectTransform!.Pivot = new Vector2(1f, 0.5f);
        var button = synchronise.SceneObject.AddComponent<Button>();
        button.TargetGraphic = synchronise;
        // The button passes on the very text that the panel holds as text_modelCnt, so both work
        // on one count label.
        button.OnClick.AddListener(() => manager.OnClickForceSynchro(count));

        var divider = AddImage(card, "Divider", LoginScreens.FieldBorder.WithAlpha(0.7f));
        var dividerRect = divider.RectTransform!;
        dividerRect.AnchorMin = new Vector2(0f, 1f);
        dividerRect.AnchorMax = new Vector2(1f, 1f);
        dividerRect.Pivot = new Vector2(0.5f, 1f);
        dividerRect.OffsetMin = new Vector2(Inset + 6f, -top - AccountHeight - 1f);
        dividerRect.OffsetMax = new Vector2(-Inset - 6f, -top - AccountHeight);
        divider.RaycastTarget = false;
    }

    /// <summary>One row per action; those that need an AR session leave the list on a device without one.</summary>
    private static void BuildActions(SceneObject card, SettingsToolbarPanel panel, PanelManager manager)
    {
        var list = AddRect(card, "Actions");
        var rect = (RectTransform)list.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Keeps 14 + 50 + 6 = 70 free at the bottom, where the sign-out row covers 14 to 64.
        rect.OffsetMin = new Vector2(Inset, Inset + RowHeight + 6f);
        // The list starts 226 below the card's top, 11 under the divider. A card 586 high leaves
        // 586 - 226 - 70 = 290 for it; five rows with four gaps need 274, so a sixth row, at 330,
        // would no longer fit.
        rect.OffsetMax = new Vector2(-Inset, -(Inset + BannerHeight + 10f + AccountHeight + 12f));
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 6f;
        column.ChildAlignment = TextAnchor.UpperCenter;
        column.ChildControlWidth = true;
        // The group sets the rows' width but not their height, which is why Row gives them a
        // height of its own and a width of zero.
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;

        Row(list, DeleteModelsName, "ui.settings.deleteallmodels", PanelsSprites.Trash(96, PanelsScene.Danger), PanelsScene.Danger, panel.DeleteAllModels);
        Row(list, DeletePlanesName, "ui.settings.deleteplanes", PanelsSprites.Planes(96, LoginScreens.BrandLight), LoginScreens.Ink, panel.DeleteAllArPlanes, arOnly: true);
        // The controller is looked up at the moment of the tap, so the row can be built before it
        // exists; while there is none, a tap does nothing.
        Row(list, ResetArName, "ui.settings.resetar", PanelsSprites.Restart(96, LoginScreens.BrandLight), LoginScreens.Ink,
            () => AppKelvoraProduct.instance?.OnClickReset(), arOnly: true);
        Row(list, ContactName, "ui.settings.contact", PanelsSprites.Envelope(96, LoginScreens.BrandLight), LoginScreens.Ink, panel.ContactUs);
        Row(list, TutorialName, "ui.settings.tutorial", PanelsSprites.Help(96, LoginScreens.BrandLight), LoginScreens.Ink, () =>
        {
            // The open panel group is dealt with first, then the tutorial's object is switched on.
            // The search includes inactive objects because that object may well be off, and
            // finding none is harmless.
            manager.OpenPanelGroup(null);
            SceneObject.FindComponent<TutorialContinueButton>(includeInactive: true)?.SceneObject.SetActive(true);
        });

        // Signing out stays at the foot of the card, away from the other actions.
        var signOut = Row(card, SignOutName, "ui.account.logout", PanelsSprites.SignOut(96, LoginScreens.Muted), LoginScreens.Ink, manager.OnClickLogout);
        // This row is a child of the card, not of the list, so the layout group leaves it alone
        // and its place comes from these anchors. The offsets replace the size set in Row but give
        // the same height, 64 - 14 = 50.
        var footer = signOut.RectTransform!;
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1f, 0f);
        footer.Pivot = new Vector2(0.5f, 0f);
        footer.OffsetMin = new Vector2(Inset, Inset);
        footer.OffsetMax = new Vector2(-Inset, Inset + RowHeight);
    }

    /// <summary>
    /// Makes one tappable row and returns its background image, so that a caller can place it
    /// itself, as the sign-out row does; rows inside the list need no more.
    /// </summary>
    private static UiImage Row(SceneObject list, string name, string key, Sprite icon, Color ink, Action onClick, bool arOnly = false)
    {
        var row = Rounded(list, name, LoginScreens.FieldFill, 14);
        row.RectTransform!.SizeDelta = new Vector2(0f, RowHeight);
        var button = row.SceneObject.AddComponent<Button>();
        button.TargetGraphic = row;
        // Copies the button's present colours and replaces just these two, so the other states
        // keep their defaults.
        button.Colors = button.Colors with { HighlightedColor = new Color(0.93f, 0.95f, 0.98f), PressedColor = new Color(0.82f, 0.86f, 0.92f) };
        button.OnClick.AddListener(onClick);
        var picture = AddImage(row.SceneObject, "Icon", Color.White, icon);
        Place(picture.RectTransform!, new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(28f, 28f));
        picture.RectTransform!.Pivot = new Vector2(0f, 0.5f);
        picture.RaycastTarget = false;
        var label = Translated(row.SceneObject, "Label", key, 18, ink, TextAnchor.MiddleLeft);
        // In a call the name Inset means the imported method, because the constant of that name
        // cannot be invoked. The 56 clears the icon, which covers 14 to 42.
        Inset(label.RectTransform!, 56f, 12f, 0f, 0f);
        // Only rows marked arOnly get this component; the others stay in the list whatever the
        // device supports.
        if (arOnly) row.SceneObject.AddComponent<SupportDependingObject>().activeWhenSupport = SupportChecker.PlatformAr.Ar;
        return row;
    }

    /// <summary>A rounded rectangle whose corners keep their radius at any size.</summary>
    internal static UiImage Rounded(SceneObject parent, string name, Color color, int radius)
    {
        // The size is left to the caller, which either stretches the image over its parent or sets
        // a size.
        var image = AddImage(parent, name, color, PanelsSprites.Panel(radius));
        image.Sliced = true;
        return image;
    }

    /// <summary>A label whose text comes from its key; the key is set before its creation, which translates it.</summary>
    internal static UiText Translated(SceneObject parent, string name, string key, int size, Color color, TextAnchor alignment)
    {
        var text = AddText(parent, name, "", size, color, alignment);
        // Adding the component to an active object would create it before its key is assigned.
        // Under an inactive parent, such as the card during Build, creation waits for the parent
        // as well, and the order still holds.
        text.SceneObject.SetActive(false);
        text.SceneObject.AddComponent<TextTranslate>().textKey = key;
        text.SceneObject.SetActive(true);
        return text;
    }
}
