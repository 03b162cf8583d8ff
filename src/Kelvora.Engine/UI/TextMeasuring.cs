namespace Kelvora.Engine.UI;

/// <summary>Font metrics for laying out text; the backend installs one that knows its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of one line of text, in pixels at the given size.</summary>
    float MeasureWidth(string line, string font, int fontSize, FontStyle style);

    /// <summary>The distance from one line to the next at the given size.</summary>
    float LineHeight(string font, int fontSize, FontStyle style);
}

/// <summary>A deterministic stand-in: half the size per character and 1.15 times the size per line.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string line, string font, int fontSize, FontStyle style) => line.Length * fontSize * 0.5f;

    public float LineHeight(string font, int fontSize, FontStyle style) => fontSize * 1.15f;
}

public static class TextMeasuring
{
    private static ITextMeasurer _current = new EstimatedTextMeasurer();

    /// <summary>Process-wide, as fonts are: set once by the backend at start-up.</summary>
    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? throw new ArgumentNullException(nameof(value));
            LayoutChanges.MarkEverything();
        }
    }
}
