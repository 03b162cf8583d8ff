namespace Kelvora.App;

/// <summary>What the loader does with an archive asset, chosen from its name alone.</summary>
internal enum PackageAssetUse
{
    Skip,
    Controller,
    Text,
    Preview,
    Material,
    Template,
}

/// <summary>What a configuration text inside an archive is read as.</summary>
internal enum PackageTextUse
{
    InitialProperties,
    Materials,
    Animator,
    Unknown,
}

/// <summary>
/// The loader's sorting of archive contents: substring tests on the names as the archive lists them,
/// the first rule that matches wins. Packages are authored against exactly these rules.
/// </summary>
internal static class PackageAssetRules
{
    private static readonly string[] _skippedImages = [".jpg", ".png", ".tif", ".tiff", ".bmp"];

    public static PackageAssetUse Classify(string assetName)
    {
        if (assetName.Contains("manifest", StringComparison.Ordinal) || assetName.Contains(".zip", StringComparison.Ordinal)) return PackageAssetUse.Skip;
        if (assetName.Contains(".controller", StringComparison.Ordinal)) return PackageAssetUse.Controller;
        if (assetName.Contains(".json", StringComparison.Ordinal)) return PackageAssetUse.Text;
        // Before the image rule: a picture named "screenshot" is the preview, whatever its format.
        if (assetName.Contains("screenshot", StringComparison.Ordinal)) return PackageAssetUse.Preview;
        if (assetName.Contains(".mat", StringComparison.Ordinal)) return PackageAssetUse.Material;
        if (_skippedImages.Any(extension => assetName.Contains(extension, StringComparison.Ordinal))) return PackageAssetUse.Skip;
        return PackageAssetUse.Template;
    }

    /// <param name="textName">the text's file name without extension, in lower case</param>
    /// <param name="modelName">the model asset's file name without extension, in lower case</param>
    public static PackageTextUse RouteText(string textName, string modelName)
    {
        if (textName.Contains("properties", StringComparison.Ordinal)) return PackageTextUse.InitialProperties;
        if (textName.Contains("materials", StringComparison.Ordinal)) return PackageTextUse.Materials;
        if (textName.Contains("animator", StringComparison.Ordinal)) return PackageTextUse.Animator;
        if (textName.Contains(modelName, StringComparison.Ordinal) || modelName.Contains(textName, StringComparison.Ordinal)) return PackageTextUse.Materials;
        return PackageTextUse.Unknown;
    }
}
