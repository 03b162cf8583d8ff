using Kelvora.Engine.Animation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>What an archive entry holds, and so which kind of object it loads as.</summary>
public enum AssetKind
{
    /// <summary>A glTF 2.0 binary (.glb) that loads as a scene-object template.</summary>
    Template,
    /// <summary>A material document (JSON).</summary>
    Material,
    /// <summary>PNG or JPEG bytes.</summary>
    Texture,
    /// <summary>UTF-8 text.</summary>
    Text,
    /// <summary>An animator controller document (JSON) with its clips.</summary>
    AnimatorController,
}

public static class AssetKinds
{
    /// <summary>The object type an asset of this kind loads as.</summary>
    public static Type ObjectType(this AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(SceneObject),
        AssetKind.Material => typeof(Material),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.AnimatorController => typeof(AnimatorController),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The file name of an asset name without folder and extension ("assets/sofa.glb" gives "sofa").</summary>
    public static string BaseName(string assetName)
    {
        var file = assetName[(assetName.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
