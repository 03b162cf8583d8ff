/*
 * Turns the bytes of a .glb into a flat list of node parts that refer to their parents by index.
 * Read parses the file with SharpGLTF and hands the model to a Reading, which walks the scene
 * depth first, builds meshes, materials, textures and lights as nodes ask for them, and adds the
 * animations last. Meshes, materials and images are cached by their glTF index, so nodes that
 * share one in the file share one object in the template. Axes holds the conversion that
 * positions, normals, rotations and animation keys go through.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using EngineMaterial = Kelvora.Engine.Rendering.Material;
using EngineMesh = Kelvora.Engine.Rendering.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Kelvora.Engine.Assets;

/// <summary>
/// Reads a glTF 2.0 binary into template parts, off the main thread. glTF is right-handed and our frame is
/// left-handed: every position, rotation and normal is mirrored through z (a model's glTF front, +z, ends up
/// facing -z, towards a camera looking forward), triangles are rewound so that front faces stay clockwise, and
/// texture rows are flipped (glTF's v runs down). Everything the file claims is checked before use; a file that
/// does not hold together gives <see cref="InvalidDataException"/> with the reason.
/// </summary>
internal static class GlbTemplateReader
{
    /// <summary>
    /// Counts the vertices of all triangle primitives of one mesh together, because they are merged
    /// into one vertex array.
    /// </summary>
    private const int MaxVertices = 4_000_000;
    /// <summary>
    /// Applies to each indexed primitive separately, not to the sum over a mesh.
    /// </summary>
    private const int MaxIndices = 24_000_000;
    /// <summary>
    /// AddNode calls itself once per level. The limit ends a very deep file with an ordinary
    /// exception before the stack can overflow, which no catch could handle.
    /// </summary>
    private const int MaxDepth = 256;

    /// <summary>
    /// Failures of the parse and of the later reading both surface as InvalidDataException, which
    /// AssetArchive reports by its message. OutOfMemoryException passes through, since it says
    /// nothing about the file.
    /// </summary>
    public static TemplateParts Read(byte[] glb, string templateName)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The template '{templateName}' is not a readable glTF binary: {e.Message}");
        }
        try
        {
            return new Reading(model, templateName).Run();
        }
        catch (InvalidDataException)
        {
            // Keeps the specific reason; without this clause the general one below would wrap it
            // as "broken data".
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Accessors are read lazily: a buffer that is shorter than its accessors claim fails only here.
            throw new InvalidDataException($"The template '{templateName}' has broken data: {e.Message}");
        }
    }

    /// <summary>
    /// Holds the state for one file. Run is meant to be called once per instance, because it only
    /// ever adds to the lists and caches.
    /// </summary>
    private sealed class Reading(ModelRoot model, string templateName)
    {
        /// <summary>
        /// Parents are added before their children, so a parent's index is lower than its child's.
        /// Index 0 is the template root, the only part with parent -1.
        /// </summary>
        private readonly List<NodePart> _nodes = [];
        /// <summary>
        /// Serves as the visited set during the walk and later tells which nodes animations can
        /// target. It is keyed by object identity.
        /// </summary>
        private readonly Dictionary<GltfNode, int> _indexOf = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// A stored null means the mesh has nothing to draw, so a second node using it gets that
        /// answer without repeating the warnings.
        /// </summary>
        private readonly Dictionary<int, (EngineMesh Mesh, EngineMaterial[] Materials)?> _meshes = [];
        private readonly Dictionary<int, EngineMaterial> _materials = [];
        private readonly Dictionary<int, Texture2D?> _images = [];
        private EngineMaterial? _defaultMaterial;

        public TemplateParts Run()
        {
            // A file need not name a default scene; the first one listed is used then.
            var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
                ?? throw new InvalidDataException($"The template '{templateName}' has no scene.");
            var roots = scene.VisualChildren.ToList();
            if (roots.Count == 0) throw new InvalidDataException($"The template '{templateName}' has an empty scene.");
            if (roots.Count == 1)
            {
                // A single root is the template itself, named after the asset.
                AddNode(roots[0], -1, templateName, 0);
            }
            else
            {
                // Several roots need a common parent, so one is made up at index 0. It has no glTF
                // node and so no entry in _indexOf, but a clip can still land on it when its
                // targets lie under different roots.
                _nodes.Add(new NodePart { Name = templateName, Parent = -1 });
                foreach (var root in roots) AddNode(root, 0, null, 1);
            }
            // Animations come after all nodes, because they look up targets in _indexOf and climb
            // the finished parent links.
            foreach (var animation in model.LogicalAnimations) AddAnimation(animation);
            return new TemplateParts { Nodes = _nodes };
        }

        private void AddNode(GltfNode node, int parent, string? name, int depth)
        {
            if (depth > MaxDepth) throw new InvalidDataException($"The template '{templateName}' nests its nodes too deeply.");
            // In a tree each node is reached once. A second arrival means a shared child or a
            // loop, which would give one node two parents or never end.
            if (_indexOf.ContainsKey(node)) throw new InvalidDataException($"The template '{templateName}' reaches the node '{node.Name}' twice.");
            // Scale is taken over unchanged: mirroring through z before and after a scale along
            // the axes cancels out.
            var local = node.LocalTransform;
            var part = new NodePart
            {
                Name = name ?? NodeName(node),
                Parent = parent,
                Position = Axes.Point(local.Translation),
                Rotation = Axes.Rotation(local.Rotation),
                Scale = local.Scale,
            };
            // The index is fixed before the children are added, since they store it as their
            // parent.
            int index = _nodes.Count;
            _nodes.Add(part);
            _indexOf[node] = index;
            // When the mesh has nothing to draw, the node stays without one, so its children and
            // animation paths keep their place.
            if (node.Mesh is not null && MeshOf(node.Mesh) is { } mesh)
            {
                part.Mesh = mesh.Mesh;
                part.Materials = mesh.Materials;
            }
            if (node.PunctualLight is { } light) part.Light = LightOf(light);
            if (node.Extras is JsonObject extras && extras.Count > 0)
            {
                part.ExtrasJson = extras.ToJsonString();
                part.Settings = SettingsOf(extras, part.Name);
            }
            foreach (var child in node.VisualChildren) AddNode(child, index, null, depth + 1);
        }

        private static string NodeName(GltfNode node)
        {
            // A node without a name gets one from its index, such as "Node7"; "Arm/L" becomes
            // "Arm_L".
            var name = string.IsNullOrWhiteSpace(node.Name) ? "Node" + node.LogicalIndex : node.Name;
            // "/" separates the steps of animation paths.
            return name.Replace('/', '_');
        }

        // ---------- meshes ----------

        private (EngineMesh Mesh, EngineMaterial[] Materials)? MeshOf(SharpGLTF.Schema2.Mesh gltfMesh)
        {
            // Nodes that use the same glTF mesh get the same mesh object and the same materials
            // array.
            if (_meshes.TryGetValue(gltfMesh.LogicalIndex, out var done)) return done;
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var subMeshes = new List<int[]>();
            var materials = new List<EngineMaterial>();
            bool missingNormals = false;
            var meshName = string.IsNullOrWhiteSpace(gltfMesh.Name) ? "Mesh" + gltfMesh.LogicalIndex : gltfMesh.Name;

            foreach (var primitive in gltfMesh.Primitives)
            {
                // Skipping happens before anything is added, so sub-mesh i always belongs to
                // materials[i].
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    Log.Warning($"The mesh '{meshName}' of '{templateName}' has a {primitive.DrawPrimitiveType} primitive, which is skipped.");
                    continue;
                }
                var position = primitive.GetVertexAccessor("POSITION")
                    ?? throw new InvalidDataException($"A primitive of the mesh '{meshName}' in '{templateName}' has no positions.");
                CheckAccessor(position, DimensionType.VEC3, "positions", meshName);
                int count = position.Count;
                if (positions.Count + count > MaxVertices) throw new InvalidDataException($"The mesh '{meshName}' in '{templateName}' has too many vertices.");
                // Offset of this primitive in the merged vertex array. If the primitives before it
                // brought 24 vertices, its vertex 5 becomes vertex 29.
                int first = positions.Count;
                foreach (var p in position.AsVector3Array()) positions.Add(Axes.Point(p));

                var normal = primitive.GetVertexAccessor("NORMAL");
                if (normal is not null && CheckAttribute(normal, DimensionType.VEC3, count, "normals", meshName))
                    foreach (var n in normal.AsVector3Array()) normals.Add(Axes.Point(n));
                else
                {
                    // Zeros keep the normals parallel to the positions. One primitive without
                    // usable normals is enough for RecalculateNormals to run on the whole mesh,
                    // including primitives that brought their own.
                    missingNormals = true;
                    normals.AddRange(Enumerable.Repeat(Vector3.Zero, count));
                }
                var uv = primitive.GetVertexAccessor("TEXCOORD_0");
                // A v of 0.25 becomes 0.75. Missing coordinates are filled with zeros, so that
                // later primitives still line up with their vertices.
                if (uv is not null && CheckAttribute(uv, DimensionType.VEC2, count, "texture coordinates", meshName))
                    foreach (var t in uv.AsVector2Array()) uvs.Add(new Vector2(t.X, 1f - t.Y));
                else uvs.AddRange(Enumerable.Repeat(Vector2.Zero, count));

                subMeshes.Add(Triangles(primitive, count, first, meshName));
                materials.Add(MaterialOf(primitive.Material));
            }
            if (subMeshes.Count == 0)
            {
                _meshes[gltfMesh.LogicalIndex] = null;
                return null;
            }

            var mesh = new EngineMesh(meshName) { Vertices = [.. positions], Normals = [.. normals], UV = [.. uvs] };
            for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
            if (missingNormals) mesh.RecalculateNormals();
            var result = (mesh, materials.ToArray());
            _meshes[gltfMesh.LogicalIndex] = result;
            return result;
        }

        /// <summary>
        /// Gives the primitive as a plain triangle list into the merged vertex array;
        /// GetTriangleIndices unrolls strips and fans. The multiple-of-three rule therefore holds
        /// for TRIANGLES only.
        /// </summary>
        private int[] Triangles(MeshPrimitive primitive, int vertexCount, int first, string meshName)
        {
            if (primitive.IndexAccessor is { } indices)
            {
                CheckAccessor(indices, DimensionType.SCALAR, "indices", meshName);
                if (indices.Count > MaxIndices) throw new InvalidDataException($"The mesh '{meshName}' in '{templateName}' has too many indices.");
                if (primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && indices.Count % 3 != 0)
                    throw new InvalidDataException($"The mesh '{meshName}' in '{templateName}' has {indices.Count} indices, not whole triangles.");
                // Must be checked against this primitive's own count: once the offset is added, an
                // index that is too high could quietly point at a vertex of the next primitive.
                // With 24 vertices, 23 is the last one allowed.
                foreach (var index in indices.AsIndicesArray())
                    if (index >= (uint)vertexCount)
                        throw new InvalidDataException($"The mesh '{meshName}' in '{templateName}' uses vertex {index} of {vertexCount}.");
            }
            else if (primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES && vertexCount % 3 != 0)
                throw new InvalidDataException($"The mesh '{meshName}' in '{templateName}' has {vertexCount} vertices, not whole triangles.");

            var triangles = new List<int>();
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // Mirroring turns the winding over: swap two corners to keep front faces clockwise.
                triangles.Add(first + a);
                // With an offset of 24, the glTF triangle 0, 1, 2 is stored as 24, 26, 25.
                triangles.Add(first + c);
                triangles.Add(first + b);
            }
            return [.. triangles];
        }

        private void CheckAccessor(Accessor accessor, DimensionType dimensions, string what, string meshName)
        {
            // Used for positions and indices, without which there is no mesh, so a mismatch ends
            // the whole read. CheckAttribute handles data the mesh can do without.
            if (accessor.Dimensions != dimensions)
                throw new InvalidDataException($"The {what} of the mesh '{meshName}' in '{templateName}' are {accessor.Dimensions}, not {dimensions}.");
            if (accessor.Count < 0) throw new InvalidDataException($"The {what} of the mesh '{meshName}' in '{templateName}' have a negative count.");
        }

        /// <summary>A vertex attribute that does not match the positions is dropped with a warning.</summary>
        private bool CheckAttribute(Accessor accessor, DimensionType dimensions, int count, string what, string meshName)
        {
            // The counts must be equal because entry i of an attribute belongs to position i.
            if (accessor.Dimensions == dimensions && accessor.Count == count) return true;
            Log.Warning($"The {what} of the mesh '{meshName}' in '{templateName}' do not match its {count} positions and are ignored.");
            return false;
        }

        // ---------- materials and textures ----------

        private EngineMaterial MaterialOf(GltfMaterial? gltf)
        {
            // Primitives without a material share one default per template, made only when first
            // needed.
            if (gltf is null) return _defaultMaterial ??= new EngineMaterial(ShaderRegistry.Get(ShaderRegistry.Standard), "Default");
            if (_materials.TryGetValue(gltf.LogicalIndex, out var done)) return done;
            // Only BLEND selects the transparent shader; every other alpha mode uses the standard
            // one.
            var shader = gltf.Alpha == AlphaMode.BLEND ? AssetShaders.Transparent : ShaderRegistry.Get(ShaderRegistry.Standard);
            var name = string.IsNullOrWhiteSpace(gltf.Name) ? "Material" + gltf.LogicalIndex : gltf.Name;
            var material = new EngineMaterial(shader, name);
            if (gltf.FindChannel("BaseColor") is { } channel)
            {
                var c = channel.Color;
                material.Color = new Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image && TextureOf(image, name) is { } texture) material.MainTexture = texture;
            }
            _materials[gltf.LogicalIndex] = material;
            return material;
        }

        private Texture2D? TextureOf(Image image, string materialName)
        {
            // An unreadable image is cached as null, so it is warned about once, however many
            // materials use it. An unnamed image is named after the first material that asks for
            // it.
            if (_images.TryGetValue(image.LogicalIndex, out var done)) return done;
            Texture2D? texture = null;
            byte[]? bytes = image.Content.IsEmpty ? null : image.Content.Content.ToArray();
            var name = string.IsNullOrWhiteSpace(image.Name) ? materialName + "_BaseColor" : image.Name;
            // Decoded when first drawn or read, not here: most of a catalogue's textures are never shown.
            if (bytes is not null && Texture2D.FromImageFile(bytes, name) is { } file) texture = file;
            else Log.Warning($"An image of '{templateName}' (material '{materialName}') is not a readable PNG or JPEG and is left out.");
            _images[image.LogicalIndex] = texture;
            return texture;
        }

        // ---------- lights ----------

        private static LightPart LightOf(PunctualLight light)
        {
            var type = light.LightType switch
            {
                PunctualLightType.Directional => LightType.Directional,
                PunctualLightType.Spot => LightType.Spot,
                _ => LightType.Point,
            };
            var c = light.Color;
            // glTF gives a light without a range an infinite one. That, zero, negative values and
            // NaN all fail this test and become 10.
            float range = light.Range is > 0f and < float.PositiveInfinity ? light.Range : 10f;
            // glTF measures the cone from its axis to its edge in radians; the part takes the full
            // angle in degrees. An outer angle of π/4 gives 90.
            float spotAngle = type == LightType.Spot ? light.OuterConeAngle * 2f * Maths.Rad2Deg : 30f;
            return new LightPart(type, new Color(c.X, c.Y, c.Z), light.Intensity, range, spotAngle);
        }

        // ---------- extras ----------

        private static NodeSettings SettingsOf(JsonObject extras, string nodeName)
        {
            // Tag, layer, active and box stay null when the extras do not give them in a usable
            // form, which keeps "not given" apart from a real value such as layer 0 or false.
            string? tag = JsonValues.Text(extras, "tag");
            int? layer = null;
            if (extras["layer"] is JsonValue layerValue)
            {
                // A layer may be given by name or by number. An unknown name is warned about; a
                // number outside 0 to 31 is ignored without a message.
                if (layerValue.TryGetValue(out string? layerName))
                {
                    int number = Layers.NameToLayer(layerName);
                    if (number >= 0) layer = number;
                    else Log.Warning($"The node '{nodeName}' names the unknown layer '{layerName}'; it stays on the default layer.");
                }
                else if (layerValue.TryGetValue(out int layerNumber) && layerNumber is >= 0 and < 32) layer = layerNumber;
            }
            bool? active = extras["active"] is JsonValue activeValue && activeValue.TryGetValue(out bool flag) ? flag : null;
            (Vector3, Vector3)? box = null;
            if (extras["boxCollider"] is JsonObject boxNode)
            {
                // The centre is a position and is mirrored; the size has no direction, so only its
                // signs are dropped. Centre (0, 1, 2) becomes (0, 1, -2), and size (1, -2, 1)
                // becomes (1, 2, 1).
                var size = JsonValues.Vector3Of(boxNode["size"], Vector3.One);
                box = (Axes.Point(JsonValues.Vector3Of(boxNode["center"], Vector3.Zero)), Vector3.Abs(size));
            }
            return new NodeSettings(tag, layer, active, box, JsonValues.Flag(extras, "meshCollider", false), JsonValues.Flag(extras, "animator", false));
        }

        // ---------- animations ----------

        private void AddAnimation(SharpGLTF.Schema2.Animation animation)
        {
            var name = string.IsNullOrWhiteSpace(animation.Name) ? "Animation" + animation.LogicalIndex : animation.Name;
            // Drops channels whose target is outside the chosen scene and those that drive
            // something else, such as morph weights.
            var channels = animation.Channels
                .Where(c => c.TargetNode is not null && _indexOf.ContainsKey(c.TargetNode)
                    && c.TargetNodePath is PropertyPath.translation or PropertyPath.rotation or PropertyPath.scale)
                .ToList();
            if (channels.Count == 0)
            {
                Log.Warning($"The animation '{name}' of '{templateName}' drives nothing this engine animates and is left out.");
                return;
            }
            // CommonRoot needs at least one target, which the count check above guarantees. Curve
            // paths are relative to the node found here, and the clip is stored on that same node.
            int root = CommonRoot(channels.Select(c => _indexOf[c.TargetNode]));
            var clip = new AnimationClip(name);
            foreach (var channel in channels)
            {
                var path = PathFrom(root, _indexOf[channel.TargetNode]);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        SetVectorCurves(clip, path, "localPosition", channel.GetTranslationSampler(), mirror: true);
                        break;
                    case PropertyPath.scale:
                        SetVectorCurves(clip, path, "localScale", channel.GetScaleSampler(), mirror: false);
                        break;
                    // Only rotation can arrive here, since the filter above lets three paths
                    // through.
                    default:
                        var sampler = channel.GetRotationSampler();
                        // A cubic key is a time with an in-tangent, a value and an out-tangent;
                        // Item2.Item2 picks the value, because the rotation curve is given only
                        // times and rotations.
                        var keys = sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                            ? sampler.GetCubicKeys().Select(k => (k.Item1, k.Item2.Item2))
                            : sampler.GetLinearKeys();
                        clip.SetRotationCurve(path, keys.Select(k => (k.Item1, Axes.Rotation(k.Item2))).ToList());
                        break;
                }
            }
            _nodes[root].Clips.Add(clip);
        }

        /// <summary>
        /// Splits a vector track into one curve per axis, all with the same key times. Translations
        /// are mirrored like node positions; scales are not.
        /// </summary>
        private static void SetVectorCurves(AnimationClip clip, string path, string property, IAnimationSampler<Vector3> sampler, bool mirror)
        {
            var curves = new[] { new AnimationCurve(), new AnimationCurve(), new AnimationCurve() };
            Vector3 Convert(Vector3 v) => mirror ? Axes.Point(v) : v;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            {
                foreach (var (time, (inTangent, value, outTangent)) in sampler.GetCubicKeys())
                {
                    // Tangents are mirrored along with the value: when z changes sign, so does its
                    // slope.
                    Vector3 i = Convert(inTangent), v = Convert(value), o = Convert(outTangent);
                    curves[0].AddKey(new Keyframe(time, v.X, i.X, o.X));
                    curves[1].AddKey(new Keyframe(time, v.Y, i.Y, o.Y));
                    curves[2].AddKey(new Keyframe(time, v.Z, i.Z, o.Z));
                }
            }
            else
            {
                var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Constant : CurveInterpolation.Linear;
                foreach (var (time, value) in sampler.GetLinearKeys())
                {
                    var v = Convert(value);
                    curves[0].AddKey(new Keyframe(time, v.X, Interpolation: mode));
                    curves[1].AddKey(new Keyframe(time, v.Y, Interpolation: mode));
                    curves[2].AddKey(new Keyframe(time, v.Z, Interpolation: mode));
                }
            }
            clip.SetCurve(path, property + ".x", curves[0]);
            clip.SetCurve(path, property + ".y", curves[1]);
            clip.SetCurve(path, property + ".z", curves[2]);
        }

        /// <summary>The deepest node that is the target or an ancestor of every target.</summary>
        private int CommonRoot(IEnumerable<int> targets)
        {
            List<int>? common = null;
            foreach (var target in targets)
            {
                var chain = Chain(target);
                // Keeps the part both chains start with. Chains 0, 1, 2, 5 and 0, 1, 3 leave 0, 1,
                // so the root is node 1. Every chain starts at index 0, so the result is never
                // empty; with a single target it is that target itself.
                common = common is null ? chain : common.Take(Math.Min(common.Count, chain.Count)).TakeWhile((n, i) => chain[i] == n).ToList();
            }
            return common![^1];
        }

        /// <summary>Node indices from the template root down to the node.</summary>
        private List<int> Chain(int node)
        {
            var chain = new List<int>();
            // Ends after the template root, whose parent is -1.
            for (int i = node; i >= 0; i = _nodes[i].Parent) chain.Add(i);
            chain.Reverse();
            return chain;
        }

        private string PathFrom(int root, int node)
        {
            var names = new List<string>();
            // The root must be the node or one of its ancestors, or the climb would run past index
            // 0. The root's own name is left out: Arm/Hand for a hand two levels down, and an
            // empty path when the node is the root.
            for (int i = node; i != root; i = _nodes[i].Parent) names.Add(_nodes[i].Name);
            names.Reverse();
            return string.Join('/', names);
        }
    }

    /// <summary>glTF's right-handed axes to ours: a mirror through z.</summary>
    internal static class Axes
    {
        /// <summary>
        /// Also used for normals and tangents, since a mirror through the origin's plane treats
        /// directions and positions alike.
        /// </summary>
        public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

        /// <summary>
        /// A mirror through z reverses turns about x and y and keeps those about z. A quarter turn
        /// about y, (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
        /// </summary>
        public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
    }
}
