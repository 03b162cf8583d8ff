using System.Collections;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Loading of model packages' asset archives into inactive model templates.</summary>
public static partial class UtilsAssets
{
    /// <summary>
    /// Loads the asset archive at <paramref name="path"/>. The callback gets the loaded model, or none when
    /// the archive could not be read or held no model; it runs on the main thread in a later frame, never
    /// during this call. A path already being loaded is ignored and called back only once, for the first request.
    /// </summary>
    public static void loadModelPackageASync(string path, Action<ModelPackageInfo?>? callback) =>
        NestedUtilsAssets.instance.loadAsync(path, callback);

    /// <summary>
    /// Re-binds the materials of the renderers active under <paramref name="obj"/> to the app's own shaders of
    /// the same names, one material a frame. Package materials name their shaders; the app's copies are the
    /// ones the renderer knows how to draw.
    /// </summary>
    public static IEnumerator hackInitMaterials(SceneObject obj)
    {
        var renderers = EngineObject.Exists(obj) ? obj.GetComponentsInChildren<Renderer>() : [];
        foreach (var renderer in renderers)
        {
            if (!EngineObject.Exists(renderer)) continue;
            foreach (var material in renderer.SharedMaterials)
            {
                if (!EngineObject.Exists(material) || !EngineObject.Exists(material.Shader) || string.IsNullOrEmpty(material.Shader.Name)) continue;
                if (ShaderRegistry.Find(material.Shader.Name) is { } shader) material.Shader = shader;
                yield return null;
            }
        }
        // What the archive brought and no model uses goes (one release for all the models loaded in a frame).
        World.Current.Assets.RequestUnloadUnusedAssets();
    }
}
