using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The screenshot: captures the camera view with the models but without the interface, the box and the AR planes,
/// saves it in the gallery's album named after the app, and shows it in a preview with share and close.
/// Lives on the preview's parent; the preview is its first child.
/// </summary>
public sealed class ScreenShot : Component
{
    public const string ShowState = "MainAnim";
    public const string HideState = "ReverseAnim";
    public const string FileTimeFormat = "yyyy-MM-dd-HH-mm-ss";
    public const string PictureName = "Picture";
    public const string ShareButtonName = "Share";
    public const string TitleName = "Title";
    public const string StatusName = "Status";
    public const string SavedKey = "ui.screenshot.saved";
    public const string FailedKey = "ui.screenshot.failed";
    public const string NoShareKey = "ui.screenshot.noshare";

    public Action screenShotBefore = () => { };
    public Action screenShotAfter = () => { };
    /// <summary>The canvases switched off during the capture: the interface spans several root canvases here.</summary>
    public List<Canvas> mainCanvas = [];
    public Animator? _animator;
    public SceneObject? _objectPreview;
    public UiImage? _screenshotPreviewImg;
    public bool planesVisibleState;
    public Texture2D? _textureToShare;

    /// <summary>The file of the picture in the preview; null when its save failed, which turns sharing off.</summary>
    private string? _pictureFile;
    private bool _capturing;
    private ResumableTask? _endTask;

    /// <summary>The local time that names the files.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The screenshot of the scene, if it has one.</summary>
    public static ScreenShot? Current => SceneObject.FindComponent<ScreenShot>(includeInactive: true);

    public bool IsVisible => Exists(_objectPreview) && _objectPreview.ActiveSelf;

    /// <summary>Whether the preview's picture can be shared (it was saved).</summary>
    public bool CanShare => IsVisible && _pictureFile is not null;

    /// <summary>The file of the picture in the preview, or null.</summary>
    public string? PictureFile => _pictureFile;

    protected override void OnCreate()
    {
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
        _objectPreview = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        _screenshotPreviewImg = _objectPreview?.Transform.DepthFirst().FirstOrDefault(o => o.Name == PictureName)?.GetComponent<UiImage>();
    }

    /// <summary>The file name of a picture taken at that local time: product name, "_", the time, ".jpg".</summary>
    public static string FileNameAt(DateTimeOffset localTime) =>
        AppEnvironment.ProductName + "_" + localTime.ToString(FileTimeFormat, CultureInfo.InvariantCulture) + ".jpg";

    public void OnCapture()
    {
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBox = false;
        // One capture at a time: a second press while the first is saving would capture its own preview.
        if (_capturing) return;
        _capturing = true;
        StartTask(Capture());
    }

    public void BeforeScreenShot()
    {
        DetectGesture.instance.resetDetectGesture();
        LogManager.Log(TRACE.SCREENSHOT.DONE, "");
    }

    private IEnumerator Capture()
    {
        mainCanvas = Canvas.GetActiveCanvases(World).Where(c => c.RenderMode != RenderMode.WorldSpace).ToList();
        foreach (var canvas in mainCanvas) canvas.Enabled = false;
        Canvas.ForceUpdateCanvases();
        screenShotBefore();
        var ground = GroundDetection.instance;
        planesVisibleState = ground?.VisibleArPlanes ?? true;
        if (ground is not null) ground.VisibleArPlanes = false;

        yield return WaitEndOfFrame.Instance;

        foreach (var canvas in mainCanvas)
            if (Exists(canvas)) canvas.Enabled = true;
        var picture = AppEnvironment.ScreenCapture.Capture();
        picture.Name = "Screenshot";

        // Encoding and writing run off the frame thread; frames go on meanwhile.
        var save = new GallerySave(GalleryPermission.Denied, null);
        var job = Background.When(AppEnvironment.Gallery.SaveImageAsync(picture, AppEnvironment.ProductName, FileNameAt(Clock.GetLocalNow())),
            done => save = done, error => Log.Warning("The picture could not be saved: " + error.Message));
        yield return job;
        Log.Info("Permission result: " + save.Permission);

        screenShotAfter();
        DetectGesture.instance.resetDetectGesture();
        if (ground is not null && Exists(ground)) ground.VisibleArPlanes = planesVisibleState;
        Log.Info("Last save path : " + AppEnvironment.Gallery.LastSavePath);

        _pictureFile = save.Saved ? save.Path : null;
        _capturing = false;
        showImage(picture);
    }

    public void showImage(Texture2D texture)
    {
        StopTask(_endTask);
        _endTask = null;
        if (_textureToShare is not null && _textureToShare != texture) Destroy(_textureToShare);
        _textureToShare = texture;
        if (Exists(_screenshotPreviewImg))
        {
            _screenshotPreviewImg.Sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            // A frame around the picture takes its proportions.
            if (_screenshotPreviewImg.Transform.Parent?.SceneObject.GetComponent<AspectRatioFitter>() is { } frame)
                frame.AspectRatio = texture.Width / (float)Math.Max(1, texture.Height);
        }
        ShowSaveOutcome();
        _objectPreview?.SetActive(true);
        _animator?.Play(ShowState);
    }

    // A picture that was not saved has no file to send: its preview says so and offers no share.
    private void ShowSaveOutcome()
    {
        if (_objectPreview is null) return;
        bool saved = _pictureFile is not null;
        foreach (var obj in _objectPreview.Transform.DepthFirst())
        {
            if (obj.Name == ShareButtonName && obj.GetComponent<Button>() is { } share) share.Interactable = saved;
            else if (obj.Name == TitleName && obj.GetComponent<TextTranslate>() is { } title) SetKey(title, saved ? SavedKey : FailedKey);
            else if (obj.Name == StatusName && obj.GetComponent<UiText>() is { } status)
            {
                if (obj.GetComponent<TextTranslate>() is { } translated) translated.Enabled = !saved;
                if (saved) status.Content = Path.GetFileName(_pictureFile!);
                else if (obj.GetComponent<TextTranslate>() is { } note) SetKey(note, NoShareKey);
            }
        }
    }

    private static void SetKey(TextTranslate label, string key)
    {
        label.textKey = key;
        label.TranslateText();
    }

    public void OnShare()
    {
        if (_pictureFile is null)
        {
            Log.Warning("The picture was not saved: there is nothing to share.");
            return;
        }
        LogManager.Log(TRACE.SCREENSHOT.SHARE, "");
        Log.Info("Try to share file : " + _pictureFile);
        AppEnvironment.ShareSheet.Share(_pictureFile, "Captured from " + AppEnvironment.ProductName);
    }

    public void OnClose()
    {
        _animator?.Play(HideState);
        StopTask(_endTask);
        _endTask = StartTask(EndOfPreview());
    }

    private IEnumerator EndOfPreview()
    {
        float length = _animator?.GetCurrentAnimatorClipInfo(0) is [var playing, ..] ? playing.Length : 0f;
        yield return new WaitSeconds(length);
        _objectPreview?.SetActive(false);
        if (_textureToShare is not null) Destroy(_textureToShare);
        _textureToShare = null;
        _pictureFile = null;
        _endTask = null;
    }
}
