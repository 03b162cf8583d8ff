using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The single 360° view: the image on the inside of the object "Sphere", seen by the camera under it, turned by the angle.</summary>
public sealed class Monocular : Component
{
    public const string SphereName = "Sphere";

    public Texture? _image;
    public float _angle;

    public Texture? image
    {
        set
        {
            _image = value;
            Log.Info("Change image");
            if (Sphere()?.GetComponent<Renderer>() is { } renderer) renderer.Material = PanoramaMaterials.Create(value, new(1f, 1f), new(0f, 0f));
        }
    }

    public float angle
    {
        get => _angle;
        set
        {
            _angle = value;
            if (PanoramaMaterials.ViewUnder(Sphere()) is { } view) view.LocalRotation = Rotations.Euler(0f, value, 0f);
        }
    }

    protected override void OnStart() => Validate();

    /// <summary>Applies the image and the angle again.</summary>
    public void Validate()
    {
        image = _image;
        angle = _angle;
    }

    private SceneObject? Sphere() => Transform.FindInHierarchy(SphereName)?.SceneObject;
}
