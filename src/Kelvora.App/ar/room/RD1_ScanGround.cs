using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// Captures a picture of the floor from the camera image inside a frame on screen; a touch outside the controls
/// takes it. The picture becomes the floor's texture. The wall colour step captures the same way and overrides
/// what is done with the picture.
/// </summary>
public class RD1_ScanGround : RoomDetectionStep
{
    private const float SettleSeconds = 0.5f;

    /// <summary>The frame on screen whose inside is captured.</summary>
    public UiImage? screenShotRect;
    public Texture2D? tex;

    /// <summary>The flash shown after a capture.</summary>
    public SceneObject? screenshotEffect;
    public PanelWrapper? nextButton;
    public PanelWrapper? backButton;

    /// <summary>What the preview shows: the capture.</summary>
    public Material? panelMaterialDemo;

    /// <summary>The on-screen preview that shows <see cref="panelMaterialDemo"/>.</summary>
    public RawImage? previewImage;
    public UiImage? FloorPreview;
    public Sprite? FloorTakenSprite;
    public Sprite? FloorToTakeSprite;
    public Texture? texSave;
    public bool isScreenshoting;
    public Camera? trapezeCam;

    protected override void OnStart()
    {
        trapezeCam = GetComponentInChildren<Camera>(includeInactive: true);
        FloorToTakeSprite = FloorPreview?.Sprite;
    }

    protected override void OnEnable()
    {
        isScreenshoting = false;
        screenshotEffect?.SetActive(false);
        if (RoomRoot is { } room)
        {
            // Another step's capture (the wall colour) sees the real walls, not the built ones.
            room.SceneObject.SetActive(false);
            nextButton?.SceneObject.SetActive(false);
            backButton?.SceneObject.SetActive(true);
            OpenButton(backButton);
        }
    }

    protected override void OnDisable()
    {
        if (RoomRoot is { } room) room.SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (texSave is not null && panelMaterialDemo is not null) panelMaterialDemo.MainTexture = texSave;
    }

    private Transform? RoomRoot => currentRoom?.roomParent is { } root && Exists(root) ? root : null;

    protected override void OnUpdate()
    {
        if (UtilsHitSomething.OnTouchNotUIScreen()) TakeTextureScreenshot();
        if (trapezeCam is not null) trapezeCam.OrthographicSize = Math.Min(World.Screen.Width, World.Screen.Height) / 5;
    }

    protected override void OnLateUpdate()
    {
        if (previewImage is null || panelMaterialDemo is null) return;
        previewImage.Texture = panelMaterialDemo.MainTexture;
        previewImage.Color = panelMaterialDemo.Color;
        // A preview without a picture shows only its colour.
        previewImage.Enabled = Exists(panelMaterialDemo.MainTexture) || panelMaterialDemo.Color != Color.White;
    }

    /// <summary>Captures the inside of the frame; ignored while a capture runs.</summary>
    public void TakeTextureScreenshot()
    {
        if (isScreenshoting || screenShotRect?.RectTransform is null) return;
        isScreenshoting = true;
        StartTask(Capture(screenShotRect));
    }

    /// <summary>The frame's rectangle in screen pixels.</summary>
    public static Rect CaptureRect(UiImage frame)
    {
        var rect = frame.RectTransform!;
        var scale = rect.LossyScale;
        var size = rect.Rect.Size * new Vector2(scale.X, scale.Y);
        var corner = new Vector2(rect.Position.X, rect.Position.Y) - size / 2f;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    private IEnumerator Capture(UiImage frame)
    {
        var area = CaptureRect(frame);
        tex = new Texture2D(Math.Max(1, (int)area.Width), Math.Max(1, (int)area.Height), TextureFormat.RGB24, name: "Floor capture")
        {
            WrapMode = TextureWrapMode.Mirror,
        };
        // The frame itself is not part of the picture.
        frame.Enabled = false;
        yield return WaitEndOfFrame.Instance;
        AppEnvironment.ScreenCapture.ReadPixels(area, tex);
        screenshotEffect?.SetActive(false);
        screenshotEffect?.SetActive(true);
        frame.Enabled = true;
        if (FloorPreview is not null && FloorTakenSprite is not null) FloorPreview.Sprite = FloorTakenSprite;
        ApplyTexture();
        yield return new WaitSeconds(SettleSeconds);
        isScreenshoting = false;
    }

    /// <summary>Uses the captured picture: the preview shows it and the step may be confirmed.</summary>
    public virtual void ApplyTexture()
    {
        if (tex is null) return;
        tex.Apply();
        if (panelMaterialDemo is not null)
        {
            texSave ??= panelMaterialDemo.MainTexture;
            panelMaterialDemo.MainTexture = tex;
            panelMaterialDemo.Color = Color.White;
        }
        if (nextButton is not null)
        {
            nextButton.SceneObject.SetActive(true);
            nextButton.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
        }
    }

    /// <summary>Shows the floor illustration of the step again.</summary>
    public void ResetFloorPreview()
    {
        if (FloorPreview is not null) FloorPreview.Sprite = FloorToTakeSprite;
    }

    public override void OnFinish()
    {
        if (tex is null || currentRoom is null) return;
        currentRoom.mat_groundTransparent.MainTexture = tex;
        currentRoom.mat_groundOpaque.MainTexture = tex;
    }

    public override void ClearDatas()
    {
        // The preview must not show a picture that is gone.
        if (panelMaterialDemo is not null && tex is not null && panelMaterialDemo.MainTexture == tex) panelMaterialDemo.MainTexture = texSave;
        if (tex is not null) Destroy(tex);
        tex = null;
        ResetFloorPreview();
        nextButton?.SceneObject.SetActive(false);
        screenshotEffect?.SetActive(false);
    }

    public override void StartStep()
    {
    }

    public override void OnOpen()
    {
    }
}
