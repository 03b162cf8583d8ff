using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

public static partial class UtilsAssets
{
    /// <summary>
    /// One loaded model package: the caller names and files it, the loader fills in the rest. Two infos are
    /// the same model when name, category and archive path are equal (the models panel keys its buttons so).
    /// </summary>
    public sealed class ModelPackageInfo : IEquatable<ModelPackageInfo>
    {
        public string objName = "";
        public string category = "";
        public string path = "";
        public Sprite? preview;
        public SceneObject? modelTemplate;

        public bool Equals(ModelPackageInfo? other) =>
            other is not null && objName == other.objName && category == other.category && path == other.path;

        public override bool Equals(object? obj) => Equals(obj as ModelPackageInfo);

        public override int GetHashCode() => HashCode.Combine(objName, category, path);

        public override string ToString() => $"{objName} [{category}] {path}";
    }
}
