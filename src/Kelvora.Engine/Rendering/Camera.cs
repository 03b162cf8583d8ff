using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Xr;

namespace Kelvora.Engine.Rendering;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    /// <summary>Keeps the colours, clears only depth (drawing over earlier cameras).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the scene looking along the object's +z with y up. Camera space keeps that frame (x right,
/// y up, z forward, no scale); clip space has x and y in −1..1 and depth 0 at the near plane to 1 at the
/// far one. Screen points are pixels from the bottom-left; viewport points are 0..1 from the bottom-left.
/// </summary>
[SingleInstance]
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly EnabledRegistry<Camera> _enabled = new();

    private Matrix4x4? _customProjection;

    /// <summary>
    /// Set by the backend: draws one camera now, with a replacement shader or null. Without a backend
    /// (tests, headless runs) a render request does nothing.
    /// </summary>
    public static Action<Camera, Shader?>? RenderRequested { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Part of the screen or target drawn to, 0..1 from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>The eye this camera draws for while the head-mounted view is split; it then turns with the head.</summary>
    public StereoTargetEye StereoTargetEye { get; set; }

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    public int CullingMask { get; set; } = Layers.AllMask;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.22f, 0.26f, 0f);

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Draw back faces instead of front faces (for a mirrored projection).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera" in this thread's world, or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.TryGetCurrent(out var world)) return null;
            foreach (var camera in _enabled.In(world))
                if (camera.IsActiveAndEnabled && camera.SceneObject.CompareTag(MainCameraTag)) return camera;
            return null;
        }
    }

    /// <summary>The enabled cameras of this thread's world in drawing order (by depth, then by when they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            if (!World.TryGetCurrent(out var world)) return [];
            return _enabled.In(world).Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToList();
        }
    }

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);

    // ---------- size ----------

    /// <summary>The drawn area in pixels of the screen or of the target texture.</summary>
    public Rect PixelRect
    {
        get
        {
            float width = TargetTexture?.Width ?? World.Screen.Width;
            float height = TargetTexture?.Height ?? World.Screen.Height;
            float x0 = Maths.Clamp01(Rect.XMin), y0 = Maths.Clamp01(Rect.YMin);
            float x1 = Maths.Clamp01(Rect.XMax), y1 = Maths.Clamp01(Rect.YMax);
            // An eye's camera draws its rectangle within its half of the split screen.
            if (TargetTexture is null && StereoTargetEye != StereoTargetEye.Both && World.Xr.IsActive)
            {
                float half = StereoTargetEye == StereoTargetEye.Left ? 0f : 0.5f;
                x0 = half + x0 * 0.5f;
                x1 = half + x1 * 0.5f;
            }
            return Rect.FromMinMax(x0 * width, y0 * height, x1 * width, y1 * height);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect
    {
        get
        {
            var rect = PixelRect;
            return rect.Width > 0f && rect.Height > 0f ? rect.Width / rect.Height : 1f;
        }
    }

    // ---------- matrices (row vectors: clip = world × WorldToCameraMatrix × ProjectionMatrix) ----------

    /// <summary>World to camera space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var cameraToWorld = CameraToWorldMatrix;
            return Matrix4x4.Invert(cameraToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space, from the field of view, aspect and clip planes (or the orthographic size);
    /// a matrix set here is used instead until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _customProjection ?? ComputeProjection();
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    private Matrix4x4 ComputeProjection()
    {
        float near = NearClipPlane, far = FarClipPlane;
        float depthRange = far - near;
        if (MathF.Abs(depthRange) < 1e-6f) depthRange = 1e-6f;
        if (Orthographic)
        {
            float size = MathF.Abs(OrthographicSize) < 1e-6f ? 1e-6f : OrthographicSize;
            return new Matrix4x4(
                1f / (size * Aspect), 0f, 0f, 0f,
                0f, 1f / size, 0f, 0f,
                0f, 0f, 1f / depthRange, 0f,
                0f, 0f, -near / depthRange, 1f);
        }
        float yScale = 1f / MathF.Tan(FieldOfView * Maths.Deg2Rad * 0.5f);
        return new Matrix4x4(
            yScale / Aspect, 0f, 0f, 0f,
            0f, yScale, 0f, 0f,
            0f, 0f, far / depthRange, 1f,
            0f, 0f, -near * far / depthRange, 0f);
    }

    // ---------- points and rays ----------

    /// <summary>Pixels from the bottom-left in x and y; z is the distance in front of the camera along its forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>0..1 across the drawn area in x and y; z is the distance in front of the camera along its forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var cameraSpace = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1f), ProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0f ? -1e-7f : 1e-7f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, cameraSpace.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var rect = PixelRect;
        return new Vector3(
            rect.Width > 0f ? (position.X - rect.X) / rect.Width : 0f,
            rect.Height > 0f ? (position.Y - rect.Y) / rect.Height : 0f,
            position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var rect = PixelRect;
        return new Vector3(rect.X + position.X * rect.Width, rect.Y + position.Y * rect.Height, position.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (its z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var (near, far) = ViewLine(position);
        var toWorld = CameraToWorldMatrix;
        var origin = Vector3.Transform(near, toWorld);
        return new Ray(origin, Vector3.Transform(far, toWorld) - origin);
    }

    public Ray ViewportPointToRay(Vector2 position) => ViewportPointToRay(new Vector3(position, 0f));

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0f));

    /// <summary>The world point under a screen point at z metres in front of the camera (along its forward).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var (near, far) = ViewLine(position);
        float span = far.Z - near.Z;
        float t = MathF.Abs(span) < 1e-9f ? 0f : (position.Z - near.Z) / span;
        return Vector3.Transform(Vector3.Lerp(near, far, t), CameraToWorldMatrix);
    }

    /// <summary>The camera-space points on the near and far planes under a viewport point.</summary>
    private (Vector3 Near, Vector3 Far) ViewLine(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(ProjectionMatrix, out var clipToCamera)) clipToCamera = Matrix4x4.Identity;
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        return (Unproject(new Vector4(x, y, 0f, 1f), clipToCamera), Unproject(new Vector4(x, y, 1f, 1f), clipToCamera));
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 clipToCamera)
    {
        var p = Vector4.Transform(clip, clipToCamera);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // ---------- culling ----------

    /// <summary>Left, right, bottom, top, near and far planes in world space, normals pointing inwards.</summary>
    public InfinitePlane[] CalculateFrustumPlanes() => GeometryUtility.CalculateFrustumPlanes(WorldToCameraMatrix * ProjectionMatrix);

    // ---------- other ----------

    /// <summary>Takes every setting of another camera, its world pose and its layer.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        Rect = other.Rect;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        StereoTargetEye = other.StereoTargetEye;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        InvertCulling = other.InvertCulling;
        _customProjection = other._customProjection;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
        SceneObject.Layer = other.SceneObject.Layer;
    }

    /// <summary>Asks the backend to draw this camera now (used for cameras kept disabled).</summary>
    public void Render() => RenderRequested?.Invoke(this, null);

    /// <summary>Asks the backend to draw this camera now with every object drawn by one shader.</summary>
    public void RenderWithShader(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        RenderRequested?.Invoke(this, shader);
    }
}
