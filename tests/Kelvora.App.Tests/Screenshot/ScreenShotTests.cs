/*
 * Drives the screenshot component through capture, share and close, frame by frame, and checks the
 * files, the share button and the lifetime of the picture. The constructor points the app's
 * gallery and opener at local ones, builds the scene, stops the clock and steps one frame. Capture
 * and CloseAndWait carry most of the tests. A second Capture needs a close before it, since its
 * wait ends as soon as a preview is visible.
 */
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Screenshot;

/// <summary>The screenshot headless: the gallery is a folder of the sandbox, the clock is stopped on one second.</summary>
public sealed class ScreenShotTests : IDisposable
{
    private static readonly DateTimeOffset _moment = new(2026, 3, 14, 15, 9, 26, TimeSpan.FromHours(1));

    private readonly ModelsSandbox _app = new();
    private readonly ScreenShot _shot;
    private readonly string _pictures;
    private readonly RecordingUrlOpener _opener = new();

    public ScreenShotTests()
    {
        _pictures = Path.Combine(_app.Folder, "Pictures");
        AppEnvironment.Gallery = new FolderGallery(_pictures);
        AppEnvironment.Urls = _opener;
        var root = SceneObject.Create<RectTransform>(AppKelvoraProduct.ScreenShotName);
        root.AddComponent<Canvas>();
        _shot = ScreenShotScene.Build(root);
        _shot.Clock = new StoppedClock(_moment);
        _app.Step();
    }

    /// <summary>
    /// Fixes both the instant and the zone, so file names do not depend on the machine: 14:09:26
    /// UTC with an offset of one hour reads as 15:09:26 local time.
    /// </summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("Test", now.Offset, "Test", "Test");
    }

    private string Album => Path.Combine(_pictures, AppEnvironment.ProductName);

    /// <summary>Presses the screenshot button and runs frames until its preview shows.</summary>
    private void Capture()
    {
        _shot.BeforeScreenShot();
        _shot.OnCapture();
        // The limit of 600 frames turns a preview that never comes into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 600 && !_shot.IsVisible; i++)
        {
            _app.Step();
            // The save runs on the thread pool; its answer comes back at the start of a frame.
            if (!_shot.IsVisible) Thread.Sleep(1);
        }
        Assert.True(_shot.IsVisible, "the preview shows");
    }

    /// <summary>
    /// Half a second of app time outlasts the hide animation, which is still playing after 0.1 s.
    /// </summary>
    private void CloseAndWait()
    {
        _shot.OnClose();
        _app.StepSeconds(0.5f);
    }

    [Fact]
    public void Two_captures_in_one_second_keep_both_pictures_under_the_product_and_the_time()
    {
        Capture();
        CloseAndWait();
        Capture();

        string first = ScreenShot.FileNameAt(_moment);
        Assert.Equal("KelvoraAR_2026-03-14-15-09-26.jpg", first);
        // The stopped clock gives both captures the same name, so the gallery has to add "_2" to
        // the second.
        Assert.Equal([first, "KelvoraAR_2026-03-14-15-09-26_2.jpg"], Directory.GetFiles(Album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Path.Combine(Album, "KelvoraAR_2026-03-14-15-09-26_2.jpg"), _shot.PictureFile);
        foreach (var file in Directory.GetFiles(Album))
        {
            var picture = new Texture2D(1, 1);
            Assert.True(picture.LoadImage(File.ReadAllBytes(file)), "a whole JPEG");
            Assert.Equal((_app.World.Screen.Width, _app.World.Screen.Height), (picture.Width, picture.Height));
        }
    }

    [Fact]
    public void A_refused_save_turns_share_off_so_the_earlier_picture_is_never_sent_instead()
    {
        Capture();
        Assert.True(_shot.CanShare);
        _shot.OnShare();
        string saved = Assert.Single(_opener.Opened);
        CloseAndWait();

        // The pictures folder can no longer hold an album.
        Directory.Delete(_pictures, recursive: true);
        // A file in the folder's place makes the next save fail. The preview must still appear, or
        // Capture would fail its own assertion.
        File.WriteAllText(_pictures, "not a folder");
        Capture();

        Assert.False(_shot.CanShare);
        Assert.Null(_shot.PictureFile);
        var share = _shot.SceneObject.Transform.DepthFirst().First(o => o.Name == ScreenShot.ShareButtonName).GetComponent<Button>()!;
        Assert.False(share.IsInteractable());
        Assert.Equal(TranslationManager.GetTranslatedValue(ScreenShot.FailedKey), Text(ScreenShot.TitleName));
        // The gallery still names the first file: sharing "the last save" would have sent it.
        Assert.Equal(saved, AppEnvironment.Gallery.LastSavePath);
        // Called directly, past the disabled button, to show that the handler itself refuses: the
        // opener still holds only the first file.
        _shot.OnShare();
        Assert.Single(_opener.Opened);
    }

    [Fact]
    public void Closing_the_preview_releases_the_picture_once_the_hide_has_played()
    {
        Capture();
        // Held here because the component clears its field; the engine object can then be checked
        // after its release.
        var picture = _shot._textureToShare!;
        _shot.OnClose();
        _app.StepSeconds(0.1f);
        Assert.True(_shot.IsVisible, "still fading out");
        Assert.True(EngineObject.Exists(picture));

        // Brings the total to 0.5 s. The picture must outlive the fade, which still shows it, and
        // go once the preview is hidden.
        _app.StepSeconds(0.4f);
        Assert.False(_shot.IsVisible);
        Assert.Null(_shot._textureToShare);
        Assert.False(EngineObject.Exists(picture));
    }

    /// <summary>
    /// Takes the first object of that name in depth-first order and throws if there is none. The
    /// component type is written in full because this method is itself called Text.
    /// </summary>
    private string Text(string name) =>
        _shot.SceneObject.Transform.DepthFirst().First(o => o.Name == name).GetComponent<Kelvora.Engine.UI.Text>()!.Content;

    public void Dispose() => _app.Dispose();
}
