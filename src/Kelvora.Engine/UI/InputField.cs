using System.Numerics;
using System.Text;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Color = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.Engine.UI;

public enum ContentType
{
    Standard,
    /// <summary>Shown as one '*' per character.</summary>
    Password,
    /// <summary>Letters, digits and the symbols of an address, with one '@'.</summary>
    Email,
}

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes the frame's typed text at the caret,
/// and every key press of the frame in order: Backspace, Delete, the arrows, Home and End edit and move the
/// caret (with Shift they extend the selection), Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and
/// paste through <see cref="Clipboard"/> (a password is never copied). Held editing keys repeat after
/// <see cref="RepeatDelay"/>, every <see cref="RepeatInterval"/>. Enter ends the edit and submits, Escape ends
/// it, Tab (Shift+Tab) moves the focus to the next (previous) field of the same canvas in hierarchy order.
/// Control characters in the typed text are ignored: editing comes from keys. The text stays on one line and
/// scrolls to keep the caret in view; the caret and the selection are drawn over it.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public const double RepeatDelay = 0.5;
    public const double RepeatInterval = 1.0 / 30.0;

    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";
    private const float CaretWidth = 2f;
    private const double BlinkPeriod = 1.0;

    private string _text = "";
    [NonSerialized] private int _caret;
    [NonSerialized] private int _anchor;
    [NonSerialized] private int _scroll;
    [NonSerialized] private bool _focused;
    [NonSerialized] private int _focusFrame = -1;
    [NonSerialized] private KeyCode _repeatKey;
    [NonSerialized] private double _nextRepeat;
    [NonSerialized] private double _caretShownSince;
    [NonSerialized] private Image? _caretImage;
    [NonSerialized] private Image? _selectionImage;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Shows the part of the text that fits (masked for passwords).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused => _focused;

    /// <summary>Setting it from code raises <see cref="OnValueChanged"/> when the value changes.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>The text as shown: one '*' per character for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('*', _text.Length) : _text;

    /// <summary>Characters before the caret, 0 to the text's length. Setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The selected characters (empty when none is).</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    private int SelectionStart => Math.Min(_caret, _anchor);
    private int SelectionEnd => Math.Max(_caret, _anchor);
    private bool HasSelection => _caret != _anchor;

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!_focused)
        {
            _focused = true;
            CaretPosition = _text.Length;
            _focusFrame = World.Clock.FrameCount;
            _repeatKey = KeyCode.None;
            _caretShownSince = World.Clock.AppTimeExact;
        }
        if (EventSystem.Current is { } events && events.CurrentSelected != SceneObject) events.SetSelected(SceneObject);
    }

    /// <summary>Ends the edit: raises <see cref="OnEndEdit"/> if the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        ShowText();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left) ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == MouseButton.Left) ActivateInputField();
    }

    protected override void OnDeselect() => DeactivateInputField();

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_focused && !IsInteractable()) DeactivateInputField();
        // The keys that gave the focus (a Tab from the previous field) are not this field's to handle.
        if (_focused && _focusFrame != World.Clock.FrameCount) HandleKeys(World.Input);
        ShowText();
    }

    private void HandleKeys(InputState input)
    {
        Type(input.InputString);
        // A chord typed fast comes within a frame or two, the modifier released before the frame ends: a modifier
        // down at any moment of the frame counts.
        bool Down(KeyCode key) => input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key);
        bool control = Down(KeyCode.LeftControl) || Down(KeyCode.RightControl);
        bool shift = Down(KeyCode.LeftShift) || Down(KeyCode.RightShift);
        foreach (var key in input.KeyPresses)
        {
            if (!_focused) return;
            if (IsRepeating(key))
            {
                _repeatKey = key;
                _nextRepeat = World.Clock.AppTimeExact + RepeatDelay;
            }
            Handle(key, control, shift);
        }
        if (_repeatKey == KeyCode.None) return;
        if (!input.GetKey(_repeatKey))
        {
            _repeatKey = KeyCode.None;
            return;
        }
        // A long frame repeats as often as the time it took allows.
        while (_focused && World.Clock.AppTimeExact >= _nextRepeat)
        {
            _nextRepeat += RepeatInterval;
            Handle(_repeatKey, control, shift);
        }
    }

    private static bool IsRepeating(KeyCode key) => key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow;

    private void Handle(KeyCode key, bool control, bool shift)
    {
        _caretShownSince = World.Clock.AppTimeExact;
        switch (key)
        {
            case KeyCode.Backspace: Erase(forward: false); break;
            case KeyCode.Delete: Erase(forward: true); break;
            case KeyCode.LeftArrow: Move(HasSelection && !shift ? SelectionStart : _caret - 1, shift); break;
            case KeyCode.RightArrow: Move(HasSelection && !shift ? SelectionEnd : _caret + 1, shift); break;
            case KeyCode.Home: Move(0, shift); break;
            case KeyCode.End: Move(_text.Length, shift); break;
            case KeyCode.A when control:
                _anchor = 0;
                _caret = _text.Length;
                break;
            case KeyCode.C when control: Copy(); break;
            case KeyCode.X when control:
                if (Copy()) Replace("");
                break;
            case KeyCode.V when control: Type(Clipboard.Current.GetText()); break;
            case KeyCode.Enter:
                DeactivateInputField();
                OnSubmit.Invoke(_text);
                break;
            case KeyCode.Escape: DeactivateInputField(); break;
            case KeyCode.Tab: MoveFocus(shift ? -1 : 1); break;
        }
    }

    private void Move(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>Copies the selection; a password stays where it is.</summary>
    private bool Copy()
    {
        if (!HasSelection || ContentType == ContentType.Password) return false;
        Clipboard.Current.SetText(SelectedText);
        return true;
    }

    /// <summary>Inserts what the field accepts of the text in place of the selection (a paste or typed characters).</summary>
    private void Type(string typed)
    {
        if (typed.Length == 0) return;
        var kept = _text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        var inserted = new StringBuilder();
        foreach (char c in typed)
        {
            if (char.IsControl(c) || !Accepts(c, kept + inserted)) continue;
            if (CharacterLimit > 0 && kept.Length + inserted.Length >= CharacterLimit) break;
            inserted.Append(c);
        }
        if (inserted.Length > 0) Replace(inserted.ToString());
    }

    private bool Accepts(char c, string text) => ContentType != ContentType.Email
        || char.IsAsciiLetterOrDigit(c) || (EmailSymbols.Contains(c) && (c != '@' || !text.Contains('@')));

    private void Erase(bool forward)
    {
        if (HasSelection)
        {
            Replace("");
            return;
        }
        if (forward ? _caret >= _text.Length : _caret == 0) return;
        if (!forward) _caret--;
        _anchor = _caret + 1;
        Replace("");
    }

    /// <summary>The selection becomes <paramref name="inserted"/>, with the caret after it.</summary>
    private void Replace(string inserted)
    {
        int start = SelectionStart;
        var text = _text.Remove(start, SelectionEnd - start).Insert(start, inserted);
        _caret = _anchor = start + inserted.Length;
        SetText(text, notify: true);
    }

    /// <summary>The next interactable field under the same root canvas, in hierarchy order, wrapping round.</summary>
    private void MoveFocus(int step)
    {
        var root = GetComponentInParent<Canvas>()?.RootCanvas.SceneObject ?? SceneObject.Transform.Root.SceneObject;
        var fields = root.GetComponentsInChildren<InputField>().Where(f => f == this || (f.IsActiveAndEnabled && f.IsInteractable())).ToList();
        int index = fields.IndexOf(this);
        if (fields.Count < 2 || index < 0) return;
        var next = fields[(index + step + fields.Count) % fields.Count];
        DeactivateInputField();
        next.ActivateInputField();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    // ---------- showing ----------

    /// <summary>The part of the text that fits the text's width, scrolled so the caret stays in view, then the caret and selection.</summary>
    private void ShowText()
    {
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
        if (TextComponent is not { } label) return;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var shown = DisplayText;
        float width = label.RectTransform is { } rect ? rect.Rect.Width : float.PositiveInfinity;
        float Measure(int from, int to) => TextMeasuring.Current.MeasureWidth(shown[from..to], label.FontName, label.ResolvedFontSize, label.FontStyle);

        _scroll = Math.Clamp(_scroll, 0, shown.Length);
        if (_caret < _scroll) _scroll = _caret;
        while (_scroll < _caret && Measure(_scroll, _caret) > width) _scroll++;
        // Text deleted at the end: what is left scrolls back into the room it freed.
        while (_scroll > 0 && Measure(_scroll - 1, shown.Length) <= width) _scroll--;
        int end = _scroll;
        while (end < shown.Length && Measure(_scroll, end + 1) <= width) end++;
        label.Content = shown[_scroll..end];
        ShowCaretAndSelection(label, width, end, Measure);
    }

    private void ShowCaretAndSelection(Text label, float width, int end, Func<int, int, float> measure)
    {
        bool blinkOn = _focused && (World.Clock.AppTimeExact - _caretShownSince) % BlinkPeriod < BlinkPeriod / 2;
        bool selecting = _focused && HasSelection;
        if (!_focused && _caretImage is null) return;
        _caretImage ??= Overlay(label, "Caret", label.Color);
        _selectionImage ??= Overlay(label, "Selection", new Color(0.18f, 0.43f, 0.8f, 0.35f));
        _caretImage.Enabled = blinkOn && !HasSelection;
        _selectionImage.Enabled = selecting;
        if (label.RectTransform is null || float.IsInfinity(width)) return;
        // Where the shown text starts, by its alignment.
        float start = (width - measure(_scroll, end)) * Anchors.Horizontal(label.Alignment);
        float X(int index) => start + measure(_scroll, Math.Clamp(index, _scroll, end));
        Place(_caretImage, X(_caret) - CaretWidth / 2f, CaretWidth);
        if (selecting) Place(_selectionImage, X(SelectionStart), X(SelectionEnd) - X(SelectionStart));
    }

    /// <summary>A picture over the text, as tall as its rectangle, placed from its left edge.</summary>
    private static Image Overlay(Text label, string name, Color color)
    {
        var obj = Scene.SceneObject.Create<RectTransform>(name, label.Transform);
        obj.Layer = label.SceneObject.Layer;
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        var rect = image.RectTransform!;
        rect.AnchorMin = new Vector2(0f, 0.1f);
        rect.AnchorMax = new Vector2(0f, 0.9f);
        rect.Pivot = new Vector2(0f, 0.5f);
        return image;
    }

    private static void Place(Image image, float x, float width)
    {
        var rect = image.RectTransform!;
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = new Vector2(width, 0f);
    }
}
