/*
 * Checks how a binary glTF model becomes a tree of scene objects when it is loaded as a template
 * asset. A model built in memory is turned into bytes by GltfFixture, packed by TestArchives.Build
 * and read back through AssetArchive, after which the tests inspect transforms, meshes, materials,
 * lights, extras and clips. The expected values rest on one rule: loading mirrors z, so positions,
 * normals, rotations and triangle winding have to change together. Each test opens a World before
 * it loads. The broken cases damage a single triangle and expect null, a logged error and an empty
 * world.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using SharpGLTF.Schema2;
using Light = Kelvora.Engine.Rendering.Light;

namespace Kelvora.Engine.Tests.Assets;

public class GlbTemplateTests
{
    /// <summary>
    /// A quarter turn about +y, (0, 0.7071, 0, 0.7071) as x, y, z, w. The "Open" clip ends on it
    /// and the clip test derives the mirrored rotation from it, so both follow a change made here.
    /// </summary>
    private static readonly Quaternion DoorTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>
    /// A cabinet: a body with two primitives (oak, and blended glass with a texture), a door tagged as an animated part
    /// with a collider and an opening clip over itself and its handle, a lamp with a spot light, a hidden node,
    /// a hotspot node, and a second clip over two siblings.
    /// </summary>
    private static byte[] CabinetGlb()
    {
        // Names, child order and numbers in this model are repeated as literals in the assertions
        // of several tests, so a change here has to be matched there.
        var model = ModelRoot.CreateModel();
        var oak = GltfFixture.AddMaterial(model, "Oak", new Vector4(0.6f, 0.4f, 0.2f, 1f));
        var glass = GltfFixture.AddMaterial(model, "Glass", new Vector4(0.8f, 0.9f, 1f, 0.3f), GltfFixture.Png(2, 2, Color.Cyan), blend: true);
        var bodyMesh = model.CreateMesh("BodyMesh");
        // The order of these two calls decides the sub-mesh order: oak becomes sub-mesh 0 and
        // glass sub-mesh 1, whose indices start after oak's three vertices.
        GltfFixture.AddFrontTriangle(bodyMesh, oak);
        GltfFixture.AddFrontTriangle(bodyMesh, glass);

        var root = model.UseScene("Scene").CreateNode("Root");
        var body = root.CreateNode("Body");
        body.Mesh = bodyMesh;
        // Both the z offset and the turn about y are affected by the mirror: z 2 loads as -2 and
        // the angle 0.5 as -0.5.
        body.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(1f, 1f, 1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(0.5f, 1f, 2f));

        var door = root.CreateNode("Door");
        door.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0.4f, 0f, 0.3f));
        door.Extras = JsonNode.Parse("""{"tag":"AnimatedPart","layer":"InteractiveModel","boxCollider":{"center":{"x":0.2,"y":0.5,"z":0.01},"size":{"x":0.4,"y":1,"z":0.02}}}""");
        var handle = door.CreateNode("Handle");
        // Reusing the body's mesh puts one mesh under two nodes, which the sharing test depends
        // on.
        handle.Mesh = bodyMesh;

        var lamp = root.CreateNode("Lamp");
        var light = model.CreatePunctualLight("Bulb", PunctualLightType.Spot);
        light.Color = new Vector3(1f, 0.9f, 0.8f);
        light.Intensity = 3f;
        light.Range = 4f;
        // Both angles are radians measured from the cone's axis to its inner and outer edge, so
        // the outer cone is 1 radian wide in all.
        light.SetSpotCone(0.1f, 0.5f);
        lamp.PunctualLight = light;

        // "active" is turned into a setting of the object, while "colourNote" has no such meaning
        // and must stay readable as raw JSON.
        root.CreateNode("Hidden").Extras = JsonNode.Parse("""{"active":false,"colourNote":"kept"}""");
        root.CreateNode("Info").Extras = JsonNode.Parse("""{"hotspot":{"title":"Oak","description":"Solid oak.","titleColor":{"r":1,"g":0,"b":0,"a":1}}}""");

        var open = model.CreateAnimation("Open");
        // The targets are the door and its own child, so their nearest common node is the door and
        // the clip belongs there. The last argument, true, asks for linear interpolation.
        open.CreateRotationChannel(door, new Dictionary<float, Quaternion> { [0f] = Quaternion.Identity, [1f] = DoorTurn }, true);
        open.CreateTranslationChannel(handle, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = new(0f, 0f, 0.1f) }, true);
        var pulse = model.CreateAnimation("Pulse");
        pulse.CreateScaleChannel(lamp, new Dictionary<float, Vector3> { [0f] = Vector3.One, [2f] = new(2f, 2f, 2f) }, true);
        // False writes stepped keys instead of linear ones, which must arrive as Constant
        // interpolation. Body and Lamp are siblings, so this clip can only sit on the root above
        // them.
        pulse.CreateTranslationChannel(body, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [2f] = Vector3.UnitY }, false);
        return GltfFixture.ToGlb(model);
    }

    /// <summary>
    /// Packs the bytes as the only asset of a new archive, opens it from memory and loads it by the
    /// same name. An archive that can't be opened fails the test with its own error text. Every
    /// call builds its own archive, so sharing between nodes can only be checked within one result.
    /// </summary>
    private static SceneObject Load(byte[] glb, string name = "assets/cabinet.glb")
    {
        var archive = AssetArchive.LoadFromMemory(TestArchives.Build((name, AssetKind.Template, glb)), out var error);
        Assert.True(archive is not null, error);
        return archive.LoadAsset<SceneObject>(name)!;
    }

    [Fact]
    public void The_hierarchy_keeps_names_and_order_and_mirrors_poses_into_our_frame()
    {
        using var world = new World();
        var cabinet = Load(CabinetGlb());

        // The template takes its name from the asset, without folder and extension, and not from
        // the node "Root". That node is the template itself, so its five children come directly
        // below.
        Assert.Equal("cabinet", cabinet.Name);
        Assert.Equal(["Body", "Door", "Lamp", "Hidden", "Info"], cabinet.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Handle", cabinet.Transform.Find("Door/Handle")!.SceneObject.Name);

        var body = cabinet.Transform.Find("Body")!;
        Assert.Equal(new Vector3(0.5f, 1f, -2f), body.LocalPosition);
        Assert.Equal(new Vector3(1f, 1f, 1f), body.LocalScale);
        // A turn about y keeps its axis under the mirror and changes its sense.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared: close to 1 means equal, whichever sign the loader produced.
        Assert.True(Math.Abs(Quaternion.Dot(expected, body.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Meshes_become_sub_meshes_with_their_materials_and_stay_front_facing()
    {
        using var world = new World();
        var body = Load(CabinetGlb()).Transform.Find("Body")!.SceneObject;

        var mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        // Each primitive brings three vertices of its own, and both are gathered into one vertex
        // list.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        // Mirroring z turns a triangle's visible side around, so 0, 1, 2 is rewound to 0, 2, 1.
        // The second primitive gets the same order shifted by the 3 vertices before it.
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
        Assert.Equal([3, 5, 4], mesh.GetTriangles(1));
        // The glTF front (+z) faces -z here, and the face normal of the rewound triangle agrees with the stored normals.
        var v = mesh.Vertices;
        Assert.Equal(-Vector3.UnitZ, Kelvora.Engine.Rendering.Mesh.FaceNormal(v[0], v[2], v[1]));
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        // The v coordinate is flipped to 1 - v: the first vertex goes from (0, 0) to (0, 1) and
        // the third from (0, 1) to (0, 0).
        Assert.Equal(new Vector2(0f, 1f), mesh.UV[0]);
        Assert.Equal(new Vector2(0f, 0f), mesh.UV[2]);

        var materials = body.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["Oak", "Glass"], materials.Select(m => m.Name));
        Assert.Equal(ShaderRegistry.Standard, materials[0].Shader.Name);
        Assert.Equal(new Color(0.6f, 0.4f, 0.2f), materials[0].Color);
        // Blend mode in the glTF material has to select a shader that is transparent and still
        // lit. The alpha of 0.3 comes from the base colour given to the material.
        Assert.True(materials[1].Shader.IsTransparent);
        Assert.True(materials[1].Shader.IsLit);
        Assert.Equal(0.3f, materials[1].Color.A, 5);
        var texture = Assert.IsType<Texture2D>(materials[1].MainTexture);
        Assert.Equal(Color.Cyan, texture.GetPixel(0, 0));

        // The handle uses the two-primitive mesh too, so its renderer needs one material for each
        // sub-mesh.
        var handle = Load(CabinetGlb()).Transform.Find("Door/Handle")!.SceneObject;
        Assert.Equal(2, handle.GetComponent<MeshRenderer>()!.MaterialCount);
    }

    [Fact]
    public void Nodes_shared_by_a_mesh_share_the_engine_mesh_and_materials()
    {
        using var world = new World();
        var cabinet = Load(CabinetGlb());
        var body = cabinet.Transform.Find("Body")!.SceneObject;
        var handle = cabinet.Transform.Find("Door/Handle")!.SceneObject;

        // Same compares references: a mesh used by two nodes must be converted once, not once per
        // node.
        Assert.Same(body.GetComponent<MeshFilter>()!.SharedMesh, handle.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(body.GetComponent<MeshRenderer>()!.SharedMaterial, handle.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Lights_and_extras_become_components_and_settings()
    {
        using var world = new World();
        var cabinet = Load(CabinetGlb());

        var light = cabinet.Transform.Find("Lamp")!.SceneObject.GetComponent<Light>()!;
        Assert.Equal(LightType.Spot, light.Type);
        Assert.Equal(new Color(1f, 0.9f, 0.8f), light.Color);
        Assert.Equal(3f, light.Intensity);
        Assert.Equal(4f, light.Range);
        // The loaded angle is the full cone in degrees, so the outer half angle is doubled and
        // converted: 2 × 0.5 rad is about 57.296 degrees.
        Assert.Equal(2f * 0.5f * Maths.Rad2Deg, light.SpotAngle, 3);

        var door = cabinet.Transform.Find("Door")!.SceneObject;
        Assert.Equal("AnimatedPart", door.Tag);
        Assert.Equal(Layers.InteractiveModel, door.Layer);
        var box = door.GetComponent<BoxCollider>()!;
        // The centre is a position and is mirrored, z 0.01 becoming -0.01. The size is an extent
        // without direction and stays as written.
        Assert.Equal(new Vector3(0.2f, 0.5f, -0.01f), box.Center);
        Assert.Equal(new Vector3(0.4f, 1f, 0.02f), box.Size);

        var hidden = cabinet.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        // GetRaw returns JSON text and not a decoded value, so a string keeps its quotes.
        Assert.Equal("\"kept\"", hidden.GetComponent<NodeExtras>()!.GetRaw("colourNote"));

        var info = cabinet.Transform.Find("Info")!.SceneObject.GetComponent<NodeExtras>()!;
        Assert.Equal(["hotspot"], info.Keys);
        var hotspot = JsonNode.Parse(info.GetRaw("hotspot")!)!;
        Assert.Equal("Solid oak.", (string?)hotspot["description"]);
        // A node without extras gets no NodeExtras component, so code that looks for one has to
        // expect null.
        Assert.Null(cabinet.Transform.Find("Body")!.SceneObject.GetComponent<NodeExtras>());
    }

    [Fact]
    public void Each_animation_plays_on_the_common_root_of_its_targets()
    {
        using var world = new World();
        var cabinet = Load(CabinetGlb());
        var door = cabinet.Transform.Find("Door")!.SceneObject;

        var doorPlayer = door.GetComponent<ClipPlayer>()!;
        Assert.False(doorPlayer.PlayAutomatically);
        var open = doorPlayer.Clip!;
        Assert.Equal("Open", open.Name);
        Assert.Equal(1f, open.Length);
        // Curve paths are relative to the object that holds the player: the empty path is the door
        // itself and "Handle" is its child.
        Assert.Contains(open.Curves, c => c.Path == "" && c.Property == "localRotation.y");
        Assert.Contains(open.Curves, c => c.Path == "Handle" && c.Property == "localPosition.z");

        var pulse = cabinet.GetComponent<ClipPlayer>()!.Clip!;
        Assert.Equal("Pulse", pulse.Name);
        Assert.Contains(pulse.Curves, c => c.Path == "Lamp" && c.Property == "localScale.x");
        Assert.Equal(CurveInterpolation.Constant, pulse.Curves.First(c => c.Path == "Body").Curve.Keys[0].Interpolation);

        var instance = Instantiation.Instantiate(cabinet);
        var copy = instance.Transform.Find("Door")!.SceneObject;
        // The clip is sampled on the copied door and not on the root of the instance, because its
        // paths start at the door. One second is the clip's length, so the last keys apply.
        open.SampleAnimation(copy, 1f);
        // Mirroring z negates x and y of a quaternion and keeps z and w. The quarter turn (0,
        // 0.7071, 0, 0.7071) becomes (0, -0.7071, 0, 0.7071), a turn of -90 degrees.
        var mirrored = new Quaternion(-DoorTurn.X, -DoorTurn.Y, DoorTurn.Z, DoorTurn.W);
        Assert.True(Math.Abs(Quaternion.Dot(mirrored, copy.Transform.LocalRotation)) > 0.9999f);
        Assert.Equal(-0.1f, copy.Transform.Find("Handle")!.LocalPosition.Z, 5);
    }

    [Fact]
    public void A_single_scene_root_is_the_template_itself_and_several_roots_get_one_above_them()
    {
        using var world = new World();
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        // Two nodes at scene level have no common parent in the file, so loading has to add one,
        // named after the asset. The cabinet, with its one root, covers the other case.
        scene.CreateNode("Left");
        scene.CreateNode("Right").Extras = JsonNode.Parse("""{"tag":"Menu"}""");
        var two = Load(GltfFixture.ToGlb(model), "assets/pair.glb");

        Assert.Equal("pair", two.Name);
        Assert.Equal(["Left", "Right"], two.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Menu", two.Transform.Find("Right")!.SceneObject.Tag);
    }

    /// <summary>
    /// Pairs a label for the test report with a function that builds the damaged bytes only when
    /// its case runs. The edits address JSON elements by index and rely on the order in which
    /// Triangle creates them: accessor 0 holds the positions and accessor 3 the indices. Setting
    /// NORMAL to 3 therefore points the normals at single integers instead of vectors.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BrokenTemplates() => new()
    {
        { "index past the vertices", () => WithIndices([0, 1, 7]) },
        { "indices that are not whole triangles", () => WithIndices([0, 1]) },
        { "required extension we do not read", () => Edit(json => json["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression")) },
        { "node pointing at a missing mesh", () => Edit(json => json["nodes"]![0]!["mesh"] = 99) },
        { "accessor longer than its buffer", () => Edit(json => json["accessors"]![0]!["count"] = 100000) },
        { "positions of two components", () => Edit(json => json["accessors"]![0]!["type"] = "VEC2") },
        { "no scene", () => Edit(json => { json.Remove("scenes"); json.Remove("scene"); }) },
        { "normals that are not vectors", () => Edit(json => json["meshes"]![0]!["primitives"]![0]!["attributes"]!["NORMAL"] = 3) },
        { "external buffer", () => Edit(json => json["buffers"]![0]!["uri"] = "../../etc/passwd") },
    };

    /// <summary>
    /// The valid starting point for the edited cases. It has one node, one mesh and one primitive,
    /// so index 0 is the right one for each of them in the JSON.
    /// </summary>
    private static byte[] Triangle()
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("Tri");
        GltfFixture.AddFrontTriangle(mesh, null);
        model.UseScene("Scene").CreateNode("Tri").Mesh = mesh;
        return GltfFixture.ToGlb(model);
    }

    /// <summary>
    /// Writes the given indices over exactly three vertices, so only 0 to 2 are in range: 7 points
    /// past the end, and two indices can't form a triangle.
    /// </summary>
    private static byte[] WithIndices(int[] indices)
    {
        var model = ModelRoot.CreateModel();
        var mesh = model.CreateMesh("Tri");
        GltfFixture.AddTriangles(mesh, [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], null, null, indices, null);
        model.UseScene("Scene").CreateNode("Tri").Mesh = mesh;
        return GltfFixture.ToGlb(model);
    }

    /// <summary>
    /// Changes only the JSON of a valid triangle. The binary data is passed through and Join
    /// recomputes the container lengths, so the loader meets the intended damage and not a
    /// malformed container.
    /// </summary>
    private static byte[] Edit(Action<JsonObject> change)
    {
        var (json, bin) = GltfFixture.Split(Triangle());
        change(json);
        return GltfFixture.Join(json, bin);
    }

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_gives_null_and_an_error_naming_it(string _, Func<byte[]> glb)
    {
        using var world = new World();
        // The capture has to be open before the load, since the error is written while the asset
        // is being read.
        using var log = Log.Capture();
        // The archive around the broken model is well formed, so opening it succeeds and the
        // damage only shows in LoadAsset.
        var archive = AssetArchive.LoadFromMemory(TestArchives.Build(("assets/broken.glb", AssetKind.Template, glb())), out _)!;

        Assert.Null(archive.LoadAsset<SceneObject>("assets/broken.glb"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken"));
        // A load that fails midway must not leave objects in the world.
        Assert.Empty(world.AllObjectsDepthFirst());
    }
}
