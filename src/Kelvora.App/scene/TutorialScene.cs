/*
 * Builds the tutorial overlay as a root canvas of its own in one call to Build. The root is
 * created inactive, receives the veil, card, pages, dot row and button, then the component that
 * holds the button and dot colours, and is activated last, so it is never active half built.
 * BuildPage runs once per entry of the page table, and the pages all fill the same area of the
 * card.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiText = Kelvora.Engine.UI.Text;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The tutorial overlay over the whole screen: a card with its pages (a picture, a title and a line each),
/// the row of dots and the continue button. It shows at the first start; its component hides it afterwards.
/// </summary>
public static class TutorialScene
{
    public const string ContinueButtonName = "ContinueButton";
    public const string CardName = "Card";

    /// <summary>
    /// In canvas units: at the 1280 by 720 reference size the landscape card leaves 230 at each
    /// side and 70 above and below.
    /// </summary>
    private const float CardWidth = 820f, CardHeight = 580f, PortraitWidth = 660f, PortraitHeight = 680f;

    /// <summary>
    /// Pages are added in this order. Picture holds the painting method, not a texture, so nothing
    /// is painted until Build calls it.
    /// </summary>
    private static readonly (string Name, Func<Texture2D> Picture, string Title, string Text)[] _pages =
    [
        ("Page1", TutorialSprites.Place, "ui.tutorial.place.title", "ui.tutorial.place.text"),
        ("Page2", TutorialSprites.Move, "ui.tutorial.move.title", "ui.tutorial.move.text"),
        ("Page3", TutorialSprites.Dress, "ui.tutorial.dress.title", "ui.tutorial.dress.text"),
    ];

    public static void Build(World world)
    {
        // Lets Build run again in a world that already holds the circle under this key.
        if (!world.Resources.Contains<Texture2D>(TutorialContinueButton.RoundSprite))
            world.Resources.Add(TutorialContinueButton.RoundSprite, ScreenSprites.Circle(128).Texture);

        var root = SceneObject.Create<RectTransform>(TutorialDimension.TutorialName);
        root.Layer = Layers.UI;
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = 40;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;

        // The veil takes every touch: nothing behind the tutorial can be pressed.
        Stretch(AddImage(root, "Veil", LoginScreens.Brand.WithAlpha(0.62f)).RectTransform!);

        var card = SettingsPanelScene.Rounded(root, CardName, Color.White, 28);
        var cardRect = card.RectTransform!;
        Place(cardRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        // The order matters: each RectTransformValues is made from the rect while it has the size
        // for that orientation, and the rect then goes back to 820 by 580, the size the card
        // starts with.
        var responsive = card.SceneObject.AddComponent<ResponsiveRectTransform>();
        responsive.landscapePosition = new RectTransformValues(cardRect);
        cardRect.SizeDelta = new Vector2(PortraitWidth, PortraitHeight);
        responsive.portraitPosition = new RectTransformValues(cardRect);
        cardRect.SizeDelta = new Vector2(CardWidth, CardHeight);
        // Made in the layout: both count as captured.
        responsive.landscapePosition.rect = new Rect(0f, 0f, CardWidth, CardHeight);
        responsive.portraitPosition.rect = new Rect(0f, 0f, PortraitWidth, PortraitHeight);

        var pages = AddRect(card.SceneObject, TutorialContinueButton.PagesName);
        // The 120 at the bottom is kept for the controls: the button takes 26 to 78 above the
        // card's edge and the dots 88 to 104. In landscape this leaves each page 764 by 432.
        Inset((RectTransform)pages.Transform, 28f, 28f, 28f, 120f);
        foreach (var (name, picture, title, text) in _pages) BuildPage(pages, name, picture(), title, text);

        var rounds = AddRect(card.SceneObject, TutorialContinueButton.RoundsName);
        var roundsRect = (RectTransform)rounds.Transform;
        // Scaling works about the centred pivot, so the 100-unit row shrinks to 16 and stays
        // centred 96 above the card's bottom edge.
        roundsRect.AnchorMin = roundsRect.AnchorMax = new Vector2(0.5f, 0f);
        roundsRect.Pivot = new Vector2(0.5f, 0.5f);
        roundsRect.AnchoredPosition = new Vector2(0f, 96f);
        roundsRect.SizeDelta = new Vector2(100f, 100f);
        // The dots are laid out at 100 units each: shown small.
        roundsRect.LocalScale = new Vector3(0.16f, 0.16f, 1f);

        var button = SettingsPanelScene.Rounded(card.SceneObject, ContinueButtonName, LoginScreens.BrandLight, 26);
        Place(button.RectTransform!, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(260f, 52f));
        button.RectTransform!.Pivot = new Vector2(0.5f, 0f);
        var press = button.SceneObject.AddComponent<Button>();
        press.TargetGraphic = button;
        var label = AddText(button.SceneObject, "Label", TutorialContinueButton.NextLabel, 20, Color.White, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        Stretch(label.RectTransform!);

        // Added once the pages, dot row and button exist, with its fields set before the root is
        // activated.
        var tutorial = root.AddComponent<TutorialContinueButton>();
        tutorial.continueButton = press;
        tutorial.colorSelection = LoginScreens.BrandLight;
        tutorial.colorBase = LoginScreens.FieldBorder;
        root.SetActive(true);
    }

    /// <summary>A page: the picture above, fitted to its proportions, then the title and the line under it.</summary>
    private static void BuildPage(SceneObject pages, string name, Texture2D picture, string titleKey, string textKey)
    {
        var page = AddRect(pages, name);
        Stretch((RectTransform)page.Transform);

        var holder = AddRect(page, "Picture");
        var holderRect = (RectTransform)holder.Transform;
        // The picture takes the upper 70% of the page and the texts share the rest, about 130
        // units in landscape; the title and caption anchors repeat this 0.3 and must move with it.
        holderRect.AnchorMin = new Vector2(0f, 0.3f);
        holderRect.AnchorMax = Vector2.One;
        holderRect.OffsetMin = holderRect.OffsetMax = Vector2.Zero;
        var image = AddImage(holder, "Image", Color.White);
        var imageRect = image.RectTransform!;
        imageRect.AnchorMin = Vector2.Zero;
        imageRect.AnchorMax = Vector2.One;
        imageRect.OffsetMin = imageRect.OffsetMax = Vector2.Zero;
        image.RaycastTarget = false;
        image.SceneObject.AddComponent<AspectRatioFitter>().AspectMode = AspectMode.FitInParent;
        var panel = AddRect(holder, TutorialDimension.PanelName);
        Stretch((RectTransform)panel.Transform);
        AddRect(panel, "Frame");
        // The painted texture goes to this component, not to the image, which gets no sprite here.
        var dimension = holder.AddComponent<TutorialDimension>();
        dimension.borderPercent = 0f;
        dimension._texture = picture;

        var title = SettingsPanelScene.Translated(page, "Title", titleKey, 28, LoginScreens.Brand, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        var titleRect = title.RectTransform!;
        // Both anchors sit on the picture's lower edge, so the offsets alone give the height: a
        // band of 42, starting 10 below the picture.
        titleRect.AnchorMin = new Vector2(0f, 0.3f);
        titleRect.AnchorMax = new Vector2(1f, 0.3f);
        titleRect.Pivot = new Vector2(0.5f, 1f);
        titleRect.OffsetMin = new Vector2(0f, -52f);
        titleRect.OffsetMax = new Vector2(0f, -10f);

        var text = SettingsPanelScene.Translated(page, "Caption", textKey, 19, LoginScreens.Muted, TextAnchor.UpperCenter);
        var textRect = text.RectTransform!;
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = new Vector2(1f, 0.3f);
        textRect.OffsetMin = new Vector2(40f, 0f);
        // Starts 58 below the picture, 6 under the title's band.
        textRect.OffsetMax = new Vector2(-40f, -58f);
    }
}
