using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.UI;

/// <summary>One laid-out line: its text and its box in the rectangle's local space.</summary>
public readonly record struct TextLine(string Text, Rect LocalRect);

/// <summary>
/// A text in a rectangle. Sizes come from <see cref="TextMeasuring.Current"/>, so they are deterministic
/// headless and real with the backend's fonts. The preferred width is the widest unwrapped line; the
/// preferred height is that of the lines wrapped at the current width.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _content = "";

    public string Content
    {
        get => _content;
        set => LayoutChanges.Set(this, ref _content, value ?? "");
    }

    /// <summary>A font name the backend resolves; empty for its default font.</summary>
    private string _fontName = "";
    public string FontName
    {
        get => _fontName;
        set => LayoutChanges.Set(this, ref _fontName, value);
    }

    private int _fontSize = 14;
    public int FontSize
    {
        get => _fontSize;
        set => LayoutChanges.Set(this, ref _fontSize, value);
    }
    private FontStyle _fontStyle = FontStyle.Normal;
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => LayoutChanges.Set(this, ref _fontStyle, value);
    }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    private float _lineSpacing = 1f;
    public float LineSpacing
    {
        get => _lineSpacing;
        set => LayoutChanges.Set(this, ref _lineSpacing, value);
    }
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => LayoutChanges.Set(this, ref _horizontalOverflow, value);
    }

    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    private bool _bestFit;
    public bool BestFit
    {
        get => _bestFit;
        set => LayoutChanges.Set(this, ref _bestFit, value);
    }
    private int _minSize = 10;
    public int MinSize
    {
        get => _minSize;
        set => LayoutChanges.Set(this, ref _minSize, value);
    }
    private int _maxSize = 40;
    public int MaxSize
    {
        get => _maxSize;
        set => LayoutChanges.Set(this, ref _maxSize, value);
    }

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or the best fit.</summary>
    public int ResolvedFontSize
    {
        get
        {
            if (!BestFit || RectTransform is not { } rect) return FontSize;
            var box = rect.Rect;
            for (int size = MaxSize; size > MinSize; size--)
                if (Fits(size, box.Width, box.Height)) return size;
            return Math.Max(1, MinSize);
        }
    }

    public float LineHeight => LineHeightAt(ResolvedFontSize);

    public float PreferredWidth
    {
        get
        {
            float widest = 0f;
            foreach (var paragraph in Paragraphs()) widest = MathF.Max(widest, Width(paragraph, FontSize));
            return widest;
        }
    }

    public float PreferredHeight => HeightOf(WrapLines(WrapWidth(), FontSize).Count, FontSize);

    // Everything the lines depend on: drawn every frame, they are laid out again only when one of these changes.
    private readonly record struct LayoutKey(string Content, string FontName, int FontSize, bool BestFit, int MinSize, int MaxSize,
        FontStyle Style, TextAnchor Alignment, float LineSpacing, HorizontalWrapMode Overflow, Rect Box, ITextMeasurer Measurer);

    private LayoutKey? _layoutKey;
    private TextLine[] _layout = [];

    /// <summary>The lines as drawn: wrapped, at the resolved size, placed by the alignment.</summary>
    public IReadOnlyList<TextLine> GetLayoutLines()
    {
        if (RectTransform is not { } rect) return [];
        var key = new LayoutKey(_content, FontName, FontSize, BestFit, MinSize, MaxSize, FontStyle, Alignment, LineSpacing, HorizontalOverflow, rect.Rect, TextMeasuring.Current);
        if (key != _layoutKey)
        {
            _layout = LayOut(rect.Rect);
            _layoutKey = key;
        }
        return _layout;
    }

    private TextLine[] LayOut(Rect box)
    {
        var result = new List<TextLine>();
        int size = ResolvedFontSize;
        var lines = WrapLines(WrapWidth(), size);
        float lineHeight = LineHeightAt(size);
        float step = lineHeight * LineSpacing;
        float top = box.YMax - (box.Height - HeightOf(lines.Count, size)) * Anchors.FromTop(Alignment);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = Width(lines[i], size);
            float x = box.XMin + (box.Width - width) * Anchors.Horizontal(Alignment);
            float y = top - i * step - lineHeight;
            result.Add(new TextLine(lines[i], new Rect(x, y, width, lineHeight)));
        }
        return result.ToArray();
    }

    float ILayoutElement.MinWidth => 0f;
    float ILayoutElement.MinHeight => 0f;
    float ILayoutElement.FlexibleWidth => -1f;
    float ILayoutElement.FlexibleHeight => -1f;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    private float WrapWidth() =>
        HorizontalOverflow == HorizontalWrapMode.Wrap && RectTransform is { } rect ? rect.Rect.Width : float.PositiveInfinity;

    private bool Fits(int size, float width, float height)
    {
        bool wraps = HorizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = WrapLines(wraps ? width : float.PositiveInfinity, size);
        if (HeightOf(lines.Count, size) > height + 0.001f) return false;
        foreach (var line in lines)
            if (Width(line, size) > width + 0.001f) return false;
        return true;
    }

    private float HeightOf(int lineCount, int size) =>
        lineCount == 0 ? 0f : LineHeightAt(size) * (1f + (lineCount - 1) * LineSpacing);

    private float LineHeightAt(int size) => TextMeasuring.Current.LineHeight(FontName, size, FontStyle);

    private float Width(string line, int size) => TextMeasuring.Current.MeasureWidth(line, FontName, size, FontStyle);

    private string[] Paragraphs() => _content.Length == 0 ? [] : _content.Replace("\r\n", "\n").Split('\n');

    /// <summary>Breaks at spaces where a line would pass the width, and inside words that alone are too wide.</summary>
    private List<string> WrapLines(float maxWidth, int size)
    {
        var lines = new List<string>();
        foreach (var paragraph in Paragraphs())
        {
            if (float.IsPositiveInfinity(maxWidth) || Width(paragraph, size) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(candidate, size) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && Width(line, size) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && Width(line[..(fit + 1)], size) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
