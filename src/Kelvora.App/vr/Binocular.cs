using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The split 360° view: one sphere and camera per eye, "SphereLeft" and "SphereRight", the image laid out for
/// the two eyes side by side, one above the other, or the same for both; <see cref="invert"/> swaps the eyes.
/// </summary>
public sealed class Binocular : Component
{
    public const string LeftSphereName = "SphereLeft", RightSphereName = "SphereRight";

    public enum Type
    {
        None = 0,
        LeftRight = 1,
        TopBottom = 2,
    }

    public float _angle;
    public Type _type;
    public Texture? _image;
    public bool _invert;

    public float angle
    {
        get => _angle;
        set
        {
            _angle = value;
            foreach (var sphere in new[] { LeftSphere, RightSphere })
                if (PanoramaMaterials.ViewUnder(sphere) is { } view) view.LocalRotation = Rotations.Euler(0f, value, 0f);
        }
    }

    public Type type
    {
        set
        {
            _type = value;
            var (left, right) = Layout(value);
            SetMaterial(LeftSphere, PanoramaMaterials.Create(_image, left.Scale, left.Offset));
            SetMaterial(RightSphere, PanoramaMaterials.Create(_image, right.Scale, right.Offset));
        }
    }

    public Texture? image
    {
        set
        {
            _image = value;
            var material = PanoramaMaterials.Create(value, Vector2.One, Vector2.Zero);
            SetMaterial(LeftSphere, material);
            SetMaterial(RightSphere, material);
        }
    }

    public bool invert
    {
        set => _invert = value;
    }

    /// <summary>The part of the image each eye sees, as texture scale and offset.</summary>
    public static ((Vector2 Scale, Vector2 Offset) Left, (Vector2 Scale, Vector2 Offset) Right) Layout(Type type) => type switch
    {
        Type.TopBottom => ((new(1f, 0.5f), new(0f, 0.5f)), (new(1f, 0.5f), new(0f, 0f))),
        Type.LeftRight => ((new(0.5f, 1f), new(0f, 0f)), (new(0.5f, 1f), new(0.5f, 0f))),
        _ => ((Vector2.One, Vector2.Zero), (Vector2.One, Vector2.Zero)),
    };

    protected override void OnStart() => Validate();

    /// <summary>Applies the image, the angle and the layout again, in that order.</summary>
    public void Validate()
    {
        image = _image;
        angle = _angle;
        type = _type;
    }

    private SceneObject? LeftSphere => Transform.FindInHierarchy(_invert ? RightSphereName : LeftSphereName)?.SceneObject;

    private SceneObject? RightSphere => Transform.FindInHierarchy(_invert ? LeftSphereName : RightSphereName)?.SceneObject;

    private static void SetMaterial(SceneObject? sphere, Material material)
    {
        if (sphere?.GetComponent<Renderer>() is { } renderer) renderer.Material = material;
    }
}
