using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Draws dotted lines between points with a pool of dots. A set of lines starts with <see cref="StartLines"/>
/// and reuses the dots of the previous set; dots no line of the set needs stay in the pool, inactive.
/// </summary>
public sealed class DottedLine : Component
{
    public const string ObjectName = "DottedLine";
    // The dot template's disc has a diameter of 1: Size is the dot's diameter in metres.
    private const int DiscSegments = 16;
    private const string DotResource = "Dot";

    private static DottedLine? _instance;

    public SceneObject? dotTemplate;
    public float Size = 0.03f;
    public float Delta = 0.06f;
    public readonly List<SceneObject> dots = [];
    public int i;

    /// <summary>The scene's dotted-line drawer, looked up the first time it is needed.</summary>
    public static DottedLine? instance
    {
        get
        {
            if (!Exists(_instance)) _instance = SceneObject.FindComponent<DottedLine>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>A drawer with white dots, as the scene has one.</summary>
    public static DottedLine Create(Transform? parent = null)
    {
        var line = new SceneObject(ObjectName, parent).AddComponent<DottedLine>();
        line.dotTemplate = DotTemplate();
        return line;
    }

    public void StartLines() => i = 0;

    public void DrawDottedLine(Vector3 start, Vector3 end)
    {
        // A step of nothing would never reach the end.
        if (!(Delta > 0f)) return;
        float length = Vector3.Distance(start, end);
        var dir = length > 0f ? (end - start) / length : Vector3.Zero;
        var cur = start;
        Log.Info("Start line, i=" + i);
        int last = -1;
        for (int index = i; index < dots.Count; index++)
        {
            if (Vector3.Distance(cur, start) < length)
            {
                SetaDot(dots[index], cur);
                last = index;
                cur += dir * Delta;
            }
            else dots[index].SetActive(false);
        }
        if (last >= 0) i = last;
        Log.Info("End Set, i=" + i);
        while (Vector3.Distance(cur, start) < length)
        {
            var dot = GetOneDot();
            SetaDot(dot, cur);
            dots.Add(dot);
            cur += dir * Delta;
            i = dots.Count;
        }
        Log.Info("End Line, dots=" + dots.Count);
    }

    public void DestroyAllDots()
    {
        foreach (var dot in dots) Destroy(dot);
        dots.Clear();
        i = 0;
    }

    public SceneObject GetOneDot()
    {
        var dot = dotTemplate is not null ? Instantiation.Instantiate(dotTemplate, Transform) : new SceneObject("Dot", Transform);
        dot.Transform.LocalScale = Vector3.One * Size;
        return dot;
    }

    public static void SetaDot(SceneObject dot, Vector3 position)
    {
        dot.Transform.Position = position;
        if (Camera.Main is { } camera && camera.Transform.Position != position) dot.Transform.LookAt(camera.Transform.Position);
        dot.SetActive(true);
    }

    /// <summary>A white disc in the x/y plane, seen from both sides, so it shows whichever way it is turned; made once and kept for every load of the scene.</summary>
    private static SceneObject DotTemplate()
    {
        var resources = World.Current.Resources;
        if (resources.Get<SceneObject>(DotResource) is { } existing) return existing;
        var template = SceneObject.CreateTemplate(DotResource);
        var vertices = new Vector3[DiscSegments + 1];
        var normals = new Vector3[DiscSegments + 1];
        var triangles = new List<int>();
        normals[0] = Vector3.UnitZ;
        for (int s = 0; s < DiscSegments; s++)
        {
            float a = s * MathF.Tau / DiscSegments;
            vertices[s + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.5f;
            normals[s + 1] = Vector3.UnitZ;
            int next = (s + 1) % DiscSegments + 1;
            triangles.AddRange([0, s + 1, next, 0, next, s + 1]);
        }
        template.AddComponent<MeshFilter>().SharedMesh = new Mesh("Dot") { Vertices = vertices, Normals = normals, Triangles = [.. triangles] };
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.ShadowCasting = ShadowCastingMode.Off;
        renderer.SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, "Dot") { Color = new Color(1f, 1f, 1f) };
        resources.Add(DotResource, template);
        return template;
    }
}
