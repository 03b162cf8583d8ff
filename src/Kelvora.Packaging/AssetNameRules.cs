using Kelvora.Engine.Assets;

namespace Kelvora.Packaging;

/// <summary>
/// How the app's package loader sorts asset names (substring tests, first match wins). The writer refuses a name
/// that the loader would read as another kind, because such a package loads wrongly on every device.
/// </summary>
public static class AssetNameRules
{
    public enum LoaderUse
    {
        Skipped,
        Controller,
        Text,
        Preview,
        Material,
        SkippedImage,
        Template,
    }

    public static LoaderUse Classify(string name)
    {
        if (name.Contains("manifest") || name.Contains(".zip")) return LoaderUse.Skipped;
        if (name.Contains(".controller")) return LoaderUse.Controller;
        if (name.Contains(".json")) return LoaderUse.Text;
        if (name.Contains("screenshot")) return LoaderUse.Preview;
        if (name.Contains(".mat")) return LoaderUse.Material;
        string[] images = [".jpg", ".png", ".tif", ".tiff", ".bmp"];
        if (images.Any(name.Contains)) return LoaderUse.SkippedImage;
        return LoaderUse.Template;
    }

    public static bool Fits(string name, AssetKind kind) => (kind, Classify(name)) switch
    {
        (AssetKind.Template, LoaderUse.Template) => true,
        (AssetKind.Material, LoaderUse.Material) => true,
        (AssetKind.Texture, LoaderUse.Preview or LoaderUse.SkippedImage) => true,
        (AssetKind.Text, LoaderUse.Text) => true,
        (AssetKind.AnimatorController, LoaderUse.Controller) => true,
        _ => false,
    };

    /// <summary>A name part safe inside an asset name: folder separators and control characters become "_".</summary>
    public static string FileSafe(string text)
    {
        var chars = text.Trim().Select(c => c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsControl(c) ? '_' : c).ToArray();
        return chars.Length == 0 ? "unnamed" : new string(chars);
    }
}
