namespace Kelvora.App;

/// <summary>
/// How large a model package may be: downloaded, and once extracted. The download limit is a setting
/// ("package_limit_mb", 512 MB when absent); an extraction may be four times that, and may not expand more than
/// a hundred times the archive's size (a zip bomb does thousands). Tiny archives are not held to the ratio.
/// </summary>
public static class PackageLimits
{
    public const string SettingKey = "package_limit_mb";
    public const int DefaultMegabytes = 512;
    public const int MaxExpansionRatio = 100;

    private const long Megabyte = 1L << 20;

    /// <summary>Below this, an archive may expand as much as it likes within the size limit.</summary>
    public const long RatioFreeBytes = 1L << 20;

    public static long MaxDownloadBytes => Math.Max(1, AppEnvironment.Settings.GetInt(SettingKey, DefaultMegabytes)) * Megabyte;

    public static long MaxExtractedBytes => 4 * MaxDownloadBytes;

    public static string Describe(long bytes) => (bytes / Megabyte).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB";
}
