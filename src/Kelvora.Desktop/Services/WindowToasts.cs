/*
 * Show stamps each text with its expiry time and appends it to a list; Draw prunes that list, then
 * stacks what remains upwards from the bottom edge. Both use the list without a lock, so call them
 * from the same thread.
 */
using System.Numerics;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Platform;
using Raylib_cs;

namespace Kelvora.Desktop.Services;

/// <summary>Toasts drawn near the bottom of the window for their duration, newest at the bottom, fading out at the end.</summary>
public sealed class WindowToasts(FontLibrary fonts, Func<double>? clock = null) : IToasts
{
    private const float TextSize = 18f;
    private const double FadeSeconds = 0.3;

    private readonly Func<double> _now = clock ?? Raylib.GetTime;
    private readonly List<(string Text, double Until)> _shown = [];

    public int Count => _shown.Count;

    public void Show(string text, int durationMilliseconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        // A negative duration counts as zero, so the toast is gone by the next Draw.
        _shown.Add((text, _now() + Math.Max(0, durationMilliseconds) / 1000.0));
    }

    /// <summary>Drops expired toasts and draws the rest; once a frame.</summary>
    public void Draw()
    {
        double now = _now();
        _shown.RemoveAll(t => t.Until <= now);
        float y = Raylib.GetScreenHeight() - 48f;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var (text, until) = _shown[i];
            // Opaque until the last 0.3 s: with 0.15 s left alpha is 0.5, giving the box 110 of
            // its 220.
            float alpha = (float)Math.Clamp((until - now) / FadeSeconds, 0.0, 1.0);
            var size = fonts.Measure(text, TextSize);
            var box = new Rectangle((Raylib.GetScreenWidth() - size.X) / 2f - 18f, y - size.Y - 12f, size.X + 36f, size.Y + 20f);
            Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color((byte)40, (byte)40, (byte)44, (byte)(220 * alpha)));
            var (font, drawSize) = fonts.Get(TextSize);
            Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(box.X + 18f), MathF.Round(box.Y + 10f)), drawSize, fonts.Spacing(drawSize),
                new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
            // A box ends 8 pixels below its y, so the next one's bottom meets this one's top.
            y = box.Y - 8f;
        }
    }
}
