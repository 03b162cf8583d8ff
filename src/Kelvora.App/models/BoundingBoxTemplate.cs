using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Builds the bounding box in code: the wire (six lines), the six size labels, and the five handle groups
/// ("UpDowns", "Corners", "Borders", "VerticalCorners", "VerticalBorders") with a <see cref="CornersRotation"/>
/// on every handle. The gesture modes recognise corner handles by the names "Corners" and "VerticalCorners",
/// and height handles by a name containing "Cube_0" with their <see cref="CornersRotation"/> two levels up.
/// </summary>
public static class BoundingBoxTemplate
{
    public const string Name = "BoundingBox";
    public const string UpDownsName = "UpDowns";
    public const string CornersName = "Corners";
    public const string BordersName = "Borders";
    public const string VerticalCornersName = "VerticalCorners";
    public const string VerticalBordersName = "VerticalBorders";
    public const string HeightHandleName = "Cube_0";

    public static readonly string[] LineNames = ["Bottom", "Top", "Edge1", "Edge2", "Edge3", "Edge4"];
    public static readonly string[] BorderNames = ["Front", "Back", "Left", "Right"];
    public static readonly string[] TextNames = ["TextX", "TextY1", "TextY2", "TextY3", "TextY4", "TextZ"];

    /// <summary>Width of the wire, metres.</summary>
    public const float LineWidth = 0.008f;

    /// <summary>Size of a corner handle; its offset from the corner follows from it.</summary>
    public const float CornerSize = 0.1f;

    /// <summary>Bars along the bottom edges: length 1 before the box stretches them, thin and flat.</summary>
    public static readonly Vector3 BorderScale = new(1f, 0.01f, 0.04f);

    /// <summary>Font size of the width and depth labels; the height label's follows the model's height.</summary>
    public const int LabelFontSize = 400;

    /// <summary>Glyph size for a label at a scale of 1, so that labels read at about 3 % of the view's height.</summary>
    public const float LabelCharacterSize = 0.009f;

    // Labels are drawn in a darker shade of the box colour, which stays legible on a light floor.
    private static readonly Color _labelShade = new(0.6f, 0.6f, 0.6f, 1f);

    public static BoundingBox Create(Transform parent)
    {
        var root = new SceneObject(Name, parent);
        var lines = Child(BoundingBox.LinesName, root.Transform);
        foreach (var name in LineNames) Line(name, lines.Transform);

        var texts = Child(BoundingBox.TextName, root.Transform);
        foreach (var name in TextNames) Label(name, texts.Transform, name.StartsWith("TextY", StringComparison.Ordinal));

        var gizmos = Child(BoundingBox.GizmoName, root.Transform);
        var ring = RingTexture();
        var updowns = Child(UpDownsName, gizmos.Transform);
        for (int i = 1; i <= 4; i++) HeightHandle("Updown" + i, updowns.Transform);
        var corners = Child(CornersName, gizmos.Transform);
        for (int i = 0; i < 4; i++) CornerHandle(CornersName, corners.Transform, ring);
        var borders = Child(BordersName, gizmos.Transform);
        foreach (var name in BorderNames) Border(name, borders.Transform);
        var verticalCorners = Child(VerticalCornersName, gizmos.Transform);
        for (int i = 0; i < 4; i++) CornerHandle(VerticalCornersName, verticalCorners.Transform, ring, upright: true);
        var verticalBorders = Child(VerticalBordersName, gizmos.Transform);
        for (int i = 0; i < 4; i++) Border("VerticalBorder" + i, verticalBorders.Transform);

        return root.AddComponent<BoundingBox>();
    }

    private static SceneObject Child(string name, Transform parent) => new(name, parent);

    private static void Line(string name, Transform parent)
    {
        var line = Child(name, parent).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.StartWidth = line.EndWidth = LineWidth;
        line.Loop = name is "Bottom" or "Top";
        line.PositionCount = line.Loop ? 4 : 2;
        line.SharedMaterial = Unlit(name);
    }

    /// <summary>A label facing the camera; a height label holds two texts, the second a slight shadow that thickens the first.</summary>
    private static void Label(string name, Transform parent, bool height)
    {
        var label = Child(name, parent);
        label.AddComponent<FontSizeOverDistance>();
        if (!height)
        {
            // Standing on the floor line, so the floor does not cut the text.
            Text(label, LabelFontSize).Anchor = name == "TextZ" ? TextAnchor.LowerLeft : TextAnchor.LowerCenter;
            return;
        }
        Text(Child("Text", label.Transform), LabelFontSize);
        Text(Child("Text (1)", label.Transform), LabelFontSize);
    }

    private static TextMesh Text(SceneObject obj, int fontSize)
    {
        var text = obj.AddComponent<TextMesh>();
        text.FontSize = fontSize;
        text.CharacterSize = LabelCharacterSize;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Color = _labelShade;
        text.SharedMaterial = Blended(obj.Name);
        return text;
    }

    /// <summary>An upright arrow-like block above a top corner; the grab area is its "Cube_0".</summary>
    private static void HeightHandle(string name, Transform parent)
    {
        var handle = Child(name, parent);
        handle.AddComponent<CornersRotation>();
        var lift = Child("Arrow", handle.Transform);
        lift.Transform.LocalPosition = new Vector3(0f, 0.07f, 0f);
        var cube = Primitives.CreateObject(PrimitiveKind.Cube, HeightHandleName);
        cube.Transform.SetParent(lift.Transform, worldPositionStays: false);
        cube.Transform.LocalScale = new Vector3(0.05f, 0.1f, 0.05f);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(name);
        // A grab area wider than the block, so a finger need not hit it exactly.
        cube.GetComponent<BoxCollider>()!.Size = new Vector3(2.4f, 1.6f, 2.4f);
    }

    /// <summary>A flat ring at a corner (upright for the back face of wall models), grabbed to turn the model.</summary>
    private static void CornerHandle(string name, Transform parent, Texture2D ring, bool upright = false)
    {
        var handle = Primitives.CreateObject(PrimitiveKind.Cube, name);
        handle.Transform.SetParent(parent, worldPositionStays: false);
        handle.Transform.LocalScale = upright ? new Vector3(CornerSize, CornerSize, 0.005f) : new Vector3(CornerSize, 0.005f, CornerSize);
        handle.AddComponent<CornersRotation>();
        // The ring is flat; its grab area is a block around it that a finger finds from any side.
        handle.GetComponent<BoxCollider>()!.Size = upright ? new Vector3(1.6f, 1.6f, 16f) : new Vector3(1.6f, 16f, 1.6f);
        var material = Blended(name);
        material.MainTexture = ring;
        handle.GetComponent<MeshRenderer>()!.SharedMaterial = material;
    }

    /// <summary>A bar along an edge: nearly transparent, it marks the edge without hiding the model.</summary>
    private static void Border(string name, Transform parent)
    {
        var bar = Primitives.CreateObject(PrimitiveKind.Cube, name);
        EngineObject.DestroyNow(bar.GetComponent<BoxCollider>());
        bar.Transform.SetParent(parent, worldPositionStays: false);
        bar.Transform.LocalScale = BorderScale;
        bar.AddComponent<CornersRotation>();
        bar.GetComponent<MeshRenderer>()!.SharedMaterial = Blended(name);
    }

    private static Material Unlit(string name) => new(ShaderRegistry.Find(ShaderRegistry.UnlitColor)!, name);

    private static Material Blended(string name) => new(ShaderRegistry.Find(ShaderRegistry.UIDefault)!, name);

    /// <summary>A white ring with a faint disc inside, drawn in the box colour by the handle's material.</summary>
    private static Texture2D RingTexture()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, name: "BoundingBoxRing");
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                float alpha = d > 1f ? 0f : d > 0.72f ? Maths.Clamp01((1f - d) * 12f) : 0.35f;
                pixels[y * size + x] = new Color(1f, 1f, 1f, alpha);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
