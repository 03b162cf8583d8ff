/*
 * Builds the object trees of the account screens in code and paints the pictures they show.
 * RegisterTemplates stores one template per screen name in the world's resources; Create then
 * returns the live screen or instantiates its template, so registration has to come first. Each
 * screen builder puts a controller component on the template's root, adds a canvas below it and
 * fills that canvas through the small Add and Place helpers. ScreenSprites computes its pictures
 * pixel by pixel from distances to simple shapes, using the palette held in LoginScreens.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;
using static Kelvora.App.UiBuilder;

using static Kelvora.App.PaintedSprites;

namespace Kelvora.App;

/// <summary>
/// Builds the templates of the account screens: the login screen "CanvasLoginUI", the account icon
/// "UserIcon" and the account screen "CanvasInfos". The connection flow instantiates them by name.
/// Each canvas scales from 1280 × 720 halfway between width and height, so a 720 × 1280 portrait window
/// gets the same units and the centred cards fit both ways.
/// </summary>
public static class LoginScreens
{
    /// <summary>
    /// These names serve both as resource keys in Register and as scene object names in Create, so
    /// one value has to match in both places.
    /// </summary>
    public const string LoginName = "CanvasLoginUI";
    public const string UserIconName = "UserIcon";
    public const string InfosName = "CanvasInfos";

    /// <summary>
    /// The palette is shared: ScreenSprites and ModelsPanelScene read these colours too, so a
    /// change here also recolours the avatar, the logo and the models panel.
    /// </summary>
    public static readonly Color Brand = Color.FromBytes(0x1E, 0x3A, 0x5F);
    public static readonly Color BrandLight = Color.FromBytes(0x2E, 0x6D, 0xB4);
    public static readonly Color Ink = Color.FromBytes(0x1C, 0x24, 0x30);
    public static readonly Color Muted = Color.FromBytes(0x5E, 0x6A, 0x78);
    public static readonly Color FieldBorder = Color.FromBytes(0xC3, 0xCD, 0xD9);
    public static readonly Color FieldFill = Color.FromBytes(0xF4, 0xF6, 0xF9);
    public static readonly Color Valid = Color.FromBytes(0x2E, 0xA0, 0x43);
    public static readonly Color HintInk = Color.FromBytes(0x8C, 0x97, 0xA4);
    public static readonly Color Warning = Color.FromBytes(0xB2, 0x4A, 0x00);

    /// <summary>
    /// Keep this a whole number, because AddInput casts it to int to paint a frame of exactly the
    /// same width.
    /// </summary>
    private const float FieldWidth = 380f;

    /// <summary>Registers the three templates among the world's resources, unless they are there already.</summary>
    public static void RegisterTemplates(World world)
    {
        Register(world, LoginName, BuildLogin);
        Register(world, UserIconName, BuildUserIcon);
        Register(world, InfosName, BuildInfos);
    }

    /// <summary>The scene's object of that name, or a new one from its template (named without "(Clone)").</summary>
    public static SceneObject? Create(World world, string name)
    {
        // The live object wins over the template, so repeated calls for one name return the same
        // screen instead of stacking copies. Null comes back only when neither an object nor a
        // template of that name is found.
        if (SceneObject.Find(name) is { } existing) return existing;
        if (world.Resources.Get<SceneObject>(name) is not { } template) return null;
        var screen = Instantiation.Instantiate(template);
        // The instance gets the plain name back because the look-up at the top of this method
        // searches by it; under another name the next call would build a second screen.
        screen.Name = name;
        return screen;
    }

    /// <summary>
    /// Creates an empty template, lets the given builder fill it and only then publishes it, so a
    /// template fetched from the resources is complete. A name that is already registered keeps its
    /// present template and the builder does not run.
    /// </summary>
    private static void Register(World world, string name, Action<SceneObject> build)
    {
        if (world.Resources.Contains<SceneObject>(name)) return;
        var template = SceneObject.CreateTemplate(name);
        template.Layer = Layers.UI;
        build(template);
        world.Resources.Add(name, template);
    }

    // ---------- login ----------

    private static void BuildLogin(SceneObject root)
    {
        root.AddComponent<LoginUI>();
        var canvas = AddCanvas(root, sortingOrder: 40);
        // The background is created before the card because later siblings are drawn over earlier
        // ones; swapped, the full-screen colour would hide the card.
        Stretch(AddImage(canvas, "Background", Brand).RectTransform!);

        var card = AddImage(canvas, "Card", Color.White, ScreenSprites.RoundedRect(460, 650, 22));
        // The sprite is painted for the same 460 by 650 size as the rectangle, so its corners are
        // not stretched. The two panels inside share that height: 214 for the logo and 436 for the
        // fields, which start at 214.
        Place(card.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 650f));

        var logoPanel = AddImage(card.SceneObject, "PanelLogo", Color.White);
        PlaceTop(logoPanel.RectTransform!, 0f, new Vector2(460f, 214f));
        var logo = AddImage(logoPanel.SceneObject, "ImageLogo", Color.White, ScreenSprites.Logo(192));
        PlaceTop(logo.RectTransform!, 34f, new Vector2(88f, 88f));
        logo.PreserveAspect = true;
        // The 88-unit height set above is the fixed side; the fitter derives the width from it.
        var fitter = logo.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.HeightControlsWidth;
        PlaceTop(AddText(logoPanel.SceneObject, "Title", AppEnvironment.ProductName, 28, Brand, TextAnchor.MiddleCenter).RectTransform!, 132f, new Vector2(400f, 36f));
        PlaceTop(AddLabel(logoPanel.SceneObject, "Subtitle", "ui.login.title", 20, Muted, TextAnchor.MiddleCenter).RectTransform!, 172f, new Vector2(400f, 28f));

        var fields = AddImage(card.SceneObject, "PanelFields", Color.White);
        // Offsets from here on count from the top of this panel, not of the card. The rows run 40
        // to 94 for the address, 140 to 194 for the password, 226 to 282 for the button, 300 to
        // 344 for the forgotten-password link and 352 to 416 for the offline notice, which leaves
        // 20 units of the 436 free.
        PlaceTop(fields.RectTransform!, 214f, new Vector2(460f, 436f));
        PlaceTop(AddLabel(fields.SceneObject, "EmailLabel", "ui.login.email", 20, Muted, TextAnchor.MiddleLeft).RectTransform!, 10f, new Vector2(FieldWidth, 28f));
        // One input takes an address or an access code: its hint says so.
        var email = AddInput(fields.SceneObject, LoginUI.EmailName, 40f, ContentType.Standard, "ui.login.emailhint");
        AddEmailHelper(email);
        PlaceTop(AddLabel(fields.SceneObject, "PasswordLabel", "ui.login.password", 20, Muted, TextAnchor.MiddleLeft).RectTransform!, 110f, new Vector2(FieldWidth, 28f));
        AddInput(fields.SceneObject, LoginUI.PasswordName, 140f, ContentType.Password, "ui.login.passwordhint");

        var logIn = AddButton(fields.SceneObject, LoginUI.LogInButtonName, "ui.login.button", 226f, new Vector2(FieldWidth, 56f));
        // Colors is replaced as a whole through a copy, which keeps the other state colours. White
        // at 0.45 alpha fades the disabled button without changing its hue.
        logIn.Colors = logIn.Colors with { DisabledColor = new Color(1f, 1f, 1f, 0.45f) };

        var forgot = AddImage(fields.SceneObject, LoginUI.ForgotName, Color.White);
        PlaceTop(forgot.RectTransform!, 300f, new Vector2(FieldWidth, 44f));
        var forgotButton = forgot.SceneObject.AddComponent<Button>();
        // The image is only a press area that looks like the white panel behind it, so the button
        // has no state colours to show.
        forgotButton.Transition = Transition.None;
        Stretch(AddLabel(forgot.SceneObject, "Text", "ui.login.forgotpassword", 20, BrandLight, TextAnchor.MiddleCenter).RectTransform!);

        var offline = AddLabel(fields.SceneObject, LoginUI.OfflineNoticeName, "ui.login.offline", 17, Warning, TextAnchor.UpperCenter);
        PlaceTop(offline.RectTransform!, 352f, new Vector2(FieldWidth, 64f));
        // The notice takes up its place in the layout but starts hidden; whoever shows it has only
        // to activate the object.
        offline.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds the input from back to front: border frame, fill, typed text, hint. The frame carries
    /// the InputField and is the object that receives presses, so the three children are taken out
    /// of raycasting. It returns the component so that the caller can hang more on the same object,
    /// as AddEmailHelper does.
    /// </summary>
    private static InputField AddInput(SceneObject parent, string name, float top, ContentType contentType, string hintKey)
    {
        var frame = AddImage(parent, name, FieldBorder, ScreenSprites.RoundedRect((int)FieldWidth, 54, 10));
        PlaceTop(frame.RectTransform!, top, new Vector2(FieldWidth, 54f));
        // The fill is 4 units smaller each way and its radius 2 smaller, so a border of even
        // 2-unit width stays visible around the corners as well: 380 by 54 with radius 10 becomes
        // 376 by 50 with radius 8.
        var fill = AddImage(frame.SceneObject, "Fill", FieldFill, ScreenSprites.RoundedRect((int)FieldWidth - 4, 50, 8));
        Inset(fill.RectTransform!, 2f, 2f, 2f, 2f);
        fill.RaycastTarget = false;
        var text = AddText(frame.SceneObject, "Text", "", 22, Ink, TextAnchor.MiddleLeft);
        // The 48 units kept free on the right make room for the tick from AddEmailHelper, which
        // covers the strip from 14 to 42 units off that edge. The hint uses the same insets so
        // that it lines up with the typed text.
        Inset(text.RectTransform!, 16f, 48f, 4f, 4f);
        text.RaycastTarget = false;
        var hint = AddLabel(frame.SceneObject, "Placeholder", hintKey, 19, HintInk, TextAnchor.MiddleLeft);
        Inset(hint.RectTransform!, 16f, 48f, 4f, 4f);
        hint.RaycastTarget = false;
        // One line, smaller where a language needs it.
        hint.HorizontalOverflow = HorizontalWrapMode.Overflow;
        (hint.BestFit, hint.MinSize, hint.MaxSize) = (true, 14, 19);
        var input = frame.SceneObject.AddComponent<InputField>();
        input.ContentType = contentType;
        input.TextComponent = text;
        input.Placeholder = hint;
        input.TargetGraphic = frame;
        // White for these three states keeps the frame's own border colour under the pointer,
        // while pressed and while typing.
        input.Colors = input.Colors with { HighlightedColor = Color.White, SelectedColor = Color.White, PressedColor = Color.White };
        return input;
    }

    /// <summary>The marker inside the e-mail input, shown while the text looks like an address; the animator's "On" follows it.</summary>
    private static void AddEmailHelper(InputField email)
    {
        // The controller holds just the one bool parameter and no states are added here, so it
        // acts as a named switch on the input rather than as a source of movement.
        var controller = new AnimatorController("EmailHelper");
        controller.AddBool(LoginUI.OnParameter);
        email.SceneObject.AddComponent<Animator>().Controller = controller;

        var helper = AddImage(email.SceneObject, LoginUI.EmailHelperName, Color.White, ScreenSprites.Tick(64, Valid));
        var rect = helper.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 0.5f);
        // With the pivot on the right edge, the offset of -14 is the gap between the tick and the
        // border, whatever the tick's size.
        rect.Pivot = new Vector2(1f, 0.5f);
        rect.AnchoredPosition = new Vector2(-14f, 0f);
        rect.SizeDelta = new Vector2(28f, 28f);
        helper.RaycastTarget = false;
        helper.SceneObject.SetActive(false);
    }

    // ---------- account icon ----------

    private static void BuildUserIcon(SceneObject root)
    {
        root.AddComponent<Profil>();
        // The sorting orders stack the screens: the icon at 20 lies under the account screen at
        // 30, which lies under the login screen at 40. The models panel uses 11 and stays below
        // them all.
        var canvas = AddCanvas(root, sortingOrder: 20);
        var ring = AddImage(canvas, "Button", Color.White, ScreenSprites.Circle(128));
        var rect = ring.RectTransform!;
        // Anchor and pivot share the top right corner, so the icon keeps its 24-unit distance from
        // both edges at any window shape.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1f, 1f);
        rect.AnchoredPosition = new Vector2(-24f, -24f);
        rect.SizeDelta = new Vector2(76f, 76f);
        var button = ring.SceneObject.AddComponent<Button>();
        button.TargetGraphic = ring;
        // A 68-unit picture centred on the 76-unit white disc leaves a 4-unit rim. It ignores
        // raycasts so that presses land on the disc, which holds the button.
        var icon = AddIcon(ring.SceneObject, 68f);
        icon.RaycastTarget = false;
    }

    /// <summary>The account picture, "Icon": a default figure until the profile's picture replaces it.</summary>
    private static UiImage AddIcon(SceneObject parent, float size)
    {
        var icon = AddImage(parent, Profil.IconName, Color.White, ScreenSprites.Avatar(192));
        Place(icon.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        // The picture gets a material of its own, separate from other images. If the shader is not
        // registered, the image simply keeps the material it has.
        if (ShaderRegistry.Find(ShaderRegistry.UIDefault) is { } shader) icon.Material = new Material(shader, "AccountIcon");
        return icon;
    }

    // ---------- account screen ----------

    private static void BuildInfos(SceneObject root)
    {
        root.AddComponent<InfoUI>();
        var canvas = AddCanvas(root, sortingOrder: 30);
        Stretch(AddImage(canvas, "Dim", new Color(0.05f, 0.08f, 0.13f, 0.6f)).RectTransform!);

        var card = AddImage(canvas, "Panel", Color.White, ScreenSprites.RoundedRect(440, 500, 22));
        // The rows below are measured from the card's top: title 26 to 62, picture 80 to 220, name
        // 232 to 276, details 282 to 358 and log-out 384 to 468, within a height of 500.
        Place(card.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 500f));
        var title = AddLabel(card.SceneObject, "Title", "ui.account.title", 24, Brand, TextAnchor.MiddleLeft);
        PlaceTop(title.RectTransform!, 26f, new Vector2(376f, 36f));

        var closePanel = AddImage(card.SceneObject, "PanelClose", Color.White);
        var closeRect = closePanel.RectTransform!;
        closeRect.AnchorMin = closeRect.AnchorMax = closeRect.Pivot = new Vector2(1f, 1f);
        closeRect.AnchoredPosition = new Vector2(-14f, -16f);
        closeRect.SizeDelta = new Vector2(52f, 52f);
        var close = AddImage(closePanel.SceneObject, InfoUI.CloseButtonName, Muted, ScreenSprites.Cross(64));
        // Insetting the 52-unit panel by 12 on each side leaves a cross of 28 units, and the
        // button sits on that cross, not on the panel.
        Inset(close.RectTransform!, 12f, 12f, 12f, 12f);
        var closeButton = close.SceneObject.AddComponent<Button>();
        closeButton.TargetGraphic = close;

        var iconPanel = AddImage(card.SceneObject, "PanelIcon", Color.White);
        PlaceTop(iconPanel.RectTransform!, 80f, new Vector2(440f, 140f));
        var iconButton = AddImage(iconPanel.SceneObject, InfoUI.IconButtonName, FieldBorder, ScreenSprites.Circle(160));
        Place(iconButton.RectTransform!, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(132f, 132f));
        iconButton.SceneObject.AddComponent<Button>().TargetGraphic = iconButton;
        AddIcon(iconButton.SceneObject, 124f).RaycastTarget = false;
        var badge = AddImage(iconButton.SceneObject, "Synchronise", Color.White, ScreenSprites.Synchronise(96, BrandLight));
        var badgeRect = badge.RectTransform!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(1f, 0f);
        // This pivot point is pinned to the lower right corner of the picture's square. With a
        // side of 42, 0.15 of it, or 6.3 units, hangs out to the right and as much below.
        badgeRect.Pivot = new Vector2(0.85f, 0.15f);
        badgeRect.SizeDelta = new Vector2(42f, 42f);
        badge.RaycastTarget = false;

        var hello = AddImage(card.SceneObject, "PanelHello", Color.White);
        PlaceTop(hello.RectTransform!, 232f, new Vector2(440f, 44f));
        Stretch(AddText(hello.SceneObject, InfoUI.NameText, "", 26, Ink, TextAnchor.MiddleCenter).RectTransform!);

        var info = AddImage(card.SceneObject, "PanelInfo", Color.White);
        PlaceTop(info.RectTransform!, 282f, new Vector2(440f, 76f));
        PlaceTop(AddText(info.SceneObject, InfoUI.ModelsCountText, "", 22, Muted, TextAnchor.MiddleCenter).RectTransform!, 2f, new Vector2(400f, 32f));
        PlaceTop(AddText(info.SceneObject, InfoUI.AppVersionText, "", 20, Muted, TextAnchor.MiddleCenter).RectTransform!, 38f, new Vector2(400f, 30f));

        var logout = AddImage(card.SceneObject, "PanelLogout", Color.White);
        PlaceTop(logout.RectTransform!, 384f, new Vector2(440f, 84f));
        AddButton(logout.SceneObject, InfoUI.LogoutButtonName, "ui.account.logout", 14f, new Vector2(360f, 56f));
    }

    // ---------- pieces ----------

    private static SceneObject AddCanvas(SceneObject root, int sortingOrder)
    {
        // The canvas is a child of the root and the child is what is returned, so screen content
        // goes below it while the root keeps only the controller component.
        var obj = SceneObject.Create<RectTransform>("Canvas", root.Transform);
        obj.Layer = Layers.UI;
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        return obj;
    }

    private static Button AddButton(SceneObject parent, string name, string key, float top, Vector2 size)
    {
        // The size is cast to int for painting, so pass whole numbers; otherwise sprite and
        // rectangle differ slightly and the corners are stretched.
        var image = AddImage(parent, name, Brand, ScreenSprites.RoundedRect((int)size.X, (int)size.Y, 12));
        PlaceTop(image.RectTransform!, top, size);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = AddLabel(image.SceneObject, "Text", key, 24, Color.White, TextAnchor.MiddleCenter);
        // AddLabel has just added the TextTranslate, so the look-up cannot come back null here.
        label.SceneObject.GetComponent<TextTranslate>()!.toUppercase = true;
        label.RaycastTarget = false;
        Stretch(label.RectTransform!);
        return button;
    }

    /// <summary>A text whose content is looked up by key in the current language.</summary>
    private static UiText AddLabel(SceneObject parent, string name, string key, int size, Color color, TextAnchor alignment)
    {
        var text = AddText(parent, name, "", size, color, alignment);
        // The key is set after the component is added, so on an active object a first look-up
        // could run without it. ModelsPanelScene.BuildHeader deactivates its title around the same
        // two steps for that reason.
        text.SceneObject.AddComponent<TextTranslate>().textKey = key;
        return text;
    }

    /// <summary>Centred horizontally, <paramref name="top"/> units below the parent's top edge.</summary>
    private static void PlaceTop(RectTransform rect, float top, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        // The vertical axis points up, so a distance below the top edge is negative: top 34 with
        // height 88 covers the parent from 34 to 122 units down.
        rect.AnchoredPosition = new Vector2(0f, -top);
        rect.SizeDelta = size;
    }

}

/// <summary>
/// White shapes painted in code for the account screens (tinted by their images), at twice their size in
/// canvas units so they stay sharp on large windows; edges are smoothed over one pixel.
/// </summary>
internal static class ScreenSprites
{
    /// <summary>
    /// Only RoundedRect multiplies by this; the other shapes take their size directly in pixels, so
    /// their callers choose the sharpness. The string passed to Paint names each argument that
    /// changes the picture, and a new parameter belongs in it too.
    /// </summary>
    private const int Oversample = 2;

    public static Sprite RoundedRect(int width, int height, int radius) =>
        Paint($"RoundedRect:{width}:{height}:{radius}", width * Oversample, height * Oversample, (x, y, w, h) =>
        {
            float r = radius * Oversample;
            // The distance to the inner rectangle, shrunk by the radius on each side, is zero
            // inside it and grows outwards. For 460 by 650 with radius 22, r is 88 / 2 = 44: the
            // exact corner gives dx = dy = 44, a length of 62.2 and so 18.2 pixels outside, while
            // the middle of an edge gives 44 - 44 = 0.
            float dx = MathF.Max(MathF.Max(r - x, x - (w - r)), 0f);
            float dy = MathF.Max(MathF.Max(r - y, y - (h - r)), 0f);
            float outside = MathF.Sqrt(dx * dx + dy * dy) - r;
            return White(Coverage(outside));
        });

    public static Sprite Circle(int size) =>
        Paint($"Circle:{size}", size, size, (x, y, w, h) => White(Coverage(Vector2.Distance(new(x, y), new(w / 2f, h / 2f)) - w / 2f + 1f)));

    /// <summary>A white tick on a disc of the given colour.</summary>
    public static Sprite Tick(int size, Color disc) =>
        Paint($"Tick:{size}:{disc}", size, size, (x, y, w, h) =>
        {
            // Dividing by the width makes the shape independent of size, with y growing upwards;
            // distances are multiplied by w again before Coverage, which works in pixels.
            var p = new Vector2(x, y) / w;
            float inDisc = Coverage((Vector2.Distance(p, new(0.5f, 0.5f)) - 0.5f) * w + 1f);
            // The smaller of the two distances joins both strokes into one shape. Half the
            // stroke's thickness is 0.065, about 4.2 pixels at size 64.
            float tick = MathF.Min(Segment(p, new(0.28f, 0.52f), new(0.44f, 0.35f)), Segment(p, new(0.44f, 0.35f), new(0.73f, 0.67f)));
            float mark = Coverage((tick - 0.065f) * w);
            return Mix(disc, Color.White, mark).WithAlpha(inDisc);
        });

    public static Sprite Cross(int size) =>
        Paint($"Cross:{size}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float d = MathF.Min(Segment(p, new(0.15f, 0.15f), new(0.85f, 0.85f)), Segment(p, new(0.15f, 0.85f), new(0.85f, 0.15f)));
            return White(Coverage((d - 0.06f) * w));
        });

    /// <summary>A white circular arrow on a disc of the given colour.</summary>
    public static Sprite Synchronise(int size, Color disc) =>
        Paint($"Synchronise:{size}:{disc}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w - new Vector2(0.5f, 0.5f);
            float inDisc = Coverage((p.Length() - 0.5f) * w + 1f);
            float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // Atan2 answers from -180 to 180 degrees, while the range below needs 0 to 360: a
            // point at -45 becomes 315 and lies on the arc.
            if (angle < 0f) angle += 360f;
            // The arc covers 280 degrees of a ring of radius 0.24 and leaves the gap from 340
            // through 0 to 60 open. Angles in the gap get a huge distance, so nothing is drawn
            // there.
            float arc = angle is > 60f and < 340f ? MathF.Abs(p.Length() - 0.24f) : float.MaxValue;
            // The arrow head at the arc's open end, pointing along the turn.
            var tip = new Vector2(MathF.Cos(MathF.PI / 3f), MathF.Sin(MathF.PI / 3f)) * 0.24f;
            bool head = InTriangle(p, tip + new Vector2(-0.13f, 0.01f), tip + new Vector2(0.09f, 0.1f), tip + new Vector2(0.06f, -0.13f));
            float mark = head ? 1f : Coverage((arc - 0.05f) * w);
            return Mix(disc, Color.White, mark).WithAlpha(inDisc);
        });

    /// <summary>A head and shoulders in white on a disc of the brand's light blue.</summary>
    public static Sprite Avatar(int size) =>
        Paint($"Avatar:{size}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            float disc = Coverage((Vector2.Distance(p, new(0.5f, 0.5f)) - 0.5f) * w + 1f);
            float head = Coverage((Vector2.Distance(p, new(0.5f, 0.6f)) - 0.17f) * w);
            // Dividing by the half-axes turns the ellipse into a unit circle, so a length of 1 is
            // its outline. Multiplying by 0.3 * w afterwards brings the result back to roughly
            // pixels, 57.6 per unit at size 192.
            var body = (p - new Vector2(0.5f, 0.08f)) / new Vector2(0.32f, 0.3f);
            float shoulders = Coverage((body.Length() - 1f) * 0.3f * w);
            // The product with disc trims the shoulders, which reach past the disc at the bottom.
            // Both colours mixed below carry the disc's alpha, so the mix changes only the hue.
            float figure = MathF.Max(head, shoulders) * disc;
            var background = LoginScreens.BrandLight.WithAlpha(disc);
            return Mix(background, Color.White.WithAlpha(disc), figure);
        });

    /// <summary>The brand's mark: a cube seen from a corner, three faces in the brand's blues.</summary>
    public static Sprite Logo(int size)
    {
        var top = Color.FromBytes(0x7F, 0xB3, 0xE6);
        var left = LoginScreens.BrandLight;
        var right = LoginScreens.Brand;
        return Paint($"Logo:{size}", size, size, (x, y, w, h) => Supersample(x, y, w, sample =>
        {
            var p = sample;
            var centre = new Vector2(0.5f, 0.5f);
            const float r = 0.46f;
            // Corners of a regular hexagon, counted anticlockwise from the right: 90 degrees is
            // the top at (0.5, 0.96). Each face is a quad of the centre and three neighbouring
            // corners.
            Vector2 Corner(float degrees) => centre + new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * r;
            // Faces split by a small gap so that they read as three planes.
            var gap = 0.012f;
            if (InQuad(p, centre + new Vector2(0f, gap), Corner(150f), Corner(90f), Corner(30f))) return top;
            if (InQuad(p, centre + new Vector2(-gap, -gap), Corner(150f) + new Vector2(0f, -gap), Corner(210f), Corner(270f) + new Vector2(-gap, 0f))) return left;
            if (InQuad(p, centre + new Vector2(gap, -gap), Corner(270f) + new Vector2(gap, 0f), Corner(330f), Corner(30f) + new Vector2(0f, -gap))) return right;
            return Color.Clear;
        }));
    }

    /// <summary>The average of four samples inside the pixel, for shapes with straight edges.</summary>
    private static Color Supersample(float x, float y, float size, Func<Vector2, Color> shade)
    {
        var sum = new Color(0f, 0f, 0f, 0f);
        foreach (var (ox, oy) in new[] { (-0.25f, -0.25f), (0.25f, -0.25f), (-0.25f, 0.25f), (0.25f, 0.25f) })
        {
            var c = shade(new Vector2(x + ox, y + oy) / size);
            // Premultiplied, so that clear samples do not darken the edge.
            sum += new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
        }
        // Dividing by the summed alpha undoes the premultiplication. Two opaque samples with red
        // 0.5 and two clear ones give sums of 1.0 and 2, so red stays 0.5 and alpha becomes 2 / 4
        // = 0.5. The test for zero avoids 0 / 0 where all four are clear.
        return sum.A <= 0f ? Color.Clear : new Color(sum.R / sum.A, sum.G / sum.A, sum.B / sum.A, sum.A / 4f);
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The sign tells on which side of the line through a and b the point lies. Inside a
        // triangle the three signs agree, whichever way round its corners are given; a point on an
        // edge gives zero and counts as inside.
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
        bool negative = d1 < 0f || d2 < 0f || d3 < 0f, positive = d1 > 0f || d2 > 0f || d3 > 0f;
        return !(negative && positive);
    }

    /// <summary>
    /// The quad is split along the diagonal from a to c, so its corners have to be passed in order
    /// around the outline.
    /// </summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) => InTriangle(p, a, b, c) || InTriangle(p, a, c, d);
}
