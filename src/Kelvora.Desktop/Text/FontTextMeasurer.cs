using Kelvora.Engine.UI;

namespace Kelvora.Desktop.Text;

/// <summary>Lays out the UI's text with the metrics of the font it is drawn with.</summary>
public sealed class FontTextMeasurer(FontLibrary fonts) : ITextMeasurer
{
    /// <summary>Line pitch relative to the size; the drawer centres each line's glyphs in it.</summary>
    public const float LineHeightFactor = 1.15f;

    public float MeasureWidth(string line, string font, int fontSize, FontStyle style) =>
        string.IsNullOrEmpty(line) || fontSize <= 0 ? 0f : fonts.Measure(line, fontSize).X;

    public float LineHeight(string font, int fontSize, FontStyle style) => fontSize * LineHeightFactor;
}
