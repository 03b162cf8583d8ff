/*
 * Puts the same question to Physics and to a plain loop over the colliders, and demands identical
 * answers including their order. Build fills a Scene whose collider list mirrors the registration
 * order, and CheckQueries compares rays, nearest hits and box overlaps against it. The main test
 * repeats this after moving, turning and switching colliders, and has to keep the list in step
 * with what the engine does. The remaining tests cover ties, copied colliders and cached shapes,
 * the last by comparing with a newly made copy. Random draws come from one seeded source, so
 * adding or reordering a draw changes the scenes that follow.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using static Kelvora.Engine.Tests.Physics.PhysicsFixtures;

namespace Kelvora.Engine.Tests.Physics;

using Physics = Kelvora.Engine.Physics.Physics;

/// <summary>
/// The queries through the scene's tree against every collider tried one by one in registration order, on seeded
/// random scenes of turned, scaled and nested boxes, spheres and a mesh, before and after things move.
/// </summary>
public class BroadPhaseTests
{
    private sealed class Scene
    {
        /// <summary>
        /// Must match the order in which the engine registered the colliders, since ties and
        /// overlap results are compared in that order.
        /// </summary>
        public List<Collider> Colliders { get; } = [];
        public List<Transform> Parents { get; } = [];
    }

    /// <summary>
    /// Scales a draw between 0 and 1 onto the range: 0.25 between -10 and 10 gives -5.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Vector3 NextVector(Random random, float min, float max) => new(Next(random, min, max), Next(random, min, max), Next(random, min, max));

    /// <summary>
    /// Four random components do not form a rotation by themselves; scaling them to unit length
    /// makes them one.
    /// </summary>
    private static Quaternion NextRotation(Random random) =>
        Quaternion.Normalize(new Quaternion(Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1), Next(random, -1, 1)));

    /// <summary>Colliders in registration order: a quarter of them below moving parents, on layers 0 to 3.</summary>
    private static Scene Build(Random random, int count)
    {
        var scene = new Scene();
        for (int p = 0; p < 4; p++)
        {
            var parent = new SceneObject("parent " + p).Transform;
            parent.Position = NextVector(random, -5, 5);
            parent.Rotation = NextRotation(random);
            scene.Parents.Add(parent);
        }
        for (int i = 0; i < count; i++)
        {
            // Indices 0, 4, 8 and 12 go to parents 0 to 3, and 16 starts again at parent 0. The
            // layer uses the same remainder, so the colliders below a parent are those on layer 0.
            var parent = i % 4 == 0 ? scene.Parents[i / 4 % scene.Parents.Count] : null;
            var obj = new SceneObject("c" + i, parent) { Layer = i % 4 };
            obj.Transform.Position = NextVector(random, -10, 10);
            // Every third object gets no turn of its own, which keeps some boxes aligned with the
            // axes.
            if (i % 3 != 0) obj.Transform.Rotation = NextRotation(random);
            obj.Transform.LocalScale = NextVector(random, 0.5f, 2f);
            Collider collider;
            // This test comes before the one for the mesh, so a count divisible by 7 would make
            // the last collider a sphere and leave the scene without a mesh. The counts in use, 3,
            // 40 and 300, each end in a mesh.
            if (i % 7 == 6)
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = Next(random, 0.1f, 1f);
                collider = sphere;
            }
            else if (i == count - 1)
            {
                collider = obj.AddComponent<MeshCollider>();
                ((MeshCollider)collider).SharedMesh = Floor();
            }
            else
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = NextVector(random, 0.1f, 2f);
                box.Center = NextVector(random, -0.3f, 0.3f);
                collider = box;
            }
            scene.Colliders.Add(collider);
        }
        return scene;
    }

    private static Ray NextRay(Random random, Scene scene, int i)
    {
        // Origins reach 14 while colliders are placed within 10, so rays start both among them and
        // outside.
        var origin = NextVector(random, -14, 14);
        // Every fourth ray aims at a collider, and some run along the axes, so hits and grazes are frequent.
        var direction = i % 4 == 0 ? scene.Colliders[random.Next(scene.Colliders.Count)].Bounds.Center - origin
            : i % 4 == 1 ? (random.Next(3) switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitY, _ => Vector3.UnitZ })
            : NextVector(random, -1, 1);
        return new Ray(origin, direction);
    }

    private static bool BruteNearest(Scene scene, Ray ray, float maxDistance, int mask, out RaycastHit best)
    {
        // The default hit has distance 0, which no real hit could beat, so the found flag has to
        // let the first one in.
        best = default;
        bool found = false;
        foreach (var collider in scene.Colliders)
        {
            if (!collider.IsActiveAndEnabled || !Layers.InMask(collider.SceneObject.Layer, mask)) continue;
            // The strict comparison keeps the earlier collider when distances are equal, which is
            // the tie rule the tree must reproduce.
            if (collider.Raycast(ray, out var hit, maxDistance) && (!found || hit.Distance < best.Distance))
            {
                best = hit;
                found = true;
            }
        }
        return found;
    }

    private static string BruteAll(Scene scene, Ray ray, float maxDistance, int mask)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in scene.Colliders)
            if (collider.IsActiveAndEnabled && Layers.InMask(collider.SceneObject.Layer, mask) && collider.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
        // OrderBy is stable, so hits at equal distance stay in registration order.
        return Describe(hits.OrderBy(h => h.Distance));
    }

    /// <summary>
    /// The R format writes floats so that they can be read back exactly, hence equal text means
    /// equal distances. A failure also shows the two hit lists by name.
    /// </summary>
    private static string Describe(IEnumerable<RaycastHit> hits) => string.Join(" ", hits.Select(h => h.SceneObject.Name + "@" + h.Distance.ToString("R")));

    private static void CheckQueries(Scene scene, Random random, int rays)
    {
        // The second mask takes layer 0, the third layers 1 and 3, and the last must find nothing.
        // NextRay picks its kind of ray by the same remainder, so rays aimed at a collider run
        // with the full mask and those along an axis with layer 0.
        int[] masks = [Layers.AllMask, 1 << 0, (1 << 1) | (1 << 3), 0];
        // Three lengths against four masks give twelve combinations before the pattern repeats.
        float[] lengths = [float.PositiveInfinity, 6f, 0.5f];
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            var ray = NextRay(random, scene, i);
            int mask = masks[i % masks.Length];
            float length = lengths[i % lengths.Length];

            bool expected = BruteNearest(scene, ray, length, mask, out var expectedHit);
            bool actual = Physics.Raycast(ray, out var actualHit, length, mask);
            Assert.Equal(expected, actual);
            if (expected)
            {
                hits++;
                Assert.Same(expectedHit.Collider, actualHit.Collider);
                // Compared without tolerance: the tree may decide which colliders are tried, but
                // must not change the distance they report.
                Assert.Equal(expectedHit.Distance, actualHit.Distance);
                Assert.Equal(expectedHit.Normal, actualHit.Normal);
            }
            Assert.Equal(BruteAll(scene, ray, length, mask), Describe(Physics.RaycastAll(ray, length, mask)));

            var center = ray.Origin;
            var half = NextVector(random, 0.1f, 3f);
            var turn = NextRotation(random);
            var box = new OrientedBox(center, half, turn);
            var overlapping = scene.Colliders.Where(c => c.IsActiveAndEnabled && Layers.InMask(c.SceneObject.Layer, mask) && c.Overlaps(box)).ToList();
            var found = Physics.OverlapBox(center, half, turn, mask);
            // Compares the order too: OverlapBox must list the colliders as registered, not as the
            // tree happens to visit them.
            Assert.Equal(overlapping.Select(c => c.Name), found.Select(c => c.Name));
            Assert.Equal(overlapping.Count > 0, Physics.CheckBox(center, half, turn, mask));
        }
        // Guards against scenes where nearly everything misses and both sides agree trivially: 300
        // rays need more than 15 hits, 100 need more than 5. Scenes below ten colliders are
        // exempt.
        if (scene.Colliders.Count >= 10) Assert.True(hits > rays / 20, $"only {hits} of {rays} rays hit: the table tests too little");
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void Queries_through_the_tree_equal_trying_every_collider(int seed, int count)
    {
        using var world = new World();
        var random = new Random(seed);
        var scene = Build(random, count);
        CheckQueries(scene, random, 300);

        // Moves of single colliders and of parents refit the tree; switching some off and on rebuilds it.
        for (int round = 0; round < 5; round++)
        {
            foreach (var collider in scene.Colliders.Where((_, i) => i % 5 == round))
                collider.Transform.Position += NextVector(random, -3, 3);
            // Turns the colliders below this parent without touching their own transforms, so the
            // tree has to notice a change in an ancestor. Rounds 0 to 3 take one parent each and
            // round 4 returns to the first.
            scene.Parents[round % scene.Parents.Count].Rotate(NextVector(random, -90, 90));
            // Switches off indices 1, 7, 13, 19 and so on; the next round brings back every second
            // one, 1, 13, 25, and leaves the rest off.
            if (round == 2) foreach (var collider in scene.Colliders.Where((_, i) => i % 6 == 1)) collider.Enabled = false;
            if (round == 3)
            {
                // Switched on again, they count as registered last.
                var again = scene.Colliders.Where((_, i) => i % 12 == 1).ToList();
                // The loop reorders the collider list, so it has to run over the copy made above.
                foreach (var collider in again)
                {
                    collider.Enabled = true;
                    // Moving the entry to the end in step with the switching on keeps the list
                    // equal to the engine's order.
                    scene.Colliders.Remove(collider);
                    scene.Colliders.Add(collider);
                }
            }
            // Deactivates the object while its collider stays enabled, so queries have to respect
            // both switches.
            if (round == 4) scene.Colliders[0].SceneObject.SetActive(false);
            CheckQueries(scene, random, 100);
        }
    }

    [Fact]
    public void Ties_go_to_the_collider_switched_on_first_even_when_it_sits_deeper_in_the_tree()
    {
        using var world = new World();
        var boxes = new List<BoxCollider>();
        // A grid of 8 by 8 boxes with a spacing of 3, so b9 sits at (3, 0, 8). It gives the tree
        // some depth and stays far from x = 100, where the tie is tested.
        for (int i = 0; i < 64; i++) boxes.Add(Box("b" + i, new Vector3(i % 8 * 3, 0, 5 + i / 8 * 3)));
        // Two equal boxes at the same place, the first switched on last.
        boxes[0].Enabled = false;
        // Registered while b0 is off. As b0 is switched on afterwards, the twin ranks first
        // although b0 was created earlier.
        var twin = Box("twin", new Vector3(100, 0, 5));
        boxes[0].Transform.Position = new Vector3(100, 0, 5);
        boxes[0].Enabled = true;

        Assert.True(Physics.Raycast(new Ray(new Vector3(100, 0, 0), Vector3.UnitZ), out var hit));
        Assert.Same(twin, hit.Collider);
        Assert.Equal(["twin", "b0"], Physics.RaycastAll(new Ray(new Vector3(100, 0, 0), Vector3.UnitZ)).Select(h => h.SceneObject.Name));
        Assert.Equal(["twin", "b0"], Physics.OverlapBox(new Vector3(100, 0, 5), Vector3.One, Quaternion.Identity).Select(c => c.Name));
    }

    [Fact]
    public void Copies_of_a_collider_keep_shapes_of_their_own()
    {
        using var world = new World();
        var original = Box("original", new Vector3(0, 0, 5));
        // Makes the original work out its shape before it is copied; a copy that took over that
        // cached shape would then be found in the wrong place.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        var copy = Instantiation.Instantiate(original.SceneObject, new Vector3(10, 0, 5), Quaternion.Identity);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<BoxCollider>();
        var fromTemplate = Instantiation.Instantiate(template, new Vector3(20, 0, 5), Quaternion.Identity);

        foreach (var (x, expected) in new[] { (0f, original.SceneObject), (10f, copy), (20f, fromTemplate) })
        {
            Assert.True(Physics.Raycast(new Ray(new Vector3(x, 0, 0), Vector3.UnitZ), out var hit), $"nothing at x = {x}");
            Assert.Same(expected, hit.SceneObject);
            // The boxes are centred at z = 5 with half a unit of depth, so the near face is at
            // 4.5.
            Near(4.5f, hit.Distance);
        }
    }

    /// <summary>A setting, the object's own transform, an ancestor's, a new parent or new mesh vertices each move the cached shape.</summary>
    public static TheoryData<string> Changes => new() { "position", "parent moves", "parent scales", "reparent", "size", "center", "disabled then moved", "mesh vertices", "mesh swapped", "sphere radius" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_cached_shape_follows_every_change_of_what_it_is_made_of(string change)
    {
        using var world = new World();
        var parent = new SceneObject("parent").Transform;
        var other = new SceneObject("other").Transform;
        // Moving below this object while keeping the local position takes the box from z = 5 to z
        // = 25.
        other.Position = new Vector3(0, 0, 20);
        var box = Box("box", new Vector3(0, 0, 5), parent: parent);
        // Mesh and sphere stand 50 units to either side, so a ray meant for one subject does not
        // meet another.
        var mesh = MeshObject("mesh", Floor(), new Vector3(50, 0, 0));
        var sphereObject = new SceneObject("sphere");
        sphereObject.Transform.Position = new Vector3(-50, 0, 0);
        var sphere = sphereObject.AddComponent<SphereCollider>();
        // The start of the change's name selects the collider, so a new case needs a fitting
        // prefix or it tests the box.
        Collider subject = change.StartsWith("mesh") ? mesh : change.StartsWith("sphere") ? sphere : box;
        var before = subject.Bounds;
        Assert.True(Physics.Raycast(RayAt(subject), out _)); // the tree is built and the shape cached

        switch (change)
        {
            case "position": box.Transform.Position += new Vector3(0, 0, 3); break;
            case "parent moves": parent.Position += new Vector3(0, 0, 3); break;
            // Doubles the local offset as well as the size: the centre goes from z = 5 to z = 10.
            case "parent scales": parent.LocalScale = new Vector3(2f); break;
            case "reparent": box.Transform.SetParent(other, worldPositionStays: false); break;
            case "size": box.Size = new Vector3(3f); break;
            case "center": box.Center = new Vector3(0, 0, 2); break;
            // The move happens while the collider is off, so the change has to be picked up when
            // it is switched on again.
            case "disabled then moved":
                box.Enabled = false;
                box.Transform.Position += new Vector3(0, 0, 3);
                box.Enabled = true;
                break;
            // The collider still refers to the same mesh object, so only the mesh can reveal that
            // its vertices were replaced.
            case "mesh vertices": mesh.SharedMesh!.Vertices = mesh.SharedMesh.Vertices.Select(v => v * 3f + new Vector3(0, 0, 4)).ToArray(); break;
            case "mesh swapped": mesh.SharedMesh = Wall(6f); break;
            case "sphere radius": sphere.Radius = 2f; break;
        }

        var fresh = FreshBounds(subject);
        // Proves that the change had an effect; otherwise a stale cached shape would pass the next
        // check.
        Assert.NotEqual(before, fresh);
        Assert.Equal(fresh, subject.Bounds);
        Assert.True(Physics.Raycast(RayAt(subject), out var hit), change);
        Assert.Same(subject, hit.Collider);
        // The old place is empty now (unless the new shape still covers it).
        var oldRay = RayAt(before);
        bool stillThere = subject.Raycast(oldRay, out _);
        // The collider's own ray test serves as the reference, since a grown shape may rightly
        // still be hit at its old place.
        Assert.Equal(stillThere, Physics.Raycast(oldRay, out var oldHit) && oldHit.Collider == subject);
        Near(FreshClosest(subject, new Vector3(1, 2, 3)), subject.ClosestPoint(new Vector3(1, 2, 3)));
    }

    /// <summary>A ray at the middle of a box, along its thinnest side (a sheet is met face on).</summary>
    private static Ray RayAt(Bounds bounds)
    {
        var size = bounds.Size;
        // On equal sides X wins over Y and Y over Z; a level floor without height gives Y.
        var along = size.X <= size.Y && size.X <= size.Z ? Vector3.UnitX : size.Y <= size.Z ? Vector3.UnitY : Vector3.UnitZ;
        // Starts 30 units before the centre and slightly beside it, so the ray avoids the exact
        // middle, where triangles may share an edge. A unit cube at (0, 0, 5) gives the origin
        // (-30, 0.01, 5.01).
        return new Ray(bounds.Center + (Vector3.One - along) * 0.01f - along * 30f, along);
    }

    private static Ray RayAt(Collider collider) => RayAt(collider.Bounds);

    /// <summary>The shape worked out from scratch: a copy of the collider on an object with the same world pose, switched off.</summary>
    private static Collider FreshCopy(Collider collider)
    {
        var copy = new SceneObject("copy");
        copy.Transform.Position = collider.Transform.Position;
        copy.Transform.Rotation = collider.Transform.Rotation;
        // The copy has no parent, so the full world scale has to become its local scale.
        copy.Transform.LocalScale = collider.Transform.LossyScale;
        // A collider type without a case here throws, so a new shape needs its own line before it
        // can be a subject.
        Collider fresh = collider switch
        {
            BoxCollider box => Set(copy.AddComponent<BoxCollider>(), b => { b.Size = box.Size; b.Center = box.Center; }),
            SphereCollider sphere => Set(copy.AddComponent<SphereCollider>(), s => { s.Radius = sphere.Radius; s.Center = sphere.Center; }),
            MeshCollider mesh => Set(copy.AddComponent<MeshCollider>(), m => m.SharedMesh = mesh.SharedMesh),
            _ => throw new InvalidOperationException(),
        };
        // Keeps the copy out of the physics queries, where it would cover the subject; its bounds
        // and closest point can still be read.
        fresh.Enabled = false;
        return fresh;
    }

    private static T Set<T>(T value, Action<T> set)
    {
        set(value);
        // Handing the value back lets a component be added and set up within one arm of the
        // switch.
        return value;
    }

    private static Bounds FreshBounds(Collider collider)
    {
        var fresh = FreshCopy(collider);
        var bounds = fresh.Bounds;
        // Removed at once, before the caller goes on to its ray queries.
        EngineObject.DestroyNow(fresh.SceneObject);
        // Returns the cached bounds when both corners agree within 0.0001, so the caller can
        // compare exactly; a stale cache differs by more and gets the fresh ones.
        return RoundBounds(bounds, collider.Bounds);
    }

    /// <summary>The copy's pose goes through a decomposition: equal within rounding counts as equal.</summary>
    private static Bounds RoundBounds(Bounds fresh, Bounds cached) =>
        Vector3.Distance(fresh.Min, cached.Min) < 1e-4f && Vector3.Distance(fresh.Max, cached.Max) < 1e-4f ? cached : fresh;

    /// <summary>
    /// Gives the answer without any cached state of the subject: the copy works out its own shape,
    /// is asked once and is destroyed.
    /// </summary>
    private static Vector3 FreshClosest(Collider collider, Vector3 point)
    {
        var fresh = FreshCopy(collider);
        var closest = fresh.ClosestPoint(point);
        EngineObject.DestroyNow(fresh.SceneObject);
        return closest;
    }
}
