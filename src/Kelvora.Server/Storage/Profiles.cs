namespace Kelvora.Server.Storage;

/// <summary>The three kinds of identity that sign in; the numbers are those the app uses for its profile type.</summary>
public enum ProfileKind
{
    User = 1,
    Device = 2,
    Code = 3,
}

public sealed record Profile(long Id, string Sid, ProfileKind Kind, string Name, bool IsActif, string Icone);

public readonly record struct Dimensions(float Largeur, float Longueur, float Profondeur);

/// <summary>A package file given by path or by bytes; <paramref name="FileName"/> is the name shown to clients, made safe before use.</summary>
public sealed record PackageSource(string FileName, string? FilePath = null, byte[]? Bytes = null)
{
    public static PackageSource FromFile(string path) => new(Path.GetFileName(path), FilePath: path);

    public static PackageSource FromBytes(string fileName, byte[] bytes) => new(fileName, Bytes: bytes);
}

public sealed record NewPackage(string Name, IReadOnlyList<string> Categories, Dimensions Dimensions, PackageSource Source)
{
    public int UniteId { get; init; } = 1;

    public string UniteLibelle { get; init; } = "m";

    /// <summary>Platforms the file is published for; all of them unless narrowed.</summary>
    public IReadOnlyList<string> Platforms { get; init; } = PackagePlatforms.All;
}

public static class PackagePlatforms
{
    public static readonly IReadOnlyList<string> All = ["Ios", "Android", "Uwp", "MacOs", "Linux", "Windows"];

    public static string? Normalise(string platform) =>
        All.FirstOrDefault(p => string.Equals(p, platform, StringComparison.OrdinalIgnoreCase));
}

public sealed record StoredLogUpload(long Id, string ProfileSid, string Path, long Size, DateTimeOffset ReceivedAt);
