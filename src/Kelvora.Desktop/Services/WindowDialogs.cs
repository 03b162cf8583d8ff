using System.Numerics;
using System.Text.RegularExpressions;
using Kelvora.Desktop.Text;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Raylib_cs;

namespace Kelvora.Desktop.Services;

/// <summary>
/// Modal dialogs drawn in the window over everything. One shows at a time, the others wait their turn;
/// while one shows the app receives no pointer or keys. Enter picks OK/yes, Escape closes a message box
/// or answers no. The answer is posted to the world's main-thread queue, so it runs inside the next frame.
/// </summary>
public sealed partial class WindowDialogs(World world, FontLibrary fonts) : INativeDialogs
{
    private const float PanelWidth = 520f;
    private const float TitleSize = 24f;
    private const float TextSize = 19f;
    private const float ButtonHeight = 44f;
    private const float Margin = 24f;

    private readonly Queue<Dialog> _waiting = new();
    private Dialog? _current;

    private sealed record Dialog(string Title, string Text, string? Yes, string? No, Action<DialogAnswer>? Callback);

    public bool IsOpen => _current is not null;

    public void ShowMessage(string title, string text, Action<DialogAnswer>? onClosed = null) => Enqueue(new Dialog(title, text, null, null, onClosed));

    public void AskYesNo(string title, string text, string yesLabel, string noLabel, Action<DialogAnswer> onAnswer) =>
        Enqueue(new Dialog(title, text, yesLabel, noLabel, onAnswer));

    /// <summary>Answers the dialog on screen as if the user had; false when none shows.</summary>
    public bool Answer(DialogAnswer answer)
    {
        if (_current is not { } dialog) return false;
        _current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        if (dialog.Callback is { } callback) world.MainThread.Post(() => callback(answer));
        return true;
    }

    /// <summary>The window is closing: every open and waiting dialog is closed.</summary>
    public void CloseAll()
    {
        while (Answer(DialogAnswer.Closed)) { }
    }

    /// <summary>Reads the clicks and keys meant for the dialog, then draws it; once a frame, over the UI.</summary>
    public void UpdateAndDraw()
    {
        if (_current is not { } dialog) return;
        var layout = Layout(dialog);
        bool yesNo = dialog.Yes is not null;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) { Answer(yesNo ? DialogAnswer.Yes : DialogAnswer.Ok); return; }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) { Answer(yesNo ? DialogAnswer.No : DialogAnswer.Closed); return; }
        if ((Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.C))
            Raylib.SetClipboardText(CopiedText(dialog.Text));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            if (Raylib.CheckCollisionPointRec(mouse, layout.Primary)) { Answer(yesNo ? DialogAnswer.Yes : DialogAnswer.Ok); return; }
            if (layout.Secondary is { } no && Raylib.CheckCollisionPointRec(mouse, no)) { Answer(DialogAnswer.No); return; }
        }
        Draw(dialog, layout);
        // Answering by key or click above swallows this frame; what remains is drawn next frame.
    }

    /// <summary>What Ctrl+C takes from a message: the address in it when there is one (what the user acts on), else all of it.</summary>
    internal static string CopiedText(string text) => Address().Match(text) is { Success: true } address ? address.Value : text;

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex Address();

    private readonly record struct DialogLayout(Rectangle Panel, List<string> Lines, Rectangle Primary, Rectangle? Secondary);

    private DialogLayout Layout(Dialog dialog)
    {
        float width = MathF.Min(PanelWidth, Raylib.GetScreenWidth() - 2 * Margin);
        var lines = TextWrap.Wrap(dialog.Text, width - 2 * Margin, s => fonts.Measure(s, TextSize).X);
        float height = Margin + TitleSize * 1.3f + lines.Count * TextSize * 1.3f + Margin + ButtonHeight + Margin;
        var panel = new Rectangle((Raylib.GetScreenWidth() - width) / 2f, (Raylib.GetScreenHeight() - height) / 2f, width, height);
        float buttonY = panel.Y + panel.Height - Margin - ButtonHeight;
        var primary = new Rectangle(panel.X + panel.Width - Margin - ButtonWidth(dialog.Yes ?? "OK"), buttonY, ButtonWidth(dialog.Yes ?? "OK"), ButtonHeight);
        Rectangle? secondary = dialog.No is { } no
            ? new Rectangle(primary.X - 12f - ButtonWidth(no), buttonY, ButtonWidth(no), ButtonHeight)
            : null;
        return new DialogLayout(panel, lines, primary, secondary);
    }

    private float ButtonWidth(string label) => MathF.Max(96f, fonts.Measure(label, TextSize).X + 32f);

    private void Draw(Dialog dialog, DialogLayout layout)
    {
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(0, 0, 0, 140));
        Raylib.DrawRectangleRounded(layout.Panel, 0.06f, 8, new Color(250, 250, 252, 255));
        float x = layout.Panel.X + Margin, y = layout.Panel.Y + Margin;
        DrawString(dialog.Title, new Vector2(x, y), TitleSize, new Color(20, 24, 32, 255));
        y += TitleSize * 1.3f;
        foreach (var line in layout.Lines)
        {
            DrawString(line, new Vector2(x, y), TextSize, new Color(60, 64, 72, 255));
            y += TextSize * 1.3f;
        }
        DrawButton(layout.Primary, dialog.Yes ?? "OK", primary: true);
        if (layout.Secondary is { } no) DrawButton(no, dialog.No!, primary: false);
    }

    private void DrawButton(Rectangle box, string label, bool primary)
    {
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), box);
        var fill = primary ? new Color(30, 110, 220, 255) : new Color(225, 228, 234, 255);
        if (hover) fill = primary ? new Color(20, 90, 190, 255) : new Color(205, 209, 216, 255);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, fill);
        var size = fonts.Measure(label, TextSize);
        DrawString(label, new Vector2(box.X + (box.Width - size.X) / 2f, box.Y + (box.Height - TextSize) / 2f), TextSize,
            primary ? Color.White : new Color(30, 34, 42, 255));
    }

    private void DrawString(string text, Vector2 topLeft, float size, Color color)
    {
        var (font, drawSize) = fonts.Get(size);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), drawSize, fonts.Spacing(drawSize), color);
    }

    private void Enqueue(Dialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog.Title);
        ArgumentNullException.ThrowIfNull(dialog.Text);
        if (_current is null) _current = dialog;
        else _waiting.Enqueue(dialog);
    }
}
