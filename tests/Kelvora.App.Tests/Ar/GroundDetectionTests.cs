/*
 * Drives GroundDetection with hand-made planes and checks which surface it takes for the floor and
 * where it puts models. A test queues planes in ListedPlanes, steps the sandbox so that the plane
 * manager collects them and GroundDetection updates, then reads the estimate or recentres a model.
 * Detection and easing happen during steps, so results are read only after enough simulated time.
 * Heights are relative to a camera at the origin, and 0 is the floor estimate while no floor is
 * known. A second class checks two small components that follow the floor height and the camera
 * heading.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.AR;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using PlacementFlag = Kelvora.App.ModelProperties.PlacementFlag;
using PlacementSurfaces = Kelvora.App.ModelProperties.PlacementSurfaces;

namespace Kelvora.App.Tests.Ar;

public class GroundDetectionTests
{
    /// <summary>Reports the planes it is given at the next detection.</summary>
    private sealed class ListedPlanes : IArPlaneDetector
    {
        private int _nextId = 1;
        /// <summary>
        /// Ids already handed out, kept so that Reset can report exactly those as removed.
        /// </summary>
        private readonly List<int> _reported = [];
        public List<ArPlaneData> Pending { get; } = [];

        /// <summary>
        /// The normal must have unit length: the rotation matrix uses it as passed, and only the
        /// copy stored in the plane data is normalized.
        /// </summary>
        public void Add(Vector3 centre, Vector3 normal, Vector2 size)
        {
            var (u, v) = RoomSurface.Axes(normal);
            // The rows are the images of the local axes: X goes to u, Y to the normal and Z to v,
            // so the plane's local up is its normal.
            var basis = new Matrix4x4(u.X, u.Y, u.Z, 0, normal.X, normal.Y, normal.Z, 0, v.X, v.Y, v.Z, 0, 0, 0, 0, 1);
            Pending.Add(new ArPlaneData(_nextId++, centre, Vector3.Normalize(normal), Quaternion.CreateFromRotationMatrix(basis), size));
        }

        /// <summary>
        /// Camera and time are ignored, so a queued plane is reported even when out of view.
        /// Clearing the queue afterwards makes each plane count as added just once, in the order of
        /// the Add calls.
        /// </summary>
        public void Detect(Camera camera, float deltaTime, ArPlaneChanges changes)
        {
            changes.Added.AddRange(Pending);
            _reported.AddRange(Pending.Select(p => p.Id));
            Pending.Clear();
        }

        /// <summary>
        /// Planes still queued are left alone and would be reported by the next Detect.
        /// </summary>
        public void Reset(ArPlaneChanges changes)
        {
            changes.Removed.AddRange(_reported);
            _reported.Clear();
        }
    }

    private sealed class Sandbox : IDisposable
    {
        public Sandbox()
        {
            App = new ModelsSandbox();
            // Static state that outlives the sandbox, which is why Dispose sets it back to false
            // for the tests that follow.
            SupportChecker.DeviceSupportAr = true;
            App.LookFrom(Vector3.Zero, new Vector3(0f, -1.4f, 2f));
            Session = new SceneObject("AR Session").AddComponent<ArSession>();
            Session.Enabled = true;
            var obj = new SceneObject("GroundDetection");
            var planes = obj.AddComponent<ArPlaneManager>();
            planes.Session = Session;
            planes.Camera = App.Camera;
            planes.Detector = Detector;
            Ground = obj.AddComponent<GroundDetection>();
            Ground.arCam = App.Camera;
            // One frame runs before the test body, so that baselines such as the mesh count are
            // taken with the components already in the scene.
            App.Step();
        }

        public ModelsSandbox App { get; }
        public ArSession Session { get; }
        public ListedPlanes Detector { get; } = new();
        public GroundDetection Ground { get; }

        public void Dispose()
        {
            SupportChecker.DeviceSupportAr = false;
            App.Dispose();
        }
    }

    [Fact]
    public void A_session_reset_removes_every_plane_and_releases_their_meshes()
    {
        using var sandbox = new Sandbox();
        var assets = sandbox.App.World.Assets;
        // Taken before any plane exists, so returning to this number after the reset means that
        // the planes' meshes were released.
        int before = assets.MeshCount;
        sandbox.Detector.Add(new Vector3(0f, -1.4f, 1.5f), Vector3.UnitY, new Vector2(5f, 5f));
        sandbox.Detector.Add(new Vector3(0f, -0.1f, 3f), -Vector3.UnitZ, new Vector2(5f, 2.6f));
        // A table-sized plane above the floor, which must not be taken for the floor: the estimate
        // below stays at -1.4.
        sandbox.Detector.Add(new Vector3(0.9f, -0.65f, 2.2f), Vector3.UnitY, new Vector2(1.2f, 0.8f));
        sandbox.App.StepSeconds(0.2f);
        // A copy, because the manager's own collection is empty after the reset and the old planes
        // are still needed to check that their objects are gone.
        var planes = sandbox.Ground.planeManager!.trackables.ToList();
        Assert.Equal(3, planes.Count);
        Assert.True(assets.MeshCount > before);
        Assert.Equal(-1.4f, sandbox.Ground.minGroundPlanePosition);

        sandbox.Session.Reset();
        sandbox.App.Step(2);
        Assert.Empty(sandbox.Ground.planeManager.trackables);
        Assert.All(planes, p => Assert.False(EngineObject.Exists(p.SceneObject)));
        Assert.Equal(before, assets.MeshCount);
        Assert.Equal(0f, sandbox.Ground.minGroundPlanePosition); // no floor any more
    }

    [Theory]
    [InlineData(0f, 1f, 0f, PlacementSurfaces.Ground)]
    [InlineData(0f, -1f, 0f, PlacementSurfaces.Ceiling)]
    [InlineData(1f, 0f, 0f, PlacementSurfaces.Wall)]
    [InlineData(0f, 0.19f, -0.98f, PlacementSurfaces.Wall)]
    [InlineData(0f, -0.19f, 0.98f, PlacementSurfaces.Wall)]
    [InlineData(0f, 0.21f, 0.97f, PlacementSurfaces.Ground)]
    [InlineData(0f, -0.45f, 0.89f, PlacementSurfaces.Ground)]
    [InlineData(0f, -0.55f, 0.83f, PlacementSurfaces.Ceiling)]
    public void GetSurface_classifies_a_normal(float x, float y, float z, PlacementSurfaces expected) =>
        Assert.Equal(expected, GroundDetection.GetSurface(new Vector3(x, y, z)));

    /// <summary>Horizontal planes (centre height, size) in the order they were added, against a camera at height 0.</summary>
    [Theory]
    [InlineData(-1.2f, 0f, -1.2f)]                 // normal.y 0.95 still counts (see below)
    [InlineData(-2.5f, 0f, 0f)]                    // more than 2 m below: no floor
    [InlineData(-1.0f, -1.3f, -1.0f, 0.8f)]        // a lower plane not more than half the size is passed over
    [InlineData(-1.0f, -1.3f, -1.3f, 1.6f)]        // larger than half: the lower one wins
    [InlineData(0.3f, -0.75f, -0.75f)]             // above the camera: never the floor
    public void The_floor_is_the_lowest_horizontal_plane_within_2_m_unless_it_is_much_smaller(float first, float second, float floor, float secondSide = 2f)
    {
        // The first plane measures 2 × 2. A second one of side 0.8 has 0.64 of its 4 square metres
        // and is passed over, while side 1.6 has 2.56, more than half, and wins by being lower.
        // Half the side, 1, would divide these cases the same way, so they do not tell the two
        // measures apart.
        using var sandbox = new Sandbox();
        // The z part is chosen to give unit length with y = 0.95, a lean of about 18 degrees that
        // must still count as horizontal.
        var tilted = Vector3.Normalize(new Vector3(0f, 0.95f, MathF.Sqrt(1f - 0.95f * 0.95f)));
        sandbox.Detector.Add(new Vector3(0f, first, 1f), tilted, new Vector2(2f, 2f));
        // A second height of 0 means that the case has no second plane.
        if (second != 0f) sandbox.Detector.Add(new Vector3(2f, second, 1f), Vector3.UnitY, new Vector2(secondSide, secondSide));
        // minGroundPlanePosition is the target and CurrentGroundHeight eases towards it, so the
        // run is long enough for the two to meet.
        sandbox.App.StepSeconds(1.5f);
        Assert.Equal(floor, sandbox.Ground.minGroundPlanePosition, 3);
        Assert.InRange(sandbox.Ground.CurrentGroundHeight, floor - 0.011f, floor + 0.011f); // eased to within 1 cm
    }

    [Fact]
    public void A_model_placed_before_any_floor_follows_the_floor_once_it_is_found_and_a_confirmed_one_stays()
    {
        using var sandbox = new Sandbox();
        var waiting = ManipulationTests.Open(sandbox.App, "Chair", new Vector3(0.5f, 0.9f, 0.5f), new Vector3(0f, 0f, 2f));
        // The flag marks the chair as placed without a floor, which is what lets it move later;
        // the lamp gets no such call and has to keep its height.
        waiting.SetPlacementInfo(PlacementFlag.GroundNotDetected, new Vector3(0f, 0f, 2f), Vector3.UnitY, PlacementSurfaces.Ground);
        var placed = ManipulationTests.Open(sandbox.App, "Lamp", new Vector3(0.3f, 1.5f, 0.3f), new Vector3(1f, -0.5f, 2f));
        // With no plane yet the estimate is 0, the chair's own height, so it has to stay at
        // exactly 0.
        sandbox.App.StepSeconds(1.2f);
        Assert.Equal(0f, waiting.Transform.Position.Y);

        sandbox.Detector.Add(new Vector3(0f, -1.4f, 1f), Vector3.UnitY, new Vector2(4f, 4f));
        sandbox.App.StepSeconds(0.1f);
        float halfway = waiting.Transform.Position.Y;
        Assert.InRange(halfway, -1.39f, -0.2f); // eased, not jumped
        sandbox.App.StepSeconds(1.5f);
        Assert.InRange(waiting.Transform.Position.Y, -1.411f, -1.389f);
        // The expected value borrows the actual Y, so this checks only that X and Z did not drift.
        Assert.Equal(new Vector3(0f, 0f, 2f) with { Y = waiting.Transform.Position.Y }, waiting.Transform.Position);
        Assert.Equal(-0.5f, placed.Transform.Position.Y);
    }

    [Fact]
    public void A_model_recentred_on_the_floor_looks_away_from_the_user_and_is_pushed_clear_of_a_wall()
    {
        using var sandbox = new Sandbox();
        sandbox.Detector.Add(new Vector3(0f, -1.4f, 1.5f), Vector3.UnitY, new Vector2(5f, 5f));
        sandbox.Detector.Add(new Vector3(0f, -0.1f, 3f), -Vector3.UnitZ, new Vector2(5f, 2.6f));
        // The aim point is 10 cm in front of the wall. A sofa 0.9 deep centred there would reach z
        // = 3.35, so it has to be pushed back.
        sandbox.App.LookFrom(Vector3.Zero, new Vector3(0f, -1.4f, 2.9f));
        sandbox.App.StepSeconds(0.2f);
        // Makes sure that the view rests on a detected plane before the sofa is recentred without
        // an explicit point.
        Assert.True(sandbox.Ground.HitSolidSurface);
        Assert.Equal(PlacementSurfaces.Ground, sandbox.Ground.CurrentSurfaceType);

        var sofa = ManipulationTests.Open(sandbox.App, "Sofa", new Vector3(1.6f, 0.8f, 0.9f), Vector3.Zero);
        sandbox.Ground.RecenterModel(sofa);
        sandbox.App.Step();

        var p = sofa.Transform.Position;
        // Models rest 1 cm above the floor plane: -1.4 + 0.01.
        Assert.Equal(-1.39f, p.Y, 3);
        // Away from the camera, horizontally.
        var away = Vector3.Normalize(new Vector3(p.X, 0f, p.Z));
        Assert.True(Vector3.Dot(sofa.Transform.Forward, away) > 0.999f, sofa.Transform.Forward.ToString());
        var box = UtilsBoundingBox.getBoundingBox(sofa.SceneObject);
        Assert.InRange(box.Max.Z, 2.95f, 3.001f); // flush with the wall, not through it
        Assert.Equal(PlacementFlag.ConfirmedSurface, sofa.PlacementMode);
    }

    /// <summary>
    /// A 0.8 × 0.6 × 0.05 frame whose body sits at (0, bodyY, bodyZ) from its origin (standing on it, centred,
    /// or with the origin on its back), tapped on a wall at 3 m with no floor below.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.6f, 0.6f)]
    [InlineData(0f, 0f, 0.6f, 0.6f)]
    [InlineData(0.3f, -0.025f, 0.6f, 0.6f)]
    [InlineData(0.3f, -0.025f, 0.2f, 0.3f)] // its bottom would be below the floor estimate (0 with no floor)
    public void A_model_is_hung_on_a_wall_with_no_floor_below_its_back_on_the_wall_facing_out(float bodyY, float bodyZ, float tapY, float centreY)
    {
        using var sandbox = new Sandbox();
        sandbox.Detector.Add(new Vector3(0f, -0.1f, 3f), -Vector3.UnitZ, new Vector2(5f, 2.6f));
        sandbox.App.StepSeconds(0.2f);
        var template = sandbox.App.Template("Frame", new Vector3(0.8f, 0.6f, 0.05f));
        // Moving the body inside the template changes where the origin lies relative to the shape.
        // This is done before cloning, so that the opened model carries the offset.
        template.Transform.GetChild(0).LocalPosition = new Vector3(0f, bodyY, bodyZ);
        var frame = sandbox.App.Manager.cloneModel(template);
        sandbox.App.Manager.openNewModel(frame);
        sandbox.App.Step();

        sandbox.Ground.RecenterModel(frame, new Vector3(0.5f, tapY, 3f), -Vector3.UnitZ, PlacementFlag.ConfirmedSurface);
        sandbox.App.Step();

        var box = UtilsBoundingBox.getBoundingBox(frame.SceneObject);
        Assert.Equal(2.99f, box.Max.Z, 3); // its back 1 cm off the wall, whatever its origin
        Assert.Equal(0.5f, box.Center.X, 3);
        // The tapped height becomes the centre of the box, not of the origin. A tap at 0.2 would
        // put the bottom of the 0.6 high frame at -0.1, below the estimate of 0, so it is raised
        // until its centre is at 0.3.
        Assert.Equal(centreY, box.Center.Y, 3);
        Assert.True(Vector3.Dot(frame.Transform.Forward, Vector3.UnitZ) > 0.999f); // its forward into the wall, its front out
        Assert.Equal(PlacementSurfaces.Wall, frame.placementSurfaceType);
    }

    [Fact]
    public void A_wall_tapped_above_a_detected_floor_puts_the_model_on_the_floor_at_its_foot()
    {
        using var sandbox = new Sandbox();
        sandbox.Detector.Add(new Vector3(0f, -0.1f, 3f), -Vector3.UnitZ, new Vector2(5f, 2.6f));
        // The floor reaches 2.5 m from its centre, to z = 4, so it lies under the tapped point at
        // z = 3. This plane is what turns the wall placement of the test above into a floor
        // placement.
        sandbox.Detector.Add(new Vector3(0f, -1.4f, 1.5f), Vector3.UnitY, new Vector2(5f, 5f));
        sandbox.App.StepSeconds(0.2f);
        var frame = ManipulationTests.Open(sandbox.App, "Frame", new Vector3(0.8f, 0.6f, 0.05f), Vector3.Zero);
        sandbox.Ground.RecenterModel(frame, new Vector3(0.5f, 0.2f, 3f), -Vector3.UnitZ, PlacementFlag.ConfirmedSurface);
        // No frame is stepped after RecenterModel, so surface type and position must be set by the
        // call itself.
        Assert.Equal(PlacementSurfaces.Ground, frame.placementSurfaceType);
        Assert.Equal(-1.39f, frame.Transform.Position.Y, 3);
        Assert.InRange(UtilsBoundingBox.getBoundingBox(frame.SceneObject).Max.Z, 2.95f, 3.001f);
    }

    [Fact]
    public void Looking_above_the_horizon_with_no_plane_in_view_keeps_the_indicator_ahead_and_a_recentred_model_on_the_floor_estimate()
    {
        using var sandbox = new Sandbox();
        // The plane ends at z = 2, while the line of sight meets the floor height only at z = 3.
        // Nothing solid is hit, and the position comes from extending the estimated floor.
        sandbox.Detector.Add(new Vector3(0f, -1.4f, 1.5f), Vector3.UnitY, new Vector2(1f, 1f));
        sandbox.App.LookFrom(Vector3.Zero, new Vector3(0f, -1.4f, 3f));
        sandbox.App.StepSeconds(1.5f);
        Assert.False(sandbox.Ground.HitSolidSurface);
        var ahead = sandbox.Ground.HitGroundPosition;
        Assert.Equal(3f, ahead.Z, 2);

        // Extended backwards, this upward line would meet the height -1.4 at z = -4.2, behind the
        // user, so the last position has to be kept.
        sandbox.App.LookFrom(Vector3.Zero, new Vector3(0f, 1f, 3f));
        sandbox.App.Step(2);
        Assert.Equal(ahead, sandbox.Ground.HitGroundPosition); // not behind the user

        sandbox.App.LookFrom(Vector3.Zero, new Vector3(0f, -1.4f, 3f));
        sandbox.App.Step(2);
        var chair = ManipulationTests.Open(sandbox.App, "Chair", new Vector3(0.5f, 0.9f, 0.5f), Vector3.Zero);
        sandbox.App.Container.AddOrGetComponent<ReCenterModel>().centerObject(chair);
        // The chair stands at floor height, yet keeps the undetected flag because no plane lies
        // under the aim point.
        Assert.Equal(PlacementFlag.GroundNotDetected, chair.PlacementMode);
        Assert.Equal(-1.39f, chair.Transform.Position.Y, 3);
        Assert.Equal(3f, chair.Transform.Position.Z, 2);
    }
}

/// <summary>
/// Checks that each follower copies a single value, floor height or camera heading, and leaves its
/// other coordinates as they were.
/// </summary>
public class GroundCompanionTests
{
    [Fact]
    public void GetGroundPose_keeps_the_floor_height_and_FollowARCamera_the_camera_heading()
    {
        using var world = new World();
        var ground = new SceneObject("GroundDetection").AddComponent<GroundDetection>();
        var pose = new SceneObject("room").AddComponent<GetGroundPose>();
        pose.GD = ground;
        var camera = new SceneObject("AR Camera").AddComponent<Camera>();
        var follower = new SceneObject("hint").AddComponent<FollowARCamera>();
        follower.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        follower._cam2follow = camera;
        world.Step(1f / 60f);

        // The height is set directly, with no planes involved, and after a first frame, so the
        // next step has to carry the changed values over.
        ground.currentGroundHeight = -1.4f;
        camera.Transform.LocalEulerAngles = new Vector3(-30f, 90f, 0f);
        world.Step(1f / 60f);

        Assert.Equal(new Vector3(0f, -1.4f, 0f), pose.Transform.LocalPosition);
        var euler = follower.Transform.LocalEulerAngles;
        // The camera is pitched by -30 and turned by 90: the follower takes the turn but keeps its
        // own tilt of 20.
        Assert.Equal(20f, euler.X, 2);
        Assert.Equal(90f, euler.Y, 2);
    }
}
