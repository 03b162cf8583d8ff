using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The component every loaded model carries: its catalogue uuid, its picture, the pose read from its
/// package and its material and animation configurations.
/// </summary>
// Only what package loading needs so far; manipulation, placement and the configuration's use are completed later.
public sealed class ModelProperties : Component
{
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
    // The record as packages write it; resolving its materials against the archive is completed later.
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
    // The record as packages write it; resolving its swatch materials is completed later.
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

    private SubMaterials? _internalConfiguration_subMaterials;
    private string? _internalConfiguration_jsonAssetMaterialConfiguration;
    private SubAnimator? _internalConfiguration_subAnims;
    private string? _internalConfiguration_jsonAssetAnimConfiguration;

    private float _originalAngle;
    private bool _isOriginalAngleSet;
    private Quaternion _initialRotation = Quaternion.Identity;

    public SubMaterials? subMaterials => _internalConfiguration_subMaterials;

    public SubAnimator? SubAnims => _internalConfiguration_subAnims;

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

    /// <summary>Reads a material configuration text; false when it is not one.</summary>
    // Keeps the record only; material resolution is completed later.
    public bool initMaterialConfiguration(string? text, IReadOnlyDictionary<string, Material>? materials, string modelName)
    {
        if (text is null)
        {
            Log.Warning("Model " + modelName + "Json is null !");
            return true;
        }
        _internalConfiguration_jsonAssetMaterialConfiguration = text;
        if (!TryRead(text, modelName, out SubMaterials? record)) return false;
        _internalConfiguration_subMaterials = record;
        return true;
    }

    /// <summary>Reads an animation configuration text; false when it is not one.</summary>
    // Keeps the record only; swatch material resolution is completed later.
    public bool initAnimatorConfiguration(string? text, IReadOnlyDictionary<string, Material>? materials, string modelName)
    {
        if (text is null)
        {
            Log.Warning("Model " + modelName + "Json is null !");
            return true;
        }
        _internalConfiguration_jsonAssetAnimConfiguration = text;
        if (!TryRead(text, modelName, out SubAnimator? record)) return false;
        _internalConfiguration_subAnims = record;
        return true;
    }

    private static bool TryRead<T>(string text, string modelName, out T? record) where T : class
    {
        try
        {
            record = JsonRecords.FromJson<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Exception(e, "ModelPropertiesConfiguration");
            Toast(modelName + " file cannot be read !");
            record = null;
            return false;
        }
    }

    private static void Toast(string text) => _ = new NativeToast(text, NativeToast.DefaultDuration);
}
