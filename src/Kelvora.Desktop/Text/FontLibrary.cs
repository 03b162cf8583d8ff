using System.Diagnostics;
using System.Numerics;
using Kelvora.Engine.Platform;
using Raylib_cs;

namespace Kelvora.Desktop.Text;

/// <summary>
/// The system's sans-serif TrueType font, rasterised once per pixel size on first use (crisp at every
/// size), with Latin-1 and the French extras. Without a usable file it falls back to raylib's built-in
/// font (ASCII only) and says so.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const string KnownFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Bigger sizes are drawn scaled from this one: an atlas per huge size costs too much memory.</summary>
    public const int LargestRasterSize = 128;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly int _ownerThreadId;
    private readonly byte[]? _fontFile;
    private readonly SortedDictionary<int, Font> _bySize = [];
    private readonly Font _fallback;

    internal FontLibrary(int ownerThreadId)
    {
        _ownerThreadId = ownerThreadId;
        _fallback = Raylib.GetFontDefault();
        FontPath = FindFontFile();
        if (FontPath is not null)
        {
            try { _fontFile = File.ReadAllBytes(FontPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _fontFile = null; }
        }
        if (_fontFile is null)
            Log.Warning("No TrueType font was found (fontconfig and " + KnownFontPath + "); text falls back to the built-in font, without accents.");
        else
            Get(24); // fails early, and gives off-thread measuring a size to scale from
    }

    /// <summary>The font file in use, or null with the built-in fallback.</summary>
    public string? FontPath { get; }

    public bool UsesFallback => _fontFile is null || _bySize.Count == 0;

    /// <summary>
    /// The font to draw at a pixel size, and the size to pass to raylib. Off the window's thread (no GL there)
    /// the nearest size already loaded is returned, for measuring only.
    /// </summary>
    public (Font Font, float DrawSize) Get(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 1, LargestRasterSize);
        if (_fontFile is null) return (_fallback, pixelSize);
        if (_bySize.TryGetValue(size, out var font)) return (font, pixelSize);
        if (Environment.CurrentManagedThreadId != _ownerThreadId) return (Nearest(size) ?? _fallback, pixelSize);
        font = Raylib.LoadFontFromMemory(".ttf", _fontFile, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"The font '{FontPath}' could not be loaded at {size} px; using the built-in font.");
            return (_fallback, pixelSize);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _bySize[size] = font;
        return (font, pixelSize);
    }

    public Vector2 Measure(string text, float pixelSize)
    {
        var (font, drawSize) = Get(pixelSize);
        return Raylib.MeasureTextEx(font, text, drawSize, Spacing(drawSize));
    }

    /// <summary>The gap raylib adds between glyphs: none for a real font, the built-in one needs a little.</summary>
    public float Spacing(float pixelSize) => _fontFile is null ? MathF.Max(1f, pixelSize / 10f) : 0f;

    private Font? Nearest(int size)
    {
        Font? best = null;
        int bestDistance = int.MaxValue;
        foreach (var (loaded, font) in _bySize)
        {
            int distance = Math.Abs(loaded - size);
            if (distance < bestDistance) { best = font; bestDistance = distance; }
        }
        return best;
    }

    private static string? FindFontFile()
    {
        var fromFontconfig = AskFontconfig();
        if (fromFontconfig is not null && IsTrueType(fromFontconfig)) return fromFontconfig;
        return File.Exists(KnownFontPath) ? KnownFontPath : null;
    }

    private static bool IsTrueType(string path) =>
        File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans-serif");
            using var process = Process.Start(start);
            if (process is null) return null;
            string path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) return null;
            return process.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x178, 0x20AC, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x2022, 0x2122]);
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var font in _bySize.Values) Raylib.UnloadFont(font);
        _bySize.Clear();
    }
}
