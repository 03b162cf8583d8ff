using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>What a node's light is, read from the file.</summary>
internal sealed record LightPart(LightType Type, Mathematics.Color Color, float Intensity, float Range, float SpotAngle);

/// <summary>Settings a node's extras ask for, already checked.</summary>
internal sealed record NodeSettings(string? Tag, int? Layer, bool? Active, (Vector3 Center, Vector3 Size)? Box, bool MeshCollider, bool Animator);

/// <summary>One node of a template, parents listed before their children.</summary>
internal sealed class NodePart
{
    public required string Name { get; init; }
    public required int Parent { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public Vector3 Scale { get; init; } = Vector3.One;
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = [];
    public LightPart? Light { get; set; }
    public string? ExtrasJson { get; set; }
    public NodeSettings? Settings { get; set; }
    public List<AnimationClip> Clips { get; } = [];
}

/// <summary>
/// A template read off the main thread: meshes, materials, textures and clips are built already; the scene
/// objects are made by <see cref="Build"/> on the main thread.
/// </summary>
internal sealed class TemplateParts
{
    public required List<NodePart> Nodes { get; init; }

    /// <summary>A stored, inactive template (outside the scene) with the whole hierarchy and its components.</summary>
    public SceneObject Build()
    {
        var objects = new SceneObject[Nodes.Count];
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            var obj = node.Parent < 0 ? SceneObject.CreateTemplate(node.Name) : new SceneObject(node.Name, objects[node.Parent].Transform);
            objects[i] = obj;
            obj.Transform.LocalPosition = node.Position;
            obj.Transform.LocalRotation = node.Rotation;
            obj.Transform.LocalScale = node.Scale;
            AddComponents(obj, node);
        }
        return objects[0];
    }

    private static void AddComponents(SceneObject obj, NodePart node)
    {
        if (node.Mesh is not null)
        {
            obj.AddComponent<MeshFilter>().SharedMesh = node.Mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterials = node.Materials;
        }
        if (node.Light is { } light)
        {
            var component = obj.AddComponent<Light>();
            component.Type = light.Type;
            component.Color = light.Color;
            component.Intensity = light.Intensity;
            component.Range = light.Range;
            component.SpotAngle = light.SpotAngle;
        }
        if (node.Clips.Count > 0)
        {
            var player = obj.AddComponent<ClipPlayer>();
            // Parts rest until the user plays them.
            player.PlayAutomatically = false;
            player.Clip = node.Clips[0];
            foreach (var clip in node.Clips.Skip(1)) player.AddClip(clip);
        }
        if (node.ExtrasJson is not null) obj.AddComponent<NodeExtras>().Json = node.ExtrasJson;
        if (node.Settings is not { } settings) return;
        if (settings.Tag is not null) obj.Tag = settings.Tag;
        if (settings.Layer is { } layer) obj.Layer = layer;
        if (settings.Box is { } box)
        {
            var collider = obj.AddComponent<BoxCollider>();
            collider.Center = box.Center;
            collider.Size = box.Size;
        }
        if (settings.MeshCollider && node.Mesh is not null) obj.AddComponent<MeshCollider>().SharedMesh = node.Mesh;
        if (settings.Animator) obj.AddComponent<Animator>();
        if (settings.Active is { } active) obj.SetActive(active);
    }
}
