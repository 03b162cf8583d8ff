using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The AR part of the main scene: the session (off until the support check starts it), and the AR camera rig,
/// inactive until then, holding the AR camera, the device controls, the plane manager with the ground
/// detection and its placement indicator, and the simulated room drawn as the camera image; and the
/// dotted-line drawer of the room steps.
/// </summary>
public static class ArScene
{
    public const string SessionName = "AR Session";
    public const string RigName = "AR Camera Rig";
    public const string CameraName = "AR Camera";
    public const string FeedCameraName = "Camera Feed Camera";
    public const string GroundDetectionName = "GroundDetection";
    public const string IndicatorName = "targetHelper";
    public const string ViewerCameraName = "Main Camera";
    public const string ViewerFloorName = "Floor";

    public static void Build(SupportChecker checker)
    {
        var session = new SceneObject(SessionName).AddComponent<ArSession>();

        var rig = new SceneObject(RigName);
        rig.SetActive(false);
        var cameraRig = rig.AddComponent<ArCameraRig>();
        var controls = rig.AddComponent<ArDeviceControls>();
        var room = AppEnvironment.ArRoom;
        if (room is not null) controls.Device = new SimulatedArDevice { Position = room.StartPosition, Yaw = room.StartYaw };
        cameraRig.Device = controls.Device;
        cameraRig.Session = session;

        var camera = new SceneObject(CameraName, rig.Transform) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.05f;
        // The camera image is drawn first by a camera of its own; the scene then draws over it, never into it.
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = Layers.AllMask & ~(1 << Layers.HiddenPlanes) & ~(1 << Layers.CameraFeed);
        var feedCamera = new SceneObject(FeedCameraName, camera.Transform).AddComponent<Camera>();
        feedCamera.FieldOfView = camera.FieldOfView;
        feedCamera.NearClipPlane = camera.NearClipPlane;
        feedCamera.Depth = camera.Depth - 1f;
        feedCamera.ClearFlags = CameraClearFlags.SolidColor;
        feedCamera.BackgroundColor = new Color(0.2f, 0.2f, 0.22f);
        feedCamera.CullingMask = 1 << Layers.CameraFeed;
        var feedImage = feedCamera.SceneObject.AddComponent<FeedImageCache>();
        var light = camera.SceneObject.AddComponent<ArLightEstimation>();

        var ground = new SceneObject(GroundDetectionName, rig.Transform);
        var planes = ground.AddComponent<ArPlaneManager>();
        planes.Session = session;
        planes.Camera = camera;
        if (room is not null) planes.Detector = new SimulatedPlaneDetector(room);
        var detection = ground.AddComponent<GroundDetection>();
        detection.arCam = camera;
        detection.planeManager = planes;
        detection.hitValidGroundMat = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, "hitValidGround") { Color = new Color(0.2f, 0.75f, 1f) };
        detection.hitDefaultGroundMat = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, "hitDefaultGround") { Color = new Color(1f, 1f, 1f, 0.8f) };
        detection.targetHelper = BuildIndicator(ground.Transform, detection.hitDefaultGroundMat);
        if (room is not null) feedImage.Feed = RoomFeed.Build(room, rig.Transform);
        DottedLine.Create();

        checker.m_Session = session;
        checker.arCamera = rig;
        checker.gyroCamera = SceneObject.Find(ViewerCameraName);
        checker.lightEstimation = light;
        // The viewer's floor is no surface of the room.
        SupportChecker.AddActionOnInit(() =>
        {
            if (SupportChecker.DeviceSupportAr) SceneObject.Find(ViewerFloorName)?.SetActive(false);
        });
    }

    /// <summary>The placement indicator: a flat ring lying on the surface (its up is the surface's normal), with no collider.</summary>
    private static SceneObject BuildIndicator(Transform parent, Material material)
    {
        var indicator = new SceneObject(IndicatorName, parent);
        indicator.SetActive(false);
        var ring = new SceneObject("Ring", indicator.Transform);
        ring.AddComponent<MeshFilter>().SharedMesh = Ring(0.16f, 0.2f, 40);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.SharedMaterial = material;
        return indicator;
    }

    internal static Mesh Ring(float inner, float outer, int segments)
    {
        var vertices = new Vector3[segments * 2];
        var normals = new Vector3[segments * 2];
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var direction = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = direction * inner;
            vertices[2 * i + 1] = direction * outer;
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            int next = (i + 1) % segments;
            // Clockwise seen from above: inner, next inner, next outer; inner, next outer, outer.
            triangles.AddRange([2 * i, 2 * next, 2 * next + 1, 2 * i, 2 * next + 1, 2 * i + 1]);
        }
        return new Mesh("indicator") { Vertices = vertices, Normals = normals, Triangles = [.. triangles] };
    }
}
