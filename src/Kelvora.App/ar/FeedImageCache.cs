using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Keeps the room's image as one picture, as a phone's camera hands it over: its camera draws the room into a
/// texture only in a frame where what it would show changed (the device's pose, the view, the window's size,
/// the room shown or hidden), and every frame the texture is copied to the screen in one full-screen draw.
/// The decision is taken as the camera is about to draw, so a move shows in the same frame.
/// </summary>
public sealed class FeedImageCache : CameraEffect
{
    private Camera? _camera;
    private RenderTexture? _image;
    private View? _drawn;
    private (int Mask, CameraClearFlags Clear)? _skipped;

    /// <summary>What the camera draws; its being shown or hidden changes the picture.</summary>
    public SceneObject? Feed { get; set; }

    /// <summary>How many times the room was drawn into the picture: once per change, not once per frame.</summary>
    public int Redraws { get; private set; }

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnPreCull()
    {
        if (_camera is null) return;
        int width = Math.Max(1, World.Screen.Width), height = Math.Max(1, World.Screen.Height);
        if (_image is null || _image.Width != width || _image.Height != height)
        {
            if (_image is not null) Destroy(_image);
            // As large as the screen, so texels and pixels match and the nearest one is exact.
            _image = new RenderTexture(width, height, name: "Room image") { FilterMode = FilterMode.Point };
            _drawn = null;
        }
        var feedMesh = Feed is not null && Exists(Feed) ? Feed.GetComponent<MeshFilter>()?.SharedMesh : null;
        var view = new View(_camera.Transform.LocalToWorldMatrix, _camera.ProjectionMatrix, _camera.Rect, _camera.CullingMask, _camera.ClearFlags,
            _camera.BackgroundColor, Feed is not null && Exists(Feed) && Feed.ActiveInHierarchy, feedMesh);
        if (_drawn == view)
        {
            // Nothing to draw: the picture already holds this view. Put back after the camera's turn.
            // Not even bound as a target: a software renderer finishes all its work when the target changes.
            _skipped = (_camera.CullingMask, _camera.ClearFlags);
            _camera.CullingMask = 0;
            _camera.ClearFlags = CameraClearFlags.Nothing;
            _camera.TargetTexture = null;
            return;
        }
        _camera.TargetTexture = _image;
        _drawn = view;
        Redraws++;
    }

    protected override void OnPostRender()
    {
        if (_camera is null || _image is null) return;
        if (_skipped is { } saved)
        {
            _camera.CullingMask = saved.Mask;
            _camera.ClearFlags = saved.Clear;
            _skipped = null;
        }
        _camera.TargetTexture = null;
        Graphics.Blit(_image, null);
    }

    protected override void OnDestroy()
    {
        if (_image is not null) Destroy(_image);
        _image = null;
    }

    private sealed record View(Matrix4x4 Pose, Matrix4x4 Projection, Rect Area, int Mask, CameraClearFlags Clear, Color Background, bool FeedShown, Mesh? FeedMesh);
}
