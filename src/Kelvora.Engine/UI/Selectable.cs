using System.Collections;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.UI;

/// <summary>
/// A control with states: disabled when not interactable (or under a non-interactable group), pressed
/// while a pointer is down on it and inside it, highlighted while hovered, selected after a press, normal
/// otherwise. Each change calls <see cref="DoStateTransition"/>, which by default fades the target
/// graphic's tint to the state's colour.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [NonSerialized] private bool _pointerInside;
    [NonSerialized] private bool _pointerDown;
    [NonSerialized] private bool _selected;
    [NonSerialized] private SelectionState? _shownState;
    [NonSerialized] private ResumableTask? _fade;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (IsActiveAndEnabled) EvaluateState(false);
        }
    }
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic tinted by the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside => _pointerInside;
    public bool IsPointerDown => _pointerDown;
    public bool IsSelected => _selected;

    public bool IsInteractable() => Interactable && CanvasGroup.Combined(SceneObject).Interactable;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            if (_selected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Shows a state: the default tints the target graphic, fading unless <paramref name="instant"/>.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic is not { } graphic) return;
        var target = Colors.ColorOf(state) * Colors.ColorMultiplier;
        StopTask(_fade);
        _fade = null;
        if (instant || Colors.FadeDuration <= 0f || !IsActiveAndEnabled)
        {
            graphic.Tint = target;
            return;
        }
        _fade = StartTask(Fade(graphic, graphic.Tint, target, Colors.FadeDuration));
    }

    // A task rather than a per-frame hook: an idle control costs nothing per frame, however many there are.
    private IEnumerator Fade(Graphic graphic, Color from, Color to, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            yield return null;
            elapsed += World.Clock.DeltaTime;
            graphic.Tint = Color.Lerp(from, to, elapsed / duration);
        }
    }

    /// <summary>Shows the state again after a change that comes without a pointer event: a group's interactable switched or the control moved.</summary>
    internal static void ReevaluateBelow(SceneObject top)
    {
        foreach (var selectable in top.GetComponentsInChildren<Selectable>())
            if (selectable.IsActiveAndEnabled) selectable.EvaluateState(false);
    }

    protected virtual void OnSelect() { }
    protected virtual void OnDeselect() { }

    internal void CallSelect()
    {
        _selected = true;
        OnSelect();
        EvaluateState(false);
    }

    internal void CallDeselect()
    {
        _selected = false;
        OnDeselect();
        EvaluateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        EvaluateState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left) return;
        _pointerDown = true;
        EvaluateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != Input.MouseButton.Left) return;
        _pointerDown = false;
        EvaluateState(false);
    }

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => EvaluateState(true);

    protected override void OnDisable()
    {
        _pointerInside = _pointerDown = false;
        _shownState = null;
        DoStateTransition(SelectionState.Normal, true);
    }

    private void EvaluateState(bool instant)
    {
        var state = CurrentSelectionState;
        if (!instant && _shownState == state) return;
        _shownState = state;
        DoStateTransition(state, instant);
    }
}
