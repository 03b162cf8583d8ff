using Kelvora.Engine.Input;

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
/// and Backspace, Delete, the arrows, Home and End edit and move the caret. Enter ends the edit and submits,
/// Escape ends it, Tab (Shift+Tab) moves the focus to the next (previous) field of the same canvas in
/// hierarchy order. Control characters in the typed text are ignored: editing comes from keys.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    [NonSerialized] private int _caret;
    [NonSerialized] private bool _focused;
    [NonSerialized] private int _focusFrame = -1;

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Shows the text (masked for passwords).</summary>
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

    /// <summary>Characters before the caret, 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (!_focused)
        {
            _focused = true;
            _caret = _text.Length;
            _focusFrame = World.Clock.FrameCount;
        }
        if (EventSystem.Current is { } events && events.CurrentSelected != SceneObject) events.SetSelected(SceneObject);
    }

    /// <summary>Ends the edit: raises <see cref="OnEndEdit"/> if the field was focused.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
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
        ShowText();
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // The keys that gave the focus (a Tab from the previous field) are not this field's to handle.
        if (_focusFrame == World.Clock.FrameCount) return;
        var input = World.Input;
        Type(input.InputString);
        if (input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (input.GetKeyDown(KeyCode.Delete)) Delete();
        if (input.GetKeyDown(KeyCode.LeftArrow)) CaretPosition = _caret - 1;
        if (input.GetKeyDown(KeyCode.RightArrow)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        if (input.GetKeyDown(KeyCode.Enter))
        {
            DeactivateInputField();
            OnSubmit.Invoke(_text);
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
        }
        else if (input.GetKeyDown(KeyCode.Tab))
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            MoveFocus(back ? -1 : 1);
        }
    }

    private void Type(string typed)
    {
        if (typed.Length == 0) return;
        var text = _text;
        int caret = _caret;
        foreach (char c in typed)
        {
            if (char.IsControl(c) || !Accepts(c, text)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
        if (text == _text) return;
        SetText(text, notify: true);
        _caret = caret;
    }

    private bool Accepts(char c, string text) => ContentType != ContentType.Email
        || char.IsAsciiLetterOrDigit(c) || (EmailSymbols.Contains(c) && (c != '@' || !text.Contains('@')));

    private void Backspace()
    {
        if (_caret == 0) return;
        int caret = _caret - 1;
        SetText(_text.Remove(caret, 1), notify: true);
        _caret = caret;
    }

    private void Delete()
    {
        if (_caret >= _text.Length) return;
        int caret = _caret;
        SetText(_text.Remove(caret, 1), notify: true);
        _caret = caret;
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
        ShowText();
        if (notify) OnValueChanged.Invoke(_text);
    }

    private void ShowText()
    {
        if (TextComponent is not null) TextComponent.Content = DisplayText;
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0;
    }
}
