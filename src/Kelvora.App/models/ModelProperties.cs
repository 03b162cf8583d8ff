using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The component every loaded model carries: its catalogue uuid, its picture, the pose read from its
/// package and its material and animation configurations, its collider and its collision state.
/// </summary>
// Placement, manipulation and collisions are in ModelProperties.Manipulation.cs; the configuration in ModelProperties.Configuration.cs.
public sealed partial class ModelProperties : Component
{
    public enum PlacementSurfaces
    {
        Ground = 0,
        Wall = 1,
        Ceiling = 2,
    }

    /// <summary>The pose a package asks for when it is loaded; keys absent from the text keep these defaults.</summary>
    // Completed later only if the pose needs more than position, rotation and scale.
    [Serializable]
    public sealed class InitialModelProperties
    {
        public Vector3 position = Vector3.Zero;
        public Vector3 rotation = Vector3.Zero;
        public Vector3 scale = Vector3.One;
    }

    /// <summary>A package's material choices.</summary>
    // Its materials are resolved against the archive when it is read (ModelProperties.Configuration.cs).
    [Serializable]
    public sealed class SubMaterials
    {
        public string version = "1.0.0";
        public string referenceModelName = "";
        public List<MaterialConfiguration> listMaterialConfiguration = [];

        [Serializable]
        public sealed class MaterialConfiguration
        {
            public string referenceMaterialName = "";
            public List<PropertyMaterial> listMaterialProperties = [];

            [Serializable]
            public sealed class PropertyMaterial
            {
                public string path = "";
                public string name = "";
                public bool isColor;
                public bool isTexture;
                public Material? material;
                public Color color = Color.White;
            }
        }
    }

    /// <summary>A package's animator states the user may play.</summary>
    // Its swatch materials are resolved against the archive when it is read.
    [Serializable]
    public sealed class SubAnimator
    {
        public string version = "1.0.0";
        public string referenceModelName = "";
        public List<AnimConfiguration> listAnimatorConfiguration = [];

        [Serializable]
        public sealed class AnimConfiguration
        {
            public string referenceAnimName = "";
            public List<PropertyAnim> listAnimProperties = [];

            [Serializable]
            public sealed class PropertyAnim
            {
                public string name = "";
                public string path = "";
                public Material? material;
            }
        }
    }

    /// <summary>The model's catalogue uuid.</summary>
    public string uuid = "";

    /// <summary>The model's catalogue picture.</summary>
    public Texture2D? screenshot;

    /// <summary>The pose read from the package, or none when it carried none.</summary>
    public InitialModelProperties? initialModelProperties;

    /// <summary>True for an opened copy; false for a loaded template.</summary>
    public bool isACopy;

    public PlacementSurfaces placementSurfaceType = PlacementSurfaces.Ground;

    public bool boundingBoxColor_wallCollision;
    public bool boundingBoxColor_modelCollision;
    private bool _internalCollision_isCollid;

    private float _originalAngle;
    private bool _isOriginalAngleSet;
    private Quaternion _initialRotation = Quaternion.Identity;

    /// <summary>The model's yaw when it was loaded; set once until the starting angles are recorded again.</summary>
    public float originalAngle
    {
        get => _originalAngle;
        set
        {
            if (_isOriginalAngleSet) return;
            _originalAngle = value;
            _isOriginalAngleSet = true;
        }
    }

    public Quaternion InitialRotation => _initialRotation;

    public bool IsACopy => isACopy;

    public PlacementSurfaces PlacementSurfaceType => placementSurfaceType;

    /// <summary>The model overlaps another model.</summary>
    public bool isCollid => _internalCollision_isCollid;

    public void SetAsClone() => isACopy = true;

    protected override void OnCreate() => InitModel();

    protected override void OnDestroy()
    {
        if (ModelsManager.instance is not { } manager) return;
        manager.closeModel(this);
        manager.VisibleBoundingBox = false;
    }

    /// <summary>
    /// The creation steps: a body that never moves by itself, a box collider around the meshes when the model has
    /// none, and the starting angles. They run when the model first becomes active, and opening a copy runs them
    /// once more before that, so each step leaves what an earlier run made.
    /// </summary>
    public void InitModel()
    {
        // Models are only created while products are being placed.
        ShadowPlaneActive = true;
        if (SceneObject.TryAddComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.FreezeAll;
        // Colliders a package puts on its parts (doors that open) do not span the model: the model gets its own box.
        if (GetComponent<BoxCollider>() is null) AddMeshCollider();
        initOriginalAngles();
        initAnimation();
    }

    // The box is measured in the model's own frame: the world bounds of a model that is moved, turned or
    // scaled by its package would give a collider shifted or sized by that pose.
    private void AddMeshCollider()
    {
        var box = Bounds.Empty;
        var toModel = Transform.WorldToLocalMatrix;
        foreach (var filter in GetComponentsInChildren<MeshFilter>(includeInactive: true))
        {
            if (!Exists(filter.SharedMesh) || filter.SharedMesh.VertexCount == 0) continue;
            box.Encapsulate(filter.SharedMesh.Bounds.Transformed(filter.Transform.LocalToWorldMatrix * toModel));
        }
        if (box.IsEmpty) return;
        var collider = AddComponent<BoxCollider>();
        collider.Center = box.Center;
        collider.Size = box.Size;
    }

    /// <summary>A tap on the model refreshes its collision colour.</summary>
    public void InitSelection() => checkCollision();

    /// <summary>Whether the model's footprint overlaps another opened model's, shown on the bounding box.</summary>
    public void checkCollision()
    {
        if (ModelsManager.instance is not { } manager)
        {
            Log.Error("There is no ModelsManager in Parent");
            return;
        }
        // Cleared first, so a model left alone in the scene is not kept red by an old overlap.
        _internalCollision_isCollid = false;
        boundingBoxColor_modelCollision = false;
        foreach (var other in ActiveModels)
        {
            if (other == this || !MayOverlap(other) || !UtilsIntersection.Intersection(this, other)) continue;
            _internalCollision_isCollid = true;
            boundingBoxColor_modelCollision = true;
            break;
        }
        updateBoundingBoxColor();
    }

    /// <summary>Red while the model overlaps a model or a wall.</summary>
    public void updateBoundingBoxColor() =>
        ModelsManager.instance?.changeColorBoundingBox(boundingBoxColor_modelCollision || boundingBoxColor_wallCollision);

    /// <summary>Applies the package's pose text to the model; false (with a toast) when the text cannot be read.</summary>
    public bool addInitialProperties(string text, string path)
    {
        InitialModelProperties properties;
        try
        {
            properties = JsonRecords.FromJson<InitialModelProperties>(text);
        }
        catch (JsonException)
        {
            Toast(string.IsNullOrEmpty(path) ? "File cannot be found" : Kelvora.Engine.Storage.Paths.FileName(path) + " cannot be read");
            return false;
        }
        initialModelProperties = properties;
        Transform.Position = properties.position;
        Transform.Rotation = Rotations.Euler(properties.rotation.X, properties.rotation.Y, properties.rotation.Z);
        Transform.LocalScale = properties.scale;
        initOriginalAngles();
        return true;
    }

    /// <summary>Records the model's yaw and local rotation as its starting angles.</summary>
    public void initOriginalAngles()
    {
        _isOriginalAngleSet = false;
        _originalAngle = Transform.EulerAngles.Y;
        _isOriginalAngleSet = true;
        _initialRotation = Transform.LocalRotation;
    }

    private static void Toast(string text) => _ = new NativeToast(text, NativeToast.DefaultDuration);
}
