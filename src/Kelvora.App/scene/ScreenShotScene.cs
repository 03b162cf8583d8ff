using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using static Kelvora.App.PaintedSprites;
using static Kelvora.App.UiBuilder;

namespace Kelvora.App;

/// <summary>
/// The screenshot's preview: the picture framed in white over a dimmed screen, what became of its save above it,
/// and close and share below; it fades and grows in ("MainAnim") and fades and shrinks out ("ReverseAnim").
/// During a capture the placement indicator and the selection's outline are hidden with the interface.
/// </summary>
internal static class ScreenShotScene
{
    public const string PreviewName = "Preview";
    public const string FrameName = "Frame";
    public const string CloseButtonName = "Close";

    private const float AnimSeconds = 0.25f, HiddenScale = 0.92f;
    private const float TopBand = 120f, BottomBand = 112f, Side = 40f, FrameBorder = 6f;
    private static readonly Vector2 _buttonSize = new(208f, 56f);

    /// <summary>Fills the "ScreenShot" root (a canvas) with the component and its hidden preview.</summary>
    public static ScreenShot Build(SceneObject root)
    {
        var preview = AddImage(root, PreviewName, new Color(0.05f, 0.08f, 0.13f, 0.88f));
        Stretch(preview.RectTransform!);
        preview.SceneObject.AddComponent<CanvasGroup>();

        var content = AddRect(preview.SceneObject, "Content");
        Stretch((RectTransform)content.Transform);

        var area = AddRect(content, "PictureArea");
        Inset((RectTransform)area.Transform, Side, Side, TopBand, BottomBand);
        var frame = AddImage(area, FrameName, Color.White);
        frame.RaycastTarget = false;
        var fitter = frame.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.FitInParent;
        fitter.AspectRatio = 16f / 9f;
        var picture = AddImage(frame.SceneObject, ScreenShot.PictureName, Color.White);
        Inset(picture.RectTransform!, FrameBorder, FrameBorder, FrameBorder, FrameBorder);
        picture.RaycastTarget = false;

        var title = AddText(content, ScreenShot.TitleName, "", 28, Color.White, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        TopBar(title.RectTransform!, 22f, 38f);
        (title.BestFit, title.MinSize, title.MaxSize) = (true, 20, 28);
        Translated(title.SceneObject, ScreenShot.SavedKey);
        // Room for two lines: the note of a failed save wraps on a portrait screen, and a narrower one shrinks it.
        var status = AddText(content, ScreenShot.StatusName, "", 20, new Color(0.82f, 0.86f, 0.91f), TextAnchor.UpperCenter);
        TopBar(status.RectTransform!, 64f, 50f);
        (status.BestFit, status.MinSize, status.MaxSize) = (true, 14, 20);
        Translated(status.SceneObject, ScreenShot.NoShareKey);

        var close = AddPill(content, CloseButtonName, "ui.screenshot.close", new Color(1f, 1f, 1f, 0.16f), Color.White, ScreenSprites.Cross(64), -_buttonSize.X / 2f - 10f);
        var share = AddPill(content, ScreenShot.ShareButtonName, "ui.screenshot.share", Color.White, LoginScreens.Brand, ShareIcon(64, LoginScreens.Brand), _buttonSize.X / 2f + 10f);
        // Disabled, the share button fades instead of tinting grey over the dark screen.
        share.Colors = share.Colors with { DisabledColor = new Color(1f, 1f, 1f, 0.35f) };

        preview.SceneObject.AddComponent<Animator>().Controller = PreviewController();
        preview.SceneObject.SetActive(false);

        var shot = root.AddComponent<ScreenShot>();
        shot.screenShotBefore = CaptureOverlays.Hide;
        shot.screenShotAfter = CaptureOverlays.Restore;
        share.OnClick.AddListener(shot.OnShare);
        close.GetComponent<Button>()!.OnClick.AddListener(shot.OnClose);
        return shot;
    }

    private static void TopBar(RectTransform rect, float top, float height)
    {
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMin = new Vector2(Side, -top - height);
        rect.OffsetMax = new Vector2(-Side, -top);
    }

    private static void Translated(SceneObject label, string key)
    {
        label.SetActive(false);
        label.AddComponent<TextTranslate>().textKey = key;
        label.SetActive(true);
    }

    /// <summary>A rounded button at the bottom centre, shifted by <paramref name="x"/>: an icon and a label.</summary>
    private static Button AddPill(SceneObject parent, string name, string key, Color fill, Color ink, Sprite icon, float x)
    {
        var pill = AddImage(parent, name, fill, ScreenSprites.RoundedRect((int)_buttonSize.X, (int)_buttonSize.Y, 28));
        var rect = pill.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(x, BottomBand / 2f);
        rect.SizeDelta = _buttonSize;
        var button = pill.SceneObject.AddComponent<Button>();
        button.TargetGraphic = pill;

        var image = AddImage(pill.SceneObject, "Icon", ink, icon);
        image.RaycastTarget = false;
        var iconRect = image.RectTransform!;
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0f, 0.5f);
        iconRect.Pivot = new Vector2(0f, 0.5f);
        iconRect.AnchoredPosition = new Vector2(26f, 0f);
        iconRect.SizeDelta = new Vector2(24f, 24f);

        var label = AddText(pill.SceneObject, "Text", "", 22, ink, TextAnchor.MiddleCenter);
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        Inset(label.RectTransform!, 48f, 16f, 0f, 0f);
        Translated(label.SceneObject, key);
        return button;
    }

    /// <summary>Shown by fading and growing in, hidden by fading and shrinking out; both take the same time.</summary>
    private static AnimatorController PreviewController()
    {
        var controller = new AnimatorController("ScreenShotPreview");
        var show = new AnimationClip(ScreenShot.ShowState) { WrapMode = WrapMode.Once };
        show.SetCurve("", "alpha", AnimationCurve.EaseInOut(0f, 0f, AnimSeconds, 1f));
        SetScale(show, AnimationCurve.EaseInOut(0f, HiddenScale, AnimSeconds, 1f));
        var hide = new AnimationClip(ScreenShot.HideState) { WrapMode = WrapMode.Once };
        hide.SetCurve("", "alpha", AnimationCurve.EaseInOut(0f, 1f, AnimSeconds, 0f));
        SetScale(hide, AnimationCurve.EaseInOut(0f, 1f, AnimSeconds, HiddenScale));
        var layer = controller.BaseLayer;
        layer.DefaultState = layer.AddState(ScreenShot.ShowState, show);
        layer.AddState(ScreenShot.HideState, hide);
        return controller;
    }

    private static void SetScale(AnimationClip clip, AnimationCurve curve)
    {
        clip.SetCurve("Content", "localScale.x", curve);
        clip.SetCurve("Content", "localScale.y", curve);
    }

    /// <summary>The share mark: three dots joined by two strokes, in <paramref name="ink"/>.</summary>
    private static Sprite ShareIcon(int size, Color ink) =>
        Paint($"Share:{size}:{ink}", size, size, (x, y, w, h) =>
        {
            var p = new Vector2(x, y) / w;
            Vector2 left = new(0.24f, 0.5f), top = new(0.74f, 0.78f), bottom = new(0.74f, 0.22f);
            float dots = MathF.Min(MathF.Min(Vector2.Distance(p, left), Vector2.Distance(p, top)), Vector2.Distance(p, bottom)) - 0.13f;
            float strokes = MathF.Min(Segment(p, left, top), Segment(p, left, bottom)) - 0.045f;
            return ink.WithAlpha(Coverage(MathF.Min(dots, strokes) * w));
        });

    /// <summary>What a capture hides besides the interface, the box and the planes: the placement indicator and the selection's outline.</summary>
    private static class CaptureOverlays
    {
        private static SceneObject? _indicator;
        private static readonly List<PostEffect> _outlines = [];

        public static void Hide()
        {
            _indicator = GroundDetection.instance?.targetHelper is { ActiveSelf: true } indicator ? indicator : null;
            _indicator?.SetActive(false);
            _outlines.Clear();
            foreach (var effect in SceneObject.FindComponents<PostEffect>())
                if (effect.Enabled)
                {
                    effect.Enabled = false;
                    _outlines.Add(effect);
                }
        }

        public static void Restore()
        {
            if (EngineObject.Exists(_indicator)) _indicator.SetActive(true);
            _indicator = null;
            // The selection may have gone meanwhile: the outline comes back only for a model still selected.
            if (ModelsManager.instance?.selectedModel is not null)
                foreach (var effect in _outlines)
                    if (EngineObject.Exists(effect)) effect.Enabled = true;
            _outlines.Clear();
        }
    }
}
